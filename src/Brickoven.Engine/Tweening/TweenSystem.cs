using System.Numerics;

namespace Brickoven.Engine.Tweening;

public enum LoopMode { None, Loop, PingPong }

public enum TweenKind { Move, Rotate, Scale, Fill }

/// <summary>One running tween of either style; advanced once a frame after the timed sequences.</summary>
public abstract class TweenBase
{
    internal float Elapsed;
    internal float DelayLeft;
    internal bool Began;
    internal bool Forward = true;

    public GameObject? Target { get; protected init; }
    public bool IsPaused { get; internal set; }
    public bool IsDone { get; internal set; }

    internal abstract bool IsNamed { get; }

    /// <summary>Advances by <paramref name="dt"/>; returns true when it has finished.</summary>
    internal abstract bool Advance(float dt);

    internal abstract void Complete();

    protected static bool AliveOwner(Delegate? d) =>
        d?.Target is not Behaviour b || (!b.IsRemoved && !b.GameObject.IsDestroyed);
}

/// <summary>All running tweens of a world. Order of advance is the order of request.</summary>
public sealed class TweenSystem
{
    private readonly List<TweenBase> _tweens = new();
    private readonly List<TweenBase> _finished = new();

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens) if (!t.IsDone) n++;
            return n;
        }
    }

    public IEnumerable<TweenBase> Of(GameObject target)
    {
        foreach (var t in _tweens)
            if (!t.IsDone && t.Target == target) yield return t;
    }

    internal void Add(TweenBase tween) => _tweens.Add(tween);

    internal NamedTween? FindNamed(GameObject target, TweenKind kind)
    {
        foreach (var t in _tweens)
            if (!t.IsDone && t is NamedTween n && n.Target == target && n.Args.Kind == kind) return n;
        return null;
    }

    internal void Remove(TweenBase t) => t.IsDone = true;

    internal void ForEachNamed(GameObject target, Action<NamedTween> action)
    {
        foreach (var t in _tweens)
            if (!t.IsDone && t is NamedTween n && n.Target == target) action(n);
    }

    internal void SetNamedPaused(GameObject target, bool paused)
    {
        foreach (var t in _tweens)
            if (!t.IsDone && t.IsNamed && t.Target == target) t.IsPaused = paused;
    }

    internal void StopAll(GameObject target)
    {
        foreach (var t in _tweens)
            if (t.Target == target) t.IsDone = true;
    }

    internal void StopNamed(GameObject target)
    {
        foreach (var t in _tweens)
            if (t.IsNamed && t.Target == target) t.IsDone = true;
    }

    internal void Clear() => _tweens.Clear();

    internal void Tick(float dt)
    {
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.IsDone || t.IsPaused) continue;
            if (t.Target != null && t.Target.IsDestroyed) { t.IsDone = true; continue; }
            if (t.Advance(dt))
            {
                t.IsDone = true;
                _finished.Add(t);
            }
        }
        // Completions run after every tween of the frame has moved, so a completion that requests a
        // new tween of the same object sees the final values.
        for (var i = 0; i < _finished.Count; i++) _finished[i].Complete();
        _finished.Clear();
        _tweens.RemoveAll(static t => t.IsDone);
    }

    internal static float ShortestAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    internal static Vector3 GetValue(GameObject o, TweenKind kind, bool local) => kind switch
    {
        TweenKind.Move => local ? o.LocalPosition : o.Position,
        TweenKind.Rotate => new Vector3(0, 0, local ? o.LocalRotation : o.Rotation),
        TweenKind.Scale => o.LocalScale,
        _ => Vector3.Zero,
    };

    internal static void SetValue(GameObject o, TweenKind kind, bool local, Vector3 v)
    {
        switch (kind)
        {
            case TweenKind.Move:
                if (local) o.LocalPosition = v; else o.Position = v;
                break;
            case TweenKind.Rotate:
                if (local) o.LocalRotation = v.Z; else o.Rotation = v.Z;
                break;
            case TweenKind.Scale:
                o.LocalScale = v;
                break;
        }
    }
}
