using System.Globalization;
using SkiaSharp;
using Xunit;

namespace Brickoven.Tests.Host;

/// <summary>
/// The window keeps its last picture and draws again only what changed: onto the back buffer where the
/// driver keeps the last frame in it (software OpenGL under Xvfb does), else into a canvas of its own
/// (BRICKOVEN_KEEP_BACK_BUFFER=0 makes it use the canvas here). Each stretch of play runs with
/// BRICKOVEN_FULL_REDRAW=compare: at every screenshot the frame is saved as drawn and again drawn whole
/// from scratch, so the two are the same frame of the same run. Damage left undrawn, a wrong clip, an
/// overlay not drawn away or an item skipped as hidden when it shows would leave a stale patch.
/// </summary>
public class CanvasWindowTests : IDisposable
{
    private readonly string _scratch = Path.Combine(Path.GetTempPath(), "brickoven-canvas-" + Guid.NewGuid().ToString("N"));

    public CanvasWindowTests()
    {
        Directory.CreateDirectory(Path.Combine(_scratch, "config", "brickoven"));
    }

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("BRICKOVEN_TEST_SHOTS") is { Length: > 0 } keep)
            CopyShots(Path.Combine(_scratch, "shots"), keep);
        Directory.Delete(_scratch, recursive: true);
    }

    private const string Kept = "kept back buffer", Canvas = "canvas";

    public static TheoryData<string, string[], double, double, double, string> Stretches => new()
    {
        // what, options, first and last screenshot (game seconds), run length, drawn onto
        { "a drag in the demolition step", new[] { "--start-scene", "2", "--no-ads" }, 2, 10, 10.5, Kept },
        { "the walls step's first camera pan", new[] { "--start-scene", "4", "--no-ads" }, 14.5, 19, 19.5, Kept },
        { "plastering: rubbing, with the clouds moving under the wall", new[] { "--start-scene", "5", "--no-ads" }, 2, 14, 14.5, Kept },
        { "the decoration step's zoom out", new[] { "--start-scene", "6", "--no-ads" }, 56, 60, 60.5, Kept },
        { "the serving step's confetti", new[] { "--start-scene", "14", "--no-ads" }, 0.5, 4, 4.5, Kept },
        { "a test banner over the menu, then an interstitial", new[] { "--test-ads", "appOpen.fill=0" }, 10.5, 18, 18.5, Kept },
        { "a resize while mixing", new[] { "--start-scene", "3", "--no-ads" }, 1, 14, 14.5, Kept },
        { "the walls step's first camera pan", new[] { "--start-scene", "4", "--no-ads" }, 14.5, 19, 19.5, Canvas },
        { "plastering: rubbing, with the clouds moving under the wall", new[] { "--start-scene", "5", "--no-ads" }, 2, 14, 14.5, Canvas },
        { "a test banner over the menu, then an interstitial", new[] { "--test-ads", "appOpen.fill=0" }, 10.5, 18, 18.5, Canvas },
        { "a resize while mixing", new[] { "--start-scene", "3", "--no-ads" }, 1, 14, 14.5, Canvas },
    };

    [NeedsOsInputTheory]
    [MemberData(nameof(Stretches))]
    public void WhatIsDrawnOfAFrameIsWhatDrawingItWholeShows(string stretch, string[] options, double first, double last, double seconds, string onto)
    {
        var config = Path.Combine(_scratch, "config");
        File.WriteAllText(Path.Combine(config, "brickoven", "settings.json"), "{ \"reachability\": \"lan\" }");
        File.WriteAllText(Path.Combine(config, "brickoven", "consent.json"), "{ \"adsAllowed\": true }");
        var shots = Path.Combine(_scratch, "shots");
        var times = new List<string>();
        for (var t = first; t <= last + 1e-9; t += 0.25) times.Add(t.ToString("0.##", CultureInfo.InvariantCulture));
        var resize = stretch.Contains("resize", StringComparison.Ordinal);

        using var display = new OsDisplay();
        var args = new[] { "--autoplay", "--mute", "--verbose", "--size", "1280x720", "--screenshots", shots, "--screenshot-at", string.Join(",", times),
            "--max-seconds", seconds.ToString(CultureInfo.InvariantCulture) }.Concat(options);
        using var host = HostProcess.Start(args, new Dictionary<string, string>
        {
            ["DISPLAY"] = display.Name, ["XDG_CONFIG_HOME"] = config, ["BRICKOVEN_FULL_REDRAW"] = "compare",
            ["BRICKOVEN_KEEP_BACK_BUFFER"] = onto == Kept ? "1" : "0",
        });
        if (resize)
        {
            host.WaitForLine(l => l.StartsWith("scene 3 Mixing entered", StringComparison.Ordinal), TimeSpan.FromSeconds(120));
            display.Xdotool("windowsize", display.GameWindow(), "1000", "700");
        }
        var result = host.WaitForExit(TimeSpan.FromSeconds(seconds + 120));
        Assert.True(result.ExitCode == 0, $"{stretch}: exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        // Software OpenGL under Xvfb keeps the last frame in the back buffer: the stretch must have drawn onto it.
        var keptFound = result.Output.Contains("The back buffer keeps the last frame", StringComparison.Ordinal);
        Assert.True(keptFound == (onto == Kept), $"{stretch} ({onto}): what the log says of the back buffer\n{result.Output}");
        Assert.DoesNotContain("did not hold the frame", result.Output, StringComparison.Ordinal);

        var pairs = Directory.GetFiles(shots, "*-whole.png").Order().ToList();
        Assert.True(pairs.Count >= times.Count, $"{stretch}: {pairs.Count} pairs of screenshots for {times.Count} times");
        var sizes = new HashSet<(int, int)>();
        var faults = new List<string>();
        foreach (var whole in pairs)
        {
            var canvas = whole.Replace("-whole.png", ".png", StringComparison.Ordinal);
            using var a = SKBitmap.Decode(canvas);
            using var b = SKBitmap.Decode(whole);
            sizes.Add((a.Width, a.Height));
            if (Difference(a, b) is { } fault) faults.Add($"{Path.GetFileName(canvas)}: {fault}");
        }
        Assert.True(faults.Count == 0, $"{stretch} ({onto}): what was drawn differs from the frame drawn whole\n{string.Join('\n', faults)}");
        if (resize) Assert.Contains((1000, 700), sizes);
    }

    /// <summary>Null when every channel of every pixel is within one level; else how many pixels are further off, and where.</summary>
    internal static string? Difference(SKBitmap a, SKBitmap b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return $"sizes {a.Width}x{a.Height} and {b.Width}x{b.Height}";
        if (a.ColorType != b.ColorType) return $"colour types {a.ColorType} and {b.ColorType}";
        var pa = a.GetPixelSpan();
        var pb = b.GetPixelSpan();
        int off = 0, worst = 0, minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (var i = 0; i < pa.Length; i += 4)
        {
            var d = 0;
            for (var k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(pa[i + k] - pb[i + k]));
            if (d <= 1) continue;
            off++;
            worst = Math.Max(worst, d);
            var x = i / 4 % a.Width;
            var y = i / 4 / a.Width;
            (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x), Math.Max(maxY, y));
        }
        return off == 0 ? null : $"{off} pixels off by up to {worst}, within ({minX},{minY})-({maxX},{maxY})";
    }

    private static void CopyShots(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
    }
}
