using System.Diagnostics;
using Brickoven.Desktop.Platform;

namespace Brickoven.Tests.Support;

/// <summary>
/// Runs a small shell script in place of the system's browser opener: it writes down the arguments it
/// was given and ends with the exit code asked for, at once or only once the test lets it go (an
/// opener that stays, as some do until the browser closes). A waiting script ends when the stand-in is
/// disposed, or by itself after two minutes, so a failed test leaves nothing running for long.
/// </summary>
internal sealed class StandInOpener : IProcessStarter, IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brickoven-opener-" + Guid.NewGuid().ToString("N"));
    private readonly string _script;

    public StandInOpener(int exitCode, bool waitsToBeLetGo = false)
    {
        Directory.CreateDirectory(_folder);
        _script = Path.Combine(_folder, "opener.sh");
        var wait = waitsToBeLetGo
            ? "n=0; while [ -d \"$dir\" ] && [ ! -e \"$dir/go\" ] && [ $n -lt 1200 ]; do sleep 0.1; n=$((n+1)); done\n"
            : "";
        File.WriteAllText(_script,
            $"dir='{_folder}'\nprintf '%s\\n' \"$#\" \"$@\" > \"$dir/arguments.tmp\" && mv \"$dir/arguments.tmp\" \"$dir/arguments\"\n{wait}exit {exitCode}\n");
    }

    /// <summary>The program the game asked for (xdg-open, open).</summary>
    public string? AskedFor { get; private set; }

    /// <summary>How many arguments the stand-in got, then each of them; null until it has run.</summary>
    public string[]? Arguments
    {
        get
        {
            var file = Path.Combine(_folder, "arguments");
            return File.Exists(file) ? File.ReadAllLines(file) : null;
        }
    }

    /// <summary>A waiting stand-in ends now, with its exit code.</summary>
    public void LetGo() => File.WriteAllText(Path.Combine(_folder, "go"), "");

    public Process? Start(ProcessStartInfo info)
    {
        AskedFor = info.FileName;
        var standIn = new ProcessStartInfo { FileName = "/bin/sh", UseShellExecute = info.UseShellExecute };
        standIn.ArgumentList.Add(_script);
        foreach (var argument in info.ArgumentList) standIn.ArgumentList.Add(argument);
        return Process.Start(standIn);
    }

    public void Dispose()
    {
        // A stand-in still waiting sees its folder gone within a tenth of a second and ends.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
