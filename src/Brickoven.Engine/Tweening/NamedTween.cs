using System.Numerics;

namespace Brickoven.Engine.Tweening;

/// <summary>
/// Everything a named-argument request says. Two requests are identical when every field is equal
/// (completion steps compare by target and method).
/// </summary>
public readonly record struct TweenArgs(
    TweenKind Kind,
    bool By,
    float? X,
    float? Y,
    float? Z,
    bool Local,
    float Time,
    float Speed,
    float Delay,
    Ease Ease,
    LoopMode Loop,
    Action? OnComplete);

internal sealed class NamedTween : TweenBase
{
    private Vector3 _from, _to;
    private double _duration;

    public NamedTween(GameObject target, TweenArgs args)
    {
        Target = target;
        Args = args;
        DelayLeft = args.Delay;
    }

    public TweenArgs Args { get; }

    internal override bool IsNamed => true;

    internal override Component? Owner => Args.OnComplete?.Target as Component;

    private void Begin()
    {
        Began = true;
        var a = Args;
        _from = TweenSystem.GetValue(Target!, a.Kind, a.Local);
        if (a.By)
            _to = _from + new Vector3(a.X ?? 0, a.Y ?? 0, a.Z ?? 0);
        else
            _to = new Vector3(a.X ?? _from.X, a.Y ?? _from.Y, a.Z ?? _from.Z);
        if (a.Speed > 0)
        {
            // Rotation by speed takes the whole way, never the shortest: 0 to −1080 is three turns.
            var distance = a.Kind == TweenKind.Rotate ? MathF.Abs(_to.Z - _from.Z) : Vector3.Distance(_from, _to);
            _duration = distance / a.Speed;
        }
        else _duration = a.Time;
    }

    internal override bool Advance(float frameTime)
    {
        double dt = frameTime;
        if (!Began)
        {
            if (!PassDelay(ref dt)) return false;
            Begin();
        }

        if (_duration <= 0)
        {
            if (Args.Loop == LoopMode.None)
            {
                TweenSystem.SetValue(Target!, Args.Kind, Args.Local, _to);
                return true;
            }
            TweenSystem.SetValue(Target!, Args.Kind, Args.Local, _to);
            return false;
        }

        Elapsed += dt;
        while (Elapsed >= _duration - EndTolerance)
        {
            if (Args.Loop == LoopMode.None)
            {
                Apply(1f);
                return true;
            }
            Elapsed = Math.Max(0, Elapsed - _duration);
            if (Args.Loop == LoopMode.PingPong) Forward = !Forward;
        }
        Apply((float)(Elapsed / _duration));
        return false;
    }

    private void Apply(float t)
    {
        var p = Forward ? t : 1f - t;
        var e = Easing.Evaluate(Args.Ease, p);
        TweenSystem.SetValue(Target!, Args.Kind, Args.Local, Between(_from, _to, e));
    }

    internal override void Complete()
    {
        if (Args.OnComplete != null && AliveOwner(Args.OnComplete)) Args.OnComplete();
    }
}

/// <summary>
/// The named-argument tween style used by most steps: move, rotate and scale to values or by
/// amounts, by time or by speed, with delay, ease, loop mode and a completion step. Coordinates not
/// given keep their value. A new request of the same kind on an object replaces the running one,
/// unless it is identical in every argument: then the new one is dropped and the old one goes on.
/// </summary>
public static class Tween
{
    public static void MoveTo(GameObject target, float? x = null, float? y = null, float? z = null, float time = 1f,
        float speed = 0f, float delay = 0f, Ease ease = Ease.Linear, LoopMode loop = LoopMode.None, bool local = false,
        Action? onComplete = null) =>
        Request(target, new TweenArgs(TweenKind.Move, false, x, y, z, local, time, speed, delay, ease, loop, onComplete));

    public static void MoveBy(GameObject target, float? x = null, float? y = null, float? z = null, float time = 1f,
        float speed = 0f, float delay = 0f, Ease ease = Ease.Linear, LoopMode loop = LoopMode.None, bool local = false,
        Action? onComplete = null) =>
        Request(target, new TweenArgs(TweenKind.Move, true, x, y, z, local, time, speed, delay, ease, loop, onComplete));

    /// <summary>Rotates about z to an angle in degrees, the whole way from the current angle.</summary>
    public static void RotateTo(GameObject target, float z, float time = 1f, float speed = 0f, float delay = 0f,
        Ease ease = Ease.Linear, LoopMode loop = LoopMode.None, bool local = false, Action? onComplete = null) =>
        Request(target, new TweenArgs(TweenKind.Rotate, false, null, null, z, local, time, speed, delay, ease, loop, onComplete));

    public static void RotateBy(GameObject target, float z, float time = 1f, float speed = 0f, float delay = 0f,
        Ease ease = Ease.Linear, LoopMode loop = LoopMode.None, bool local = false, Action? onComplete = null) =>
        Request(target, new TweenArgs(TweenKind.Rotate, true, null, null, z, local, time, speed, delay, ease, loop, onComplete));

    public static void ScaleTo(GameObject target, float? x = null, float? y = null, float? z = null, float time = 1f,
        float speed = 0f, float delay = 0f, Ease ease = Ease.Linear, LoopMode loop = LoopMode.None, Action? onComplete = null) =>
        Request(target, new TweenArgs(TweenKind.Scale, false, x, y, z, true, time, speed, delay, ease, loop, onComplete));

    public static void ScaleBy(GameObject target, float? x = null, float? y = null, float? z = null, float time = 1f,
        float speed = 0f, float delay = 0f, Ease ease = Ease.Linear, LoopMode loop = LoopMode.None, Action? onComplete = null) =>
        Request(target, new TweenArgs(TweenKind.Scale, true, x, y, z, true, time, speed, delay, ease, loop, onComplete));

    public static void Request(GameObject target, TweenArgs args)
    {
        if (target.IsDestroyed) return;
        var tweens = target.World.Tweens;
        var existing = tweens.FindNamed(target, args.Kind);
        if (existing != null)
        {
            if (existing.Args == args) return;
            tweens.Remove(existing);
        }
        tweens.Add(new NamedTween(target, args));
    }

    /// <summary>Pauses every named tween of the object; each keeps its place and remaining delay.</summary>
    public static void Pause(GameObject target) => target.World.Tweens.SetNamedPaused(target, true);

    public static void Resume(GameObject target) => target.World.Tweens.SetNamedPaused(target, false);

    public static void Stop(GameObject target) => target.World.Tweens.StopNamed(target);

    public static int CountOf(GameObject target)
    {
        var n = 0;
        foreach (var t in target.World.Tweens.Of(target)) if (t.IsNamed) n++;
        return n;
    }

    public static bool IsRunning(GameObject target, TweenKind kind) => target.World.Tweens.FindNamed(target, kind) is { IsPaused: false };
}
