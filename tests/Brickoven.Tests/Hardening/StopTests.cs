/*
 * Runs the program as a child process, ends it from outside with a signal or by killing its X
 * server, and checks the exit code and the endReason in its JSON report. Each test first waits for
 * a scene line, so the run is under way when the stop comes, and reads the report only after the
 * process has exited. Report and configuration go to a temporary folder made for each test and
 * deleted in Dispose.
 */
using System.Diagnostics;
using System.Text.Json;
using Brickoven.Tests.Host;
using Xunit;

namespace Brickoven.Tests.Hardening;

/// <summary>
/// A run stopped from outside (a signal, the X server going away) still ends cleanly: the report is
/// written and says why the run ended.
/// </summary>
public sealed class StopTests : IDisposable
{
    /// <summary>
    /// Applies to each wait separately, so a test with two waits may take twice this long.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    private readonly string _scratch = Path.Combine(Path.GetTempPath(), "brickoven-stop-" + Guid.NewGuid().ToString("N"));

    public StopTests() => Directory.CreateDirectory(_scratch);

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    private string Report => Path.Combine(_scratch, "report.json");

    /// <summary>
    /// Points the configuration folder at the scratch folder, away from the user's own settings.
    /// With a null display no DISPLAY entry is added here.
    /// </summary>
    private Dictionary<string, string> Environment(string? display = null)
    {
        var env = new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = _scratch };
        if (display != null) env["DISPLAY"] = display;
        return env;
    }

    /// <summary>
    /// Call it only after the process has exited: the file is read once, with no retry for a report
    /// still being written.
    /// </summary>
    private string EndReason()
    {
        Assert.True(File.Exists(Report), "no report was written");
        using var json = JsonDocument.Parse(File.ReadAllText(Report));
        return json.RootElement.GetProperty("endReason").GetString()!;
    }

    private static bool SceneLine(string line) => line.StartsWith("scene ", StringComparison.Ordinal);

    [Theory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    [InlineData("INT")]
    public void A_signal_stops_a_headless_run_with_the_report_naming_it(string signal)
    {
        using var host = HostProcess.Start(new[] { "--headless", "--autoplay", "--loops", "100", "--mute", "--no-ads", "--report", Report }, Environment());
        // The space after the 3 keeps a line such as "scene 30" from matching.
        host.WaitForLine(l => l.StartsWith("scene 3 ", StringComparison.Ordinal), Timeout);

        host.Signal(signal);
        var result = host.WaitForExit(Timeout);

        // Zero shows that the program handled the signal itself; a process killed outright by
        // SIGTERM would show 143 (128 + 15).
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Errors}");
        Assert.Equal("stopped by SIG" + signal, EndReason());
    }

    [NeedsDisplayFact]
    public void A_hang_up_stops_the_window_with_the_report_naming_it()
    {
        using var host = HostProcess.Start(new[] { "--autoplay", "--mute", "--no-ads", "--report", Report }, Environment());
        host.WaitForLine(SceneLine, Timeout);

        host.Signal("HUP");
        var result = host.WaitForExit(Timeout);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Errors}");
        Assert.Equal("stopped by SIGHUP", EndReason());
    }

    [NeedsDisplayFact]
    public void When_the_X_server_goes_away_the_window_ends_with_the_report_written()
    {
        using var server = OwnXServer.Start();
        using var host = HostProcess.Start(new[] { "--autoplay", "--mute", "--no-ads", "--report", Report }, Environment(server.Display));
        host.WaitForLine(SceneLine, Timeout);

        // Returns once the server process has ended. The using calls Dispose again at the end,
        // which then does nothing.
        server.Dispose();
        var result = host.WaitForExit(Timeout);

        // Losing the display counts as a failure, unlike the signals, which end with 0.
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("the display was lost", result.Errors);
        Assert.Equal("the display was lost", EndReason());
    }

    /// <summary>An X server of the test's own (Xvfb), so it can be taken away mid-run.</summary>
    private sealed class OwnXServer : IDisposable
    {
        private readonly Process _process;

        private OwnXServer(Process process, string display)
        {
            _process = process;
            Display = display;
        }

        public string Display { get; }

        /// <summary>
        /// Blocks until Xvfb has written its display number, so the returned server already takes
        /// connections.
        /// </summary>
        public static OwnXServer Start()
        {
            var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Xvfb picks a free display and writes its number once it takes connections.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            var process = Process.Start(info)!;
            // The lines are dropped, but they must be read: a full error pipe would block Xvfb.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            // ReadLine gives null if Xvfb exits without writing, which the next assertion catches.
            // A number such as 99 becomes the display ":99".
            var number = process.StandardOutput.ReadLine();
            Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb did not start");
            return new OwnXServer(process, ":" + number!.Trim());
        }

        /// <summary>
        /// Needed because HasExited throws on a Process that has been disposed.
        /// </summary>
        private bool _gone;

        /// <summary>Takes the server away (once; the using at the end finds it gone).</summary>
        public void Dispose()
        {
            if (_gone) return;
            _gone = true;
            if (!_process.HasExited)
            {
                _process.Kill();
                // Kill only asks for the end; this waits until the server is really gone.
                _process.WaitForExit();
            }
            _process.Dispose();
        }
    }
}
