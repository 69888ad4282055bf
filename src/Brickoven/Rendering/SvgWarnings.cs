using System.Text;

namespace Brickoven.Desktop.Rendering;

/// <summary>
/// Names, once for each art file, the references to things outside it and the pictures too big to draw
/// that were taken out when it was read.
/// Safe to call from the rasterizer thread and the main thread alike.
/// </summary>
public sealed class SvgWarnings(Action<string> log)
{
    /// <summary>A reference quoted in the log is cut to this length: it comes from outside.</summary>
    public const int MaxQuotedChars = 120;

    private readonly HashSet<string> _named = new();

    internal void RefusedReferences(string svgPath, IReadOnlyList<string> references)
    {
        if (FirstTime(svgPath, "references"))
            log($"art file '{svgPath}' refers to things outside it, which are not read: {Listed(references)}");
    }

    internal void RefusedPictures(string svgPath, IReadOnlyList<string> sizes)
    {
        if (FirstTime(svgPath, "pictures"))
            log($"art file '{svgPath}' carries pictures that cannot be drawn, which are left out: {Listed(sizes)} (a picture may be at most {SvgInputCheck.MaxEmbeddedImageSide} pixels a side)");
    }

    private bool FirstTime(string svgPath, string what)
    {
        lock (_named)
            return _named.Add(what + "|" + svgPath);
    }

    private static string Listed(IReadOnlyList<string> items)
    {
        var quoted = string.Join(", ", items.Take(5).Select(r => "\"" + Quote(r) + "\""));
        return items.Count > 5 ? $"{quoted} and {items.Count - 5} more" : quoted;
    }

    /// <summary>Outside text fit for a log line: cut short, control characters written out.</summary>
    internal static string Quote(string text)
    {
        var b = new StringBuilder();
        foreach (var c in text)
        {
            if (b.Length >= MaxQuotedChars)
            {
                b.Append('…');
                break;
            }
            b.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString());
        }
        return b.ToString();
    }
}
