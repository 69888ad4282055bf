using SkiaSharp;

namespace Brickoven.Desktop.Rendering;

/// <summary>
/// Draws white text (tinted when drawn) into a tight image, lines centred, with an optional dark outline so
/// words stay readable on busy art. The face is the friendliest sans-serif the system has.
/// </summary>
public static class TextRasterizer
{
    // Rounded faces read best for small children; the rest are common sans faces in order of preference.
    private static readonly string[] PreferredFamilies =
    {
        "Nunito", "Quicksand", "Fredoka", "Fredoka One", "Comfortaa", "Varela Round", "Baloo 2",
        "M PLUS Rounded 1c", "Arial Rounded MT Bold", "Ubuntu", "Noto Sans", "Open Sans", "Cantarell",
        "DejaVu Sans", "Liberation Sans", "Arial", "Helvetica",
    };

    public static readonly SKColor OutlineColor = new(38, 30, 58);

    private static readonly Lazy<TypefaceChoice> RegularFace = new(() => Choose(SKFontStyle.Normal));
    private static readonly Lazy<TypefaceChoice> BoldFace = new(() => Choose(SKFontStyle.Bold));

    /// <summary>False when fontconfig found no font and Skia's built-in default is used instead.</summary>
    public static bool HasSystemFont => BoldFace.Value.FromSystem;

    /// <summary>The family text is drawn in, for the start-up log.</summary>
    public static string FontFamily => BoldFace.Value.Typeface.FamilyName ?? "";

    /// <param name="pixelHeight">Height of one line (ascent plus descent) in pixels.</param>
    /// <param name="outlinePixels">Width of the dark outline outside the letters; 0 for none.</param>
    public static RasterImage Rasterize(string text, int pixelHeight, bool bold = true, float outlinePixels = 0)
    {
        var face = bold ? BoldFace.Value : RegularFace.Value;
        return Rasterize(text, pixelHeight, bold, outlinePixels, face.Typeface);
    }

    /// <summary>As <see cref="Rasterize(string, int, bool, float)"/>, into a rented buffer: give it back with <see cref="RasterCanvas.Return"/> after uploading.</summary>
    internal static RasterImage RasterizeRented(string text, int pixelHeight, bool bold, float outlinePixels)
    {
        var face = bold ? BoldFace.Value : RegularFace.Value;
        return Rasterize(text, pixelHeight, bold, outlinePixels, face.Typeface, rented: true);
    }

    internal static RasterImage Rasterize(string text, int pixelHeight, bool bold, float outlinePixels, SKTypeface typeface, bool rented = false)
    {
        var lines = (text ?? "").Replace("\r\n", "\n").Split('\n');
        pixelHeight = Math.Clamp(pixelHeight, 1, SizeBuckets.MaxTextureSize);
        float outline = float.IsFinite(outlinePixels) ? Math.Clamp(outlinePixels, 0, pixelHeight) : 0;

        using var font = new SKFont(typeface, FontSizeForLineHeight(typeface, pixelHeight))
        {
            Edging = SKFontEdging.Antialias,
            Subpixel = true,
            Hinting = SKFontHinting.Slight,
            Embolden = bold && !typeface.IsBold,
        };

        var layout = TextLayout.Measure(font, lines, outline);
        if (layout.Width > SizeBuckets.MaxTextureSize || layout.Height > SizeBuckets.MaxTextureSize)
        {
            // Too big for a texture: shrink the whole block rather than clip it.
            float shrink = Math.Min((float)SizeBuckets.MaxTextureSize / layout.Width, (float)SizeBuckets.MaxTextureSize / layout.Height);
            font.Size *= shrink;
            outline *= shrink;
            layout = TextLayout.Measure(font, lines, outline);
        }

        int width = Math.Min(layout.Width, SizeBuckets.MaxTextureSize);
        int height = Math.Min(layout.Height, SizeBuckets.MaxTextureSize);
        Action<SKCanvas> paint = canvas => Paint(canvas, font, lines, layout, outline);
        return rented ? RasterCanvas.RenderRented(width, height, paint) : RasterCanvas.Render(width, height, paint);
    }

    private static void Paint(SKCanvas canvas, SKFont font, string[] lines, TextLayout layout, float outline)
    {
        canvas.Translate(layout.OriginX, layout.OriginY);
        using var fill = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Fill };
        using var stroke = outline > 0
            ? new SKPaint
            {
                Color = OutlineColor,
                IsAntialias = true,
                Style = SKPaintStyle.Stroke,
                StrokeWidth = outline * 2,
                StrokeJoin = SKStrokeJoin.Round,
            }
            : null;
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0)
                continue;
            float x = layout.LineX[i];
            float y = layout.Baselines[i];
            if (stroke is not null)
                canvas.DrawText(lines[i], x, y, SKTextAlign.Left, font, stroke);
            canvas.DrawText(lines[i], x, y, SKTextAlign.Left, font, fill);
        }
    }

    // Scales the font so one line is pixelHeight tall, whatever the face's proportions.
    private static float FontSizeForLineHeight(SKTypeface typeface, int pixelHeight)
    {
        const float probeSize = 100f;
        using var probe = new SKFont(typeface, probeSize);
        probe.GetFontMetrics(out var metrics);
        float lineHeight = metrics.Descent - metrics.Ascent;
        return lineHeight > 0 && float.IsFinite(lineHeight) ? pixelHeight * probeSize / lineHeight : pixelHeight;
    }

    private static TypefaceChoice Choose(SKFontStyle style)
    {
        try
        {
            var manager = SKFontManager.Default;
            foreach (var family in PreferredFamilies)
            {
                // fontconfig answers null for a family it does not have; check the name all the same.
                var typeface = manager.MatchFamily(family, style);
                if (typeface is { GlyphCount: > 0 } && string.Equals(typeface.FamilyName, family, StringComparison.OrdinalIgnoreCase))
                    return new TypefaceChoice(typeface, FromSystem: true);
            }
            var generic = manager.MatchFamily("sans-serif", style);
            if (generic is { GlyphCount: > 0 })
                return new TypefaceChoice(generic, FromSystem: true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // No usable font manager (no fontconfig): fall through to the built-in default.
        }
        return new TypefaceChoice(SKTypeface.Default ?? SKTypeface.Empty, FromSystem: false);
    }

    private sealed record TypefaceChoice(SKTypeface Typeface, bool FromSystem);
}
