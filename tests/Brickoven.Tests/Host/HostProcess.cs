using System.Diagnostics;
using Xunit;

namespace Brickoven.Tests.Host;

/// <summary>Runs the built game executable as a separate process, as a player's machine would.</summary>
internal static class HostProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>The host program built beside the tests.</summary>
    public static string Program
    {
        get
        {
            var beside = Path.Combine(AppContext.BaseDirectory, "Brickoven.dll");
            Assert.True(File.Exists(beside) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Brickoven.runtimeconfig.json")),
                $"the host program is not built beside the tests ({beside})");
            return beside;
        }
    }

    public static string Dotnet =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    public static Result Run(IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string>? environment = null,
        string? workingDirectory = null)
    {
        using var process = Process.Start(StartInfo(args, environment, workingDirectory))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the host did not finish within {timeout.TotalSeconds} s\n{output.Result}\n{errors.Result}");
        }
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Starts the host and leaves it running, to be watched and stopped from outside.</summary>
    public static RunningHost Start(IEnumerable<string> args, IDictionary<string, string>? environment = null) =>
        new(Process.Start(StartInfo(args, environment))!);

    private static ProcessStartInfo StartInfo(IEnumerable<string> args, IDictionary<string, string>? environment,
        string? workingDirectory = null)
    {
        var info = new ProcessStartInfo(Dotnet)
        {
            WorkingDirectory = workingDirectory ?? "",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Program);
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) info.Environment[k] = v;
        return info;
    }

    /// <summary>The test fixtures folder in the source tree.</summary>
    public static string Fixtures => Path.Combine(SourceRoot, "tests", "Brickoven.Tests", "Host", "Fixtures");

    /// <summary>The repository's root, found above the test build.</summary>
    public static string SourceRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (Directory.Exists(Path.Combine(dir.FullName, "tests", "Brickoven.Tests", "Host", "Fixtures"))) return dir.FullName;
            throw new DirectoryNotFoundException("tests/Brickoven.Tests/Host/Fixtures not found above " + AppContext.BaseDirectory);
        }
    }
}

/// <summary>A host process still running: its output lines as they come, and a way to send it a signal.</summary>
internal sealed class RunningHost : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly System.Text.StringBuilder _errors = new();

    public RunningHost(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_lines) { _lines.Add(e.Data); Monitor.PulseAll(_lines); } };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_errors) _errors.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>What the host has written to standard error so far.</summary>
    public string ErrorsSoFar => Errors;

    /// <summary>Waits until the host prints a line that passes <paramref name="wanted"/>; fails the test if it ends or times out first.</summary>
    public void WaitForLine(Func<string, bool> wanted, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        lock (_lines)
        {
            while (!_lines.Any(wanted))
            {
                if (_process.HasExited || clock.Elapsed > timeout)
                    Assert.Fail($"the host did not print the line waited for\n{string.Join("\n", _lines)}\n{Errors}");
                Monitor.Wait(_lines, TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>Sends a signal by name ("TERM", "HUP") with the system's kill command.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", new[] { "-" + name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    public HostProcess.Result WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"the host did not finish within {timeout.TotalSeconds} s\n{Output}\n{Errors}");
        }
        _process.WaitForExit(); // the output read to its end
        return new HostProcess.Result(_process.ExitCode, Output, Errors);
    }

    private string Output { get { lock (_lines) return string.Join("\n", _lines); } }
    private string Errors { get { lock (_errors) return _errors.ToString(); } }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}

/// <summary>A test that needs an X display (the test command runs under xvfb-run); skipped, saying why, when there is none.</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: DISPLAY is unset (run the tests under xvfb-run, as .ci/run does)";
    }
}
