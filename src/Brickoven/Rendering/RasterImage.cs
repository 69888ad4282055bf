namespace Brickoven.Desktop.Rendering;

/// <summary>
/// A CPU-side picture ready to become a texture: RGBA8888, premultiplied alpha, rows top to bottom with
/// no padding. Premultiplied is what MonoGame's default AlphaBlend state expects. A picture painted into a
/// reused buffer (see <see cref="RasterBufferPool"/>) uses only the first <see cref="ByteCount"/> bytes of it,
/// and is good only until the buffer is painted into again.
/// </summary>
public sealed class RasterImage
{
    public RasterImage(int width, int height, byte[] pixels)
        : this(width, height, pixels, pooled: false)
    {
        if (pixels.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height} RGBA, got {pixels.Length}.", nameof(pixels));
    }

    internal RasterImage(int width, int height, byte[] pixels, bool pooled)
    {
        if (width < 1 || height < 1)
            throw new ArgumentOutOfRangeException(nameof(width), $"A raster must be at least 1x1, got {width}x{height}.");
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.LongLength < (long)width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA needs {(long)width * height * 4} bytes, the buffer has {pixels.Length}.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
        Pooled = pooled;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>True when <see cref="Pixels"/> is a reused buffer, not the picture's own (a pool's goes back to it after upload).</summary>
    internal bool Pooled { get; }

    public int ByteCount => Width * Height * 4;

    /// <summary>The four bytes (R, G, B, A) at a pixel; handy for checks and tools.</summary>
    public (byte R, byte G, byte B, byte A) PixelAt(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x},{y}) is outside {Width}x{Height}.");
        int i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}
