using Brickoven.Autoplay;
using Brickoven.Engine.Components;
using Brickoven.Game.Shell;
using Brickoven.Tests.Shell;
using Brickoven.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Brickoven.Tests.EndToEnd;

/// <summary>
/// The whole game as a player meets it: the built-in player starts at the splash, plays all thirteen
/// steps, goes Home to the main menu, presses Play and plays the first step once more. The ad facade's
/// requests are recorded on the way.
/// </summary>
public sealed class FullRoundTests(ITestOutputHelper output) : ShellTest
{
    private const double MaxGameMinutes = 60;

    /// <summary>The step counters and stick flags, as a row that can be compared and printed.</summary>
    private sealed record Counters(int Bricks, int Count, int Count2, int itemCount, int DoughCounter, int CheesCount,
        int kitchenItem, int Cash1Count, int Cash2Count, int Roller, int Demo, int Piza, bool stick1, bool stick2)
    {
        public static Counters Now()
        {
            var m = GameManager.Instance;
            return new(m.Bricks, m.Count, m.Count2, m.itemCount, m.DoughCounter, m.CheesCount, m.kitchenItem, m.Cash1Count,
                m.Cash2Count, m.Roller, m.Demo, m.Piza, m.stick1, m.stick2);
        }

        public static readonly Counters Clean = new(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, false, false);
    }

    /// <summary>What the run saw at the moments the checks need.</summary>
    private sealed class Observations
    {
        public readonly List<(int Scene, double Time)> Entered = new();
        public int PickedRoller;
        public string? CounterWall;
        public string? ServingWall;
        public Counters? AtServing;
        public Counters? AfterServing;
        public Counters? AtSecondPlay;
        public int SecondPlaySceneNumber = -1;
    }

    /// <summary>The table order of one pass: splash, menu, then every step with a loading screen before it.</summary>
    private static IEnumerable<int> OnePass()
    {
        yield return SceneTable.Splash;
        yield return SceneTable.MainMenu;
        for (var step = SceneTable.FirstStep; step <= SceneTable.Serving; step++)
        {
            yield return SceneTable.LoadingScreen;
            yield return step;
        }
    }

    [Fact]
    public void Autoplay_plays_from_the_splash_through_all_steps_home_and_into_a_clean_second_play()
    {
        var (game, ads) = Start(SceneTable.Splash, withAdComponent: true);
        var world = game.World;
        var seen = new Observations();
        seen.Entered.Add((world.CurrentSceneIndex, world.Time));
        world.SceneLoaded += (index, _) =>
        {
            // A scene change is performed at the end of a frame, after that frame's checks below.
            var previous = seen.Entered[^1].Scene;
            seen.Entered.Add((index, world.Time));
            if (previous == SceneTable.Serving) seen.AfterServing = Counters.Now();
            if (index == SceneTable.Serving) seen.AtServing = Counters.Now();
            if (index == SceneTable.FirstStep && seen.AfterServing != null) seen.AtSecondPlay = Counters.Now();
        };

        string? loadFailure = null;
        world.SceneLoadFailed += e => loadFailure ??= e.Message;

        var player = new AutoPlayer(world);
        var secondPlayDone = false;
        for (var frame = 0; frame < MaxGameMinutes * 3600 && !secondPlayDone; frame++)
        {
            player.BeforeFrame();
            if (player.Failure != null) Fail(seen, "autoplay stuck: " + player.Failure, player);
            game.Host.Frame();
            if (loadFailure != null) Fail(seen, "a scene could not be opened: " + loadFailure, player);

            var scene = world.CurrentSceneIndex;
            if (scene == 8 && GameManager.Instance.Roller != 0 && seen.PickedRoller == 0)
            {
                seen.PickedRoller = GameManager.Instance.Roller;
                seen.CounterWall = game.Get("Wall").Require<Sprite>().Art;
            }
            if (scene == SceneTable.Serving && seen.ServingWall == null && world.Time > world.SceneStartTime)
                seen.ServingWall = game.Get("Wall").Require<Sprite>().Art;
            // The first step played once more: its Next leads into the loading screen again.
            if (seen.AtSecondPlay != null && scene == SceneTable.LoadingScreen && seen.Entered[^2].Scene == SceneTable.FirstStep)
            {
                seen.SecondPlaySceneNumber = GameManager.Instance.sceneNumber;
                secondPlayDone = true;
            }
        }
        if (!secondPlayDone) Fail(seen, $"the round did not end within {MaxGameMinutes} game minutes", player);

        // Every scene in table order: one pass, Home through a loading screen to the menu, Play, the first step, on.
        var expected = OnePass().Concat(new[]
        {
            SceneTable.LoadingScreen, SceneTable.MainMenu, SceneTable.LoadingScreen, SceneTable.FirstStep, SceneTable.LoadingScreen,
        });
        Assert.Equal(expected, seen.Entered.Select(e => e.Scene));

        // The interstitial is asked for at the end of the first, third, fifth ... loading screen, and never elsewhere.
        var loadings = seen.Entered.Select((e, i) => (e, i)).Where(x => x.e.Scene == SceneTable.LoadingScreen).ToList();
        var interstitials = ads!.Calls.Where(c => c.Call == "showInterstitial").Select(c => c.Time).ToList();
        // The last loading screen (after the second play's first step) has not ended yet.
        var finished = loadings.Count - 1;
        for (var k = 0; k < finished; k++)
        {
            var from = loadings[k].e.Time;
            var until = seen.Entered[loadings[k].i + 1].Time;
            var asked = interstitials.Count(t => t >= from && t <= until);
            Assert.True(asked == ((k + 1) % 2 == 1 ? 1 : 0), $"loading screen {k + 1}: {asked} interstitial request(s)");
        }
        Assert.Equal((finished + 1) / 2, interstitials.Count);

        // The serving wall wears the design the player picked at the cash counter.
        Assert.InRange(seen.PickedRoller, 1, 4);
        Assert.NotNull(seen.CounterWall);
        Assert.Equal(seen.CounterWall, seen.ServingWall);
        Assert.Equal(seen.PickedRoller, seen.AtServing!.Roller);

        // The round left the counters raised (the dough and the cheese clear their own when done), and
        // serving put every one of them back.
        Assert.True(seen.AtServing.Demo > 0 && seen.AtServing.Bricks > 0 && seen.AtServing.itemCount > 0 && seen.AtServing.kitchenItem > 0
                    && seen.AtServing.Cash1Count > 0 && seen.AtServing.Cash2Count > 0 && seen.AtServing.Count > 0 && seen.AtServing.Count2 > 0,
            $"counters on reaching serving: {seen.AtServing}");
        Assert.Equal(Counters.Clean, seen.AfterServing);

        // The second play starts clean and its first step plays through to its Next.
        Assert.Equal(Counters.Clean, seen.AtSecondPlay);
        Assert.Equal(3, seen.SecondPlaySceneNumber);
        Assert.Empty(game.Errors);

        output.WriteLine($"round played in {world.Time / 60:0.0} game minutes; scenes: {string.Join(" ", seen.Entered.Select(e => $"{e.Scene}@{e.Time:0}"))}");
    }

    [Fact]
    public void The_headless_host_plays_as_many_full_rounds_as_loops_asks_for_each_ending_in_the_main_menu()
    {
        var report = Path.Combine(Path.GetTempPath(), "brickoven-rounds-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var (code, printed) = RunHost("--headless", "--autoplay", "--loops", "2", "--mute", "--no-ads", "--report", report);
            Assert.True(code == 0, printed);

            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
            var r = json.RootElement;
            Assert.Equal("2 round(s) played", r.GetProperty("endReason").GetString());
            var scenes = r.GetProperty("scenes").EnumerateArray().Select(e => e.GetProperty("index").GetInt32()).ToList();
            var round = OnePass().Skip(1).Concat(new[] { SceneTable.LoadingScreen }).ToList();
            // Splash, then each round from the menu through serving and Home; the run stops in the menu.
            var expected = new[] { SceneTable.Splash }.Concat(round).Concat(round).Append(SceneTable.MainMenu);
            Assert.Equal(expected, scenes);
            Assert.Equal(0, r.GetProperty("errors").GetArrayLength());
        }
        finally
        {
            File.Delete(report);
        }
    }

    /// <summary>Runs the executable's entry point in this process, capturing what it prints.</summary>
    private static (int Code, string Printed) RunHost(params string[] args)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var printed = new StringWriter();
        Console.SetOut(printed);
        Console.SetError(printed);
        try
        {
            return (Brickoven.Desktop.Program.Main(args), printed.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    private void Fail(Observations seen, string why, AutoPlayer player)
    {
        output.WriteLine(string.Join("\n", player.Notes.TakeLast(30)));
        throw new Xunit.Sdk.XunitException($"{why}; scenes so far: {string.Join(" ", seen.Entered.Select(e => $"{e.Scene}@{e.Time:0}"))}");
    }
}
