using System.Text.Json;
using Xunit;

namespace Brickoven.Tests.Host;

/// <summary>
/// The window plays 1/60 s of game a step and never runs ahead of the clock, from the first frame on
/// (that frame is drawn as soon as the first steps ran, without waiting for the next step's time).
/// </summary>
public class FrameStepTests : IDisposable
{
    private readonly string _scratch = Path.Combine(Path.GetTempPath(), "brickoven-frame-step-" + Guid.NewGuid().ToString("N"));

    public FrameStepTests() => Directory.CreateDirectory(_scratch);

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    [NeedsDisplayFact]
    public void Game_time_keeps_to_the_clock_and_frames_come_at_most_sixty_a_second()
    {
        const double GameSeconds = 3;
        var report = Path.Combine(_scratch, "report.json");
        // The splash keeps still for most of its time: frames with nothing new cost almost nothing to
        // show, so without a fixed step they would come thousands a second and the game would race ahead.
        var result = HostProcess.Run(new[] { "--mute", "--size", "1280x720", "--max-seconds", $"{GameSeconds}", "--report", report },
            TimeSpan.FromSeconds(90), new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = _scratch });

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        var window = root.GetProperty("window");
        var firstFrame = window.GetProperty("firstFrameSeconds").GetDouble();
        var wall = root.GetProperty("wallSeconds").GetDouble();
        var frames = window.GetProperty("framesShown").GetInt32();
        Assert.True(firstFrame > 0, "no frame was shown");
        // A busy machine makes play slower than the clock, never faster.
        Assert.True(wall >= GameSeconds * 0.95, $"{GameSeconds} s of play took {wall:F2} s");
        Assert.True(frames <= wall * 60 + 2, $"{frames} frames in {wall:F2} s");
    }
}
