using Brickoven.Desktop.Drawing;
using Brickoven.Engine.Input;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace Brickoven.Desktop.Window;

/// <summary>
/// The player's hands for the game: the left mouse button or the first finger on a touch screen is the
/// one pointer, mapped from window pixels into the letterboxed virtual screen; Escape is the Back key.
/// </summary>
internal sealed class PointerInput
{
    private int _fingerId = -1;

    public void Apply(InputState input, Rectangle box, System.Numerics.Vector2 virtualSize, Point clientSize, Point backBufferSize, bool pointer, bool back)
    {
        if (back) input.BackDown = Keyboard.GetState().IsKeyDown(Keys.Escape);
        if (!pointer) return;

        // Window coordinates to back-buffer pixels (they differ on scaled displays).
        var sx = clientSize.X > 0 ? backBufferSize.X / (float)clientSize.X : 1f;
        var sy = clientSize.Y > 0 ? backBufferSize.Y / (float)clientSize.Y : 1f;

        if (TryFirstFinger(out var finger))
        {
            input.PointerDown = true;
            input.PointerPosition = Letterbox.ToVirtual(new System.Numerics.Vector2(finger.X, finger.Y), box, virtualSize);
            return;
        }
        var mouse = Mouse.GetState();
        input.PointerDown = mouse.LeftButton == ButtonState.Pressed;
        input.PointerPosition = Letterbox.ToVirtual(new System.Numerics.Vector2(mouse.X * sx, mouse.Y * sy), box, virtualSize);
    }

    // The first finger down stays the pointer until it lifts, whatever other fingers do.
    private bool TryFirstFinger(out Vector2 position)
    {
        position = default;
        TouchCollection touches;
        try
        {
            touches = TouchPanel.GetState();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or NotImplementedException)
        {
            return false;
        }
        if (touches.Count == 0)
        {
            _fingerId = -1;
            return false;
        }
        foreach (var t in touches)
        {
            if (t.State is not (TouchLocationState.Pressed or TouchLocationState.Moved)) continue;
            if (_fingerId == -1) _fingerId = t.Id;
            if (t.Id != _fingerId) continue;
            position = t.Position;
            return true;
        }
        _fingerId = -1;
        return false;
    }
}
