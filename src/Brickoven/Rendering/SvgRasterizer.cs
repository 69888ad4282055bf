using System.Globalization;
using System.Xml;
using SkiaSharp;
using Svg.Skia;

namespace Brickoven.Desktop.Rendering;

/// <summary>
/// Turns an SVG file into pixels. The whole drawing is stretched to exactly the requested size: the sprite's
/// size in world units decides its aspect, not the file.
/// </summary>
public static class SvgRasterizer
{
    public static RasterImage Rasterize(string svgPath, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(svgPath);
        if (width < 1 || height < 1)
            throw new ArgumentOutOfRangeException(nameof(width), $"Cannot rasterize '{svgPath}' at {width}x{height}: both sides must be at least 1 pixel.");
        if (!File.Exists(svgPath))
            throw new FileNotFoundException($"SVG art file not found: '{svgPath}'.", svgPath);

        using var svg = new SKSvg();
        SKPicture? picture;
        try
        {
            picture = svg.Load(svgPath);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Could not read SVG art file '{svgPath}': {e.Message}", e);
        }
        if (picture is null)
            throw new InvalidDataException($"Could not read SVG art file '{svgPath}': it holds no drawable SVG.");

        SKRect bounds = picture.CullRect;
        if (!(bounds.Width > 0 && bounds.Height > 0) || float.IsInfinity(bounds.Width) || float.IsInfinity(bounds.Height))
            throw new InvalidDataException($"SVG art file '{svgPath}' has no usable size; give it a viewBox.");

        return RasterCanvas.Render(width, height, canvas =>
        {
            canvas.Scale(width / bounds.Width, height / bounds.Height);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
        });
    }

    /// <summary>
    /// The first SVG a process draws costs about 300 ms (loading and compiling the SVG stack); the second
    /// costs a millisecond or two. Drawing a tiny one from memory on a background thread at start-up moves
    /// that cost off the first frame.
    /// </summary>
    internal static void WarmUp()
    {
        const string tiny = "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 4 4\">" +
                            "<rect width=\"4\" height=\"4\" rx=\"1\" fill=\"#fff\" stroke=\"#000\"/></svg>";
        using var svg = new SKSvg();
        using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(tiny));
        var picture = svg.Load(stream);
        if (picture is not null)
            RasterCanvas.Render(4, 4, canvas => canvas.DrawPicture(picture));
    }

    /// <summary>
    /// Reads the drawing's own size: the view box, or the width and height attributes when there is none.
    /// Cheap (reads the root element only); false when the file is missing, unreadable or gives no size.
    /// </summary>
    public static bool TryReadViewBox(string svgPath, out float width, out float height)
    {
        width = 0;
        height = 0;
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
            using var reader = XmlReader.Create(svgPath, settings);
            if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != "svg")
                return false;
            if (TryParseViewBox(reader.GetAttribute("viewBox"), out width, out height))
                return true;
            if (TryParseLength(reader.GetAttribute("width"), out width) && TryParseLength(reader.GetAttribute("height"), out height))
                return true;
            return Reset(out width, out height);
        }
        catch (Exception e) when (e is IOException or XmlException or UnauthorizedAccessException or ArgumentException)
        {
            return Reset(out width, out height);
        }
    }

    private static bool TryParseViewBox(string? text, out float width, out float height)
    {
        width = 0;
        height = 0;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        var parts = text.Split(new[] { ' ', ',', '\t', '\r', '\n' }, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4
            || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out width)
            || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out height))
            return Reset(out width, out height);
        if (width > 0 && height > 0 && float.IsFinite(width) && float.IsFinite(height))
            return true;
        return Reset(out width, out height);
    }

    // Plain numbers and px only: a percentage or a physical unit says nothing about the drawing's own size.
    private static bool TryParseLength(string? text, out float value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        var trimmed = text.Trim();
        if (trimmed.EndsWith("px", StringComparison.OrdinalIgnoreCase))
            trimmed = trimmed[..^2];
        return float.TryParse(trimmed, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value > 0 && float.IsFinite(value);
    }

    private static bool Reset(out float width, out float height)
    {
        width = 0;
        height = 0;
        return false;
    }
}
