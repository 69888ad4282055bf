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

    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }
    public bool BackDown { get; set; }

    /// <summary>Set by the world at the start of a frame.</summary>
    public bool PressedThisFrame { get; private set; }
    public bool ReleasedThisFrame { get; private set; }
    public bool BackReleasedThisFrame { get; private set; }

    /// <summary>When set, the pointer is taken by something drawn over the game (a full-screen ad).</summary>
    public Func<Vector2, bool>? Capture { get; set; }

    internal void BeginFrame()
    {
        PressedThisFrame = PointerDown && !_wasDown;
        ReleasedThisFrame = !PointerDown && _wasDown;
        BackReleasedThisFrame = !BackDown && _backWasDown;
        _wasDown = PointerDown;
        _backWasDown = BackDown;
    }
}
