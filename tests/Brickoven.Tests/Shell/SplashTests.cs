/*
 * Times the splash screen's way to the menu, with and without an ad component. Loading.StartOpenAd
 * begins a pair of timers, the open ad after 8 s and the menu after 10 s; without a component the
 * splash begins them itself. With one it waits for the call, but still reaches the menu if none
 * comes. Times are compared with a frame or two to spare, because timers are only noticed on frame
 * steps.
 */
using Brickoven.Game.Ads;
using Brickoven.Game.Shell;
using Xunit;

namespace Brickoven.Tests.Shell;

public class SplashTests : ShellTest
{
    [Fact]
    public void Without_an_ad_component_the_splash_starts_its_own_timers_and_opens_the_menu_after_10_seconds()
    {
        var (game, _) = Start(SceneTable.Splash);
        Assert.False(VekAdHandler.HasAdComponent);

        // 9.9 s and then 10.1 s bracket the 10 s mark.
        game.Host.RunSeconds(9.9);
        Assert.Equal(SceneTable.Splash, game.World.CurrentSceneIndex);
        game.Host.RunSeconds(0.2);
        Assert.Equal(SceneTable.MainMenu, game.World.CurrentSceneIndex);
        Assert.Equal("MainMenu", game.World.CurrentSceneName);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Started_by_the_ad_component_the_splash_asks_for_the_open_ad_8_seconds_and_the_menu_10_seconds_after_the_call()
    {
        var (game, ads) = Start(SceneTable.Splash, withAdComponent: true);
        game.Host.RunSeconds(2);
        game.Get("Loading").Require<Loading>().StartOpenAd();
        // Both limits are measured from the call and not from the start. The menu is thus due at
        // about 12 s, which also shows that the wait used without a call does not cut in at 10 s.
        var calledAt = game.World.Time;

        Assert.True(game.RunUntil(() => game.World.CurrentSceneIndex == SceneTable.MainMenu, 15));

        var openAd = Assert.Single(ads!.Calls, c => c.Call == "ShowAppOpenAd");
        Assert.InRange(openAd.Time - calledAt, 8 - 1e-6, 8 + 1 / 60.0);
        Assert.InRange(game.World.SceneStartTime - calledAt, 10 - 1e-6, 10 + 1 / 60.0);
    }

    [Fact]
    public void An_ad_component_that_never_starts_the_timers_does_not_hang_the_splash()
    {
        var (game, ads) = Start(SceneTable.Splash, withAdComponent: true);

        Assert.True(game.RunUntil(() => game.World.CurrentSceneIndex == SceneTable.MainMenu, 11));
        Assert.InRange(game.World.SceneStartTime, 10 - 1e-6, 10 + 2 / 60.0);
        // This way out skips the open ad: only the menu change happens.
        Assert.Equal(0, ads!.CountOf("ShowAppOpenAd"));
    }

    [Fact]
    public void Two_StartOpenAd_calls_run_two_pairs_of_timers_and_the_first_change_to_the_menu_ends_the_rest()
    {
        var (game, ads) = Start(SceneTable.Splash, withAdComponent: true);
        var menuOpenings = 0;
        // Counts openings, because the final scene index would look the same after a second change
        // to the menu.
        game.World.SceneLoaded += (index, _) => { if (index == SceneTable.MainMenu) menuOpenings++; };
        var splash = game.Get("Loading").Require<Loading>();
        game.Host.RunSeconds(1);
        splash.StartOpenAd();
        game.Host.RunSeconds(3);
        // The second call comes at 4 s, while the first pair is still running, and does not
        // replace it.
        splash.StartOpenAd();

        // First pair: open ad at 9 s, menu at 11 s. The second pair's open ad (12 s) and menu (14 s) never come.
        game.Host.RunSeconds(16);

        Assert.Equal(SceneTable.MainMenu, game.World.CurrentSceneIndex);
        Assert.Equal(1, menuOpenings);
        var openAd = Assert.Single(ads!.Calls, c => c.Call == "ShowAppOpenAd");
        Assert.InRange(openAd.Time, 9 - 1e-6, 9 + 1 / 60.0);
    }

    [Fact]
    public void A_StartOpenAd_call_that_comes_after_the_splash_has_gone_does_nothing()
    {
        var (game, _) = Start(SceneTable.Splash);
        // The reference is kept past the end of its scene, so the late call reaches a component
        // whose splash is gone.
        var splash = game.Get("Loading").Require<Loading>();
        Assert.True(game.RunUntil(() => game.World.CurrentSceneIndex == SceneTable.MainMenu, 11));
        var menuStart = game.World.SceneStartTime;

        splash.StartOpenAd();
        // 12 s is longer than the 10 s menu timer, so a timer started by the late call would have
        // reopened the menu and moved its start time.
        game.Host.RunSeconds(12);

        Assert.Equal(menuStart, game.World.SceneStartTime);
        Assert.Empty(game.Errors);
    }
}
