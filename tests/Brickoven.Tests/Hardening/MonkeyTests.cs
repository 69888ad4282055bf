using Brickoven.Autoplay;
using Brickoven.Desktop.Hosting;
using Brickoven.Engine.Platform;
using Brickoven.Game;
using Brickoven.Game.Shell;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Hardening;

/// <summary>
/// A restless child in every scene: random presses, drags, releases and Back presses must never raise
/// an error, and the built-in player must still finish the scene afterwards.
/// </summary>
public class MonkeyTests
{
    private const int Events = 3000;

    /// <summary>Five minutes of autoplay after the random play: longer than any scene needs.</summary>
    private const int AutoplayFrames = 60 * 60 * 5;

    private sealed record Outcome(bool LeftTheScene, string? Failure, IReadOnlyList<string> Errors, long RandomEvents);

    private static Outcome Play(int scene, int seed)
    {
        var game = new GameRunner(scene, seed, new NullDevice { Reachability = NetworkReachability.ViaLocalArea });
        var player = new MonkeyThenAutoplay(game.World, new AutoPlayer(game.World), Events, seed);
        for (var i = 0; i < Events + AutoplayFrames && game.World.CurrentSceneIndex == scene; i++)
        {
            player.BeforeFrame();
            if (player.Failure != null) break;
            game.Host.Frame();
        }
        return new Outcome(game.World.CurrentSceneIndex != scene, player.Failure, game.Errors.ToList(), player.EventsByScene.GetValueOrDefault(scene));
    }

    /// <summary>Every scene whose file exists, with three seeds each.</summary>
    public static TheoryData<int, int> ScenesAndSeeds()
    {
        var data = new TheoryData<int, int>();
        foreach (var entry in SceneTable.Entries)
        {
            if (!File.Exists(Path.Combine(GamePaths.ScenesDirectory, entry.File))) continue;
            foreach (var seed in new[] { 1, 2, 3 }) data.Add(entry.Index, seed);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ScenesAndSeeds))]
    public void Random_play_raises_no_error(int scene, int seed)
    {
        var outcome = Play(scene, seed);

        Assert.True(outcome.RandomEvents > 0, "the random player sent nothing");
        Assert.True(outcome.Errors.Count == 0, $"scene {scene}, seed {seed}:\n" + string.Join("\n", outcome.Errors));
    }

    // The seeds are ones where the random play already did part of the step (scooped, laid a piece),
    // so the playbook has to take over from the scene's state, not from its start.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(4, 1)]
    [InlineData(5, 1)]
    [InlineData(5, 2)]
    [InlineData(6, 1)]
    [InlineData(6, 3)]
    [InlineData(7, 1)]
    [InlineData(8, 1)]
    [InlineData(9, 1)]
    [InlineData(10, 1)]
    [InlineData(10, 2)]
    [InlineData(10, 3)]
    [InlineData(11, 1)]
    [InlineData(11, 88)]
    [InlineData(12, 1)]
    [InlineData(12, 2)]
    [InlineData(12, 8)]
    [InlineData(12, 17)]
    [InlineData(13, 1)]
    [InlineData(13, 5)]
    [InlineData(13, 9)]
    [InlineData(13, 17)]
    [InlineData(14, 1)]
    [InlineData(15, 1)]
    public void Autoplay_finishes_the_scene_after_random_play(int scene, int seed)
    {
        var outcome = Play(scene, seed);

        Assert.Null(outcome.Failure);
        Assert.True(outcome.LeftTheScene, $"scene {scene} was still open after {AutoplayFrames / 60} s of autoplay");
        Assert.Empty(outcome.Errors);
    }
}

public class MonkeyTurnClockTests
{
    // A long random turn is not a stuck player: the run's stuck clock starts at the hand-over.
    [Fact]
    public void The_player_is_finishing_the_scene_only_from_the_hand_over()
    {
        var game = new GameRunner(4, 1, new NullDevice { Reachability = NetworkReachability.ViaLocalArea });
        IRunPlayer player = new MonkeyThenAutoplay(game.World, new AutoPlayer(game.World), eventsPerScene: 120, seed: 1);
        for (var i = 0; i < 120; i++)
        {
            player.BeforeFrame();
            game.Host.Frame();
            Assert.Equal(game.World.Time, player.FinishingSceneSince(game.World), 6);
        }
        player.BeforeFrame();
        var handedOverAt = game.World.Time;
        for (var i = 0; i < 60; i++)
        {
            game.Host.Frame();
            player.BeforeFrame();
        }
        Assert.Equal(4, game.World.CurrentSceneIndex);
        Assert.Equal(handedOverAt, player.FinishingSceneSince(game.World), 6);
        Assert.True(game.World.Time - handedOverAt > 0.9);
    }
}
