using Brickoven.Engine.Platform;

namespace Brickoven.Desktop.Hosting;

/// <summary>
/// Prints the engine's log lines (errors and warnings to standard error, info lines only when asked for)
/// and keeps the error lines, which decide the exit code and go into the report. When a report is wanted
/// it keeps every line too, the ones the console leaves out included. Safe to call from any thread.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Lines kept for the report; a longer run keeps its first ones and counts the rest.</summary>
    public const int KeptLineLimit = 100_000;

    private readonly object _lock = new();
    private readonly List<string> _errors = new();
    private readonly List<string> _lines = new();
    private readonly TextWriter _out;
    private readonly TextWriter _err;

    public ConsoleLogSink(TextWriter? output = null, TextWriter? error = null)
    {
        _out = output ?? Console.Out;
        _err = error ?? Console.Error;
    }

    /// <summary>
    /// Info lines (the steps' trace among them) are printed only when set: by default a player's console
    /// shows warnings and errors alone.
    /// </summary>
    public bool PrintInfo { get; set; }

    /// <summary>The log file on disk, which gets every line too (the trace lines first to go when it fills).</summary>
    public LogFile? File { get; set; }

    /// <summary>Keeps every line, as the console would print it, for <see cref="Lines"/>.</summary>
    public bool KeepLines { get; set; }

    public int ErrorCount
    {
        get { lock (_lock) return _errors.Count; }
    }

    public IReadOnlyList<string> Errors
    {
        get { lock (_lock) return _errors.ToArray(); }
    }

    /// <summary>Every line so far when <see cref="KeepLines"/> is set (up to <see cref="KeptLineLimit"/>).</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_lock) return _lines.ToArray(); }
    }

    /// <summary>Lines past <see cref="KeptLineLimit"/> that were not kept.</summary>
    public long LinesLeftOut { get; private set; }

    public void Write(LogLevel level, string line)
    {
        // Lines from the host come here directly, not through the engine's log: both make them safe.
        line = LogText.Line(line);
        lock (_lock)
        {
            var text = level switch
            {
                LogLevel.Error => "error: " + line,
                LogLevel.Warning => "warning: " + line,
                _ => line,
            };
            if (level == LogLevel.Error && _errors.Count < 1000) _errors.Add(line);
            if (level != LogLevel.Info) _err.WriteLine(text);
            else if (PrintInfo) _out.WriteLine(text);
            File?.Write(text, trace: level == LogLevel.Info);
            if (KeepLines)
            {
                if (_lines.Count < KeptLineLimit) _lines.Add(text);
                else LinesLeftOut++;
            }
        }
    }
}
