/*
 * Exercises LogFile against a real folder on disk: rotation between runs, the size cap, symbolic
 * links in the log's place, and a folder that cannot be made. xUnit builds a new instance for each
 * test, so each works in its own temporary config folder, which Dispose removes. The tests dispose
 * the log before they read the files back.
 */
using Brickoven.Desktop.Hosting;
using Brickoven.Engine.Platform;
using Brickoven.Tests.Release;
using Xunit;

namespace Brickoven.Tests.Host;

public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// Only a path: nothing is created until a test or LogFile.Start does so, hence the existence
    /// check in Dispose.
    /// </summary>
    private readonly string _config = Path.Combine(Path.GetTempPath(), "brickoven-logs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_config)) Directory.Delete(_config, recursive: true);
    }

    private string Logs => Path.Combine(_config, "logs");

    [Fact]
    public void Each_run_starts_a_new_log_and_the_four_before_it_are_kept_newest_first()
    {
        for (var run = 1; run <= 7; run++)
        {
            // Disposed at the end of each pass, so one run's log is closed before the next Start
            // moves the files along.
            using var log = LogFile.Start(_config, out var whyNot)!;
            Assert.Null(whyNot);
            log.Write($"run {run}");
        }

        Assert.Equal(new[] { "brickoven.1.log", "brickoven.2.log", "brickoven.3.log", "brickoven.4.log", "brickoven.log" },
            Directory.GetFiles(Logs).Select(Path.GetFileName).Order());
        Assert.Equal("run 7", File.ReadAllText(Path.Combine(Logs, "brickoven.log")).Trim());
        Assert.Equal("run 6", File.ReadAllText(Path.Combine(Logs, "brickoven.1.log")).Trim());
        // Seven runs leave 7, 6, 5, 4 and 3; runs 1 and 2 have been dropped.
        Assert.Equal("run 3", File.ReadAllText(Path.Combine(Logs, "brickoven.4.log")).Trim());
    }

    [Fact]
    public void A_full_log_drops_trace_lines_first_then_everything_but_the_closing_line()
    {
        using (var log = LogFile.Start(_config, out _)!)
        {
            var sink = new ConsoleLogSink(TextWriter.Null, TextWriter.Null) { File = log };
            var line = new string('x', 1000);
            // Each line is 1006 characters plus a line ending, so 700 make about 705,000 bytes,
            // well past the 524,288 where traces stop: about 520 fit.
            for (var i = 0; i < 700; i++) sink.Write(LogLevel.Info, "trace " + line);
            sink.Write(LogLevel.Error, "the oven would not open");
            // About 2 MB of warnings, enough to hit the whole cap; the closing line must still
            // find room after them.
            for (var i = 0; i < 2000; i++) sink.Write(LogLevel.Warning, "late " + line);
            log.WriteClosing("the run ended with exit code 1");
        }

        var path = Path.Combine(Logs, "brickoven.log");
        var lines = File.ReadAllLines(path);
        Assert.InRange(new FileInfo(path).Length, 1_000_000, 1024 * 1024);
        var traces = lines.Count(l => l.StartsWith("trace "));
        Assert.InRange(traces, 500, 524);   // half of the 1 MB cap
        Assert.Contains("error: the oven would not open", lines);
        Assert.True(lines.Count(l => l.StartsWith("warning: late ")) > 400, "warnings fill the rest");
        Assert.Equal("the run ended with exit code 1", lines[^1]);
        Assert.Contains(lines, l => l.Contains("cap of 1024 KB"));
    }

    [LinuxFact]
    public void A_link_where_the_log_goes_is_replaced_and_what_it_points_at_is_left_alone()
    {
        Directory.CreateDirectory(Logs);
        var elsewhere = Path.Combine(_config, "precious.txt");
        File.WriteAllText(elsewhere, "keep me");
        // Every name the rotation uses links to the same file, so writing through any of them
        // would change its text.
        for (var n = 0; n <= 4; n++)
            File.CreateSymbolicLink(Path.Combine(Logs, n == 0 ? "brickoven.log" : $"brickoven.{n}.log"), elsewhere);

        using (var log = LogFile.Start(_config, out _)!) log.Write("this run");

        Assert.Equal("keep me", File.ReadAllText(elsewhere));
        Assert.Null(new FileInfo(Path.Combine(Logs, "brickoven.log")).LinkTarget);
        Assert.Equal("this run", File.ReadAllText(Path.Combine(Logs, "brickoven.log")).Trim());
    }

    [Fact]
    public void A_config_folder_that_cannot_hold_a_logs_folder_gives_no_log_and_says_why()
    {
        Directory.CreateDirectory(_config);
        // A plain file holds the name, so the folder cannot be created; Start must return null
        // with a reason, not throw.
        File.WriteAllText(Logs, "a file where the folder would go");
        Assert.Null(LogFile.Start(_config, out var whyNot));
        Assert.False(string.IsNullOrEmpty(whyNot));
    }
}
