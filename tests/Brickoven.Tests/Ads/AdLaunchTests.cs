using Brickoven.Game.Ads;
using Brickoven.Game.Ads.TestNetwork;
using Brickoven.Game.Shell;
using Xunit;

namespace Brickoven.Tests.Ads;

/// <summary>The splash with the ad component: consent, the networks' start and the splash's timers.</summary>
public sealed class AdLaunchTests : AdTest
{
    private const double Frame = 1 / 60.0;
    private const string InitDone = "The primary ad network's initialization is complete.";
    private const string NotReady = "App open ad is not ready yet.";

    [Fact]
    public void First_launch_online_asks_for_consent_then_times_the_splash_from_the_initialisation()
    {
        // The app-open ad takes longer to load than the splash waits for it.
        var g = Launch(Network("appOpen.load=9"));
        Assert.NotNull(AdCalls.instance);

        g.AnswerConsent(yes: true);
        Assert.True(g.RunUntil(() => g.Wrote(InitDone), 3));
        var init = g.TimeOf(InitDone)!.Value;
        Assert.Equal(ConsentAnswer.AdsAllowed, g.Ads.ConsentStore.Load());

        Assert.True(g.RunUntil(() => g.Scene == SceneTable.MainMenu, 12));

        // Requested in the frame after the initialisation, again when the splash asked for it at 8 s.
        var requests = g.History.Of(TestAdKind.AppOpen, TestAdEventKind.Requested).Select(e => e.Time).ToList();
        Assert.Equal(2, requests.Count);
        Assert.InRange(requests[0] - init, Frame / 2, 2 * Frame);
        Assert.InRange(requests[1] - init, 8 - 1e-6, 8 + Frame);
        Assert.InRange(g.TimeOf(NotReady)!.Value - init, 8 - 1e-6, 8 + Frame);
        Assert.Equal(0, g.History.Count(TestAdKind.AppOpen, TestAdEventKind.Shown));
        // And the menu 2 s later, without it.
        Assert.InRange(g.World.SceneStartTime - init, 10 - 1e-6, 10 + 2 * Frame);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void An_app_open_ad_that_loaded_in_time_is_shown_on_the_splash_and_the_menu_still_opens_on_time()
    {
        var g = Launch(Network(earlierAnswer: ConsentAnswer.AdsAllowed));
        Assert.True(g.RunUntil(() => g.Wrote(InitDone), 2));
        var init = g.TimeOf(InitDone)!.Value;

        Assert.True(g.RunUntil(() => g.Screen.FullScreen != null, 9));
        Assert.Equal(TestAdKind.AppOpen, g.Screen.FullScreen!.Kind);
        Assert.InRange(g.Time - init, 8 - 1e-6, 8 + 2 * Frame);
        Assert.True(g.Wrote("Showing app open ad."));

        // Nobody closes it: the splash moves on behind it, as it would on a phone.
        Assert.True(g.RunUntil(() => g.Scene == SceneTable.MainMenu, 3));
        Assert.InRange(g.World.SceneStartTime - init, 10 - 1e-6, 10 + 2 * Frame);
        Assert.NotNull(g.Screen.FullScreen);

        g.CloseFullScreenAd();
        Assert.True(g.Wrote("App open ad full screen content closed."));
        Assert.Null(g.World.Input.Capture);
        Assert.Equal(2, g.History.Count(TestAdKind.AppOpen, TestAdEventKind.Requested));
    }

    // Nobody has said yes to ads yet, so the splash's request at 8 s loads nothing.
    [Fact]
    public void Launch_without_a_connection_starts_the_splash_timers_at_once_and_asks_nobody_for_consent()
    {
        const string Refused = "No ads without consent: the app-open ad is neither loaded nor shown.";
        var g = Launch(Network(), connected: false);

        g.Run(7.9);
        Assert.False(g.Wrote(Refused));
        Assert.True(g.RunUntil(() => g.Wrote(Refused), 0.2));
        Assert.InRange(g.TimeOf(Refused)!.Value, 8, 8 + 2 * Frame);

        Assert.True(g.RunUntil(() => g.Scene == SceneTable.MainMenu, 2.2));
        Assert.InRange(g.World.SceneStartTime, 10, 10 + 2 * Frame);
        Assert.Equal(0, g.Ads.Consent!.Questions);
        Assert.Equal(0, g.Ads.Primary!.InitializeCalls);
        Assert.False(g.WroteStartingWith("Gathering consent"));
        g.Run(3);
        Assert.Empty(g.History.Events);
    }

    [Fact]
    public void Consent_given_in_an_earlier_run_starts_the_networks_at_once_without_a_question()
    {
        var g = Launch(Network(earlierAnswer: ConsentAnswer.AdsAllowed));

        g.Game.Host.Frame();
        Assert.Equal(1, g.Ads.Primary!.InitializeCalls);
        Assert.Equal(1, g.Ads.Secondary!.InitializeCalls);

        Assert.True(g.RunUntil(() => g.Scene == SceneTable.MainMenu, 12));
        Assert.Equal(0, g.Ads.Consent!.Questions);
        Assert.Null(g.Screen.Dialog);
        // The consent manager's own answer came later and found the start under way.
        Assert.True(g.WroteStartingWith("Consent updated"));
        Assert.Equal(1, g.Ads.Primary.InitializeCalls);
        Assert.InRange(g.World.SceneStartTime - g.TimeOf(InitDone)!.Value, 10 - 1e-6, 10 + 2 * Frame);
        Assert.True(AdCalls.IsInitialized);
    }

    [Fact]
    public void A_consent_answer_kept_in_the_config_folder_is_not_asked_again_in_the_next_run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brickoven-consent-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(folder, FileConsentStore.FileName);
            var first = Launch(new TestAdPlatform(new TestAdConfig(), new FileConsentStore(path)));
            first.AnswerConsent(yes: true);
            Assert.True(File.Exists(path));

            GameRunnerReset();
            var next = Launch(new TestAdPlatform(new TestAdConfig(), new FileConsentStore(path)));
            Assert.True(next.RunUntil(() => next.Wrote(InitDone), 2));
            Assert.Equal(0, next.Ads.Consent!.Questions);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private static void GameRunnerReset() => Support.GameRunner.ResetGameState();

    [Theory]
    [InlineData("consent.fails=true", false, "Failed to gather consent with error: ")]
    [InlineData("", true, "Consent updated")]
    public void Without_consent_no_ad_is_requested_and_the_splash_moves_on_by_itself_after_10_seconds(string settings, bool answerNo, string line)
    {
        var g = Launch(Network(settings));
        if (answerNo) g.AnswerConsent(yes: false);

        Assert.True(g.RunUntil(() => g.Scene == SceneTable.MainMenu, 11));
        Assert.InRange(g.World.SceneStartTime, 10 - 1e-6, 10 + 2 * Frame);
        Assert.True(g.WroteStartingWith(line));
        Assert.Equal(0, g.Ads.Primary!.InitializeCalls);
        Assert.Empty(g.History.Events);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void Two_failed_initialisations_while_a_retry_waits_lead_to_one_retry_only()
    {
        // An answer from an earlier run starts the first attempt at once; the consent manager's answer
        // (after 1 s) starts the second while the retry of the first waits its 5 s.
        var g = Launch(Network("init.failures=3,init.seconds=0.5,consent.seconds=1", ConsentAnswer.AdsAllowed));
        var primary = g.Ads.Primary!;

        g.Run(0.6);
        Assert.Equal(1, primary.InitializeCalls);
        g.Run(1.0);
        Assert.Equal(2, primary.InitializeCalls);
        Assert.Equal(2, g.CountOf("The primary ad network failed to initialize."));

        // The one retry, 5 s of real time after the first failure; the second failure has none of its own.
        g.Run(3.8);
        Assert.Equal(2, primary.InitializeCalls);
        g.Run(0.2);
        Assert.Equal(3, primary.InitializeCalls);
        // That third attempt fails too (at 6 s): its retry is the next, 5 s later.
        g.Run(5.3);
        Assert.Equal(3, primary.InitializeCalls);
        g.Run(0.2);
        Assert.Equal(4, primary.InitializeCalls);
        Assert.True(g.RunUntil(() => g.Wrote(InitDone), 1));
        g.Run(8);
        Assert.Equal(4, primary.InitializeCalls);
        Assert.True(AdCalls.IsInitialized);
    }

    [Fact]
    public void Failures_retry_every_5_seconds_without_end()
    {
        var g = Launch(Network("init.failures=1000,init.seconds=0.5", ConsentAnswer.AdsAllowed));

        g.Run(21);

        // Attempts at 0, 5.5, 11, 16.5 (each fails after 0.5 s, then waits 5 s).
        Assert.Equal(4, g.Ads.Primary!.InitializeCalls);
        Assert.Null(AdCalls.IsInitialized);
        Assert.Equal(SceneTable.MainMenu, g.Scene);
    }

    [Fact]
    public void The_ad_component_survives_scene_changes_and_a_second_one_removes_itself()
    {
        var g = Launch(Network(earlierAnswer: ConsentAnswer.AdsAllowed));
        var first = g.Component;
        Assert.True(g.RunUntil(() => g.Scene == SceneTable.MainMenu, 12));
        Assert.Same(first, AdCalls.instance);
        Assert.False(first.GameObject.IsDestroyed);

        // The splash again brings a second ad component along: it goes, the first stays.
        g.World.LoadScene(SceneTable.Splash);
        g.Game.Host.RunFrames(2);
        Assert.Same(first, AdCalls.instance);
        Assert.Single(g.World.Objects, o => o.GetComponent<AdCalls>() != null);
        Assert.Single(g.World.Objects, o => o.Name == "TestAdNetwork");
    }
}
