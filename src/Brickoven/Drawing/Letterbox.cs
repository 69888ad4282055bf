using Vector2 = System.Numerics.Vector2;
using Microsoft.Xna.Framework;

namespace Brickoven.Desktop.Drawing;

/// <summary>The largest 16:9 rectangle centred in the window, and window pixels to virtual screen points.</summary>
public static class Letterbox
{
    public const float Aspect = 16f / 9f;

    public static Rectangle Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Rectangle(0, 0, Math.Max(1, windowWidth), Math.Max(1, windowHeight));
        int w = windowWidth, h = windowHeight;
        if (w > h * Aspect) w = Math.Max(1, (int)MathF.Round(h * Aspect));
        else h = Math.Max(1, (int)MathF.Round(w / Aspect));
        return new Rectangle((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A window pixel as a point of the virtual screen (e.g. 1280x720), y down; outside the box gives points outside the screen.</summary>
    public static Vector2 ToVirtual(Vector2 windowPixel, Rectangle box, Vector2 virtualSize) =>
        new((windowPixel.X - box.X) / box.Width * virtualSize.X, (windowPixel.Y - box.Y) / box.Height * virtualSize.Y);
}
