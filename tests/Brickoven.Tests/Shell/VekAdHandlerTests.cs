/*
 * Checks how the static VekAdHandler passes ad operations on to the installed component. Install
 * puts an AdRecorder in place, Call runs an operation by name, and the recorder's names show what
 * got through. The remove-ads preference stops interstitials and consent here, while banners and
 * the open ad still reach the component. Consent is also held to once a run by
 * GameConstants.firstTimeCheck.
 */
using Brickoven.Engine;
using Brickoven.Engine.Platform;
using Brickoven.Game.Ads;
using Brickoven.Game.Shell;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Shell;

public class VekAdHandlerTests : ShellTest
{
    /// <summary>
    /// The flag is stored on the device of the recorder's own world; null leaves the preference
    /// unset. A second call replaces the component installed before.
    /// </summary>
    private static AdRecorder Install(int? removeAdsFlag = null)
    {
        var device = new NullDevice();
        if (removeAdsFlag is { } flag) device.Preferences[GameConstants.removeAds] = flag;
        var recorder = new AdRecorder(new World(new PlatformServices { Device = device }));
        VekAdHandler.ComponentForTests = recorder;
        return recorder;
    }

    public static TheoryData<string, string, bool> Operations() => new()
    {
        // operation, what reaches the ad component, whether the remove-ads flag stops it here
        { nameof(VekAdHandler.ShowOpenAd), "ShowAppOpenAd", false },
        { nameof(VekAdHandler.showBanner), "ShowBanner", false },
        { nameof(VekAdHandler.hideBanner), "RemoveBanner", false },
        { nameof(VekAdHandler.showMREC), "showBigBanner", false },
        { nameof(VekAdHandler.hideMREC), "hideBigBanner", false },
        { nameof(VekAdHandler.showPlayButtonInterstitial), "showInterstitial", true },
        { nameof(VekAdHandler.showExitInterstitial), "showInterstitial", true },
        { nameof(VekAdHandler.showSuccessInterstitial), "showInterstitial", true },
        { nameof(VekAdHandler.showFailureInterstitial), "showInterstitial", true },
        { nameof(VekAdHandler.showPauseInterstitial), "showInterstitial", true },
    };

    /// <summary>
    /// Looks the method up by name, so an operation in the table must be public, static, without
    /// parameters and not overloaded.
    /// </summary>
    private static void Call(string operation) =>
        typeof(VekAdHandler).GetMethod(operation)!.Invoke(null, null);

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_reaches_its_ad_component_call(string operation, string reaches, bool _)
    {
        var ads = Install();

        Call(operation);

        Assert.Equal(new[] { reaches }, ads.Names);
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void With_ads_removed_only_the_interstitials_stop_at_the_facade(string operation, string reaches, bool stoppedByFlag)
    {
        var ads = Install(removeAdsFlag: 1);

        Call(operation);

        Assert.Equal(stoppedByFlag ? Array.Empty<string>() : new[] { reaches }, ads.Names);
    }

    /// <summary>
    /// Any other number leaves interstitials on, so the flag is compared with 1 and not merely
    /// tested for being non-zero.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(-1)]
    public void Only_exactly_1_counts_as_ads_removed(int flag)
    {
        var ads = Install(removeAdsFlag: flag);

        VekAdHandler.showSuccessInterstitial();

        Assert.Equal(new[] { "showInterstitial" }, ads.Names);
    }

    [Fact]
    public void Without_an_ad_component_every_operation_does_nothing()
    {
        Assert.Null(AdCalls.Instance);
        Assert.False(VekAdHandler.HasAdComponent);

        // Only the name in the first column is needed, as there is no recorder to compare with;
        // the test passes if nothing throws.
        foreach (var op in Operations()) Call((string)op[0]);
        VekAdHandler.loadRewaredVideo();
        VekAdHandler.showRewardedVideo();
        VekAdHandler.initializeSDK(true);

        // Consent given with no component does not use up the one pass of the run.
        Assert.False(GameConstants.firstTimeCheck);
    }

    [Fact]
    public void Consent_is_passed_on_once_a_run_with_the_first_answer()
    {
        var ads = Install();

        VekAdHandler.initializeSDK(true);
        VekAdHandler.initializeSDK(false);

        // The second answer, false, is dropped: one record remains, and its only entry holds the
        // first answer, true.
        var record = Assert.Single(ads.MetaData);
        Assert.Equal("gdpr", record.Category);
        Assert.Equal(true, Assert.Single(record.Entries, e => e.Key == "consent").Value);
        Assert.Single(record.Entries);
        Assert.True(GameConstants.firstTimeCheck);
    }

    [Fact]
    public void With_ads_removed_consent_is_not_passed_on_but_the_run_counts_it_as_done()
    {
        var ads = Install(removeAdsFlag: 1);

        VekAdHandler.initializeSDK(true);
        Assert.Empty(ads.Calls);
        Assert.True(GameConstants.firstTimeCheck);

        // The new recorder has no remove-ads flag, so only the mark left by the first call can
        // keep consent from reaching it.
        var later = Install();
        VekAdHandler.initializeSDK(true);
        Assert.Empty(later.Calls);
    }

    [Fact]
    public void The_launch_hook_runs_when_the_game_world_is_created()
    {
        // Building the runner is enough; no frame is run before the hook is checked.
        _ = new GameRunner(SceneTable.Splash);

        Assert.True(VekAdHandler.QuitHooked);
    }
}
