using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using SkiaSharp;
using Xunit;

namespace Brickoven.Tests.Host;

/// <summary>
/// The hostile art files in the real game, in a child process so a crash cannot take the test run with
/// it: the scene opens, plays on and ends on time, each bomb is the placeholder and each outside
/// reference is named, nothing is fetched, and memory stays small. A bomb behind the whole screen holds
/// up no other art: a big file queued after it is drawn.
/// </summary>
public sealed class HostileArtWindowTests : IDisposable
{
    private const long MemoryBound = 1024L * 1024 * 1024;
    private const double WallBoundSeconds = 30; // the use chain alone froze the game for good

    private readonly string _scratch = Path.Combine(Path.GetTempPath(), "brickoven-hostile-" + Guid.NewGuid().ToString("N"));
    private readonly TcpListener _server = new(IPAddress.Loopback, 0);

    public HostileArtWindowTests()
    {
        Directory.CreateDirectory(Path.Combine(_scratch, "assets", "art", "hostile"));
        _server.Start();
    }

    public void Dispose()
    {
        _server.Stop();
        Directory.Delete(_scratch, recursive: true);
    }

    [NeedsDisplayFact]
    public void Hostile_art_is_drawn_as_placeholders_or_without_what_it_points_at()
    {
        var web = $"http://127.0.0.1:{((IPEndPoint)_server.LocalEndpoint).Port}";
        var bombs = new Dictionary<string, string>
        {
            ["usechain"] = HostileSvg.UseChain(),
            ["nested"] = HostileSvg.NestedGroups(100_000),
            ["longpath"] = HostileSvg.LongPath(1_000_000),
            ["oversized"] = HostileSvg.Oversized(),
            ["filtered"] = HostileSvg.FilteredRects(1500, HostileSvg.HeavyFilter),
            ["viewbox"] = HostileSvg.Open.Replace("0 0 10 10", "0 0 -100 1e30") + HostileSvg.GreenHalf + HostileSvg.Close,
        };
        var outside = new Dictionary<string, string>
        {
            ["web"] = HostileSvg.Svg($"<image href=\"{web}/a.png\" width=\"10\" height=\"10\"/><use href=\"{web}/b.svg#x\"/>"),
            ["file"] = HostileSvg.Svg("<image href=\"file:///etc/hostname\" width=\"10\" height=\"10\"/><image href=\"../../x.png\"/>"),
        };
        var names = bombs.Keys.Concat(outside.Keys).ToList();
        foreach (var (name, svg) in bombs.Concat(outside))
            File.WriteAllText(Path.Combine(_scratch, "assets", "art", "hostile", name + ".svg"), svg);
        // Too big a file to be read on the spot, so it waits in the queue behind the filtered background.
        File.WriteAllText(Path.Combine(_scratch, "assets", "art", "hostile", "big.svg"), HostileSvg.Svg("<!--" + new string('x', 40_000) + "-->"));
        var scene = Path.Combine(_scratch, "hostile.yaml");
        File.WriteAllText(scene, Scene(names));
        var shots = Path.Combine(_scratch, "shots");
        var report = Path.Combine(_scratch, "report.json");

        var result = HostProcess.Run(new[]
        {
            "--scene-file", scene, "--assets", Path.Combine(_scratch, "assets"), "--mute", "--no-ads",
            "--screenshots", shots, "--screenshot-at", "1.0,6.0", "--max-seconds", "6.25", "--report", report,
        }, TimeSpan.FromSeconds(60), new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = _scratch });

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.False(_server.Pending(), "the art made a connection");
        var lines = result.Errors.Split('\n');
        foreach (var name in bombs.Keys)
            Assert.Single(lines, l => l.Contains($"art \"hostile/{name}\" is shown as a placeholder"));
        foreach (var name in outside.Keys)
            Assert.Single(lines, l => l.Contains($"{name}.svg' refers to things outside it"));

        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.Equal("time limit reached", root.GetProperty("endReason").GetString());
        var wall = root.GetProperty("wallSeconds").GetDouble();
        Assert.True(wall < WallBoundSeconds, $"6.25 s of play took {wall:F1} s");
        var peak = root.GetProperty("peakWorkingSetBytes").GetInt64();
        Assert.True(peak < MemoryBound, $"peak memory {peak / (1024 * 1024)} MB");

        // The last picture: on a busy machine the first may come before the queue has reached the big file.
        var pictures = Directory.GetFiles(shots, "*.png").Order(StringComparer.Ordinal).ToList();
        Assert.NotEmpty(pictures);
        using var shot = SKBitmap.Decode(pictures[^1]);
        Assert.True(IsPlaceholder(shot.GetPixel(640, 160)), $"the filtered background: {shot.GetPixel(640, 160)} is not the placeholder");
        Assert.Equal(new SKColor(0, 255, 0), shot.GetPixel(320, 612)); // the big file, drawn
        for (int i = 0; i < names.Count; i++)
        {
            var (x, y) = Screen(i);
            var colour = shot.GetPixel(x, y);
            if (bombs.ContainsKey(names[i]))
                Assert.True(IsPlaceholder(colour), $"{names[i]}: {colour} is not the placeholder");
            else
                Assert.Equal(new SKColor(0, 255, 0), colour); // the file's own drawing
        }
    }

    // Magenta, the checker's dark squares, or a blend of the two where the checker is stretched.
    private static bool IsPlaceholder(SKColor c) =>
        Math.Abs(c.Red - c.Blue) < 24 && c.Green < 40 && (c.Red > 100 || c.Red < 40);

    // One art a column, 2 units apart, each 1.6 units square, in front of the filtered bomb over the whole
    // screen and the big file over the bottom quarter; the camera shows 10 units on 720 pixels.
    private static string Scene(IReadOnlyList<string> names)
    {
        var b = new StringBuilder("scene: Hostile\nobjects:\n  - name: Camera\n    position: [0, 0, -10]\n    camera: { zoom: 1, background: \"#223344\" }\n");
        b.Append("  - name: Background\n    sprite: { art: hostile/filtered, size: [17.78, 10], order: -2 }\n");
        b.Append("  - name: Big\n    position: [0, -3.5]\n    sprite: { art: hostile/big, size: [17.78, 2.5], order: -1 }\n");
        for (int i = 0; i < names.Count; i++)
            b.Append(CultureInfo.InvariantCulture, $"  - name: Art{i}\n    position: [{X(i)}, 0]\n    sprite: {{ art: hostile/{names[i]}, size: [1.6, 1.6] }}\n");
        return b.ToString();
    }

    private static float X(int i) => -7 + 2 * i;

    // The left quarter of the art: green in a drawing that still works.
    private static (int X, int Y) Screen(int i) => ((int)MathF.Round(640 + (X(i) - 0.4f) * 72), 360);
}
