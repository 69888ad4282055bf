/*
 * Plays the game against a test ad network and checks that a refused consent keeps ads away until
 * the answer changes. Each test launches a game, answers the consent question or starts from an
 * earlier answer, then reads the network's event history and the screen. AskForEveryKind provokes
 * the requests, and LoadsAndShows filters the history down to the events that count as a breach.
 */
using Brickoven.Game.Ads;
using Brickoven.Game.Ads.TestNetwork;
using Brickoven.Game.Shell;
using Xunit;

namespace Brickoven.Tests.Ads;

/// <summary>After the grown-up's "No ads" nothing of any kind is loaded or shown until the answer changes.</summary>
public sealed class AdConsentRefusedTests : AdTest
{
    private static readonly TestAdEventKind[] Reaching = { TestAdEventKind.Requested, TestAdEventKind.Loaded, TestAdEventKind.Shown };

    /// <summary>
    /// The bound is inclusive, so an event at exactly the given time counts; the default of 0 takes
    /// in the history from time zero on.
    /// </summary>
    private static List<TestAdEvent> LoadsAndShows(AdGame g, double since = 0) =>
        g.History.Events.Where(e => e.Time >= since && Reaching.Contains(e.What)).ToList();

    // Every kind the game or the component can ask for, straight through the facade and the component.
    private static void AskForEveryKind(AdGame g, List<string> rewardedFails)
    {
        VekAdHandler.ShowOpenAd();
        VekAdHandler.showBanner();
        VekAdHandler.showMREC();
        VekAdHandler.showSuccessInterstitial();
        g.Component.showSecondaryInterstitial();
        g.Component.InitializeRemainingAds();
        // Only the failure callback is recorded, so a test can tell that a refused request still
        // answers its caller.
        g.Component.ShowRewardedAd(() => { }, () => rewardedFails.Add("fail"));
    }

    [Fact]
    public void After_No_the_session_loads_and_shows_no_ad_through_the_loading_screens_or_any_request()
    {
        var g = Launch(Network());
        g.AnswerConsent(yes: false);

        // The menu, then three loading screens, two of them odd-numbered (the interstitial's turn).
        g.Game.AutoplayUntil(() => g.Scene == 4, 300);
        // Proves the loading screens really ran; without them an empty history would mean nothing.
        Assert.Equal(3, GameManager.CounterAdNumber);
        var fails = new List<string>();
        AskForEveryKind(g, fails);
        g.Run(10);

        Assert.True(LoadsAndShows(g).Count == 0, g.Dump());
        Assert.Empty(g.Screen.Banners);
        Assert.Null(g.Screen.FullScreen);
        // Exactly one entry: a missing or a repeated failure callback both break this.
        Assert.Equal(new[] { "fail" }, fails);
        Assert.False(g.WroteStartingWith("Interstitial ad1 loaded"));
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void A_yes_given_later_in_the_privacy_options_starts_the_ads()
    {
        var g = Launch(Network());
        g.AnswerConsent(yes: false);
        Assert.True(g.RunUntil(() => g.Scene == SceneTable.MainMenu, 11));

        g.Component.OpenPrivacyOptions();
        g.Hold(TestAdLayout.DialogYes);
        g.Run(1);
        Assert.True(AdCalls.IsInitialized);
        Assert.Contains(LoadsAndShows(g), e => e.Kind == TestAdKind.AppOpen && e.What == TestAdEventKind.Requested);
        // Interstitials are requested only after this delay, so the run goes one past it.
        g.Run(AdCalls.RemainingAdsDelay + 1);
        Assert.Contains(LoadsAndShows(g), e => e.Kind == TestAdKind.Interstitial && e.What == TestAdEventKind.Requested);
    }

    [Fact]
    public void A_no_given_later_takes_the_banner_down_and_nothing_more_comes()
    {
        var g = Launch(Network(earlierAnswer: ConsentAnswer.AdsAllowed));
        // A banner must be up first, or its removal below would prove nothing.
        Assert.True(g.RunUntil(() => g.Screen.VisibleBanners.Any(), 20), g.Dump());
        if (g.Screen.FullScreen != null) g.CloseFullScreenAd();

        g.Component.OpenPrivacyOptions();
        g.Hold(TestAdLayout.DialogNo);
        // Ads were allowed until here, so earlier loads are legitimate and must be left out of the
        // count.
        var answeredAt = g.Time;
        Assert.Empty(g.Screen.VisibleBanners);

        var fails = new List<string>();
        AskForEveryKind(g, fails);
        g.Run(10);
        Assert.True(LoadsAndShows(g, answeredAt).Count == 0, g.Dump());
        Assert.Empty(g.Screen.VisibleBanners);
        Assert.Null(g.Screen.FullScreen);
    }
}
