using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brickoven.Desktop.Drawing;

/// <summary>
/// One item of a frame as the sprite batch will draw it: every value that decides its pixels, where on
/// the canvas they may fall, and whether it covers what lies under it. Two frames' commands for the same
/// component with <see cref="SamePixels"/> draw the same pixels, so that part of the picture can stay.
/// </summary>
internal struct DrawCommand
{
    public Engine.Component Component;
    public DrawKind Kind;

    /// <summary>0 the world, 1 the screen-space UI: which view the particles of the command are placed through.</summary>
    public byte Layer;
    public int SortingOrder;
    public float Z;

    public Texture2D? Texture;
    public Vector2 Position;
    public Rectangle Source;
    public bool HasSource;
    public Color Color;
    public float Rotation;
    public Vector2 Origin;
    public Vector2 Scale;
    public SpriteEffects Effects;
    public SamplerState Sampler;
    public BlendState Blend;

    /// <summary>Particles: a digest of every particle's place, size, turn and colour.</summary>
    public ulong ParticleDigest;

    /// <summary>Canvas pixels the draw may touch (rounded out, with room for filtering), clipped to the canvas.</summary>
    public Rectangle Bounds;

    /// <summary>Pixels it fills, for the overdraw counter.</summary>
    public float Pixels;

    /// <summary>True when every pixel of <see cref="Cover"/> is drawn with full alpha: whatever lies wholly under it cannot show.</summary>
    public bool Opaque;
    public Rectangle Cover;

    /// <summary>Wholly under an opaque command drawn later: not drawn when only changes are drawn.</summary>
    public bool Hidden;

    public readonly bool SamePixels(in DrawCommand o) =>
        Kind == o.Kind && Layer == o.Layer && SortingOrder == o.SortingOrder && Z.Equals(o.Z)
        && ReferenceEquals(Texture, o.Texture) && Position == o.Position && HasSource == o.HasSource && Source == o.Source
        && Color == o.Color && Rotation.Equals(o.Rotation) && Origin == o.Origin && Scale == o.Scale && Effects == o.Effects
        && ReferenceEquals(Sampler, o.Sampler) && ReferenceEquals(Blend, o.Blend) && ParticleDigest == o.ParticleDigest
        && Bounds == o.Bounds;

    /// <summary>
    /// Canvas pixels a quad may touch: the corners of <paramref name="size"/> texels placed at
    /// <paramref name="position"/> about <paramref name="origin"/>, scaled and turned as the sprite batch
    /// does, rounded out by two pixels for linear filtering, clipped to the canvas.
    /// </summary>
    public static Rectangle QuadBounds(Vector2 position, Vector2 origin, Vector2 size, Vector2 scale, float rotation, int canvasWidth, int canvasHeight)
    {
        float cos = MathF.Cos(rotation), sin = MathF.Sin(rotation);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var corner = 0; corner < 4; corner++)
        {
            var x = ((corner & 1) == 0 ? 0 : size.X) - origin.X;
            var y = ((corner & 2) == 0 ? 0 : size.Y) - origin.Y;
            x *= scale.X;
            y *= scale.Y;
            var px = position.X + x * cos - y * sin;
            var py = position.Y + x * sin + y * cos;
            minX = MathF.Min(minX, px);
            maxX = MathF.Max(maxX, px);
            minY = MathF.Min(minY, py);
            maxY = MathF.Max(maxY, py);
        }
        return Clip(minX - 2, minY - 2, maxX + 2, maxY + 2, canvasWidth, canvasHeight);
    }

    /// <summary>The pixels an upright quad from (left, top) to (right, bottom) fills wholly, with one pixel to spare on each side.</summary>
    public static Rectangle InnerPixels(float left, float top, float right, float bottom)
    {
        var x0 = (int)MathF.Ceiling(left) + 1;
        var y0 = (int)MathF.Ceiling(top) + 1;
        var x1 = (int)MathF.Floor(right) - 1;
        var y1 = (int)MathF.Floor(bottom) - 1;
        return x1 <= x0 || y1 <= y0 ? Rectangle.Empty : new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    public static Rectangle Clip(float left, float top, float right, float bottom, int canvasWidth, int canvasHeight)
    {
        if (!(right > left) || !(bottom > top)) return Rectangle.Empty; // NaN too
        var x0 = (int)Math.Clamp(MathF.Floor(left), 0, canvasWidth);
        var y0 = (int)Math.Clamp(MathF.Floor(top), 0, canvasHeight);
        var x1 = (int)Math.Clamp(MathF.Ceiling(right), 0, canvasWidth);
        var y1 = (int)Math.Clamp(MathF.Ceiling(bottom), 0, canvasHeight);
        return x1 <= x0 || y1 <= y0 ? Rectangle.Empty : new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }
}
