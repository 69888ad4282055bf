using System.Text;

namespace Brickoven.Engine.Platform;

/// <summary>The engine log: kept in memory for tests and reports, and passed on to the host.</summary>
public sealed class EngineLog
{
    private readonly Queue<(LogLevel Level, string Line)> _recent = new();
    private readonly ILogSink? _sink;

    public EngineLog(ILogSink? sink) => _sink = sink;

    /// <summary>How many lines are kept for reading back.</summary>
    public int Capacity { get; set; } = 2000;
    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }
    public IEnumerable<(LogLevel Level, string Line)> Recent => _recent;

    public event Action<LogLevel, string>? LineWritten;

    public void Info(string line) => Write(LogLevel.Info, line);
    public void Warn(string line) => Write(LogLevel.Warning, line);
    public void Error(string line) => Write(LogLevel.Error, line);

    public void Write(LogLevel level, string line)
    {
        line = LogText.Line(line);
        if (level == LogLevel.Error) ErrorCount++;
        if (level == LogLevel.Warning) WarningCount++;
        _recent.Enqueue((level, line));
        while (_recent.Count > Capacity) _recent.Dequeue();
        _sink?.Write(level, line);
        LineWritten?.Invoke(level, line);
    }

    public bool Contains(string line)
    {
        foreach (var (_, l) in _recent)
            if (l == line) return true;
        return false;
    }

    public int CountOf(string line)
    {
        var n = 0;
        foreach (var (_, l) in _recent)
            if (l == line) n++;
        return n;
    }
}

/// <summary>
/// Text from outside (a file's keys and names, an address, a library's message) made safe for a log
/// line: control characters and line breaks written out as escapes, and the text capped, so one bad
/// file can neither forge a line of its own nor flood the log.
/// </summary>
public static class LogText
{
    /// <summary>The most characters of outside text quoted in a line.</summary>
    public const int MaxQuoted = 300;

    /// <summary>The longest line written (a stack trace fits well within it).</summary>
    public const int MaxLine = 20_000;

    /// <summary>The text escaped and cut to <paramref name="max"/> characters, an ellipsis marking the cut. Quoting twice changes nothing.</summary>
    public static string Quote(string? text, int max = MaxQuoted) => Cap(Escape(text ?? ""), max);

    /// <summary>Control characters, line breaks and direction overrides written as \n, \t, \u001b and so on.</summary>
    public static string Escape(string text) => Escape(text, keepNewLines: false);

    /// <summary>
    /// A whole line as the log writes it: the game's own line breaks (a stack trace) are kept, but every
    /// line after the first is indented, so nothing in it can pose as a line of its own; any other
    /// control character is escaped, and the line is capped.
    /// </summary>
    public static string Line(string line) => Cap(Escape(line, keepNewLines: true), MaxLine);

    /// <summary>Items of outside text for one line: each quoted, the first ten listed and the rest counted.</summary>
    public static string List(IReadOnlyCollection<string> items)
    {
        const int shown = 10;
        var text = string.Join("; ", items.Take(shown).Select(i => Quote(i)));
        return items.Count > shown ? $"{text}; and {items.Count - shown} more" : text;
    }

    private static string Cap(string text, int max)
    {
        if (text.Length <= max) return text;
        var cut = char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;
        return text[..cut] + "…";
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069');

    private static string Escape(string text, bool keepNewLines)
    {
        var clean = true;
        for (var i = 0; i < text.Length && clean; i++)
            if (NeedsEscape(text[i]) && !(keepNewLines && text[i] == '\n' && i + 1 < text.Length && text[i + 1] == ' ')) clean = false;
        if (clean) return text;
        var b = new StringBuilder(text.Length + 16);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (keepNewLines && c == '\n')
            {
                b.Append('\n');
                if (i + 1 >= text.Length || text[i + 1] != ' ') b.Append("  ");
                continue;
            }
            if (!NeedsEscape(c)) b.Append(c);
            else b.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => $"\\u{(int)c:x4}",
            });
        }
        return b.ToString();
    }
}
