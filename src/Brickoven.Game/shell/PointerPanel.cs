using System.Numerics;
using Brickoven.Engine;

namespace Brickoven.Game.Shell;

/// <summary>
/// A panel the shell puts over a scene that takes the pointer while it is up (the grown-up check, the
/// note after it, the grown-ups' page): nothing behind it gets a press. Closing it, or its object going,
/// gives the pointer back; a full-screen ad that took the pointer meanwhile is left alone until it gives
/// it up.
/// </summary>
public abstract class PointerPanel : Behaviour
{
    private readonly Func<Vector2, bool> _swallow = static _ => true;

    protected bool IsClosed { get; private set; }

    /// <summary>Whether this panel holds the pointer now (an ad may hold it for a while).</summary>
    protected bool HoldsPointer => World.Input.Capture == _swallow;

    protected void TakePointer() => World.Input.Capture = _swallow;

    /// <summary>Takes the pointer back once whatever held it meanwhile has let go.</summary>
    protected void TakePointerBackWhenFree() => World.Input.Capture ??= _swallow;

    protected void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        ReleasePointer();
        GameObject.Destroy();
        OnClosed();
    }

    protected virtual void OnClosed() { }

    protected override void OnDestroy() => ReleasePointer();

    private void ReleasePointer()
    {
        if (HoldsPointer) World.Input.Capture = null;
    }
}
