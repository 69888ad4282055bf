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

    /// <summary>
    /// Pixels of the viewport that a quad of this size centred on <paramref name="pixelCentre"/> covers
    /// (its bounding box, turned to any angle when rotated): 0 when it is wholly off screen.
    /// </summary>
    public float CoveredPixels(Vector2 pixelCentre, float width, float height, bool rotated)
    {
        var halfW = MathF.Abs(width) * 0.5f;
        var halfH = MathF.Abs(height) * 0.5f;
        if (rotated) halfW = halfH = MathF.Sqrt(halfW * halfW + halfH * halfH);
        var w = MathF.Min(ViewportWidth, pixelCentre.X + halfW) - MathF.Max(0, pixelCentre.X - halfW);
        var h = MathF.Min(ViewportHeight, pixelCentre.Y + halfH) - MathF.Max(0, pixelCentre.Y - halfH);
        return w <= 0 || h <= 0 ? 0 : MathF.Min(w * h, MathF.Abs(width * height));
    }
}
