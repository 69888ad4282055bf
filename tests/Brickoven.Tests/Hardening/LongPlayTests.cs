using Brickoven.Autoplay;
using Brickoven.Desktop.Hosting;
using Brickoven.Engine.Platform;
using Brickoven.Game.Shell;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Hardening;

/// <summary>
/// Round after round the game must come back to the same main menu: as many objects, behaviours,
/// tweens, delayed steps and timed sequences as after the first round, and no creeping memory.
/// </summary>
public class LongPlayTests
{
    private const int Rounds = 3;

    [Fact]
    public void Every_round_ends_in_the_same_main_menu()
    {
        var game = new GameRunner(SceneTable.Splash, device: new NullDevice { Reachability = NetworkReachability.ViaLocalArea });
        var recorder = new RunRecorder(TextWriter.Null) { Mode = "headless", FullCollectionAtMenu = true };
        var monitor = new RunMonitor(game.World, recorder, Rounds, null, SceneTable.Serving, SceneTable.MainMenu);

        var failure = new HeadlessRun(game.World, new AutoPlayer(game.World), monitor, recorder, () => false).Run();

        Assert.Null(failure);
        Assert.Empty(game.Errors);
        Assert.Equal(Rounds, monitor.RoundsDone);
        // The menu from the splash, then one after each round.
        var menus = recorder.MenuSnapshots;
        Assert.Equal(Rounds + 1, menus.Count);
        var first = menus[1];
        var last = menus[^1];
        Assert.Equal(
            (first.LiveObjects, first.Behaviours, first.Tweens, first.DelayedSteps, first.Sequences),
            (last.LiveObjects, last.Behaviours, last.Tweens, last.DelayedSteps, last.Sequences));
        var growth = last.ManagedBytes - first.ManagedBytes;
        Assert.True(growth < 3_000_000, $"managed memory grew by {growth / 1e6:F1} MB over {Rounds - 1} rounds");
    }

    [Fact]
    public void The_report_keeps_a_run_of_any_length_in_fixed_memory()
    {
        var recorder = new RunRecorder(TextWriter.Null);
        for (var i = 0; i < 10_000; i++) recorder.Frame(i % 3, 100);
        var before = GC.GetTotalMemory(forceFullCollection: true);
        for (var i = 0; i < 1_000_000; i++) recorder.Frame(i % 3, 100 + i % 7);
        var after = GC.GetTotalMemory(forceFullCollection: true);

        Assert.True(after - before < 500_000, $"a million frames took {(after - before) / 1e6:F1} MB");
        Assert.Equal(1_010_000, recorder.Frames.Count);
        Assert.Equal(2, recorder.Frames.Percentile(99));
    }
}
