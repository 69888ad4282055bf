using System.Text;

namespace Brickoven.Desktop.Hosting;

/// <summary>
/// The run's log on disk, so that a game started by a double-click, with no console to read, leaves a
/// trace: <c>&lt;config folder&gt;/logs/brickoven.log</c> for this run, <c>brickoven.1.log</c> for the
/// one before, up to <c>brickoven.4.log</c>. Each file is capped: the trace lines stop at half the cap,
/// warnings and errors at the cap, and a little room is kept for the line that says how the run ended.
/// Writing is best effort: a log that cannot be written never stops the game.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FolderName = "logs";
    public const string FileName = "brickoven.log";

    /// <summary>Files kept: this run's and the previous runs', brickoven.1.log being the last one.</summary>
    public const int KeptRuns = 5;

    public const long CapBytes = 1024 * 1024;
    private const long TraceCapBytes = CapBytes / 2;
    private const long ClosingRoomBytes = 4096;

    private readonly object _lock = new();
    private readonly Stream _stream;
    private long _written;
    private bool _traceCapped, _capped;

    private LogFile(string path, Stream stream)
    {
        Path = path;
        _stream = stream;
    }

    /// <summary>Where this run's lines go.</summary>
    public string Path { get; }

    /// <summary>The log file's path in a config folder (also where a message box points a parent).</summary>
    public static string PathIn(string configFolder) => System.IO.Path.Combine(configFolder, FolderName, FileName);

    /// <summary>
    /// Moves the earlier runs' logs one place along (the oldest goes) and starts this run's, or returns null
    /// with the reason in <paramref name="whyNot"/>.
    /// </summary>
    public static LogFile? Start(string configFolder, out string? whyNot)
    {
        whyNot = null;
        var path = PathIn(configFolder);
        try
        {
            var folder = System.IO.Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(folder);
            for (var n = KeptRuns - 1; n >= 1; n--)
            {
                var older = Numbered(folder, n - 1);
                if (File.Exists(older)) File.Move(older, Numbered(folder, n), overwrite: true);
            }
            // Made new: whatever still has the name (a link planted there among them) is removed, never written through.
            File.Delete(path);
            var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return new LogFile(path, stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            whyNot = e.Message;
            return null;
        }
    }

    private static string Numbered(string folder, int n) =>
        System.IO.Path.Combine(folder, n == 0 ? FileName : $"brickoven.{n}.log");

    /// <summary>One line; <paramref name="trace"/> lines (the info level) give way first when the file fills.</summary>
    public void Write(string line, bool trace = false)
    {
        lock (_lock)
        {
            if (_capped || (trace && _traceCapped)) return;
            var bytes = Encoding.UTF8.GetByteCount(line) + 1;
            if (trace && _written + bytes > TraceCapBytes)
            {
                _traceCapped = true;
                Append($"(the log holds no more trace lines: it keeps room for warnings and errors)");
                return;
            }
            if (_written + bytes > CapBytes - ClosingRoomBytes)
            {
                _capped = true;
                Append($"(the log reached its cap of {CapBytes / 1024} KB; the lines after this are left out)");
                return;
            }
            Append(line);
        }
    }

    /// <summary>The last line of a run (how it ended), written into the room kept for it even when the file is full.</summary>
    public void WriteClosing(string line)
    {
        lock (_lock)
        {
            var room = CapBytes - _written - 1;
            if (room <= 0) return;
            Append(Encoding.UTF8.GetByteCount(line) <= room ? line : line[..(int)Math.Min(line.Length, room / 4)]);
        }
    }

    private void Append(string line)
    {
        try
        {
            var bytes = Encoding.UTF8.GetBytes(line + "\n");
            _stream.Write(bytes);
            _stream.Flush();
            _written += bytes.Length;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A full disk or a removed folder: the game goes on without its log.
            _capped = true;
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _capped = true;
            _stream.Dispose();
        }
    }
}
