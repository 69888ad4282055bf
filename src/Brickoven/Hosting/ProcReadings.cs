using System.Globalization;

namespace Brickoven.Desktop.Hosting;

/// <summary>The process's resident memory from /proc/self/statm: all of it, loaded files, and anonymous (heaps). Linux only.</summary>
internal sealed class MemoryReading
{
    private static readonly long PageBytes = Environment.SystemPageSize;

    public long ResidentBytes { get; private set; }
    public long FileBytes { get; private set; }
    public long AnonymousBytes => ResidentBytes - FileBytes;

    /// <summary>False where there is no /proc (the figures keep their last values).</summary>
    public bool Read()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // size resident shared text lib data dt, in pages; "shared" is the resident file-backed pages.
            var fields = File.ReadAllText("/proc/self/statm").Split(' ');
            ResidentBytes = long.Parse(fields[1], CultureInfo.InvariantCulture) * PageBytes;
            FileBytes = long.Parse(fields[2], CultureInfo.InvariantCulture) * PageBytes;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return false;
        }
    }
}

/// <summary>CPU time of one thread of this process, from /proc (Linux only; null elsewhere).</summary>
internal static class ThreadCpu
{
    private const double TicksPerSecond = 100; // USER_HZ, the unit of /proc's times on every Linux build

    /// <summary>The system's id of the calling thread.</summary>
    public static int? CurrentThreadId()
    {
        var fields = StatFields("/proc/thread-self/stat");
        return fields == null ? null : int.Parse(fields[0], CultureInfo.InvariantCulture);
    }

    public static TimeSpan? Read(int threadId)
    {
        var fields = StatFields($"/proc/self/task/{threadId}/stat");
        if (fields == null) return null;
        return Ticks(fields);
    }

    /// <summary>CPU time of every live thread of the process, by thread id, with the thread's name.</summary>
    public static Dictionary<int, (string Name, TimeSpan Cpu)> All()
    {
        var result = new Dictionary<int, (string, TimeSpan)>();
        if (!OperatingSystem.IsLinux()) return result;
        try
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
            {
                if (!int.TryParse(Path.GetFileName(dir), CultureInfo.InvariantCulture, out var id)) continue;
                var fields = StatFields(Path.Combine(dir, "stat"));
                if (fields == null) continue;
                result[id] = (fields[1], Ticks(fields));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Threads come and go while the folder is read; what was read stands.
        }
        return result;
    }

    // utime and stime are fields 14 and 15 (1-based) of the stat line.
    private static TimeSpan Ticks(string[] fields) =>
        TimeSpan.FromSeconds((long.Parse(fields[13], CultureInfo.InvariantCulture) + long.Parse(fields[14], CultureInfo.InvariantCulture)) / TicksPerSecond);

    /// <summary>The stat line's fields, with the command name (which may hold spaces) as one field.</summary>
    private static string[]? StatFields(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var line = File.ReadAllText(path);
            var open = line.IndexOf('(');
            var close = line.LastIndexOf(')');
            if (open < 0 || close < open) return null;
            var rest = line[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return [line[..open].Trim(), line[(open + 1)..close], .. rest];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
