using SkiaSharp;

namespace Brickoven.Desktop.Rendering;

/// <summary>
/// Where each line of a text block goes and how big the tight image around it is. Vertically the block
/// spans the font's ascent to descent (grown for any glyph that pokes out), so texts of one pixel height
/// share a baseline and a height; horizontally it is tight to the ink.
/// </summary>
internal sealed class TextLayout
{
    private TextLayout(float[] lineX, float[] baselines, float originX, float originY, int width, int height)
    {
        LineX = lineX;
        Baselines = baselines;
        OriginX = originX;
        OriginY = originY;
        Width = width;
        Height = height;
    }

    public float[] LineX { get; }
    public float[] Baselines { get; }
    public float OriginX { get; }
    public float OriginY { get; }
    public int Width { get; }
    public int Height { get; }

    public static TextLayout Measure(SKFont font, string[] lines, float outline)
    {
        font.GetFontMetrics(out var metrics);
        float ascent = -metrics.Ascent;
        float descent = metrics.Descent;
        if (!(ascent + descent > 0) || !float.IsFinite(ascent + descent))
        {
            // A face with no metrics (the empty fallback): assume ordinary proportions.
            ascent = font.Size * 0.8f;
            descent = font.Size * 0.2f;
        }
        float spacing = Math.Max(font.Spacing, ascent + descent);

        var advances = new float[lines.Length];
        var inks = new SKRect[lines.Length];
        for (int i = 0; i < lines.Length; i++)
            advances[i] = lines[i].Length == 0 ? 0 : font.MeasureText(lines[i], out inks[i]);
        float blockWidth = advances.Length == 0 ? 0 : advances.Max();

        var lineX = new float[lines.Length];
        var baselines = new float[lines.Length];
        float left = float.PositiveInfinity, right = float.NegativeInfinity;
        float top = 0, bottom = ascent + (lines.Length - 1) * spacing + descent;
        for (int i = 0; i < lines.Length; i++)
        {
            lineX[i] = (blockWidth - advances[i]) / 2;
            baselines[i] = ascent + i * spacing;
            if (inks[i].IsEmpty)
                continue;
            left = Math.Min(left, lineX[i] + inks[i].Left);
            right = Math.Max(right, lineX[i] + inks[i].Right);
            top = Math.Min(top, baselines[i] + inks[i].Top);
            bottom = Math.Max(bottom, baselines[i] + inks[i].Bottom);
        }
        if (left > right)
        {
            // Nothing visible (spaces, or a face that draws nothing): keep the advance so layout still works.
            left = 0;
            right = blockWidth;
        }

        left = MathF.Floor(left - outline);
        right = MathF.Ceiling(right + outline);
        top = MathF.Floor(top - outline);
        bottom = MathF.Ceiling(bottom + outline);
        int width = Math.Max(1, (int)(right - left));
        int height = Math.Max(1, (int)(bottom - top));
        return new TextLayout(lineX, baselines, -left, -top, width, height);
    }
}
