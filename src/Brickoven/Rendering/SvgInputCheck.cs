using System.Text;
using System.Text.RegularExpressions;
using System.Xml;
using System.Xml.Linq;
using Brickoven.Engine.Platform;

namespace Brickoven.Desktop.Rendering;

/// <summary>
/// An art file read and made safe to hand to the SVG library, with what was taken out of it: references
/// to things outside it, and pictures carried in it that cannot be drawn (by their size when too big to
/// decode, e.g. "100000x100000", or "unreadable").
/// </summary>
internal sealed record CheckedSvg(string Xml, IReadOnlyList<string> RefusedReferences, IReadOnlyList<string> RefusedPictures);

/// <summary>
/// Art files may come from anyone (<c>--assets</c>), so one is read here before the SVG library sees it:
/// its size, element count, nesting and the drawing its references add up to are capped, and every
/// reference to something outside the file (a web or file address, a path, an imported style sheet) is
/// taken out. What remains points only inside the file or at a picture carried in it (<c>data:</c>).
/// A file over a cap is refused whole, with the reason.
/// </summary>
internal static partial class SvgInputCheck
{
    /// <summary>The game's own art files are 12 KB at most.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>The game's own art has at most about 200 elements.</summary>
    public const int MaxElements = 10_000;

    public const int MaxDepth = 100;

    /// <summary>
    /// Elements counted as drawn: a <c>&lt;use&gt;</c>, a pattern or a marker draws what it refers to
    /// again, so ten uses of a group of ten uses of … multiply. At this cap a file reads and draws in
    /// well under a second.
    /// </summary>
    public const long MaxDrawnElements = 10_000;

    /// <summary>Path and polygon coordinates counted as drawn (the game's own art: under 600 in a file).</summary>
    public const long MaxDrawnCoordinates = 50_000;

    /// <summary>
    /// A view box may place and size the drawing up to this many units (the game's own art: under 2,000);
    /// past it a float loses the drawing's detail and the picture comes out empty.
    /// </summary>
    public const double MaxViewBoxUnits = 1_000_000;

    /// <summary>A picture carried in the file, decoded, may be this many pixels on a side.</summary>
    public const int MaxEmbeddedImageSide = 4096;

    /// <summary>
    /// How deep elements and the references in them may lead into one another (a use of a use of …):
    /// the count below walks that far, and must stay well inside a worker thread's stack.
    /// </summary>
    private const int MaxReferenceDepth = 400;

    private static readonly XmlReaderSettings ReaderSettings = new()
    {
        // A document type is skipped unread: no entities declared in it, nothing fetched for it.
        DtdProcessing = DtdProcessing.Ignore,
        XmlResolver = null,
        MaxCharactersFromEntities = 0,
        MaxCharactersInDocument = MaxFileBytes,
        IgnoreProcessingInstructions = true, // an xml-stylesheet would name an outside style sheet
        IgnoreComments = true,
    };

    public static CheckedSvg Read(string svgPath)
    {
        var text = ReadCapped(svgPath);
        try
        {
            CheckShape(text);
            var document = XDocument.Load(XmlReader.Create(new StringReader(text), ReaderSettings));
            CheckViewBox(document.Root!);
            var refused = new List<string>();
            var pictures = new List<string>();
            foreach (var element in document.Descendants())
                Clean(element, refused, pictures);
            CheckDrawnSize(document);
            return new CheckedSvg(document.ToString(SaveOptions.DisableFormatting), refused, pictures);
        }
        catch (XmlException e)
        {
            throw new InvalidDataException($"Could not read SVG art file '{svgPath}': {e.Message}", e);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"SVG art file '{svgPath}' {e.Message}", e);
        }
    }

    // Read like every file from outside: only a regular file, never past the cap, so a pipe or a link to
    // an endless device is no trouble. (A buffer of the cap's size for every read would land on the
    // large-object heap each time an art is loaded, and bring full collections with it.)
    private static string ReadCapped(string svgPath)
    {
        try
        {
            return RegularFile.ReadAllText(svgPath, MaxFileBytes);
        }
        catch (UnsafeFileException e)
        {
            throw new InvalidDataException($"SVG art file could not be read: {e.Message}", e);
        }
    }

    // A streaming pass first: a file nested a hundred thousand deep never becomes a tree.
    private static void CheckShape(string text)
    {
        using var reader = XmlReader.Create(new StringReader(text), ReaderSettings);
        int elements = 0;
        while (reader.Read())
        {
            if (reader.NodeType != XmlNodeType.Element)
                continue;
            if (++elements > MaxElements)
                throw new InvalidDataException($"has more than {MaxElements} elements.");
            if (reader.Depth >= MaxDepth)
                throw new InvalidDataException($"nests elements more than {MaxDepth} deep.");
        }
    }

    // A view box that cannot be drawn (no width, or one past what a float holds) would draw nothing, silently.
    private static void CheckViewBox(XElement root)
    {
        if (root.Attribute("viewBox")?.Value is not { } text)
            return;
        var parts = text.Split([' ', ',', '\t', '\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
        var numbers = parts.Select(p => double.TryParse(p, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : double.NaN).ToArray();
        if (numbers.Length == 4 && numbers.All(n => double.IsFinite(n) && Math.Abs(n) <= MaxViewBoxUnits) && numbers[2] > 0 && numbers[3] > 0)
            return;
        throw new InvalidDataException(
            $"has a viewBox that cannot be drawn (\"{SvgWarnings.Quote(text)}\"): it needs four numbers, a width and a height above 0, none past {MaxViewBoxUnits:0}.");
    }

    private static void Clean(XElement element, List<string> refused, List<string> pictures)
    {
        foreach (var attribute in element.Attributes().ToList())
        {
            // xml:base would move where the file's own "#id" references point.
            if (attribute.Name == XNamespace.Xml + "base")
            {
                Refuse(attribute.Value, refused);
                attribute.Remove();
            }
            else if (attribute.Name.LocalName is "href" or "src")
            {
                if (UnfitPicture(attribute.Value.Trim()) is { } unfit)
                {
                    Refuse(unfit, pictures);
                    attribute.Remove();
                }
                else if (!IsInsideFile(attribute.Value.Trim()))
                {
                    Refuse(attribute.Value, refused);
                    attribute.Remove();
                }
            }
            else if (attribute.Value.Contains("url(", StringComparison.OrdinalIgnoreCase))
                attribute.Value = CleanUrls(attribute.Value, refused);
        }
        if (element.Name.LocalName == "style")
        {
            var css = element.Value;
            var cleaned = CleanUrls(ImportRule().Replace(css, m => { Refuse(m.Value, refused); return ""; }), refused);
            if (cleaned != css)
                element.Value = cleaned;
        }
    }

    private static string CleanUrls(string text, List<string> refused) =>
        UrlReference().Replace(text, m =>
        {
            var target = m.Groups["target"].Value.Trim().Trim('"', '\'');
            if (IsInsideFile(target))
                return m.Value;
            Refuse(target, refused);
            return "none";
        });

    private static void Refuse(string reference, List<string> refused)
    {
        if (!refused.Contains(reference))
            refused.Add(reference);
    }

    // Only a part of this file ("#id") or a picture carried in it. A carried SVG is refused: its own
    // references would go round these checks.
    private static bool IsInsideFile(string reference)
    {
        if (reference.StartsWith('#'))
            return true;
        if (!reference.StartsWith("data:", StringComparison.OrdinalIgnoreCase))
            return false;
        if (reference.StartsWith("data:image/svg", StringComparison.OrdinalIgnoreCase))
            return false;
        return UnfitPicture(reference) is null;
    }

    // A picture carried in the file (data: other than SVG) that cannot be drawn: its size when too big to
    // decode, "unreadable" when no codec reads its header; null when it is fine, or not a carried picture.
    private static string? UnfitPicture(string dataUri)
    {
        if (!dataUri.StartsWith("data:", StringComparison.OrdinalIgnoreCase) || dataUri.StartsWith("data:image/svg", StringComparison.OrdinalIgnoreCase))
            return null;
        int comma = dataUri.IndexOf(',');
        if (comma < 0 || !dataUri.AsSpan(0, comma).EndsWith(";base64", StringComparison.OrdinalIgnoreCase))
            return "unreadable";
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(dataUri[(comma + 1)..].Trim());
        }
        catch (FormatException)
        {
            return "unreadable";
        }
        // The codec reads the size from the header without decoding the picture.
        using var codec = SkiaSharp.SKCodec.Create(new MemoryStream(bytes));
        if (codec is null)
            return "unreadable";
        var (width, height) = (codec.Info.Width, codec.Info.Height);
        return width is > 0 and <= MaxEmbeddedImageSide && height is > 0 and <= MaxEmbeddedImageSide ? null : $"{width}x{height}";
    }

    // What the drawing adds up to once every reference is followed, without building it.
    private static void CheckDrawnSize(XDocument document)
    {
        var byId = new Dictionary<string, XElement>();
        foreach (var element in document.Descendants())
            if (element.Attribute("id")?.Value is { Length: > 0 } id)
                byId.TryAdd(id, element);
        var drawn = new DrawnSizes(byId);
        var (elements, coordinates) = drawn.Of(document.Root!, depth: 0);
        if (elements > MaxDrawnElements)
            throw new InvalidDataException($"draws more than {MaxDrawnElements} elements once its references are followed.");
        if (coordinates > MaxDrawnCoordinates)
            throw new InvalidDataException($"draws paths of more than {MaxDrawnCoordinates} coordinates once its references are followed.");
    }

    /// <summary>Elements and coordinates under an element, counting what each reference in it draws again.</summary>
    private sealed class DrawnSizes(Dictionary<string, XElement> byId)
    {
        private readonly Dictionary<XElement, (long, long)> _done = new();
        private readonly HashSet<XElement> _inProgress = new();

        public (long Elements, long Coordinates) Of(XElement element, int depth)
        {
            if (_done.TryGetValue(element, out var known))
                return known;
            if (depth > MaxReferenceDepth)
                throw new InvalidDataException($"has elements and references leading into one another more than {MaxReferenceDepth} deep.");
            if (!_inProgress.Add(element))
                throw new InvalidDataException($"has a reference that leads back to itself (at <{element.Name.LocalName}>).");
            long elements = 1, coordinates = 0;
            foreach (var attribute in element.Attributes())
            {
                if (attribute.Name.LocalName is "d" or "points")
                    coordinates += Number().Count(attribute.Value);
                foreach (var id in LocalReferences(attribute))
                {
                    if (!byId.TryGetValue(id, out var target))
                        continue;
                    var (e, c) = Of(target, depth + 1);
                    elements += e;
                    coordinates += c;
                }
            }
            foreach (var child in element.Elements())
            {
                var (e, c) = Of(child, depth + 1);
                elements += e;
                coordinates += c;
            }
            // Saturating: a chain of ten-fold uses must not wrap around to a small number.
            elements = Math.Min(elements, MaxDrawnElements + 1);
            coordinates = Math.Min(coordinates, MaxDrawnCoordinates + 1);
            _inProgress.Remove(element);
            _done[element] = (elements, coordinates);
            return (elements, coordinates);
        }

        private static IEnumerable<string> LocalReferences(XAttribute attribute)
        {
            if (attribute.Name.LocalName == "href")
            {
                var value = attribute.Value.Trim();
                if (value.StartsWith('#'))
                    yield return value[1..];
                yield break;
            }
            if (!attribute.Value.Contains("url(", StringComparison.OrdinalIgnoreCase))
                yield break;
            foreach (Match m in UrlReference().Matches(attribute.Value))
            {
                var target = m.Groups["target"].Value.Trim().Trim('"', '\'');
                if (target.StartsWith('#'))
                    yield return target[1..];
            }
        }
    }

    [GeneratedRegex(@"url\(\s*(?<target>[^)]*)\)", RegexOptions.IgnoreCase)]
    private static partial Regex UrlReference();

    [GeneratedRegex(@"@import[^;]*;?", RegexOptions.IgnoreCase)]
    private static partial Regex ImportRule();

    [GeneratedRegex(@"[-+]?(?:\d+\.?\d*|\.\d+)(?:[eE][-+]?\d+)?")]
    private static partial Regex Number();
}
