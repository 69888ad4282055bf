/*
 * Plays the loading screen and checks its ad requests, its bar timing and the scene it opens. The
 * screen opens whatever scene number GameManager holds: SceneFlow.GoTo leads there from the menu,
 * while tests that start on the screen itself set the number in beforeStart. Ad requests land in
 * an AdRecorder, whose order and times are compared with the bar's 4 s fill. The loading count is
 * static and starts from zero only because ShellTest resets it around each test.
 */
using Brickoven.Engine.Components;
using Brickoven.Engine.Platform;
using Brickoven.Game.Shell;
using Xunit;

namespace Brickoven.Tests.Shell;

public class LoadingScreenTests : ShellTest
{
    [Fact]
    public void Interstitials_are_asked_for_on_the_first_third_and_fifth_loading_of_the_run_across_returns_to_the_menu()
    {
        var (game, ads) = Start(SceneTable.MainMenu, withAdComponent: true);
        game.Host.RunFrames(2);

        var interstitialsAfterEachLoading = new List<int>();
        // Each round is a full trip, menu to loading screen to menu. Waiting for the loading
        // screen first matters, because the menu is already current and the second wait would
        // otherwise succeed at once.
        for (var run = 1; run <= 5; run++)
        {
            SceneFlow.GoTo(game.World, SceneTable.MainMenu);
            Assert.True(game.RunUntil(() => game.World.CurrentSceneIndex == SceneTable.LoadingScreen, 1));
            Assert.True(game.RunUntil(() => game.World.CurrentSceneIndex == SceneTable.MainMenu, 6));
            interstitialsAfterEachLoading.Add(ads!.CountOf("showInterstitial"));
        }

        // The total rises on odd loadings only: loading 1 gives 1, loading 2 adds nothing, loading
        // 3 gives 2, loading 5 gives 3. The rectangle, by contrast, is shown and hidden on all
        // five.
        Assert.Equal(new[] { 1, 1, 2, 2, 3 }, interstitialsAfterEachLoading);
        Assert.Equal(5, GameManager.CounterAdNumber);
        Assert.Equal(5, ads!.CountOf("showBigBanner"));
        Assert.Equal(5, ads.CountOf("hideBigBanner"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_medium_rectangle_shows_while_the_bar_fills_and_is_hidden_before_the_interstitial_is_asked_for()
    {
        var (game, ads) = Start(SceneTable.LoadingScreen, withAdComponent: true,
            beforeStart: () => GameManager.Instance.sceneNumber = SceneTable.MainMenu);
        // Start installs the recorder after the runner is built, so the first request must come no
        // earlier than this frame to be recorded.
        game.Host.Frame();
        Assert.Equal(new[] { "showBigBanner" }, ads!.Names);

        // One frame plus 3.9 s is about 3.92 s, still inside the 4 s fill; the next 0.2 s crosses
        // its end.
        game.Host.RunSeconds(3.9);
        Assert.Equal(new[] { "showBigBanner" }, ads.Names);

        game.Host.RunSeconds(0.2);
        Assert.Equal(new[] { "showBigBanner", "hideBigBanner", "showInterstitial" }, ads.Names);
        var hide = ads.Calls[1].Time;
        Assert.InRange(hide, 4.0 - 1e-3, 4.0 + 1 / 60.0);
        // Equal times put both calls in the same frame, so only their order in the list shows that
        // the hide comes first.
        Assert.Equal(hide, ads.Calls[2].Time);
    }

    [Fact]
    public void The_stored_scene_opens_4_075_seconds_after_the_loading_screen_starts_on_frame_245()
    {
        var (game, _) = Start(SceneTable.LoadingScreen, beforeStart: () => GameManager.Instance.sceneNumber = SceneTable.MainMenu);
        var bar = game.Get("FillBar").Require<UiImage>();
        Assert.Equal(0f, bar.FillAmount);

        // 1/60 s frames: the first fill ends on frame 240 (4.0 s); the last 0.075 s needs five more
        // frames (4.5 rounded up), and the new scene is built at the end of frame 245 (4.083 s).
        game.Host.RunFrames(120);
        // The first fill is linear up to 0.98, so halfway, at 2 s, the bar stands at 0.49.
        Assert.Equal(0.49f, bar.FillAmount, 0.01f);
        game.Host.RunFrames(120);
        Assert.Equal(0.98f, bar.FillAmount, 0.001f);
        game.Host.RunFrames(4);
        // Frame 244 is at 4.067 s, just short of 4.075 s, so the old scene must still be there
        // with the bar not quite full.
        Assert.Equal(SceneTable.LoadingScreen, game.World.CurrentSceneIndex);
        Assert.InRange(bar.FillAmount, 0.98f, 0.9999f);
        game.Host.Frame();
        Assert.Equal(SceneTable.MainMenu, game.World.CurrentSceneIndex);
        Assert.Equal(245 / 60.0, game.World.SceneStartTime, 1e-4);
    }

    /// <summary>
    /// Carrier and local network count alike; exactly one of the two texts is enabled in each case.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, true, false)]
    [InlineData(NetworkReachability.ViaCarrierData, false, true)]
    [InlineData(NetworkReachability.ViaLocalArea, false, true)]
    public void Any_connection_swaps_the_loading_text_for_the_other_one(NetworkReachability reach, bool loadingShown, bool loadingAdShown)
    {
        var (game, _) = Start(SceneTable.LoadingScreen, device: new NullDevice { Reachability = reach },
            beforeStart: () => GameManager.Instance.sceneNumber = SceneTable.MainMenu);
        game.Host.Frame();

        Assert.Equal(loadingShown, game.Get("LoadingText").Require<UiText>().Enabled);
        Assert.Equal(loadingAdShown, game.Get("LoadingAdText").Require<UiText>().Enabled);
    }

    [Fact]
    public void Without_an_ad_component_the_loading_screen_still_opens_the_next_scene_and_counts_the_run()
    {
        var (game, _) = Start(SceneTable.LoadingScreen, beforeStart: () => GameManager.Instance.sceneNumber = SceneTable.MainMenu);

        Assert.True(game.RunUntil(() => game.World.CurrentSceneIndex == SceneTable.MainMenu, 5));
        // The count goes up even when no ad can be asked for, so it follows loadings and not ads
        // shown.
        Assert.Equal(1, GameManager.CounterAdNumber);
        Assert.Empty(game.Errors);
    }
}
