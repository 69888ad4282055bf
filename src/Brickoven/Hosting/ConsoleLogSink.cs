using Brickoven.Engine.Platform;

namespace Brickoven.Desktop.Hosting;

/// <summary>
/// Prints the engine's log lines (errors and warnings to standard error) and keeps the error lines,
/// which decide the exit code and go into the report. Safe to call from any thread.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _lock = new();
    private readonly List<string> _errors = new();
    private readonly TextWriter _out;
    private readonly TextWriter _err;

    public ConsoleLogSink(TextWriter? output = null, TextWriter? error = null)
    {
        _out = output ?? Console.Out;
        _err = error ?? Console.Error;
    }

    /// <summary>Info lines are printed only when set (the window prints them; headless runs stay short).</summary>
    public bool PrintInfo { get; set; } = true;

    public int ErrorCount
    {
        get { lock (_lock) return _errors.Count; }
    }

    public IReadOnlyList<string> Errors
    {
        get { lock (_lock) return _errors.ToArray(); }
    }

    public void Write(LogLevel level, string line)
    {
        // Lines from the host come here directly, not through the engine's log: both make them safe.
        line = LogText.Line(line);
        lock (_lock)
        {
            switch (level)
            {
                case LogLevel.Error:
                    if (_errors.Count < 1000) _errors.Add(line);
                    _err.WriteLine("error: " + line);
                    break;
                case LogLevel.Warning:
                    _err.WriteLine("warning: " + line);
                    break;
                default:
                    if (PrintInfo) _out.WriteLine(line);
                    break;
            }
        }
    }
}
