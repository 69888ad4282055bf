using System.Numerics;

namespace Brickoven.Desktop.Window;

/// <summary>
/// Which of the system's input events make the game's one pointer and its keys: the left mouse
/// button (a mouse, touchpad, pen or remote desktop) or the first finger on a touch screen, with the
/// pointer's moves whether a button is held or not; Escape is Back, F11 toggles full screen.
/// While a finger holds the pointer, other fingers and the mouse leave it alone. The mouse events
/// the system makes up from touches, and the touches it makes up from the mouse, are not counted a
/// second time. Positions are window coordinates. The keys that play without a pointer (Tab, the
/// arrows, Space, Enter) go to the keyboard player, as <see cref="KeyBindings"/> names them.
/// </summary>
internal sealed class OsPointer(InputQueue queue)
{
    /// <summary>The mouse id SDL gives the mouse events it makes from touches.</summary>
    public const uint TouchMouseId = uint.MaxValue;

    /// <summary>The touch device id SDL gives the touches it makes from the mouse.</summary>
    public const long MouseTouchId = -1;

    public const byte LeftButton = 1;
    public const int EscapeKey = 27;
    public const int F11Key = 0x40000044;

    public enum FingerPhase { Down, Move, Up }

    private readonly object _gate = new();
    private long? _finger;
    private bool _mouseHeld;

    private bool IsHeld => _finger != null || _mouseHeld;

    public void MouseMoved(uint mouseId, Vector2 at)
    {
        if (mouseId == TouchMouseId) return;
        lock (_gate)
            if (_finger == null) queue.Move(at);
    }

    public void MouseButton(uint mouseId, byte button, bool down, Vector2 at)
    {
        if (mouseId == TouchMouseId || button != LeftButton) return;
        lock (_gate)
        {
            if (down && !IsHeld)
            {
                _mouseHeld = true;
                queue.Press(at);
            }
            else if (!down && _mouseHeld)
            {
                _mouseHeld = false;
                queue.Release(at);
            }
        }
    }

    public void Finger(long touchId, long fingerId, FingerPhase phase, Vector2 at)
    {
        if (touchId == MouseTouchId) return;
        lock (_gate)
        {
            switch (phase)
            {
                case FingerPhase.Down when !IsHeld:
                    _finger = fingerId;
                    queue.Press(at);
                    break;
                case FingerPhase.Move when _finger == fingerId:
                    queue.Move(at);
                    break;
                case FingerPhase.Up when _finger == fingerId:
                    _finger = null;
                    queue.Release(at);
                    break;
            }
        }
    }

    /// <summary>The keys that play without a pointer (none until the window sets them).</summary>
    public KeyBindings? Bindings { get; set; }

    public void Key(int key, bool down, bool repeat, ushort mod = 0)
    {
        if (repeat) return;
        if (key == EscapeKey) queue.Back(down);
        else if (key == F11Key && down) queue.ToggleFullScreen();
        else if (Bindings?.Map(key, mod) is { } play) queue.PlayKey(play, down);
    }
}
