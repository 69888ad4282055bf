/*
 * Starts the real host as a separate process on a fixture scene, then judges the run by what it
 * leaves in a scratch folder: a PNG, and in the fuller test a JSON report and a WAV of the sound.
 * World and Ui turn scene coordinates into screenshot pixels, and Expect compares one pixel there
 * with a known flat colour. Text and particles, which have no one sure pixel, are counted with
 * CountNear. The camera numbers here must match the fixture scene, or the world probes land in the
 * wrong place.
 */
using System.Text.Json;
using SkiaSharp;
using Xunit;

namespace Brickoven.Tests.Host;

/// <summary>
/// The real host in a real window (under Xvfb): it draws the fixture scene, which uses every kind of
/// part, and a screenshot must show each thing where the scene puts it.
/// </summary>
public class WindowSmokeTests : IDisposable
{
    // The fixture's camera: centre (0.5, 0.25), zoom 0.8, so 12.5 units on 720 pixels.
    private const float WorldPpu = 720 / 12.5f;
    /// <summary>
    /// The 720-pixel height holds 10 UI units, whatever the camera's zoom.
    /// </summary>
    private const float UiPpu = 72f;

    internal static readonly SKColor Background = new(0x22, 0x33, 0x44);
    internal static readonly SKColor Red = new(0xe5, 0x39, 0x35);
    private static readonly SKColor Green = new(0x43, 0xa0, 0x47);
    private static readonly SKColor Lime = new(0x00, 0xff, 0x00);
    private static readonly SKColor Yellow = new(0xfd, 0xd8, 0x35);
    private static readonly SKColor Blue = new(0x1e, 0x88, 0xe5);
    private static readonly SKColor Orange = new(0xfb, 0x8c, 0x00);
    private static readonly SKColor Purple = new(0x8e, 0x24, 0xaa);
    internal static readonly SKColor Magenta = new(0xff, 0x00, 0xff);
    private static readonly SKColor Cyan = new(0x00, 0xff, 0xff);

    private readonly string _scratch = Path.Combine(Path.GetTempPath(), "brickoven-window-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(_scratch);

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    /// <summary>
    /// World y points up and pixel y down, hence the minus. The camera centre lands on (640, 360);
    /// World(-6, 3) is 640 - 6.5 x 57.6 = 265.6 and 360 - 2.75 x 57.6 = 201.6, so pixel (266, 202).
    /// </summary>
    internal static (int X, int Y) World(float x, float y) =>
        ((int)MathF.Round(640 + (x - 0.5f) * WorldPpu), (int)MathF.Round(360 - (y - 0.25f) * WorldPpu));

    /// <summary>
    /// The origin is the middle of the screen and the camera plays no part: Ui(-1.5, -4.3) gives
    /// pixel (532, 670).
    /// </summary>
    internal static (int X, int Y) Ui(float x, float y) => ((int)MathF.Round(640 + x * UiPpu), (int)MathF.Round(360 - y * UiPpu));

    [NeedsDisplayFact]
    public void AWindowThatIsNot16By9IsLetterboxedWithTheSceneScaledIntoTheBox()
    {
        // 1200x800: the 16:9 box is 1200x675, 62 pixels below the top, and everything is 1200/1280 the size.
        var shots = Path.Combine(_scratch, "shots");
        var fixtures = HostProcess.Fixtures;
        // The shot is taken at 0.5 s and the run ends at 0.6 s, before a scene entry's own shot
        // could come at 1.5 s, so just one PNG is expected. XDG_CONFIG_HOME points at the scratch
        // folder to keep the machine's own settings out.
        var result = HostProcess.Run(new[]
        {
            "--scene-file", Path.Combine(fixtures, "fixture.yaml"), "--assets", Path.Combine(fixtures, "assets"), "--mute",
            "--size", "1200x800", "--screenshots", shots, "--screenshot-at", "0.5", "--max-seconds", "0.6",
        }, TimeSpan.FromSeconds(60), new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = _scratch });
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");

        using var shot = SKBitmap.Decode(Assert.Single(Directory.GetFiles(shots, "*.png")));
        Assert.Equal((1200, 800), (shot.Width, shot.Height));
        // Probes are computed for 1280x720, then scaled by 0.9375 and moved down 62, half of 800 -
        // 675 rounded down: (266, 202) becomes (249, 251).
        const float k = 1200f / 1280f;
        (int, int) InBox((int X, int Y) p) => ((int)MathF.Round(p.X * k), (int)MathF.Round(62 + p.Y * k));
        var bar = new SKColor(14, 14, 20);
        Expect(shot, (600, 20), bar, "bar above the box");
        Expect(shot, (600, 785), bar, "bar below the box");
        Expect(shot, (600, 70), Background, "inside the box, at its top");
        Expect(shot, InBox(World(-6, 3)), Red, "a sprite, scaled into the box");
        Expect(shot, InBox(World(-3, 3)), Lime, "the tinted sprite, scaled into the box");
        Expect(shot, InBox(Ui(-1.5f, -4.3f)), Magenta, "the UI bar, scaled into the box");
    }

    [NeedsDisplayFact]
    public void TheFixtureSceneIsDrawnWhereTheSceneSaysInTheRealWindow()
    {
        var shots = Path.Combine(_scratch, "shots");
        var report = Path.Combine(_scratch, "report.json");
        var fixtures = HostProcess.Fixtures;
        // OpenAL's file writer stands in for a sound card, so the test hears what a player would.
        var heard = Path.Combine(_scratch, "heard.wav");
        var openAlConfig = Path.Combine(_scratch, "alsoft.conf");
        // The wave driver writes the mix to this path, and the file is read only after the host's
        // run is over.
        File.WriteAllText(openAlConfig, $"[general]\ndrivers = wave\n[wave]\nfile = {heard}\n");
        // No --mute here, as the sound is checked too. The shot waits until 1.0 s because the
        // probes below expect the animations to have reached their end.
        var result = HostProcess.Run(new[]
        {
            "--scene-file", Path.Combine(fixtures, "fixture.yaml"), "--assets", Path.Combine(fixtures, "assets"),
            "--size", "1280x720", "--screenshots", shots, "--screenshot-at", "1.0", "--max-seconds", "1.25", "--report", report,
        }, TimeSpan.FromSeconds(60), new Dictionary<string, string>
        {
            ["XDG_CONFIG_HOME"] = _scratch, ["ALSOFT_CONF"] = openAlConfig, ["ALSOFT_DRIVERS"] = "wave",
        });

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Contains("scene 0 fixture entered at 0.00s", result.Output);

        var file = Assert.Single(Directory.GetFiles(shots, "*.png"));
        Assert.Matches(@"^\d{6}-0-fixture\.png$", Path.GetFileName(file));
        using var shot = SKBitmap.Decode(file);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));

        // Comes before the probes, so that a blank window is reported as such and not as one wrong
        // colour.
        Assert.True(DistinctColours(shot) > 8, "the screenshot is blank");
        Expect(shot, (20, 20), Background, "background");
        Expect(shot, World(-6, 3), Red, "plain sprite under an invisible one");
        Expect(shot, World(-3, 3), Lime, "white art tinted green");
        Expect(shot, World(0.3f, 3), Blue, "lower sorting order, where nothing covers it");
        Expect(shot, World(1.4f, 3), Yellow, "higher sorting order in front, though created first");
        Expect(shot, World(3.8f, 3), Purple, "far sprite, where nothing covers it");
        Expect(shot, World(4.9f, 3), Orange, "nearer sprite in front, though created first");
        Expect(shot, World(-6, 0), Blue, "child turned and scaled with its parent");
        // Pairs with the probe above it: art that ignored the rotation, or was drawn in both
        // places, would show here. The animator clip's two probes work the same way.
        Expect(shot, World(-4, -2), Background, "where the child would be without its parent's rotation");
        Expect(shot, World(2, 0), Yellow, "scrolled texture: the right half has come round to the left");
        Expect(shot, World(4, 0), Blue, "scrolled texture: the left half is now on the right");
        Expect(shot, World(-4, -3), Green, "animator clip's end position");
        Expect(shot, World(-1, -3), Background, "animator clip's start position, left behind");
        Expect(shot, World(0.5f, -3), Yellow, "sprite animator's last frame");
        Expect(shot, Ui(-1.5f, -4.3f), Magenta, "filled part of the UI bar");
        Expect(shot, Ui(1.5f, -4.3f), Background, "empty part of the UI bar");
        Expect(shot, Ui(-8, -0.75f), Cyan, "filled part of the gauge filling from the bottom");
        Expect(shot, Ui(-8, 0.75f), Background, "empty part of the gauge");
        Expect(shot, World(-4, -1.2f), Yellow, "mirrored art: its right half shows on the left");
        Expect(shot, World(-3, -1.2f), Blue, "mirrored art: its left half shows on the right");

        // Glyph edges blend with what is behind them, so matching pixels in a square are counted
        // instead of trusting a single probe.
        Assert.True(CountNear(shot, World(-2, 0), 40, new SKColor(255, 255, 255)) > 100, "the world text is drawn");
        Assert.True(CountNear(shot, Ui(6, 4.2f), 25, new SKColor(255, 255, 255)) > 30, "the UI text is drawn");
        Assert.True(CountNear(shot, World(6.5f, -1.5f), 80, Yellow, tolerance: 60) > 30, "the particles are drawn");

        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.True(root.GetProperty("soundsStarted").GetInt32() >= 1, "the scene's sound was started");
        Assert.True(root.GetProperty("firstFrameSeconds").GetDouble() > 0);
        Assert.Equal("fixture", root.GetProperty("scenes")[0].GetProperty("name").GetString());
        Assert.Equal(0, root.GetProperty("errors").GetArrayLength());

        Assert.DoesNotContain("No sound", result.Errors);
        Assert.True(File.Exists(heard), "the sound output was opened");
        // An opened file may hold only silence, so the level is checked as well; 0.1 is a tenth of
        // full scale.
        Assert.True(LoudestSample(heard) > 0.1f, "the scene's blip was heard");
    }

    // The loudest sample of OpenAL's wave file (32-bit float or 16-bit PCM, any channel count).
    private static float LoudestSample(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Skips the 12 bytes of RIFF, total size and WAVE; chunks follow, each an id, a size and
        // its data.
        int bits = 16, i = 12;
        var loudest = 0f;
        while (i + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, i, 4);
            var size = BitConverter.ToInt32(bytes, i + 4);
            // Bits per sample sit 14 bytes into the fmt chunk. That chunk has to come before data
            // for its width to be used; until then 16 is assumed.
            if (id == "fmt ") bits = BitConverter.ToInt16(bytes, i + 8 + 14);
            if (id == "data")
            {
                // Cut at the file's length, in case the header's size reaches past the bytes
                // present.
                var end = Math.Min(bytes.Length, i + 8 + size);
                for (var p = i + 8; p + bits / 8 <= end; p += bits / 8)
                {
                    // Dividing first makes the value a float, so -32768 gives 1.0; Math.Abs on the
                    // short itself would throw.
                    var v = bits == 32 ? MathF.Abs(BitConverter.ToSingle(bytes, p)) : Math.Abs(BitConverter.ToInt16(bytes, p) / 32768f);
                    loudest = Math.Max(loudest, v);
                }
            }
            // Chunks are padded to an even length, so an odd size skips one more byte.
            i += 8 + size + (size & 1);
        }
        return loudest;
    }

    internal static void Expect(SKBitmap shot, (int X, int Y) at, SKColor expected, string what)
    {
        var actual = shot.GetPixel(at.X, at.Y);
        Assert.True(Near(actual, expected, 14), $"{what}: expected {expected} at {at}, found {actual}");
    }

    /// <summary>
    /// Each colour channel is compared on its own, with the limit included; alpha is ignored.
    /// </summary>
    internal static bool Near(SKColor a, SKColor b, int tolerance) =>
        Math.Abs(a.Red - b.Red) <= tolerance && Math.Abs(a.Green - b.Green) <= tolerance && Math.Abs(a.Blue - b.Blue) <= tolerance;

    private static int CountNear(SKBitmap shot, (int X, int Y) centre, int radius, SKColor colour, int tolerance = 20)
    {
        var n = 0;
        // The square is cut at the picture's edges and leaves out its far row and column, so
        // radius 40 looks at no more than 80 x 80 pixels.
        for (var y = Math.Max(0, centre.Y - radius); y < Math.Min(shot.Height, centre.Y + radius); y++)
            for (var x = Math.Max(0, centre.X - radius); x < Math.Min(shot.Width, centre.X + radius); x++)
                if (Near(shot.GetPixel(x, y), colour, tolerance)) n++;
        return n;
    }

    /// <summary>How many colours a coarse grid of the picture shows: a blank screen has one or two.</summary>
    internal static int DistinctColours(SKBitmap shot)
    {
        var seen = new HashSet<uint>();
        for (var y = 0; y < shot.Height; y += 8)
            for (var x = 0; x < shot.Width; x += 8)
                seen.Add((uint)shot.GetPixel(x, y));
        return seen.Count;
    }
}
