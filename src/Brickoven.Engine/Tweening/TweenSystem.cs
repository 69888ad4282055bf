using System.Numerics;

namespace Brickoven.Engine.Tweening;

public enum LoopMode { None, Loop, PingPong }

public enum TweenKind { Move, Rotate, Scale, Fill }

/// <summary>One running tween of either style; advanced once a frame after the timed sequences.</summary>
public abstract class TweenBase
{
    // A tween ends on the frame its time is reached; this absorbs rounding in the frame times.
    internal const double EndTolerance = 1e-6;

    // Kept in double so that a long tween of many frames ends on the frame its time says.
    internal double Elapsed;
    internal double DelayLeft;
    internal bool Began;
    internal bool Forward = true;

    public GameObject? Target { get; protected init; }
    public bool IsPaused { get; internal set; }
    public bool IsDone { get; internal set; }

    internal abstract bool IsNamed { get; }

    /// <summary>Advances by <paramref name="dt"/>; returns true when it has finished.</summary>
    internal abstract bool Advance(float dt);

    internal abstract void Complete();

    protected static bool AliveOwner(Delegate? d) => d?.Target is not Behaviour b || IsAlive(b);

    protected static bool IsAlive(Behaviour b) => !b.IsRemoved && !b.GameObject.IsDestroyed;

    /// <summary>The behaviour whose completion step this is, for fault reports.</summary>
    internal abstract Component? Owner { get; }

    /// <summary>
    /// Counts down the delay; returns false while it lasts, else the part of <paramref name="dt"/>
    /// left over for the motion.
    /// </summary>
    internal bool PassDelay(ref double dt)
    {
        if (DelayLeft <= 0) return true;
        DelayLeft -= dt;
        if (DelayLeft > EndTolerance) return false;
        dt = Math.Max(0, -DelayLeft);
        DelayLeft = 0;
        return true;
    }

    /// <summary>The point between two values; the ends are exact, so a tween lands on its target.</summary>
    internal static Vector3 Between(Vector3 from, Vector3 to, float e) =>
        e == 1f ? to : e == 0f ? from : from + (to - from) * e;
}

/// <summary>All running tweens of a world. Order of advance is the order of request.</summary>
public sealed class TweenSystem
{
    private readonly List<TweenBase> _tweens = new();
    private readonly List<TweenBase> _finished = new();

    /// <summary>Where a failing completion step is reported (the world); without one it is rethrown.</summary>
    internal World? FaultSink { get; init; }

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
        // new tween of the same object sees the final values. Each runs once, even when one fails.
        try
        {
            for (var i = 0; i < _finished.Count; i++)
            {
                var t = _finished[i];
                try
                {
                    t.Complete();
                }
                catch (Exception e) when (FaultSink != null)
                {
                    FaultSink.ReportFault(t.Owner, e);
                }
            }
        }
        finally
        {
            _finished.Clear();
            _tweens.RemoveAll(static t => t.IsDone);
        }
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
