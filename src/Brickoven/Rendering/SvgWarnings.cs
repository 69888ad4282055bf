using System.Text;

namespace Brickoven.Desktop.Rendering;

/// <summary>
/// Names, once for each art file, the references to things outside it that were taken out when it was read.
/// Safe to call from the rasterizer thread and the main thread alike.
/// </summary>
public sealed class SvgWarnings(Action<string> log)
{
    /// <summary>A reference quoted in the log is cut to this length: it comes from outside.</summary>
    public const int MaxQuotedChars = 120;

    private readonly HashSet<string> _named = new();

    internal void RefusedReferences(string svgPath, IReadOnlyList<string> references)
    {
        lock (_named)
        {
            if (!_named.Add(svgPath))
                return;
        }
        var quoted = string.Join(", ", references.Take(5).Select(r => "\"" + Quote(r) + "\""));
        var more = references.Count > 5 ? $" and {references.Count - 5} more" : "";
        log($"art file '{svgPath}' refers to things outside it, which are not read: {quoted}{more}");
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
