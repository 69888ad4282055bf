/*
 * Leaves the main menu with the exit popup or the privacy page open, then lets the autoplayer run
 * until the scene changes. Game state is reset around each case because GameManager.Instance is
 * static.
 */
using Brickoven.Engine.Platform;
using Brickoven.Game.Shell;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Autoplay;

/// <summary>Random play can leave the menu with its exit popup or privacy page open; the player closes it and plays on.</summary>
public sealed class MenuPlaybookTests : IDisposable
{
    public MenuPlaybookTests() => GameRunner.ResetGameState();

    public void Dispose() => GameRunner.ResetGameState();

    [Theory]
    [InlineData("the exit popup")]
    [InlineData("the privacy page")]
    public void The_player_closes_what_random_play_left_open_and_presses_Play(string left)
    {
        var device = new NullDevice();
        var game = new GameRunner(SceneTable.MainMenu, device: device);
        game.Host.RunSeconds(1.6);
        if (left == "the exit popup") game.Host.Back();
        else game.Host.TapWorld(game.Pos("PrivacyPolicies"));
        game.Host.RunSeconds(1.6);
        // Checks the setup: if nothing had opened, the menu would still accept Back and the
        // autoplay below would prove nothing.
        Assert.False(game.Get("MainMenu").Require<MainMenu>().AcceptsBack);

        game.AutoplayUntil(() => game.World.CurrentSceneIndex != SceneTable.MainMenu, 30);

        Assert.Equal(SceneTable.FirstStep, GameManager.Instance.sceneNumber);
        Assert.False(device.QuitRequested);
    }
}
