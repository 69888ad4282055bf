/*
 * Drives the real ad component on the local test network and checks what each ad kind does when
 * loaded, shown, closed and asked for again. A test starts from a bare launch, from Ready once the
 * primary network is up, or from WithRemainingAds once the splash's timed requests have come, and
 * then calls the component directly or through the facade. Results are read from three places: the
 * log, the history of ad events and the simulated screen. Log and history both reach back to the
 * launch, so the expected counts include the splash's own requests as well as those the test
 * causes. Time moves only when a test runs frames, so checks made right after a call see just its
 * immediate effect.
 */
using Brickoven.Game.Ads;
using Brickoven.Game.Ads.Networks;
using Brickoven.Game.Ads.TestNetwork;
using Brickoven.Game.Shell;
using Xunit;

namespace Brickoven.Tests.Ads;

/// <summary>Each ad kind's load, show, close and reload paths, and the secondary network's fallback.</summary>
public sealed class AdPlacementTests : AdTest
{
    /// <summary>
    /// Compared with whole log lines, so it has to match the component's text exactly; Ready would
    /// otherwise run out its 3 s and fail.
    /// </summary>
    private const string InitDone = "The primary ad network's initialization is complete.";

    /// <summary>A game started online with consent from an earlier run, run until its networks are up.</summary>
    private static AdGame Ready(string settings = "", int? removeAdsFlag = null)
    {
        // The stored answer lets the networks start without the consent question, so no test built
        // on this has to answer a dialog first.
        var g = Launch(Network(settings, ConsentAnswer.AdsAllowed), removeAdsFlag: removeAdsFlag);
        Assert.True(g.RunUntil(() => g.Wrote(InitDone), 3));
        return g;
    }

    /// <summary>
    /// Until the interstitial, the banner and the medium rectangle asked for 7 s after the start have
    /// come, and the app-open ad the splash showed at 8 s is closed.
    /// </summary>
    private static AdGame WithRemainingAds(string settings = "")
    {
        var g = Ready(settings);
        // The medium rectangle's line serves as the signal for all three requests, which go out
        // together at 7 s. A setting that makes the rectangle load slowly or fail would therefore
        // break this wait; the log dump is the failure message, to show what came instead.
        Assert.True(g.RunUntil(() => g.Wrote("Big Banner Ad Loaded"), 10), g.Dump());
        // The rectangle cannot load before 7 s, so one more second reaches the 8 s mark at which
        // the splash shows its app-open ad. Left open, that ad would hold the screen and block the
        // full-screen ad a test wants to show.
        g.Run(1);
        if (g.Screen.FullScreen?.Kind == TestAdKind.AppOpen) g.CloseFullScreenAd();
        return g;
    }

    /// <summary>
    /// One frame is enough to begin the networks' start but not to finish it, so the call finds
    /// nothing loaded on either side. The 3 s run afterwards ends before the splash's own request
    /// at 7 s, and proves that an ad arriving late does not show itself.
    /// </summary>
    [Fact]
    public void ShowInterstitial_before_anything_has_loaded_asks_both_networks_and_shows_nothing()
    {
        var g = Launch(Network(earlierAnswer: ConsentAnswer.AdsAllowed));
        g.Game.Host.Frame();

        g.Component.showInterstitial();

        Assert.True(g.Wrote("No Interstital was Loaded"));
        Assert.Equal(1, g.History.Count(TestAdKind.SecondaryInterstitial, TestAdEventKind.Requested));
        Assert.Equal(1, g.History.Count(TestAdKind.Interstitial, TestAdEventKind.Requested));
        Assert.True(g.Wrote("Loading the interstitial ad1."));
        g.Run(3);
        Assert.Null(g.Screen.FullScreen);
        Assert.Empty(g.History.Events.Where(e => e.What == TestAdEventKind.Shown));
        // The secondary network had not started, so its load failed, and said so.
        Assert.True(g.WroteStartingWith("OnSecondaryAdsFailedToLoad: Interstitial_Android"));
    }

    [Fact]
    public void A_loaded_interstitial_is_shown_takes_the_pointer_and_is_loaded_again_when_closed()
    {
        var g = WithRemainingAds();
        Assert.True(g.WroteStartingWith("Interstitial ad1 loaded with response : test network, Interstitial"));

        VekAdHandler.showSuccessInterstitial();

        var ad = g.Screen.FullScreen;
        Assert.NotNull(ad);
        Assert.Equal(TestAdKind.Interstitial, ad!.Kind);
        Assert.NotNull(g.World.Input.Capture);
        // Its close button comes within the 5 s a child may be kept waiting.
        Assert.InRange(ad.CloseAt - ad.ShownAt, 0, TestAdConfig.LongestCloseDelay);

        g.CloseFullScreenAd();
        Assert.True(g.Wrote("Interstitial ad1 full screen content closed."));
        Assert.Null(g.Screen.FullScreen);
        Assert.Null(g.World.Input.Capture);
        // One request came from the splash at 7 s, the other from closing the ad.
        Assert.Equal(2, g.History.Count(TestAdKind.Interstitial, TestAdEventKind.Requested));
    }

    [Fact]
    public void An_app_open_ad_that_cannot_open_over_another_ad_says_why()
    {
        // Closing the splash's app-open ad asked for the next one, which needs time to load.
        // Without this wait ShowAppOpenAd would find no ad ready and never get as far as the
        // refusal checked below.
        var g = WithRemainingAds();
        Assert.True(g.RunUntil(() => g.Component.IsAppOpenAdAvailable, 3));
        g.Component.showInterstitial();

        g.Component.ShowAppOpenAd();

        Assert.True(g.Wrote("Showing app open ad."));
        Assert.True(g.WroteStartingWith("App open ad failed to open full screen content with error : Another full-screen ad is showing"));
        Assert.Equal(TestAdKind.Interstitial, g.Screen.FullScreen?.Kind);
    }

    [Fact]
    public void Without_a_primary_interstitial_the_secondary_network_shows_its_own_and_loads_it_again_after()
    {
        // A fill of 0 makes each primary interstitial load fail, which leaves the secondary
        // network's ad as the only one to show.
        var g = WithRemainingAds("interstitial.fill=0");
        Assert.True(g.WroteStartingWith("interstitial ad1 failed to load an ad with error : No fill"));
        Assert.True(g.WroteStartingWith("OnSecondaryAdsAdLoaded: Interstitial_Android"));

        g.Component.showInterstitial();
        // The secondary network's ad is looked for one frame after the call, unlike the primary's,
        // which is on the screen as soon as the call returns.
        g.Game.Host.Frame();

        Assert.Equal(TestAdKind.SecondaryInterstitial, g.Screen.FullScreen?.Kind);
        Assert.True(g.Wrote("OnSecondaryAdsShowStart: Interstitial_Android"));
        // The first request is the splash's at 7 s; the second is made by showInterstitial, which
        // asks the primary network again while the secondary's ad steps in.
        Assert.Equal(2, g.History.Count(TestAdKind.Interstitial, TestAdEventKind.Requested));
        Assert.True(g.Wrote("The primary interstitial was not loaded."));

        // A tap on the ad itself is reported and opens nothing.
        g.Tap(new Brickoven.Game.Ads.TestNetwork.AdRect(600, 400, 10, 10));
        Assert.True(g.Wrote("OnSecondaryAdsShowClick: Interstitial_Android"));
        Assert.NotNull(g.Screen.FullScreen);

        g.CloseFullScreenAd();
        Assert.True(g.Wrote("OnSecondaryAdsShowComplete: Interstitial_Android - Completed"));
        Assert.True(g.Wrote("The secondary network's interstitial completed."));
        Assert.Equal(2, g.History.Count(TestAdKind.SecondaryInterstitial, TestAdEventKind.Requested));

        // Shown once, it is not ready again until that load has come.
        g.Component.showSecondaryInterstitial();
        // The reload asked for at closing has had no time to arrive, so this show must be refused
        // as not ready.
        g.Game.Host.Frame();
        Assert.True(g.WroteStartingWith("OnSecondaryAdsShowFailure: Interstitial_Android - NotReady"));
    }

    [Fact]
    public void HideBigBanner_before_the_medium_rectangle_has_loaded_does_nothing_and_it_hides_itself_when_it_loads()
    {
        // With a load time of 3 s the rectangle is asked for at 7 s and comes at about 10 s.
        // Running 7.1 s stops between the two, where hide and show have nothing loaded to act on.
        var g = Ready("mrec.load=3");
        g.Run(7.1);
        Assert.True(g.Wrote("Big Banner Ad Req"));

        g.Component.hideBigBanner();
        g.Component.showBigBanner();
        Assert.Empty(g.History.Of(TestAdKind.MediumRectangle, TestAdEventKind.Hidden));

        Assert.True(g.RunUntil(() => g.Wrote("Big Banner Ad Loaded"), 4));
        // Looks through all banners, not just the visible ones, because the rectangle is expected
        // to be there but hidden. The earlier showBigBanner call is not remembered: only a show
        // after loading brings it up.
        var mrec = Assert.Single(g.Screen.Banners, b => b.Kind == TestAdKind.MediumRectangle);
        Assert.False(mrec.IsVisible);
        Assert.Empty(g.History.Of(TestAdKind.MediumRectangle, TestAdEventKind.Shown));

        VekAdHandler.showMREC();
        // The top edge is at 470 because y counts downwards from the top: 720 - 250 = 470.
        Assert.True(mrec.IsVisible);
        // 300x250 in the bottom-left corner of the 1280x720 screen.
        Assert.Equal(new AdRect(0, 470, 300, 250), mrec.Bounds);
        VekAdHandler.hideMREC();
        Assert.False(mrec.IsVisible);
    }

    [Fact]
    public void The_banner_shows_once_loaded_goes_with_RemoveBanner_and_a_second_request_replaces_the_first()
    {
        var g = WithRemainingAds();
        var first = Assert.Single(g.Screen.VisibleBanners, b => b.Kind == TestAdKind.Banner);
        // Centred means x = (1280 - 320) / 2 = 480.
        Assert.Equal(new AdRect(480, 0, 320, 50), first.Bounds); // 320x50, centred at the top

        VekAdHandler.showBanner();
        // The old banner goes at the moment of the new request, before its replacement has loaded,
        // so two never overlap; for up to about a second there may be none.
        Assert.True(first.IsDestroyed);
        g.Run(1.1);
        var second = Assert.Single(g.Screen.VisibleBanners, b => b.Kind == TestAdKind.Banner);
        Assert.NotSame(first, second);

        VekAdHandler.hideBanner();
        // The second call finds no banner left and must pass without an exception.
        VekAdHandler.hideBanner();
        Assert.Empty(g.Screen.VisibleBanners.Where(b => b.Kind == TestAdKind.Banner));
        Assert.Equal(2, g.CountOf("Banner Ad 1 Req"));
    }

    [Fact]
    public void Two_banners_when_set_each_at_its_own_place()
    {
        var g = Ready();
        // These fields have to be set before ShowBanner, which uses them for the banners it makes.
        // Starting from Ready keeps the splash's own banner request, due at 7 s, out of the 1.1 s
        // that follow.
        g.Component.TwoBanners = true;
        g.Component._bannerPosition2 = AdPosition.BottomRight;
        g.Component._bannerType = AdSizes.SmartBanner;
        g.Component.ShowBanner();
        g.Run(1.1);

        var banners = g.Screen.VisibleBanners.ToList();
        Assert.Equal(2, banners.Count);
        Assert.All(banners, b => Assert.Equal(AdSize.SmartBanner, b.Size));
        Assert.Equal(0f, banners[0].Bounds.Y);
        Assert.Equal(720f, banners[1].Bounds.Bottom);
        Assert.True(g.Wrote("Banner Ad 2 Req"));
    }

    [Fact]
    public void With_the_remove_ads_flag_at_1_only_the_rewarded_ad_loads_and_nothing_full_screen_is_shown()
    {
        var g = Ready(removeAdsFlag: 1);
        // Reaching the menu takes the game past the splash's requests at 7 s and its app-open ad
        // at 8 s, so the zero counts below cover those timers too.
        Assert.True(g.RunUntil(() => g.Scene == SceneTable.MainMenu, 12));

        Assert.Equal(1, g.History.Count(TestAdKind.Rewarded, TestAdEventKind.Requested));
        Assert.True(g.Wrote("App open ad is not ready yet."));
        foreach (var kind in new[] { TestAdKind.AppOpen, TestAdKind.Interstitial, TestAdKind.MediumRectangle, TestAdKind.Banner })
            Assert.Equal(0, g.History.Count(kind, TestAdEventKind.Requested));

        VekAdHandler.showSuccessInterstitial();
        g.Component.showInterstitial();
        g.Component.showSecondaryInterstitial();
        VekAdHandler.showMREC();
        // Gives any load wrongly started by the calls above time to arrive and show before the
        // screen is checked.
        g.Run(3);
        Assert.Null(g.Screen.FullScreen);
        Assert.Equal(0, g.History.Count(TestAdKind.Interstitial, TestAdEventKind.Requested));
        Assert.Equal(0, g.History.Count(TestAdKind.SecondaryInterstitial, TestAdEventKind.Shown));

        // The banner operations do not read the flag: the banner scene 9 asks for still comes.
        VekAdHandler.showBanner();
        Assert.Equal(1, g.History.Count(TestAdKind.Banner, TestAdEventKind.Requested));
    }

    [Fact]
    public void A_rewarded_ad_grants_its_reward_when_watched_and_loads_the_next_when_closed()
    {
        var g = Ready();
        Assert.True(g.RunUntil(() => g.WroteStartingWith("Rewarded ad loaded with response : "), 4));
        int rewards = 0, fails = 0;

        g.Component.ShowRewardedAd(() => rewards++, () => fails++);

        Assert.True(g.Wrote("Adcall Show Rewarded Video Called"));
        var ad = g.Screen.FullScreen!;
        Assert.Equal(TestAdKind.Rewarded, ad.Kind);
        // The ad cannot be closed when it opens, and the reward is granted while it is still on
        // the screen, before the close button is pressed.
        Assert.False(ad.CanClose(g.Screen.Now));
        Assert.True(g.RunUntil(() => rewards == 1, 5.1));
        Assert.True(g.Wrote("Rewarded Ad Reward Given"));

        g.CloseFullScreenAd();
        Assert.True(g.Wrote("Rewarded ad full screen content closed."));
        Assert.Equal(2, g.History.Count(TestAdKind.Rewarded, TestAdEventKind.Requested));

        // Offered again before the next has come: the secondary network's rewarded ad steps in, and
        // its reward comes when it is closed.
        g.Component.ShowRewardedAd(() => rewards++, () => fails++);
        g.Game.Host.Frame();
        Assert.Equal(TestAdKind.SecondaryRewarded, g.Screen.FullScreen?.Kind);
        g.CloseFullScreenAd();
        // One reward from each network's ad; the failure callback must not run when the secondary
        // network steps in.
        Assert.Equal(2, rewards);
        Assert.Equal(0, fails);
        Assert.True(g.Wrote("The secondary network's rewarded ad completed."));
    }

    [Fact]
    public void A_rewarded_ad_that_no_network_can_offer_runs_the_failure_and_asks_again()
    {
        var g = Launch(Network(earlierAnswer: ConsentAnswer.AdsAllowed));
        g.Game.Host.Frame();
        int rewards = 0, fails = 0;

        g.Component.ShowRewardedAd(() => rewards++, () => fails++);

        // No frame has run since the call, so the failure callback is run inside ShowRewardedAd
        // itself and the caller is not left waiting.
        Assert.Equal((0, 1), (rewards, fails));
        Assert.Equal(1, g.History.Count(TestAdKind.Rewarded, TestAdEventKind.Requested));
        Assert.Null(g.Screen.FullScreen);
    }

    [Fact]
    public void A_fault_in_a_rewarded_offer_is_caught_and_written_and_the_game_goes_on()
    {
        var g = Launch(Network(earlierAnswer: ConsentAnswer.AdsAllowed));
        g.Game.Host.Frame();

        // With nothing loaded the offer goes straight to the failure callback, whose exception
        // must not escape from this call. It is logged below as two lines, neither at error level,
        // which is why Errors stays empty.
        g.Component.ShowRewardedAd(() => { }, () => throw new InvalidOperationException("no reward to give"));

        Assert.True(g.Wrote("no reward to give"));
        Assert.True(g.Wrote("Inside Show Rewarded Exception"));
        Assert.Empty(g.Errors);
        Assert.True(g.RunUntil(() => g.Scene == SceneTable.MainMenu, 12));
    }

    [Fact]
    public void The_ad_inspector_opens_once_the_network_has_started()
    {
        var g = Launch(Network(earlierAnswer: ConsentAnswer.AdsAllowed));
        g.Game.Host.Frame();

        g.Component.OpenAdInspector();
        // The inspector reports through a callback, so frames must run before its result is in the
        // log. The first attempt comes before the network has started and fails; the second, after
        // the start, opens.
        g.Game.Host.RunFrames(2);
        Assert.True(g.Wrote("Opening ad Inspector."));
        Assert.True(g.WroteStartingWith("Ad Inspector failed to open with error: "));

        Assert.True(g.RunUntil(() => g.Wrote(InitDone), 2));
        g.Component.OpenAdInspector();
        g.Game.Host.RunFrames(2);
        Assert.True(g.Wrote("Ad Inspector opened successfully."));
        Assert.NotNull(g.Screen.Inspector);
        Assert.Contains(g.Screen.Inspector!.Lines, l => l.StartsWith("Test network: started"));

        g.Tap(TestAdLayout.InspectorClose);
        Assert.Null(g.Screen.Inspector);
        Assert.Null(g.World.Input.Capture);
    }

    [Fact]
    public void The_privacy_options_let_the_grown_up_change_the_answer()
    {
        var g = Ready();

        g.Component.OpenPrivacyOptions();
        Assert.NotNull(g.Screen.Dialog);
        // The answer needs a press held for the full confirmation time; a plain tap is not how a
        // grown-up answers here. The refusal then replaces the stored yes from the earlier run.
        g.Hold(TestAdLayout.DialogNo);

        Assert.True(g.Wrote("Privacy form opened successfully."));
        Assert.Equal(ConsentAnswer.AdsRefused, g.Ads.ConsentStore.Load());
        Assert.False(g.Ads.Consent!.CanRequestAds);

        g.Component.OpenPrivacyOptions();
        // No frame runs between the two calls, so the first form is still unanswered when the
        // second is asked for.
        g.Component.OpenPrivacyOptions();
        Assert.True(g.WroteStartingWith("Failed to show consent privacy form with error: "));
    }

    [Fact]
    public void Consent_passed_on_by_the_facade_reaches_the_secondary_network_once()
    {
        var g = Ready();

        VekAdHandler.initializeSDK(true);
        VekAdHandler.initializeSDK(false);

        // Only the first call leaves a record: the later false neither adds a second one nor
        // changes the true already passed on.
        var record = Assert.Single(g.Ads.Secondary!.MetaData);
        Assert.Equal("gdpr", record.Category);
        Assert.Equal(true, record.Entries["consent"]);
    }
}
