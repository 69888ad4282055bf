using System.Numerics;
using System.Runtime.InteropServices;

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

    /// <summary>True when every pixel is fully opaque (such art can be drawn without blending).</summary>
    public bool IsOpaque() => AllOpaque(Pixels.AsSpan(0, ByteCount));

    /// <summary>True when every alpha byte of RGBA pixels is 255; stops at the first that is not.</summary>
    public static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba);
        // Little-endian RGBA: alpha is the top byte of each pixel's 32 bits.
        var alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var mask = new Vector<uint>(alpha);
            for (; i <= pixels.Length - Vector<uint>.Count; i += Vector<uint>.Count)
                if ((new Vector<uint>(pixels[i..]) & mask) != mask) return false;
        }
        for (; i < pixels.Length; i++)
            if ((pixels[i] & alpha) != alpha) return false;
        return true;
    }
}
