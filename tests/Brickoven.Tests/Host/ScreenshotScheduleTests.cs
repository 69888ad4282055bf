/*
 * Checks when the schedule asks for a screenshot by stepping it through a simulated 60 Hz clock,
 * and how a shot's file name is built.
 */
using Brickoven.Desktop.Window;
using Xunit;

namespace Brickoven.Tests.Host;

public class ScreenshotScheduleTests
{
    // Steps a 60 Hz clock and returns the frames at which a shot was due.
    private static List<double> Run(ScreenshotSchedule schedule, double seconds, Action<double>? each = null)
    {
        var shots = new List<double>();
        for (var frame = 1; frame <= seconds * 60 + 1e-9; frame++)
        {
            var t = frame / 60.0;
            // The callback runs before IsDue, so a scene entered at t is known to that same
            // frame's check.
            each?.Invoke(t);
            if (schedule.IsDue(t)) shots.Add(Math.Round(t, 3));
        }
        return shots;
    }

    [Fact]
    public void ShootsAfterEachSceneEntryAndEveryFiveSeconds()
    {
        var s = new ScreenshotSchedule();
        s.SceneEntered(0);
        var shots = Run(s, 12, t =>
        {
            // Frame 420 is exactly 7.0 s, so this entry brings the 8.5 shot, 1.5 s later.
            if (Math.Abs(t - 7.0) < 1e-9) s.SceneEntered(t);
        });
        Assert.Equal(new[] { 1.5, 5.0, 8.5, 10.0 }, shots);
    }

    [Fact]
    public void ExtraTimesAreKeptAndShotsDueTogetherShareAFrame()
    {
        // Extra 5.0 and periodic 5.0 share frame 300; 5.001 has to wait for frame 301, at 5.017.
        var s = new ScreenshotSchedule(new[] { 0.5, 5.0, 5.001 }, periodic: true);
        Assert.Equal(new[] { 0.5, 5.0, 5.017 }, Run(s, 6));
    }

    [Fact]
    public void WithoutPeriodicShotsOnlyTheAskedTimesAreShot()
    {
        var s = new ScreenshotSchedule(new[] { 1.0 }, periodic: false);
        // Eleven seconds would include the periodic shots at 5 and 10.
        Assert.Equal(new[] { 1.0 }, Run(s, 11));
    }

    [Theory]
    [InlineData(7, 2, "Demolition", "000007-2-Demolition.png")]
    [InlineData(123456, 15, "MainMenu", "123456-15-MainMenu.png")]
    [InlineData(3, 0, "my scene/1", "000003-0-my_scene_1.png")]
    public void NamesGiveFrameSceneIndexAndName(long frame, int index, string name, string expected) =>
        Assert.Equal(expected, ScreenshotSchedule.FileName(frame, index, name));
}
