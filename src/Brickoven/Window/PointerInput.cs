using System.Numerics;
using Brickoven.Autoplay.Keys;
using Brickoven.Engine.Input;
using Microsoft.Xna.Framework.Input;

namespace Brickoven.Desktop.Window;

/// <summary>
/// The player's hands for the game, as <see cref="Os"/> takes them from SDL's event stream (fed by
/// <see cref="SdlEventWatch"/>). Should SDL not be reachable, the mouse and keys are read once an
/// update instead, which loses a click shorter than an update and, on some systems, the pointer's
/// moves while a button is held.
/// </summary>
internal sealed class PointerInput
{
    private readonly InputQueue _queue = new();
    private readonly bool _polled;
    private bool _polledDown, _polledEscape, _polledF11;

    public PointerInput(bool polled)
    {
        Os = new OsPointer(_queue);
        _polled = polled;
    }

    public OsPointer Os { get; }

    /// <summary>Sets the game's pointer and Back key for the coming frame, or drops what came when someone else plays.</summary>
    public void Apply(InputState input, WindowMapping mapping, bool takeInput)
    {
        if (_polled) Poll();
        if (takeInput) _queue.ApplyTo(input, mapping);
        else _queue.DiscardInput();
    }

    /// <summary>Whether the mouse or a finger was used since the last call.</summary>
    public bool TakePointerUse() => _queue.TakePointerUse();

    public void PlayKey(PlayKey key, bool down) => _queue.PlayKey(key, down);

    public void Back(bool down) => _queue.Back(down);

    public void TakePlayKeys(KeyPlayer to) => _queue.TakePlayKeys(to);

    /// <summary>F11 presses since the last call.</summary>
    public int TakeFullScreenToggles() => _queue.TakeFullScreenToggles();

    private void Poll()
    {
        var mouse = Mouse.GetState();
        var at = new Vector2(mouse.X, mouse.Y);
        Os.MouseMoved(0, at);
        var down = mouse.LeftButton == ButtonState.Pressed;
        if (down != _polledDown) Os.MouseButton(0, OsPointer.LeftButton, down, at);
        _polledDown = down;

        var keys = Keyboard.GetState();
        var escape = keys.IsKeyDown(Keys.Escape);
        if (escape != _polledEscape) Os.Key(OsPointer.EscapeKey, escape, repeat: false);
        _polledEscape = escape;
        var f11 = keys.IsKeyDown(Keys.F11);
        if (f11 && !_polledF11) Os.Key(OsPointer.F11Key, down: true, repeat: false);
        _polledF11 = f11;
    }
}
