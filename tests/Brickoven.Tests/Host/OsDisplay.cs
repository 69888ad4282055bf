using System.Diagnostics;
using System.Globalization;
using SkiaSharp;
using Xunit;

namespace Brickoven.Tests.Host;

/// <summary>
/// An X server of the test's own (Xvfb), driven through its input extension with xdotool, as a
/// mouse, a touchpad or a remote desktop drives a real one. Its own server, not the one the test run
/// has: the screen size is the test's to choose, no other window can lie over the game's, and Xvfb
/// keeps what the screen shows in a file the test can read (<see cref="Screen"/>). There is no window
/// manager, as on CI.
/// </summary>
internal sealed class OsDisplay : IDisposable
{
    private static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(30);

    private readonly Process _server;
    private readonly string _screenDir = Path.Combine(Path.GetTempPath(), "brickoven-screen-" + Guid.NewGuid().ToString("N"));

    public OsDisplay(int width = 1280, int height = 720, bool openGl = true)
    {
        Directory.CreateDirectory(_screenDir);
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd: the server picks a free display and says which on standard output.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-fbdir", _screenDir, "-nolisten", "tcp" })
            info.ArgumentList.Add(a);
        if (!openGl) foreach (var a in new[] { "-extension", "GLX" }) info.ArgumentList.Add(a);
        _server = Process.Start(info)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var number = _server.StandardOutput.ReadLineAsync();
        if (!number.Wait(ToolTimeout) || number.Result is not { Length: > 0 } n)
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not start");
        }
        Name = ":" + n.Trim();
    }

    /// <summary>The DISPLAY value of this server.</summary>
    public string Name { get; }

    /// <summary>Why these tests cannot run here (Xvfb or xdotool missing), or null.</summary>
    public static string? Missing
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return "needs Linux with Xvfb and xdotool";
            foreach (var tool in new[] { "Xvfb", "xdotool" })
                if (!OnPath(tool)) return $"needs {tool} (.ci/run installs it: apt-get install xvfb xdotool)";
            return null;
        }
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));

    /// <summary>Runs xdotool with these arguments (commands may be chained, as xdotool allows) and returns what it printed.</summary>
    public string Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = Name;
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(ToolTimeout))
        {
            p.Kill();
            Assert.Fail($"xdotool {string.Join(' ', args)} did not finish");
        }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: exit code {p.ExitCode}\n{errors.Result}");
        return output.Result;
    }

    /// <summary>The top-level windows of that exact name on this server (ids as xwininfo gives them), none when there is none yet.</summary>
    public IReadOnlyList<string> WindowsNamed(string name)
    {
        var info = new ProcessStartInfo("xwininfo") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = Name;
        foreach (var a in new[] { "-root", "-children" }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(ToolTimeout), "xwininfo did not finish");
        return System.Text.RegularExpressions.Regex.Matches(output.Result, $@"^\s+(0x[0-9a-f]+) ""{System.Text.RegularExpressions.Regex.Escape(name)}""",
            System.Text.RegularExpressions.RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();
    }

    /// <summary>Whether the window is shown on the screen (mapped, its parents too), as xwininfo says.</summary>
    public bool IsViewable(string window)
    {
        var info = new ProcessStartInfo("xwininfo") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = Name;
        foreach (var a in new[] { "-id", window }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(ToolTimeout), "xwininfo did not finish");
        return output.Result.Contains("Map State: IsViewable");
    }

    /// <summary>The game's window (the only one on this server).</summary>
    public string GameWindow() => Xdotool("search", "--name", "^Brickoven$").Split('\n', StringSplitOptions.RemoveEmptyEntries).Single();

    /// <summary>Where the window is on the screen and how big, as the X server has it.</summary>
    public (int X, int Y, int Width, int Height) Geometry(string window)
    {
        var values = Xdotool("getwindowgeometry", "--shell", window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => int.Parse(kv[1], CultureInfo.InvariantCulture));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>What the screen shows now (Xvfb's frame buffer, an XWD image).</summary>
    public SKBitmap Screen()
    {
        var bytes = File.ReadAllBytes(Path.Combine(_screenDir, "Xvfb_screen0"));
        uint Field(int i) => (uint)(bytes[i * 4] << 24 | bytes[i * 4 + 1] << 16 | bytes[i * 4 + 2] << 8 | bytes[i * 4 + 3]);
        int headerSize = (int)Field(0), width = (int)Field(4), height = (int)Field(5), bitsPerPixel = (int)Field(11);
        int bytesPerLine = (int)Field(12), colours = (int)Field(19);
        Assert.Equal(32, bitsPerPixel);
        var pixels = headerSize + colours * 12;
        var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // 24-bit TrueColor, least significant byte first: blue, green, red, unused.
                var i = pixels + y * bytesPerLine + x * 4;
                bitmap.SetPixel(x, y, new SKColor(bytes[i + 2], bytes[i + 1], bytes[i]));
            }
        return bitmap;
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
        _server.Dispose();
        try
        {
            Directory.Delete(_screenDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A test that drives the game through the operating system; skipped, saying why, without Xvfb and xdotool.</summary>
public sealed class NeedsOsInputFactAttribute : FactAttribute
{
    public NeedsOsInputFactAttribute()
    {
        if (OsDisplay.Missing is { } why) Skip = why;
    }
}

/// <summary>The same, for a theory.</summary>
public sealed class NeedsOsInputTheoryAttribute : TheoryAttribute
{
    public NeedsOsInputTheoryAttribute()
    {
        if (OsDisplay.Missing is { } why) Skip = why;
    }
}
