/*
 * Rasterizes one white 64x64 texture for each particle shape with Skia and hands them out by
 * shape. The constructor runs Render for each enum value and uploads the bytes, so after that the
 * indexer only reads an array. Render touches no graphics device and builds its outlines through
 * StarPath and DropPath. The textures belong to this object and live until Dispose; WorldRenderer
 * supplies colour, size and rotation when it draws them.
 */
using System.Runtime.InteropServices;
using Brickoven.Engine.Particles;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;

namespace Brickoven.Desktop.Drawing;

/// <summary>
/// The small white sprites particles are drawn with, one a shape, made once at start-up (tinted per
/// particle when drawn). Shapes that point somewhere (drop, spark) point along +x, the direction of
/// motion when a particle faces where it flies.
/// </summary>
public sealed class ParticleTextures : IDisposable
{
    /// <summary>
    /// Several insets in Render and DropPath are plain pixel counts (2, 3, 6, 13), so another size
    /// also changes the proportions of the shapes.
    /// </summary>
    public const int Size = 64;

    /// <summary>
    /// Indexed by the enum's numeric value, which requires the ParticleShape values to run from 0
    /// upward without gaps.
    /// </summary>
    private readonly Texture2D[] _textures;

    public ParticleTextures(GraphicsDevice device)
    {
        var shapes = Enum.GetValues<ParticleShape>();
        _textures = new Texture2D[shapes.Length];
        foreach (var shape in shapes)
        {
            var texture = new Texture2D(device, Size, Size, false, SurfaceFormat.Color) { Name = "particle " + shape };
            texture.SetData(Render(shape));
            _textures[(int)shape] = texture;
        }
    }

    /// <summary>
    /// A value past the end falls back to the texture at index 0 instead of throwing.
    /// </summary>
    public Texture2D this[ParticleShape shape] => _textures[(int)shape < _textures.Length ? (int)shape : 0];

    /// <summary>Premultiplied RGBA pixels of one shape, white on transparent.</summary>
    public static byte[] Render(ParticleShape shape)
    {
        // The byte order matches SurfaceFormat.Color, and premultiplied alpha matches the
        // AlphaBlend state that particles are drawn with.
        var info = new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new byte[info.BytesSize];
        // Skia writes through a raw address, so the array must not move; the surface is disposed
        // when the try block ends, before the pin is freed.
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var surface = SKSurface.Create(info, pin.AddrOfPinnedObject(), info.RowBytes)
                ?? throw new InvalidOperationException("Skia could not make a particle surface");
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Fill };
            const float c = Size / 2f;
            switch (shape)
            {
                case ParticleShape.Circle:
                    canvas.DrawCircle(c, c, c - 2, paint);
                    break;
                case ParticleShape.Star:
                    using (var star = StarPath(c, c, c - 2, (c - 2) * 0.45f, 5)) canvas.DrawPath(star, paint);
                    break;
                case ParticleShape.Square:
                    canvas.DrawRoundRect(new SKRect(6, 6, Size - 6, Size - 6), 8, 8, paint);
                    break;
                case ParticleShape.Confetti:
                    canvas.DrawRoundRect(new SKRect(4, c - 13, Size - 4, c + 13), 4, 4, paint);
                    break;
                case ParticleShape.Puff:
                    // Fades from solid white to alpha 150 at 55% of the radius and to nothing at
                    // the rim, so the puff has no hard edge.
                    using (var shader = SKShader.CreateRadialGradient(new SKPoint(c, c), c,
                               new[] { SKColors.White, SKColors.White.WithAlpha(150), SKColors.White.WithAlpha(0) },
                               new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp))
                    {
                        paint.Shader = shader;
                        canvas.DrawCircle(c, c, c, paint);
                        // Detached before the using block disposes the shader, so the paint never
                        // holds a dead one.
                        paint.Shader = null;
                    }
                    break;
                case ParticleShape.Drop:
                    using (var drop = DropPath(c)) canvas.DrawPath(drop, paint);
                    break;
                case ParticleShape.Spark:
                    // Transparent at the tail and solid at the +x end, which makes the head lead.
                    using (var shader = SKShader.CreateLinearGradient(new SKPoint(2, c), new SKPoint(Size - 2, c),
                               new[] { SKColors.White.WithAlpha(0), SKColors.White }, null, SKShaderTileMode.Clamp))
                    {
                        paint.Shader = shader;
                        canvas.DrawRoundRect(new SKRect(2, c - 6, Size - 2, c + 6), 6, 6, paint);
                        paint.Shader = null;
                    }
                    break;
            }
            surface.Flush();
        }
        finally
        {
            pin.Free();
        }
        return pixels;
    }

    private static SKPath StarPath(float cx, float cy, float outer, float inner, int points)
    {
        using var path = new SKPathBuilder();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Starts straight up, since y points down here; five points give ten corners 36
            // degrees apart, alternating between outer and inner radius.
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            var x = cx + r * MathF.Cos(a);
            var y = cy + r * MathF.Sin(a);
            if (i == 0) path.MoveTo(x, y); else path.LineTo(x, y);
        }
        path.Close();
        return path.Detach();
    }

    // A round body at the back with a point at the front (+x).
    private static SKPath DropPath(float c)
    {
        using var path = new SKPathBuilder();
        var r = c * 0.55f;
        var bodyX = c - c * 0.35f;
        path.MoveTo(Size - 3, c);
        path.QuadTo(bodyX + r * 0.9f, c - r * 1.05f, bodyX, c - r);
        // Skia's angles run clockwise from +x, so this goes from the top of the body (270)
        // backwards round the rear to the bottom (90).
        path.ArcTo(new SKRect(bodyX - r, c - r, bodyX + r, c + r), 270, -180, false);
        path.QuadTo(bodyX + r * 0.9f, c + r * 1.05f, Size - 3, c);
        path.Close();
        return path.Detach();
    }

    public void Dispose()
    {
        foreach (var t in _textures) t.Dispose();
    }
}
