/*
 * Checks what ends a HeadlessRun: enough rounds, a time limit, a scene that fails to open, or the
 * game quitting. A World is given sixteen empty scenes, with 14 named as the serving scene and 15
 * as the main menu. The monitor tests open scenes by hand, while the run tests put an Advancer
 * into each opened scene so that play moves on with the world's clock. The frame time percentiles
 * are checked on their own at the end.
 */
using Brickoven.Autoplay;
using Brickoven.Desktop.Hosting;
using Brickoven.Engine;
using Brickoven.Engine.Scenes;
using Xunit;

namespace Brickoven.Tests.Host;

/// <summary>A scene table of empty scenes, where chosen indices fail to open.</summary>
internal sealed class EmptyScenes(int count, params int[] broken) : ISceneSource
{
    public int Count => count;
    public string NameOf(int index) => $"S{index}";
    public int IndexOf(string name) => name.StartsWith('S') && int.TryParse(name[1..], out var i) && i < count ? i : -1;

    public void Build(World world, int index)
    {
        // Throws before any object is made, and the world then stays on the scene it had: with 2
        // open and 3 broken, CurrentSceneIndex is still 2.
        if (broken.Contains(index)) throw new SceneLoadException($"{index}.yaml", new[] { $"{index}.yaml: broken on purpose" });
        world.CreateObject($"Root{index}");
    }
}

/// <summary>Opens the next scene after a fixed time in each, like a player finishing every step.</summary>
internal sealed class Advancer : Behaviour
{
    public float After = 1f;
    public int Next;

    protected internal override void Update()
    {
        if (World.Time - World.SceneStartTime >= After) World.LoadScene(Next);
    }
}

public class RunMonitorTests
{
    /// <summary>
    /// The scene opens before the caller builds a RunMonitor, so the monitor has to pick up a scene
    /// that is already open.
    /// </summary>
    private static (World, RunRecorder, StringWriter) NewWorld(ISceneSource scenes, int start)
    {
        var world = new World { Scenes = scenes };
        world.LoadSceneNow(start);
        var output = new StringWriter();
        return (world, new RunRecorder(output), output);
    }

    [Fact]
    public void ARoundEndsWhenTheMainMenuOpensAfterServing()
    {
        var (world, recorder, output) = NewWorld(new EmptyScenes(16), start: 15);
        var monitor = new RunMonitor(world, recorder, loops: 2, maxSeconds: null, servingScene: 14, mainMenuScene: 15);

        Assert.Equal(0, monitor.RoundsDone);             // starting at the menu is no round
        world.LoadSceneNow(2);
        world.LoadSceneNow(15);
        Assert.Equal(0, monitor.RoundsDone);             // the menu without serving first is no round
        world.LoadSceneNow(14);
        world.LoadSceneNow(15);
        Assert.Equal(1, monitor.RoundsDone);
        Assert.False(monitor.RoundsComplete);
        world.LoadSceneNow(15);
        Assert.Equal(1, monitor.RoundsDone);             // the menu again, without serving: still one
        world.LoadSceneNow(14);
        world.LoadSceneNow(15);
        Assert.True(monitor.RoundsComplete);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("scene 15 S15 entered at 0.00s", lines[0].TrimEnd());
        // The starting scene and the seven loads after it. Opening 15 while already on it gets its
        // own line, and finishing a round adds none.
        Assert.Equal(8, lines.Length);
    }

    [Fact]
    public void ASceneThatWillNotOpenIsRecordedAsTheFailure()
    {
        var (world, recorder, _) = NewWorld(new EmptyScenes(16, broken: 3), start: 2);
        var monitor = new RunMonitor(world, recorder, null, null, 14, 15);
        Assert.Null(monitor.SceneFailure);
        // The load does not throw to its caller; the failure is read from the monitor.
        world.LoadSceneNow(3);
        Assert.Contains("broken on purpose", monitor.SceneFailure);
        Assert.Equal(2, world.CurrentSceneIndex);
    }
}

public class HeadlessRunTests
{
    private static (World world, RunMonitor monitor, RunRecorder recorder, HeadlessRun run) Build(ISceneSource scenes, int start,
        int? loops, double? maxSeconds, Func<bool>? quit = null)
    {
        var world = new World { Scenes = scenes };
        // Subscribed before the first load, or the starting scene would get no Advancer and play
        // would never leave it.
        world.SceneLoaded += (index, _) =>
        {
            var a = world.CreateObject("Advance").AddComponent<Advancer>();
            // Wraps from the menu to 2, so scenes 0 and 1 are not part of the loop.
            a.Next = index == 15 ? 2 : index + 1;
        };
        world.LoadSceneNow(start);
        var recorder = new RunRecorder(new StringWriter());
        var monitor = new RunMonitor(world, recorder, loops, maxSeconds, 14, 15);
        var run = new HeadlessRun(world, new AutoPlayer(world), monitor, recorder, quit ?? (() => false));
        return (world, monitor, recorder, run);
    }

    [Fact]
    public void StopsWhenTheRoundsArePlayed()
    {
        // Starting at 12, the first round ends after 3 s and the second 14 s later. Each of the 17
        // scenes may overrun by a frame, at most about 0.28 s at 60 frames a second, which the
        // upper bound of 0.5 s covers.
        var (world, monitor, recorder, run) = Build(new EmptyScenes(16), start: 12, loops: 2, maxSeconds: null);
        Assert.Null(run.Run());
        Assert.Equal(2, monitor.RoundsDone);
        Assert.Equal(15, world.CurrentSceneIndex);
        // 12, 13, 14, 15, then 2..15 again: one second each (to the frame).
        Assert.InRange(world.Time, 3 + 14 - 0.1, 3 + 14 + 0.5);
        Assert.Equal(recorder.Frames.Count, world.FrameCount);
        Assert.Contains("round", recorder.EndReason);
    }

    [Fact]
    public void StopsAtTheTimeLimit()
    {
        // The one round would need 13 s (scenes 2 to 14), so only the limit can end this run. It
        // may overshoot by one frame.
        var (world, _, recorder, run) = Build(new EmptyScenes(16), start: 2, loops: 1, maxSeconds: 2.5);
        Assert.Null(run.Run());
        Assert.InRange(world.Time, 2.5 - 1e-6, 2.5 + 1 / 60.0 + 1e-6);
        Assert.Equal("time limit reached", recorder.EndReason);
    }

    [Fact]
    public void FailsWhenASceneWillNotOpen()
    {
        // Scene 3 opens after 1 s and 4 fails after 2 s, well before the round or the limit.
        var (world, _, _, run) = Build(new EmptyScenes(16, broken: 4), start: 2, loops: 1, maxSeconds: 60);
        var failure = run.Run();
        Assert.Contains("broken on purpose", failure);
        Assert.Equal(3, world.CurrentSceneIndex);
    }

    [Fact]
    public void StopsWhenTheGameQuits()
    {
        World? w = null;
        // The quit check needs the world that Build has yet to return, so it reads w, which must
        // be set before Run.
        var (world, _, recorder, run) = Build(new EmptyScenes(16), start: 2, loops: 1, maxSeconds: 60, quit: () => w!.Time > 0.5);
        w = world;
        Assert.Null(run.Run());
        Assert.Equal("the game quit", recorder.EndReason);
        Assert.InRange(world.Time, 0.5, 0.6);
    }
}

public class FrameTimesTests
{
    [Fact]
    public void PercentilesAreNearestRank()
    {
        var f = new FrameTimes();
        for (var i = 1; i <= 100; i++) f.Add(i);
        var s = f.Summarize();
        // With the samples 1 to 100, rank p holds the value p. Interpolating would give 50.5 for
        // P50 instead of 50.
        Assert.Equal((100, 50.0, 95.0, 99.0, 100.0), (s.Frames, s.P50, s.P95, s.P99, s.Max));
        Assert.Equal(50.5, s.Mean, 3);

        var one = new FrameTimes();
        one.Add(7);
        // A single sample answers for every percentile, and no samples give 0 instead of an error.
        Assert.Equal(7, one.Percentile(99));
        Assert.Equal(0, new FrameTimes().Percentile(50));
    }
}
