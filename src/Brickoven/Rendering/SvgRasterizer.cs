using System.Diagnostics;
using System.Globalization;
using System.Text;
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
        CheckSize(svgPath, width, height);
        using var svg = LoadedSvg.Load(svgPath);
        return RasterCanvas.Render(width, height, canvas => svg.Draw(canvas, width, height));
    }

    /// <summary>Rows top..top+rows of the drawing at width × height, painted into a pooled buffer.</summary>
    internal static RasterImage RasterizeBand(LoadedSvg svg, int width, int height, int top, int rows, byte[] buffer,
        CancellationToken cancel = default)
    {
        CheckSize(svg.Path, width, height);
        return RasterCanvas.RenderBand(width, top, rows, buffer, canvas => svg.Draw(canvas, width, height, cancel));
    }

    private static void CheckSize(string svgPath, int width, int height)
    {
        if (width < 1 || height < 1)
            throw new ArgumentOutOfRangeException(nameof(width), $"Cannot rasterize '{svgPath}' at {width}x{height}: both sides must be at least 1 pixel.");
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
        using var svg = SvgLibrary.Create();
        using var stream = new MemoryStream(Encoding.UTF8.GetBytes(tiny));
        var picture = svg.Load(stream, SvgLibrary.Parameters);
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

/// <summary>
/// An SVG file read and turned into a Skia picture, ready to be drawn at any size. Reading costs more than
/// drawing one band, so the thread that rasterizes keeps the last one (see <see cref="LoadedSvgCache"/>).
/// The file is checked first (<see cref="SvgInputCheck"/>); art that still takes longer than
/// its <see cref="SvgBudget"/> to read or to draw one band, or more memory to read, is refused, so the
/// caller shows the placeholder.
/// </summary>
internal sealed class LoadedSvg : IDisposable
{
    /// <summary>
    /// Art that asks for more steps than this (see <see cref="SvgDrawWork"/>) is drawn a command at a time,
    /// so that it can be given up part-way once over its time; the game's own art asks for far fewer.
    /// </summary>
    public const double CommandByCommandSteps = 100_000_000;

    private readonly SKSvg _svg;
    private readonly SKPicture _picture;
    private readonly SKRect _bounds;
    private readonly SvgBudget _budget;

    static LoadedSvg() => SvgLibrary.KeepToTheFile();

    private LoadedSvg(string path, SKSvg svg, SKPicture picture, SKRect bounds, SvgBudget budget)
    {
        Path = path;
        _budget = budget;
        _svg = svg;
        _picture = picture;
        _bounds = bounds;
        Work = svg.Model is { } model ? SvgDrawWork.Of(model) : throw new InvalidDataException($"Could not read SVG art file '{path}': it holds no drawable SVG.");
    }

    public string Path { get; }

    /// <summary>What drawing it asks for, by size.</summary>
    public SvgDrawWork Work { get; }

    /// <param name="warnings">Where references taken out of the file are named, once a file.</param>
    public static LoadedSvg Load(string svgPath, SvgWarnings? warnings = null, SvgBudget? budget = null)
    {
        var limits = budget ?? SvgBudget.Default;
        ArgumentNullException.ThrowIfNull(svgPath);
        if (!File.Exists(svgPath))
            throw new FileNotFoundException($"SVG art file not found: '{svgPath}'.", svgPath);
        var clock = Stopwatch.StartNew();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        CheckedSvg input;
        try
        {
            input = SvgInputCheck.Read(svgPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Could not read SVG art file '{svgPath}': {e.Message}", e);
        }
        if (input.RefusedReferences.Count > 0)
            warnings?.RefusedReferences(svgPath, input.RefusedReferences);
        if (input.RefusedPictures.Count > 0)
            warnings?.RefusedPictures(svgPath, input.RefusedPictures);
        var svg = SvgLibrary.Create();
        try
        {
            SKPicture? picture;
            try
            {
                using var stream = new MemoryStream(Encoding.UTF8.GetBytes(input.Xml));
                picture = svg.Load(stream, SvgLibrary.Parameters);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new InvalidDataException($"Could not read SVG art file '{svgPath}': {e.Message}", e);
            }
            if (picture is null)
                throw new InvalidDataException($"Could not read SVG art file '{svgPath}': it holds no drawable SVG.");
            if (clock.Elapsed > limits.Read)
                throw new InvalidDataException($"SVG art file '{svgPath}' took {clock.Elapsed.TotalSeconds:F1} s to read, more than the {limits.Read.TotalSeconds:F1} s allowed.");
            var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            var used = Math.Max(allocated, (long)picture.ApproximateBytesUsed);
            if (used > limits.Bytes)
                throw new InvalidDataException($"SVG art file '{svgPath}' took {used / 1048576.0:F1} MB to read, more than the {limits.Bytes / 1048576.0:F1} MB allowed.");
            var bounds = picture.CullRect;
            if (!(bounds.Width > 0 && bounds.Height > 0) || float.IsInfinity(bounds.Width) || float.IsInfinity(bounds.Height))
                throw new InvalidDataException($"SVG art file '{svgPath}' has no usable size; give it a viewBox.");
            return new LoadedSvg(svgPath, svg, picture, bounds, limits);
        }
        catch
        {
            svg.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The whole drawing stretched to exactly width × height: the sprite's size decides the aspect, not the
    /// file. Art that would ask for more drawing than its budget at that size is refused before any is
    /// drawn; art that asks for much is drawn a command at a time and given up once over its time, or
    /// when <paramref name="cancel"/> is set.
    /// </summary>
    public void Draw(SKCanvas canvas, int width, int height, CancellationToken cancel = default)
    {
        // Drawn band by band, the canvas being one band tall.
        var rows = Math.Max(1, canvas.DeviceClipBounds.Height);
        var steps = Work.StepsAt(width, height, bands: (height + rows - 1) / rows);
        if (steps > _budget.DrawSteps)
            throw new InvalidDataException($"SVG art file '{Path}' asks too much drawing at {width}x{height}: its filters and the areas they cover come to {steps / 1e9:F1} billion pixel steps, more than the {_budget.DrawSteps / 1e9:F1} billion allowed.");
        var clock = Stopwatch.StartNew();
        canvas.Scale(width / _bounds.Width, height / _bounds.Height);
        canvas.Translate(-_bounds.Left, -_bounds.Top);
        if (steps < CommandByCommandSteps)
            canvas.DrawPicture(_picture);
        else
        {
            foreach (var command in _svg.Model!.Commands!)
            {
                cancel.ThrowIfCancellationRequested();
                if (clock.Elapsed > _budget.Draw)
                    throw new InvalidDataException($"SVG art file '{Path}' was given up after {clock.Elapsed.TotalSeconds:F1} s of drawing at {width}x{height}, more than the {_budget.Draw.TotalSeconds:F1} s allowed.");
                _svg.SkiaModel.Draw(command, canvas);
            }
        }
        if (clock.Elapsed > _budget.Draw)
            throw new InvalidDataException($"SVG art file '{Path}' took {clock.Elapsed.TotalSeconds:F1} s to draw at {width}x{height}, more than the {_budget.Draw.TotalSeconds:F1} s allowed.");
    }

    public void Dispose() => _svg.Dispose();
}

/// <summary>
/// What reading an art file and drawing one band of it may cost before the art is refused. The input
/// caps (<see cref="SvgInputCheck"/>) keep honest files far inside it; this catches what gets past them.
/// </summary>
/// <param name="DrawSteps">The drawing a file may ask for at the size it is drawn, in <see cref="SvgDrawWork"/> steps: about a second here.</param>
public sealed record SvgBudget(TimeSpan Read, TimeSpan Draw, long Bytes, double DrawSteps = 2e9)
{
    /// <summary>The game's own art reads in a few milliseconds and draws a band in under one.</summary>
    public static readonly SvgBudget Default = new(TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(3), 256L * 1024 * 1024);

    /// <summary>The longest one art job may honestly take: reading the file, then drawing a band.</summary>
    public TimeSpan Job => Read + Draw + TimeSpan.FromSeconds(1);
}

/// <summary>
/// The last SVG a thread read, kept for the next band of the same art. For one thread only; it lives as
/// long as that thread, so its last drawing is left to the collector.
/// </summary>
internal sealed class LoadedSvgCache(SvgWarnings? warnings = null)
{
    private LoadedSvg? _last;

    public LoadedSvg Get(string svgPath)
    {
        if (_last is not null && _last.Path == svgPath)
            return _last;
        _last?.Dispose();
        _last = null;
        _last = LoadedSvg.Load(svgPath, warnings);
        return _last;
    }
}
