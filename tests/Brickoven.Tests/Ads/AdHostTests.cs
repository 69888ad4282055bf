/*
 * Builds the game setup as the desktop host does, from parsed options and a settings file in a
 * temporary config folder, and checks what becomes of the ads. Setup writes the settings file, if
 * a test gives one, and then calls GameSetup.Create on the same folder; its TestAds is null when
 * ads are off and otherwise holds the test platform with its config and consent store. Two tests
 * stop earlier, at OptionParser and HostSettings, where a bad value is turned down. Settings and
 * consent share the folder, so a test that prepares a file must do so before the setup is created.
 */
using Brickoven.Desktop.Hosting;
using Brickoven.Desktop.Options;
using Brickoven.Desktop.Platform;
using Brickoven.Engine.Platform;
using Brickoven.Game.Ads;
using Brickoven.Game.Ads.Networks;
using Brickoven.Game.Ads.TestNetwork;
using Brickoven.Game.Shell;
using Xunit;

namespace Brickoven.Tests.Ads;

/// <summary>How the desktop host switches the test ads on and off and sets them up.</summary>
public sealed class AdHostTests : AdTest
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the new name keeps one case's settings and
    /// consent files out of the next.
    /// </summary>
    private readonly string _config = Path.Combine(Path.GetTempPath(), "brickoven-ads-host-" + Guid.NewGuid().ToString("N"));

    public AdHostTests() => Directory.CreateDirectory(_config);

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_config, recursive: true);
    }

    /// <summary>
    /// With null no settings file is written, so the options meet the defaults.
    /// </summary>
    private GameSetup Setup(HostOptions options, string? settingsJson = null)
    {
        if (settingsJson != null) File.WriteAllText(Path.Combine(_config, HostSettings.FileName), settingsJson);
        return GameSetup.Create(options, new ConsoleLogSink(TextWriter.Null, TextWriter.Null), _config);
    }

    /// <summary>
    /// Each row uses one switch alone: the option with no settings file, then the setting with the
    /// option off.
    /// </summary>
    [Theory]
    [InlineData(true, null)]
    [InlineData(false, "{ \"adsEnabled\": false }")]
    public void No_ads_by_option_or_setting_runs_the_game_with_no_ad_component_at_all(bool noAdsOption, string? settings)
    {
        var setup = Setup(new HostOptions { NoAds = noAdsOption }, settings);
        Assert.Null(setup.TestAds);

        var world = setup.CreateWorld(new SilentAudio());
        world.Frame(1 / 60f, 1 / 60f);

        Assert.Null(AdCalls.instance);
        Assert.False(VekAdHandler.HasAdComponent);
        Assert.DoesNotContain(world.Objects, o => o.Name is "AdManager" or "TestAdNetwork");
        // The splash starts its own timers: the menu after 10 s.
        for (var i = 0; i < 601 && world.CurrentSceneIndex != SceneTable.MainMenu; i++) world.Frame(1 / 60f, 1 / 60f);
        // One frame ran above and the loop adds at most 601, so the menu has 602 frames, about
        // 10.03 s, to open.
        Assert.Equal(SceneTable.MainMenu, world.CurrentSceneIndex);
        Assert.InRange(world.SceneStartTime, 10 - 1e-6, 10 + 2 / 60.0);
    }

    [Fact]
    public void With_ads_on_the_game_gets_the_test_network_set_by_the_settings_and_the_command_line()
    {
        var parsed = OptionParser.Parse(new[] { "--seed", "4", "--test-ads", "interstitial.fill=0.3,init.failures=1" });
        Assert.True(parsed.Ok, parsed.Error);
        // The two sources are merged key by key: interstitial.fill is in both, 0.9 here and 0.3 on
        // the command line, while the other keys are in one source and must all survive.
        var setup = Setup(parsed.Options!, "{ \"testAds\": { \"interstitial.fill\": 0.9, \"appOpen.load\": 6, \"consent.fails\": true } }");

        var ads = Assert.IsType<TestAdPlatform>(setup.TestAds);
        Assert.Equal(4, ads.Config.Seed);
        Assert.Equal(0.3, ads.Config[TestAdKind.Interstitial].Fill);   // the command line wins
        Assert.Equal(6, ads.Config[TestAdKind.AppOpen].LoadSeconds);
        Assert.True(ads.Config.ConsentFails);
        Assert.Equal(1, ads.Config.InitFailures);
        var store = Assert.IsType<FileConsentStore>(ads.ConsentStore);
        Assert.Equal(Path.Combine(_config, FileConsentStore.FileName), store.Path);

        var world = setup.CreateWorld(new SilentAudio());
        Assert.NotNull(AdCalls.instance);
        Assert.Same(ads, TestAdPlatform.Of(world));
    }

    [Fact]
    public void A_consent_answer_given_by_the_built_in_player_is_not_kept_for_later_runs()
    {
        var path = Path.Combine(_config, FileConsentStore.FileName);
        File.WriteAllText(path, "{ \"adsAllowed\": false }");

        var played = Setup(new HostOptions { Autoplay = true }).TestAds!;
        // The built-in player's store still starts from the answer in the file.
        Assert.Equal(ConsentAnswer.AdsRefused, played.ConsentStore.Load());
        played.ConsentStore.Save(ConsentAnswer.AdsAllowed);
        // A new store reads the file afresh, so the yes just saved through the other store must
        // not have reached the disk.
        Assert.Equal(ConsentAnswer.AdsRefused, new FileConsentStore(path).Load());

        var person = Setup(new HostOptions()).TestAds!;
        person.ConsentStore.Save(ConsentAnswer.AdsAllowed);
        Assert.Equal(ConsentAnswer.AdsAllowed, new FileConsentStore(path).Load());
    }

    [Theory]
    [InlineData("--test-ads", "interstitial.fill=7", "--test-ads: interstitial.fill needs a number from 0 to 1")]
    [InlineData("--test-ads", "", "--test-ads needs a value")]
    public void A_bad_test_ads_option_is_refused(string option, string value, string error)
    {
        var parsed = OptionParser.Parse(new[] { option, value });
        Assert.False(parsed.Ok);
        Assert.StartsWith(error, parsed.Error);
    }

    [Fact]
    public void A_bad_test_ads_setting_is_named_and_the_rest_of_the_settings_still_hold()
    {
        var warnings = new List<string>();
        var path = Path.Combine(_config, HostSettings.FileName);
        // The text is valid JSON with one bad value, so what is tested is the check of that value
        // and not a parse failure.
        File.WriteAllText(path, "{ \"mute\": true, \"testAds\": { \"banner.fill\": \"lots\" } }");

        var settings = HostSettings.Load(path, warnings.Add);

        Assert.True(settings.Mute);
        Assert.Equal("", settings.TestAds);
        Assert.Contains("banner.fill needs a number from 0 to 1", Assert.Single(warnings));
    }
}
