using System.Numerics;

namespace Brickoven.Engine.Input;

/// <summary>
/// The one pointer (mouse or first finger) and the Back key, as the host or a test sets them before
/// each frame. Positions are in virtual screen pixels (see <see cref="World.ScreenSize"/>), y down.
/// </summary>
public sealed class InputState
{
    private bool _wasDown;
    private bool _backWasDown;
    private bool _backPressTaken;

    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }
    public bool BackDown { get; set; }

    /// <summary>Set by the world at the start of a frame.</summary>
    public bool PressedThisFrame { get; private set; }
    public bool ReleasedThisFrame { get; private set; }
    public bool BackReleasedThisFrame { get; private set; }

    /// <summary>A Back key that came up while <see cref="Capture"/> was set: for whatever holds the capture.</summary>
    public bool CapturedBackReleasedThisFrame { get; private set; }

    /// <summary>
    /// When set, the pointer is taken by something drawn over the game (a full-screen ad), and so is the
    /// Back key: a Back press made while it is up never reaches the game, not even when the key comes
    /// up after it is gone.
    /// </summary>
    public Func<Vector2, bool>? Capture { get; set; }

    internal void BeginFrame()
    {
        PressedThisFrame = PointerDown && !_wasDown;
        ReleasedThisFrame = !PointerDown && _wasDown;
        if (BackDown && !_backWasDown) _backPressTaken = Capture != null;
        BackReleasedThisFrame = !BackDown && _backWasDown && !_backPressTaken && Capture == null;
        CapturedBackReleasedThisFrame = !BackDown && _backWasDown && Capture != null;
        _wasDown = PointerDown;
        _backWasDown = BackDown;
    }
}
