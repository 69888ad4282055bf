using Brickoven.Autoplay.Keys;
using Brickoven.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;

namespace Brickoven.Desktop.Drawing;

/// <summary>
/// The keyboard player's ring, drawn over everything after the frame (over a test ad too): a thick
/// rounded band of the game's sunny yellow between a dark brown edge (the art's outline colour) and a white one, so it shows on sky,
/// brick, dough and dark ovens alike. It gently pulses; a held press fills it in lightly. It is
/// worked out from the target's place each frame, so it moves with the camera and the thing.
/// </summary>
internal sealed class FocusRing(GraphicsDevice device) : IDisposable
{
    /// <summary>Screen pixels (of 1280x720) the ring stands off the target.</summary>
    public const float Margin = 18;

    private readonly SpriteBatch _batch = new(device);
    private Texture2D? _texture;
    private Point _textureSize;

    public void Draw(KeyPlayer keys, World world, Rectangle box, Action<Rectangle> drawnAt)
    {
        if (keys.Focus is not { } focus) return;
        var (min, max) = focus.ScreenRect(world);
        var scale = box.Height / world.ScreenSize.Y;
        var x = box.X + (min.X - Margin) * scale;
        var y = box.Y + (min.Y - Margin) * scale;
        var w = Math.Max(72, (max.X - min.X + 2 * Margin) * scale);
        var h = Math.Max(72, (max.Y - min.Y + 2 * Margin) * scale);
        var size = new Point((int)MathF.Ceiling(w / 4) * 4, (int)MathF.Ceiling(h / 4) * 4);
        if (_texture == null || size != _textureSize) Make(size, Math.Max(1, scale));

        var pulse = 0.9f + 0.1f * MathF.Sin((float)world.RealTime * 5);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        _batch.Draw(_texture!, new Vector2(x, y), Color.White * (keys.IsHolding ? 1 : pulse));
        _batch.End();
        drawnAt(new Rectangle((int)MathF.Floor(x) - 1, (int)MathF.Floor(y) - 1, size.X + 3, size.Y + 3));
    }

    private void Make(Point size, float scale)
    {
        _texture?.Dispose();
        _textureSize = size;
        var info = new SKImageInfo(size.X, size.Y, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var band = 12 * scale;
            var radius = 22 * scale;
            var rect = new SKRect(band / 2 + 2 * scale, band / 2 + 2 * scale, size.X - band / 2 - 2 * scale, size.Y - band / 2 - 2 * scale);
            using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke };
            paint.Color = new SKColor(58, 36, 24);
            paint.StrokeWidth = band + 4 * scale;
            canvas.DrawRoundRect(rect, radius, radius, paint);
            paint.Color = new SKColor(255, 206, 38);
            paint.StrokeWidth = band;
            canvas.DrawRoundRect(rect, radius, radius, paint);
            paint.Color = SKColors.White;
            paint.StrokeWidth = 2 * scale;
            var inner = SKRect.Inflate(rect, -band / 2, -band / 2);
            canvas.DrawRoundRect(inner, radius - band / 2, radius - band / 2, paint);
        }
        _texture = new Texture2D(device, size.X, size.Y, false, SurfaceFormat.Color);
        _texture.SetData(bitmap.Bytes);
    }

    public void Dispose()
    {
        _texture?.Dispose();
        _batch.Dispose();
    }
}
