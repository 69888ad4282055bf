using System.Buffers;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Brickoven.Desktop.Rendering;

/// <summary>Gives a drawing a transparent Skia canvas that paints straight into a <see cref="RasterImage"/>.</summary>
internal static class RasterCanvas
{
    public static RasterImage Render(int width, int height, Action<SKCanvas> paint)
    {
        var pixels = new byte[checked(width * height * 4)];
        Paint(width, height, 0, pixels, paint);
        return new RasterImage(width, height, pixels);
    }

    /// <summary>
    /// Like <see cref="Render"/>, into a buffer rented from the shared pool (texts and test ads are made
    /// often, and a new large array each time would wake the full collection): <see cref="Return"/> it once uploaded.
    /// </summary>
    public static RasterImage RenderRented(int width, int height, Action<SKCanvas> paint)
    {
        var pixels = ArrayPool<byte>.Shared.Rent(checked(width * height * 4));
        try
        {
            Paint(width, height, 0, pixels, paint);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(pixels);
            throw;
        }
        return new RasterImage(width, height, pixels, pooled: true);
    }

    /// <summary>Gives back the buffer of a picture from <see cref="RenderRented"/>; the picture must not be read after.</summary>
    public static void Return(RasterImage image) => ArrayPool<byte>.Shared.Return(image.Pixels);

    /// <summary>
    /// Paints rows top..top+rows of a drawing width pixels wide into a pooled buffer: the canvas is shifted
    /// up by <paramref name="top"/>, so the drawing code is the same for every band.
    /// </summary>
    public static RasterImage RenderBand(int width, int top, int rows, byte[] buffer, Action<SKCanvas> paint)
    {
        Paint(width, rows, top, buffer, paint);
        return new RasterImage(width, rows, buffer, pooled: true);
    }

    private static void Paint(int width, int rows, int top, byte[] pixels, Action<SKCanvas> paint)
    {
        var info = new SKImageInfo(width, rows, SKColorType.Rgba8888, SKAlphaType.Premul);
        if (pixels.Length < info.BytesSize)
            throw new ArgumentException($"A {width}x{rows} band needs {info.BytesSize} bytes, the buffer has {pixels.Length}.", nameof(pixels));
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var surface = SKSurface.Create(info, pin.AddrOfPinnedObject(), info.RowBytes)
                ?? throw new InvalidOperationException($"Skia could not make a {width}x{rows} drawing surface.");
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            if (top != 0)
                canvas.Translate(0, -top);
            paint(canvas);
            surface.Flush();
        }
        finally
        {
            pin.Free();
        }
    }
}
