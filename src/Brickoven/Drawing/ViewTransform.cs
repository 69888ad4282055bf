using System.Numerics;

namespace Brickoven.Desktop.Drawing;

/// <summary>
/// World units to pixels of the letterboxed viewport: an orthographic view of a given height centred on
/// a point, y up in the world and down on the screen.
/// </summary>
public readonly struct ViewTransform
{
    public ViewTransform(Vector2 center, float visibleHeight, int viewportWidth, int viewportHeight)
    {
        Center = center;
        ViewportWidth = viewportWidth;
        ViewportHeight = viewportHeight;
        PixelsPerUnit = visibleHeight > 0 ? viewportHeight / visibleHeight : 0;
    }

    public Vector2 Center { get; }
    public float PixelsPerUnit { get; }
    public int ViewportWidth { get; }
    public int ViewportHeight { get; }

    public Vector2 ToPixels(float x, float y) =>
        new(ViewportWidth * 0.5f + (x - Center.X) * PixelsPerUnit, ViewportHeight * 0.5f - (y - Center.Y) * PixelsPerUnit);
}
