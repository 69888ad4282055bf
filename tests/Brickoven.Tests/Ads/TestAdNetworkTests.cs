/*
 * Checks the test ad network at three levels: the settings parser alone, the consent file alone,
 * and the two at work in a launched game. The game tests hand a TestAdPlatform to Launch and then
 * drive the returned AdGame, so waiting means running game time, and RunUntil gives up after its
 * limit in seconds. The AdTest base resets the process-wide state before and after each test.
 * Tests that write a consent file do so in a uniquely named temp folder and delete it in a finally
 * block.
 */
using Brickoven.Game.Ads;
using Brickoven.Game.Ads.TestNetwork;
using Brickoven.Game.Shell;
using Xunit;

namespace Brickoven.Tests.Ads;

/// <summary>The local test network itself: its settings, its consent file, and how its ads take the pointer.</summary>
public sealed class TestAdNetworkTests : AdTest
{
    /// <summary>
    /// A row holds the settings text, a reader for the value it should change, and that value in
    /// the property's own type (3 for a count, 9.0 for seconds). The last two rows add two ad kinds
    /// together: a bare "fill=0.5" must reach both, 0.5 + 0.5 = 1.0, and the spaced, capitalised
    /// text split by ";" must give 4 + 2 = 6.
    /// </summary>
    public static TheoryData<string, Func<TestAdConfig, object>, object> GoodSettings() => new()
    {
        { "seed=7", c => c.Seed!, 7 },
        { "init.failures=2", c => c.InitFailures, 2 },
        { "init.seconds=1.5", c => c.InitSeconds, 1.5 },
        { "consent.fails=true", c => c.ConsentFails, true },
        { "interstitial.fill=0.25", c => c[TestAdKind.Interstitial].Fill, 0.25 },
        { "appOpen.load=9", c => c[TestAdKind.AppOpen].LoadSeconds, 9.0 },
        { "secondary.rewarded.failures=3", c => c[TestAdKind.SecondaryRewarded].Failures, 3 },
        { "mrec.error=Out of rectangles", c => c[TestAdKind.MediumRectangle].Error, "Out of rectangles" },
        { "rewarded.close=5", c => c[TestAdKind.Rewarded].CloseAfterSeconds, 5.0 },
        { "fill=0.5", c => c[TestAdKind.Banner].Fill + c[TestAdKind.SecondaryInterstitial].Fill, 1.0 },
        { " Interstitial.Load = 4 ; banner.load=2", c => c[TestAdKind.Interstitial].LoadSeconds + c[TestAdKind.Banner].LoadSeconds, 6.0 },
    };

    [Theory]
    [MemberData(nameof(GoodSettings))]
    public void Settings_are_read_from_key_value_pairs(string text, Func<TestAdConfig, object> read, object expected)
    {
        var config = new TestAdConfig();
        Assert.Null(config.ApplyAll(text));
        Assert.Equal(expected, read(config));
    }

    [Theory]
    [InlineData("interstitial.fill=2", "from 0 to 1")]
    [InlineData("init.failures=-1", "at least 0")]
    [InlineData("appOpen.load=soon", "seconds")]
    [InlineData("interstitial.close=8", "at most 5")]
    [InlineData("popup.fill=1", "unknown test ad setting \"popup.fill\"")]
    [InlineData("fill", "is not key=value")]
    [InlineData("consent.fails=maybe", "true or false")]
    public void Bad_settings_are_refused_saying_why(string text, string fault)
    {
        // ApplyAll hands the fault back as text instead of throwing. Null means the text was
        // accepted, and that fails this check too.
        Assert.Contains(fault, new TestAdConfig().ApplyAll(text));
    }

    [Fact]
    public void The_same_seed_gives_the_same_fills_and_a_clone_is_independent()
    {
        // Builds its own config, platform and game on each call, so two calls share nothing but
        // the seed.
        static List<bool> Fills(int seed)
        {
            var config = new TestAdConfig { Seed = seed };
            config.ApplyAll("banner.fill=0.5");
            var ads = new TestAdPlatform(config);
            var g = Launch(ads);
            var results = new List<bool>();
            var primary = ads.Primary!;
            for (var i = 0; i < 12; i++)
            {
                var view = primary.CreateBannerView("unit", Brickoven.Game.Ads.Networks.AdSize.Banner, Brickoven.Game.Ads.Networks.AdPosition.Top);
                view.LoadAd(new Brickoven.Game.Ads.Networks.AdRequest());
                // A load takes game time to finish, so IsLoaded is read only after the clock has
                // moved past it.
                g.Run(1.1);
                results.Add(((TestBannerView)view).IsLoaded);
            }
            return results;
        }

        var first = Fills(5);
        Assert.Equal(first, Fills(5));
        // Both outcomes have to occur. Otherwise a fill that always or never succeeded would also
        // pass the equality above.
        Assert.Contains(true, first);
        Assert.Contains(false, first);

        var original = new TestAdConfig();
        var copy = original.Clone();
        copy.ApplyAll("interstitial.fill=0");
        // The copy's fill went to 0 while this one stays 1, so the settings of each ad kind are
        // copied rather than shared.
        Assert.Equal(1, original[TestAdKind.Interstitial].Fill);
    }

    [Fact]
    public void The_consent_file_keeps_the_answer_and_a_broken_or_missing_one_means_ask_again()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brickoven-consent-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither this folder nor its parent exists yet: the first Load must answer null
            // without a warning, and Save must create both.
            var path = Path.Combine(folder, "deeper", FileConsentStore.FileName);
            var warnings = new List<string>();
            var store = new FileConsentStore(path, warnings.Add);
            Assert.Null(store.Load());

            store.Save(ConsentAnswer.AdsRefused);
            // A new store reads the file, so the answer has to come from disk and not from the
            // memory of the store that saved it.
            Assert.Equal(ConsentAnswer.AdsRefused, new FileConsentStore(path).Load());
            store.Save(ConsentAnswer.AdsAllowed);
            Assert.Equal(ConsentAnswer.AdsAllowed, new FileConsentStore(path).Load());
            Assert.Empty(warnings);

            // Covers text that is not JSON, JSON with the wrong root, and a value of the wrong
            // type. Each Load must return null and add exactly one warning, hence the count of 4
            // below.
            foreach (var broken in new[] { "{ not json", "[]", "{ \"adsAllowed\": \"yes\" }", "" })
            {
                File.WriteAllText(path, broken);
                Assert.Null(store.Load());
            }
            Assert.Equal(4, warnings.Count);
            Assert.All(warnings, w => Assert.Contains("asked again", w));
        }
        finally
        {
            // The folder appears only once Save has run. Deleting it unchecked after an earlier
            // failure would throw and hide that failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_broken_consent_file_brings_the_question_back()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brickoven-consent-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, FileConsentStore.FileName);
            // The JSON stops in the middle of "true", like a write that was cut short.
            File.WriteAllText(path, "{ \"adsAllowed\": tru");
            var g = Launch(new TestAdPlatform(new TestAdConfig(), new FileConsentStore(path)));

            g.AnswerConsent(yes: true);

            // One question was asked, and its answer replaced the broken text, so a new store can
            // read it.
            Assert.Equal(1, g.Ads.Consent!.Questions);
            Assert.Equal(ConsentAnswer.AdsAllowed, new FileConsentStore(path).Load());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_full_screen_ad_takes_the_pointer_from_the_game_until_it_is_closed_and_the_game_goes_on_behind()
    {
        // The stored answer keeps the consent dialog away, and appOpen.fill=0 keeps an app-open ad
        // from covering the game first.
        var g = Launch(Network("appOpen.fill=0", ConsentAnswer.AdsAllowed));
        Assert.True(g.RunUntil(() => g.Scene == SceneTable.MainMenu, 12));
        // The interstitial must have finished loading before it is asked for below, or there would
        // be nothing to show.
        Assert.True(g.RunUntil(() => g.WroteStartingWith("Interstitial ad1 loaded with response : "), 5));
        g.Run(2);
        var play = g.World.WorldToScreen(g.Game.Pos("Play"));

        VekAdHandler.showSuccessInterstitial();
        var shownAt = g.Time;
        g.Tap(play);
        g.Tap(TestAdLayout.CloseButton);     // before the close button is there: nothing happens
        g.Run(0.5);
        Assert.Equal(SceneTable.MainMenu, g.Scene);
        Assert.NotNull(g.Screen.FullScreen);
        // The menu behind it goes on: its title springs and its clock runs.
        Assert.True(g.Time > shownAt + 0.5);

        g.CloseFullScreenAd();
        // Closing is possible at the latest LongestCloseDelay after showing; the extra 0.2 s
        // leaves room for the frames of the tap.
        Assert.InRange(g.Time - shownAt, 0, TestAdConfig.LongestCloseDelay + 0.2);
        // With the capture gone, the same tap on Play that did nothing under the ad now opens the
        // loading screen.
        Assert.Null(g.World.Input.Capture);
        g.Run(0.2);
        g.Tap(play);
        Assert.True(g.RunUntil(() => g.Scene == SceneTable.LoadingScreen, 2));
    }

    [Fact]
    public void Banners_never_take_a_press_from_the_game()
    {
        var g = Launch(Network("appOpen.fill=0", ConsentAnswer.AdsAllowed));
        Assert.True(g.RunUntil(() => g.Scene == SceneTable.MainMenu, 12));
        Assert.True(g.RunUntil(() => g.Screen.VisibleBanners.Any(), 3));

        // Checked while a banner is visible: unlike a full-screen ad, it must not capture the
        // pointer.
        Assert.Null(g.World.Input.Capture);
        g.Run(2);
        g.Tap(g.World.WorldToScreen(g.Game.Pos("Play")));
        Assert.True(g.RunUntil(() => g.Scene == SceneTable.LoadingScreen, 2));
    }

    [Fact]
    public void Without_a_connection_every_load_fails_and_nothing_is_shown()
    {
        var g = Launch(Network(), connected: false);
        var primary = g.Ads.Primary!;
        string? error = null;
        // The callback runs during the Run below. Until then error is null, which would fail the
        // Contains check, so a callback that never came is caught as well.
        primary.LoadInterstitial("unit", new Brickoven.Game.Ads.Networks.AdRequest(), (ad, e) => error = e?.Message);
        g.Run(2.1);
        Assert.Contains("no connection", error);
        Assert.Null(g.Screen.FullScreen);
    }
}
