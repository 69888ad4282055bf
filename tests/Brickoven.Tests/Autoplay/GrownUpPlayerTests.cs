/*
 * Lets the built-in player meet the grown-up check in two situations: on the consent question,
 * where it must hold yes long enough, and over the menu, where it must back out. Elapsed real
 * time, the stored answer and the opened links show what it did.
 */
using Brickoven.Autoplay;
using Brickoven.Engine.Platform;
using Brickoven.Game.Ads.TestNetwork;
using Brickoven.Game.Shell;
using Brickoven.Tests.Ads;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Autoplay;

/// <summary>The built-in player meets the grown-up check as a grown-up would.</summary>
public sealed class GrownUpPlayerTests : AdTest
{
    [Fact]
    public void The_player_holds_yes_on_the_consent_question_for_as_long_as_the_check_asks()
    {
        var g = Launch(Network());
        Assert.True(g.RunUntil(() => g.Screen.Dialog != null, 5));
        // Taken before the player exists, so the measured time covers its reaction as well as the
        // hold.
        var askedAt = g.World.RealTime;
        var player = new AutoPlayer(g.World);

        for (var i = 0; i < 60 * 10 && g.Screen.Dialog != null; i++)
        {
            player.BeforeFrame();
            g.Game.Host.Frame();
        }

        Assert.Null(player.Failure);
        Assert.Equal(ConsentAnswer.AdsAllowed, g.Ads.ConsentStore.Load());
        // A grown-up's reaction of 0.4 s, then the 3 s hold.
        Assert.InRange(g.World.RealTime - askedAt, 3.4, 3.6);
        Assert.Contains(player.Notes, n => n.EndsWith("hold the consent dialog's yes"));
    }

    [Fact]
    public void A_check_that_random_play_brought_up_is_left_by_its_way_back_and_the_menu_is_played_on()
    {
        var device = new NullDevice();
        var game = new GameRunner(SceneTable.MainMenu, device: device);
        game.Host.RunSeconds(1.6);
        // The tap comes from the test, not the player, so the check is one its playbook did not
        // ask for.
        game.Host.TapWorld(game.Pos("Rate"));
        Assert.True(game.RunUntil(() => GrownUpCheck.OpenIn(game.World) != null, 1));

        game.AutoplayUntil(() => game.World.CurrentSceneIndex != SceneTable.MainMenu, 30);

        // Leaving by the way back must not open the link behind the button.
        Assert.Empty(device.OpenedUrls);
        Assert.Equal(2, GameManager.Instance.sceneNumber); // Play, on to the demolition step
    }
}
