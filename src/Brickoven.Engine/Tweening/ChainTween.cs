using System.Numerics;
using Brickoven.Engine.Components;

namespace Brickoven.Engine.Tweening;

/// <summary>
/// The chained tween style (cooking steps, the loading bar): set up with calls in a chain, default
/// ease easeOutQuad, rotations the shortest way, several side by side with no conflict rule.
/// </summary>
public sealed class ChainTween : TweenBase
{
    private readonly TweenKind _kind;
    private readonly bool _local;
    private readonly Vector3 _to;
    private readonly UiImage? _image;
    private Vector3 _from;
    private readonly double _duration;
    private Ease _ease = Ease.EaseOutQuad;
    private Action? _onComplete;
    private Behaviour? _owner;

    internal ChainTween(GameObject target, TweenKind kind, Vector3 to, float time, bool local, UiImage? image = null)
    {
        Target = target;
        _kind = kind;
        _to = to;
        _duration = time;
        _local = local;
        _image = image;
    }

    internal override bool IsNamed => false;

    internal override Component? Owner => _owner ?? _onComplete?.Target as Component;

    public ChainTween SetDelay(float seconds)
    {
        DelayLeft = seconds;
        return this;
    }

    public ChainTween SetEase(Ease ease)
    {
        _ease = ease;
        return this;
    }

    public ChainTween SetOnComplete(Action onComplete)
    {
        _onComplete = onComplete;
        return this;
    }

    /// <summary>
    /// A completion step written in place (a lambda) that belongs to <paramref name="owner"/>, as a method
    /// of the owner's own does: dropped once the owner is gone, and a fault in it is reported as the owner's.
    /// </summary>
    public ChainTween SetOnComplete(Action onComplete, Behaviour owner)
    {
        _onComplete = onComplete;
        _owner = owner;
        return this;
    }

    /// <summary>
    /// Runs after the delay, so the motion starts from the value the target has then, not the one
    /// at request time.
    /// </summary>
    private void Begin()
    {
        Began = true;
        if (_kind == TweenKind.Fill) _from = new Vector3(_image!.FillAmount, 0, 0);
        else _from = TweenSystem.GetValue(Target!, _kind, _local);
    }

    /// <summary>
    /// May lie outside 0..360: from 350 to 10 the shortest turn is +20, so the tween ends at 370.
    /// </summary>
    private Vector3 Destination => _kind == TweenKind.Rotate
        ? new Vector3(0, 0, _from.Z + TweenSystem.ShortestAngle(_from.Z, _to.Z))
        : _to;

    internal override bool Advance(float frameTime)
    {
        double dt = frameTime;
        if (!Began)
        {
            if (!PassDelay(ref dt)) return false;
            Begin();
        }
        // After a delay only the rest of the frame counts: 0.05 s left in a 0.08 s frame gives
        // 0.03 s of motion.
        Elapsed += dt;
        // Testing the duration first avoids a division by zero; a zero time lands on the first
        // frame after the delay.
        var t = _duration <= 0 || Elapsed >= _duration - EndTolerance ? 1f : (float)(Elapsed / _duration);
        var v = Between(_from, Destination, Easing.Evaluate(_ease, t));
        if (_kind == TweenKind.Fill) _image!.FillAmount = v.X;
        else TweenSystem.SetValue(Target!, _kind, _local, v);
        return t >= 1f;
    }

    internal override void Complete()
    {
        if (_onComplete != null && (_owner != null ? IsAlive(_owner) : AliveOwner(_onComplete))) _onComplete();
    }
}

public static class Chain
{
    public static ChainTween Move(GameObject target, Vector3 to, float time) => Add(new ChainTween(target, TweenKind.Move, to, time, false));

    public static ChainTween MoveLocal(GameObject target, Vector3 to, float time) => Add(new ChainTween(target, TweenKind.Move, to, time, true));

    /// <summary>Turns to an angle about z by the shortest way.</summary>
    public static ChainTween Rotate(GameObject target, float z, float time) => Add(new ChainTween(target, TweenKind.Rotate, new Vector3(0, 0, z), time, false));

    public static ChainTween RotateLocal(GameObject target, float z, float time) => Add(new ChainTween(target, TweenKind.Rotate, new Vector3(0, 0, z), time, true));

    public static ChainTween Scale(GameObject target, Vector3 to, float time) => Add(new ChainTween(target, TweenKind.Scale, to, time, true));

    public static ChainTween Fill(UiImage image, float to, float time) =>
        Add(new ChainTween(image.GameObject, TweenKind.Fill, new Vector3(to, 0, 0), time, false, image));

    /// <summary>Cancels every chained tween of the object.</summary>
    public static void Cancel(GameObject target)
    {
        // Only marks them, so the list is not changed while it is enumerated; the next tick skips
        // and drops them without running their completion.
        foreach (var t in target.World.Tweens.Of(target))
            if (!t.IsNamed) t.IsDone = true;
    }

    private static ChainTween Add(ChainTween t)
    {
        // For a destroyed target the tween is returned unregistered: chained calls still work, but
        // it never advances or completes.
        if (!t.Target!.IsDestroyed) t.Target.World.Tweens.Add(t);
        return t;
    }
}
