using System.Numerics;
using Brickoven.Engine.Input;
using Microsoft.Xna.Framework.Input;

namespace Brickoven.Desktop.Window;

/// <summary>
/// The player's hands for the game, taken from SDL's event stream (see <see cref="SdlEventWatch"/>).
/// Should SDL not be reachable, the mouse and keys are read once an update instead, which loses a
/// click shorter than an update and, on some systems, the pointer's moves while a button is held.
/// </summary>
internal sealed class PointerInput : IDisposable
{
    private readonly InputQueue _queue = new();
    private readonly OsPointer _os;
    private readonly SdlEventWatch? _watch;
    private bool _polledDown, _polledEscape, _polledF11;

    public PointerInput(SdlLibrary? sdl, IntPtr window)
    {
        _os = new OsPointer(_queue);
        if (sdl != null) _watch = new SdlEventWatch(sdl, window, _os);
    }

    public bool FromEventStream => _watch != null;

    /// <summary>Sets the game's pointer and Back key for the coming frame, or drops what came when someone else plays.</summary>
    public void Apply(InputState input, WindowMapping mapping, bool takeInput)
    {
        if (_watch == null) Poll();
        if (takeInput) _queue.ApplyTo(input, mapping);
        else _queue.DiscardInput();
    }

    /// <summary>F11 presses since the last call.</summary>
    public int TakeFullScreenToggles() => _queue.TakeFullScreenToggles();

    private void Poll()
    {
        var mouse = Mouse.GetState();
        var at = new Vector2(mouse.X, mouse.Y);
        _os.MouseMoved(0, at);
        var down = mouse.LeftButton == ButtonState.Pressed;
        if (down != _polledDown) _os.MouseButton(0, OsPointer.LeftButton, down, at);
        _polledDown = down;

        var keys = Keyboard.GetState();
        var escape = keys.IsKeyDown(Keys.Escape);
        if (escape != _polledEscape) _os.Key(OsPointer.EscapeKey, escape, repeat: false);
        _polledEscape = escape;
        var f11 = keys.IsKeyDown(Keys.F11);
        if (f11 && !_polledF11) _os.Key(OsPointer.F11Key, down: true, repeat: false);
        _polledF11 = f11;
    }

    public void Dispose() => _watch?.Dispose();
}
