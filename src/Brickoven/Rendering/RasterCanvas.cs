using System.Runtime.InteropServices;
using SkiaSharp;

namespace Brickoven.Desktop.Rendering;

/// <summary>Gives a drawing a transparent Skia canvas that paints straight into a <see cref="RasterImage"/>.</summary>
internal static class RasterCanvas
{
    public static RasterImage Render(int width, int height, Action<SKCanvas> paint)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new byte[info.BytesSize];
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var surface = SKSurface.Create(info, pin.AddrOfPinnedObject(), info.RowBytes)
                ?? throw new InvalidOperationException($"Skia could not make a {width}x{height} drawing surface.");
            surface.Canvas.Clear(SKColors.Transparent);
            paint(surface.Canvas);
            surface.Flush();
        }
        finally
        {
            pin.Free();
        }
        return new RasterImage(width, height, pixels);
    }
}
