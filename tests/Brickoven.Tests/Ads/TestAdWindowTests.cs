using Brickoven.Game.Ads.TestNetwork;
using Brickoven.Tests.Host;
using SkiaSharp;
using Xunit;

namespace Brickoven.Tests.Ads;

/// <summary>
/// The real game in a real window (under Xvfb): the test ads are drawn where the test network puts them
/// (the consent dialog, the banner at the top, the medium rectangle at the bottom left of the loading
/// screen, an interstitial with its countdown).
/// </summary>
public sealed class TestAdWindowTests : IDisposable
{
    private static readonly SKColor Badge = new(0x1f, 0x3a, 0x5f);
    private static readonly SKColor Paper = new(0xe4, 0xe7, 0xeb);
    private static readonly SKColor Slate = new(0x2e, 0x34, 0x40);
    private static readonly SKColor YesGreen = new(0x2e, 0x7d, 0x32);
    private static readonly SKColor NoGrey = new(0x54, 0x6e, 0x7a);

    private readonly string _scratch = Path.Combine(Path.GetTempPath(), "brickoven-ad-window-" + Guid.NewGuid().ToString("N"));

    public TestAdWindowTests()
    {
        Directory.CreateDirectory(Path.Combine(_scratch, "brickoven"));
        File.WriteAllText(Path.Combine(_scratch, "brickoven", "settings.json"), "{ \"reachability\": \"lan\" }");
    }

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    private Dictionary<double, SKBitmap> Run(string[] args, double[] times, double seconds)
    {
        var shots = Path.Combine(_scratch, "shots");
        var result = HostProcess.Run(args.Concat(new[]
        {
            "--mute", "--size", "1280x720", "--screenshots", shots,
            "--screenshot-at", string.Join(",", times.Select(t => t.ToString(System.Globalization.CultureInfo.InvariantCulture))),
            "--max-seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
        }), TimeSpan.FromSeconds(120), new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = _scratch });
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        // Screenshots are named by frame: frame / 60 is the game time. A shot is taken in the first frame
        // drawn at or after its time, which on a busy machine (updates catching up) may be a few frames on.
        var files = Directory.GetFiles(shots, "*.png").ToDictionary(f => int.Parse(Path.GetFileName(f)[..6]) / 60.0);
        return times.ToDictionary(t => t, t => SKBitmap.Decode(files.Where(f => f.Key >= t - 0.5 / 60).MinBy(f => f.Key).Value));
    }

    [NeedsDisplayFact]
    public void The_consent_dialog_is_drawn_over_the_splash_at_first_launch()
    {
        var shot = Run(Array.Empty<string>(), new[] { 1.0 }, 1.3)[1.0];

        // The 760x440 dialog in the middle of the 1280x720 screen, its two 320x110 answers along its foot.
        Expect(shot, (660 + 18, 430 + 18), YesGreen, "the yes button");
        Expect(shot, (300 + 18, 430 + 18), NoGrey, "the no button");
        Expect(shot, (640, 140 + 20), SKColors.White, "the dialog");
        Assert.False(File.Exists(Path.Combine(_scratch, "brickoven", FileConsentStore.FileName)), "nobody answered yet");
    }

    [NeedsDisplayFact]
    public void The_banner_the_medium_rectangle_and_an_interstitial_are_drawn_where_they_belong()
    {
        File.WriteAllText(Path.Combine(_scratch, "brickoven", FileConsentStore.FileName), "{ \"adsAllowed\": true }");
        // No app-open ad, so nothing covers the splash when the banner comes (at 7 + 1 s after the start).
        var shots = Run(new[] { "--autoplay", "--test-ads", "appOpen.fill=0" }, new[] { 10.5, 14.0, 17.5 }, 17.8);

        // The 320x50 banner at the top centre: from x 480.
        Expect(shots[10.5], (480 + 12, 10), Badge, "the banner's TEST AD badge, top centre");
        Assert.True(CountNear(shots[10.5], (480 + 200, 25), 20, Paper, 30) > 20, "the banner's grey paper");

        // The loading screen: the medium rectangle at the bottom left, the banner still at the top.
        Expect(shots[14.0], (16, 720 - 250 + 16), Badge, "the medium rectangle's badge, bottom left");
        Expect(shots[14.0], (480 + 12, 10), Badge, "the banner over the loading screen");

        // The interstitial over the whole screen, its close button still counting down.
        Expect(shots[17.5], (20, 700), Slate, "the interstitial's background");
        Expect(shots[17.5], (458, 198), Badge, "the interstitial's TEST AD badge");
        // The 120x120 close button 24 in from the top-right corner: its centre at (1196, 84).
        Assert.True(CountNear(shots[17.5], (1196, 84), 30, SKColors.White, 40) > 20, "the countdown's figure");
    }

    private static void Expect(SKBitmap shot, (int X, int Y) at, SKColor expected, string what)
    {
        var actual = shot.GetPixel(at.X, at.Y);
        Assert.True(Near(actual, expected, 24), $"{what}: expected {expected} at {at}, found {actual}");
    }

    private static bool Near(SKColor a, SKColor b, int tolerance) =>
        Math.Abs(a.Red - b.Red) <= tolerance && Math.Abs(a.Green - b.Green) <= tolerance && Math.Abs(a.Blue - b.Blue) <= tolerance;

    private static int CountNear(SKBitmap shot, (int X, int Y) centre, int radius, SKColor colour, int tolerance)
    {
        var n = 0;
        for (var y = Math.Max(0, centre.Y - radius); y < Math.Min(shot.Height, centre.Y + radius); y++)
            for (var x = Math.Max(0, centre.X - radius); x < Math.Min(shot.Width, centre.X + radius); x++)
                if (Near(shot.GetPixel(x, y), colour, tolerance)) n++;
        return n;
    }
}
