using System.Diagnostics;
using Brickoven.Tests.Host;
using SkiaSharp;
using Xunit;

namespace Brickoven.Tests.Release;

/// <summary>What the release tests share: one download built with tools/release.sh, programs run with an
/// environment of the test's own, and waits on what a running game shows.</summary>
internal static class ReleaseTools
{
    /// <summary>Builds the download for one RID into <paramref name="outDir"/> and returns its archive, or
    /// null with what the script said.</summary>
    public static string? Build(string rid, string outDir, out string failure)
    {
        var script = Path.Combine(HostProcess.SourceRoot, "tools", "release.sh");
        var (code, output, errors) = Exec("bash", new[] { script, "--out", outDir, rid }, TimeSpan.FromMinutes(15), BuildEnvironment());
        if (code != 0)
        {
            failure = $"tools/release.sh {rid} exited with {code}\n{output}\n{errors}";
            return null;
        }
        var archive = Directory.GetFiles(outDir, $"Brickoven-*-{rid}.*").SingleOrDefault();
        failure = archive == null ? $"tools/release.sh made no {rid} archive:\n{output}" : "";
        return archive;
    }

    // The test runner's MSBuild settings would steer the script's own dotnet commands; they go.
    private static Dictionary<string, string> BuildEnvironment()
    {
        var env = new Dictionary<string, string>();
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            var key = (string)e.Key;
            if (!key.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) && !key.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase))
                env[key] = (string?)e.Value ?? "";
        }
        return env;
    }

    /// <summary>How to start a program with exactly this environment (the runner's own when null).</summary>
    public static ProcessStartInfo Info(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment != null)
        {
            info.Environment.Clear();
            foreach (var (k, v) in environment) info.Environment[k] = v;
        }
        return info;
    }

    /// <summary>Runs a program to its end; exit code -1 when it was stopped after <paramref name="timeout"/>.</summary>
    public static (int Code, string Output, string Errors) Exec(string program, IEnumerable<string> args, TimeSpan timeout,
        IReadOnlyDictionary<string, string>? environment)
    {
        using var p = Process.Start(Info(program, args, environment))!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            return (-1, output.Result, errors.Result + $"\n(stopped after {timeout.TotalMinutes} min)");
        }
        return (p.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// Waits until <paramref name="probe"/> finds what the game shows. The time limit only guards against
    /// a hung game: the wait ends as soon as the thing is there, however slow the machine.
    /// </summary>
    public static T WaitFor<T>(Func<T?> probe, Process game, string what) where T : class
    {
        var guard = Stopwatch.StartNew();
        while (guard.Elapsed < TimeSpan.FromMinutes(3))
        {
            if (probe() is { } found) return found;
            Assert.False(game.HasExited, $"the game ended before {what} was seen (exit code {(game.HasExited ? game.ExitCode : 0)})");
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no {what} after {guard.Elapsed.TotalSeconds:F0} s");
    }

    /// <summary>The first screenshot in <paramref name="folder"/> whose name passes <paramref name="wanted"/>
    /// and that is written whole, or null.</summary>
    public static string? Screenshot(string folder, Func<string, bool> wanted) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").Order().FirstOrDefault(f => wanted(Path.GetFileName(f)) && Decodes(f)) : null;

    private static bool Decodes(string path)
    {
        try
        {
            using var b = SKBitmap.Decode(path);
            return b != null;
        }
        catch (Exception e) when (e is IOException or ArgumentException)
        {
            return false;
        }
    }
}
