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
