/*
 * Checks the settings page that a corner button of the main menu opens once the three-second hold
 * is passed: how it is reached, how it hands the menu back and what its controls change. Most
 * tests call Menu, then OpenPage, then Tap controls by object name. They read the choices back
 * from MemoryPlayerSettings and the labels, switch art and click sounds from the running game. The
 * tests of the ads answer launch with a test network instead and read the answer from
 * MemoryConsentStore.
 */
using System.Numerics;
using Brickoven.Engine.Components;
using Brickoven.Engine.Platform;
using Brickoven.Game.Ads.TestNetwork;
using Brickoven.Game.Shell;
using Brickoven.Tests.Ads;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Shell;

/// <summary>The grown-ups' page over the main menu, played headless with a finger.</summary>
public class GrownUpsPageTests : AdTest
{
    /// <summary>
    /// Where the exit popup rests when it is up. Tests read a distance over 1 from here as hidden
    /// and one under 0.02 as shown.
    /// </summary>
    private static readonly Vector2 PopupShown = new(-0.06f, -0.4f);

    private static GameRunner Menu()
    {
        var game = new GameRunner(SceneTable.MainMenu);
        // The title springs in first, as in every menu test.
        game.Host.RunSeconds(1.6);
        return game;
    }

    /// <summary>
    /// The cast holds only while the runner's platform keeps its settings in memory; with another
    /// kind of store it throws.
    /// </summary>
    private static MemoryPlayerSettings Settings(GameRunner game) => (MemoryPlayerSettings)game.World.Platform.Settings;

    /// <summary>
    /// Finds the object's place on screen anew for each tap, then runs 0.4 s so that what the
    /// release set off can happen before the caller looks.
    /// </summary>
    private static void Tap(GameRunner game, string name)
    {
        game.Host.PressScreen(game.ScreenOf(name));
        game.Host.Release();
        game.Host.RunSeconds(0.4);
    }

    /// <summary>
    /// Needs a menu with nothing else open, since the corner ignores a press while the exit popup
    /// or the privacy page is up.
    /// </summary>
    private static void OpenPage(GameRunner game)
    {
        Tap(game, GrownUpsCorner.ButtonName);
        game.PassGrownUpCheck();
        Assert.True(game.RunUntil(() => GrownUpsPage.OpenIn(game.World) != null, 1), "the page opened after the hold");
    }

    private static string TextOf(GameRunner game, string name) => game.Get(name).Require<UiText>().Text;

    /// <summary>
    /// Switching the check off frees Rate alone: both rows must meet the hold at the corner, or a
    /// child could reach the switch that turns the check off.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_corner_opens_only_after_the_hold_even_with_the_check_switched_off_for_Rate(bool checkRequired)
    {
        var game = Menu();
        GrownUpCheck.Required = checkRequired;
        Tap(game, GrownUpsCorner.ButtonName);
        Assert.NotNull(GrownUpCheck.OpenIn(game.World));
        Assert.Null(GrownUpsPage.OpenIn(game.World));

        // Taps and a short hold do not get through.
        Tap(game, GrownUpCheck.HoldName);
        game.Host.HoldScreen(game.ScreenOf(GrownUpCheck.HoldName), 2.5);
        Assert.Null(GrownUpsPage.OpenIn(game.World));

        // A full 3 s is held again, as the 2.5 s before it ended with a release.
        game.Host.HoldScreen(game.ScreenOf(GrownUpCheck.HoldName), 3);
        game.Host.RunFrames(2);
        Assert.NotNull(GrownUpsPage.OpenIn(game.World));
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("back button")]
    public void Leaving_the_page_gives_back_the_menu_as_it_was(string how)
    {
        var game = Menu();
        OpenPage(game);

        // While the page is up, Escape and the menu's buttons behind it are the page's.
        Tap(game, "Play");
        Assert.Equal(SceneTable.MainMenu, game.World.CurrentSceneIndex);
        Assert.NotNull(GrownUpsPage.OpenIn(game.World));

        if (how == "Escape") game.Host.Back();
        else Tap(game, GrownUpsPage.BackName);
        game.Host.RunSeconds(1.6);
        Assert.Null(GrownUpsPage.OpenIn(game.World));
        Assert.Null(game.World.Find(GrownUpsPage.RootName));
        Assert.True(Vector2.Distance(game.Pos("pop"), PopupShown) > 1, "leaving the page did not raise the exit popup");

        // The menu takes Escape and Play again, as before the page.
        game.Host.Back();
        game.Host.RunSeconds(1.6);
        Assert.True(Vector2.Distance(game.Pos("pop"), PopupShown) < 0.02f, "Escape raises the popup again");
        // The popup has to be dismissed and given time to leave before Play is pressed, because
        // the menu's buttons are off while it is up.
        Tap(game, "No");
        game.Host.RunSeconds(1.6);
        Tap(game, "Play");
        Assert.True(game.RunUntil(() => game.World.CurrentSceneIndex == SceneTable.LoadingScreen, 1));
    }

    [Theory]
    [InlineData("the exit popup")]
    [InlineData("the privacy page")]
    public void The_corner_does_nothing_while_the_menu_has_something_open(string what)
    {
        var game = Menu();
        if (what == "the exit popup") game.Host.Back();
        else Tap(game, "PrivacyPolicies");
        game.Host.RunSeconds(1.6);
        Tap(game, GrownUpsCorner.ButtonName);
        // The check comes before the page, so its absence shows that the press was ignored
        // altogether.
        Assert.Null(GrownUpCheck.OpenIn(game.World));
    }

    /// <summary>
    /// Each row pairs the presses with the complete set of choices expected afterwards; whatever a
    /// row does not name must still have its default.
    /// </summary>
    public static TheoryData<string[], PlayerChoices> Presses => new()
    {
        { new[] { GrownUpsPage.SoundName }, new PlayerChoices { Mute = true } },
        { new[] { GrownUpsPage.SoundName, GrownUpsPage.SoundName }, new PlayerChoices() },
        { new[] { GrownUpsPage.VolumeDownName, GrownUpsPage.VolumeDownName, GrownUpsPage.VolumeDownName }, new PlayerChoices { Volume = 0.7f } },
        // Never above 1.
        { new[] { GrownUpsPage.VolumeUpName }, new PlayerChoices { Volume = 1f } },
        { new[] { GrownUpsPage.FullScreenName }, new PlayerChoices { FullScreen = true } },
        { new[] { GrownUpsPage.CheckName }, new PlayerChoices { GrownUpCheck = false } },
        { new[] { GrownUpsPage.ScanningName }, new PlayerChoices { Scanning = true } },
        { new[] { GrownUpsPage.PaceSlowerName, GrownUpsPage.PaceSlowerName }, new PlayerChoices { ScanSeconds = 3.5 } },
        // Never under half a second.
        { Enumerable.Repeat(GrownUpsPage.PaceFasterName, 5).ToArray(), new PlayerChoices { ScanSeconds = 0.5 } },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Each_control_changes_its_choice_and_the_page_shows_it(string[] presses, PlayerChoices expected)
    {
        var game = Menu();
        OpenPage(game);
        foreach (var p in presses) Tap(game, p);

        // Compares the whole set without a tolerance, so a press that also alters another choice
        // fails, and three volume steps must land on exactly 0.7f.
        Assert.Equal(expected, Settings(game).Choices);
        // One change is recorded for each press, also where a limit applies: the five presses on
        // faster must leave five.
        Assert.Equal(presses.Length, Settings(game).Changes.Count);
        // The choice must also reach the static switch that Rate obeys, not just the settings.
        Assert.Equal(expected.GrownUpCheck, GrownUpCheck.Required);
        Assert.Equal($"Volume {expected.Volume * 100:0}%", TextOf(game, "ChoiceVolumeLabel"));
        // The sound switch shows the opposite of its choice: Mute true is drawn as switch_off. The
        // other switches follow theirs directly.
        Assert.Equal(expected.Mute ? "grownup/switch_off" : "grownup/switch_on", game.Get("ChoiceSoundSwitch").Require<Sprite>().Art);
        Assert.Equal(expected.FullScreen ? "grownup/switch_on" : "grownup/switch_off", game.Get("ChoiceFullScreenSwitch").Require<Sprite>().Art);
        Assert.Equal(expected.Scanning ? "grownup/switch_on" : "grownup/switch_off", game.Get("ChoiceScanningSwitch").Require<Sprite>().Art);
        // The invariant culture keeps the decimal point, so 3.5 is expected as "every 3.5 s" on a
        // machine that writes a comma.
        Assert.Equal($"Switch pace\nevery {expected.ScanSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s", TextOf(game, "ChoicePaceLabel"));
        // Each press is heard, at the volume it leaves.
        Assert.Equal(presses.Length, game.World.SoundsStarted.Count(s => s.Object == GrownUpsPage.RootName && s.Sound == "click"));
    }

    [Fact]
    public void The_check_switched_off_on_the_page_lets_Rate_open_the_store_at_once()
    {
        // The store address is process-wide: set one here rather than rely on what an earlier test left.
        var before = StoreLink.Address;
        StoreLink.Address = "https://example.org/store/brickoven";
        try
        {
            var game = Menu();
            OpenPage(game);
            Tap(game, GrownUpsPage.CheckName);
            game.Host.Back();
            game.Host.RunSeconds(0.5);

            Tap(game, "Rate");
            Assert.Null(GrownUpCheck.OpenIn(game.World));
            // Assert.Single returns the only element and fails on none or several, so this checks
            // both the address and that it was opened once.
            Assert.Equal("https://example.org/store/brickoven", Assert.Single(game.Device.OpenedUrls));
        }
        finally
        {
            StoreLink.Address = before;
        }
    }

    /// <summary>
    /// With null the line stays empty; otherwise it repeats the settings' own text. In both cases
    /// the tap on the sound control must still take effect.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("These choices hold until the game closes.", "These choices hold until the game closes.")]
    public void The_page_says_in_one_line_when_the_choices_cannot_be_kept(string? cannotKeep, string line)
    {
        var game = Menu();
        Settings(game).CannotKeep = cannotKeep;
        OpenPage(game);
        Tap(game, GrownUpsPage.SoundName);
        Assert.Equal(line, TextOf(game, GrownUpsPage.NotKeptName));
        Assert.True(Settings(game).Choices.Mute, "the choice holds for this run all the same");
    }

    // ------------------------------------------------------------------ the ads answer

    private static AdGame MenuWithAds(ConsentAnswer answer)
    {
        var g = Launch(Network(earlierAnswer: answer));
        Assert.True(g.RunUntil(() => g.Scene == SceneTable.MainMenu, 12), g.Dump());
        if (g.Screen.FullScreen != null) g.CloseFullScreenAd();
        g.Run(1.6);
        OpenPage(g.Game);
        return g;
    }

    [Fact]
    public void A_no_on_the_page_is_kept_and_takes_the_ads_down_at_once_and_a_yes_starts_them_again()
    {
        var g = MenuWithAds(ConsentAnswer.AdsAllowed);
        // Waits for a banner to be visible first; otherwise the empty list after the no would
        // prove nothing.
        Assert.True(g.RunUntil(() => g.Screen.VisibleBanners.Any(), 10), g.Dump());

        Tap(g.Game, GrownUpsPage.AdsName);
        Assert.Equal(ConsentAnswer.AdsRefused, ((MemoryConsentStore)g.Ads.ConsentStore).Answer);
        Assert.Empty(g.Screen.VisibleBanners);
        Assert.Equal("grownup/switch_off", g.Game.Get("ChoiceAdsSwitch").Require<Sprite>().Art);

        Tap(g.Game, GrownUpsPage.AdsName);
        Assert.Equal(ConsentAnswer.AdsAllowed, ((MemoryConsentStore)g.Ads.ConsentStore).Answer);
        // One save for the no and one for the yes; the answer passed in at launch is not counted.
        Assert.Equal(2, ((MemoryConsentStore)g.Ads.ConsentStore).Saves);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void A_no_given_at_the_first_question_can_be_taken_back_on_the_page()
    {
        var g = Launch(Network());
        g.AnswerConsent(yes: false);
        Assert.True(g.RunUntil(() => g.Scene == SceneTable.MainMenu, 11));
        g.Run(1.6);
        OpenPage(g.Game);
        Assert.False(Brickoven.Game.Ads.AdCalls.IsInitialized.HasValue, "no ad network was started after the no");

        Tap(g.Game, GrownUpsPage.AdsName);
        g.Run(1);
        // IsInitialized is nullable, and Assert.True fails on null as well as on false, so the yes
        // must have started the network within the second run above.
        Assert.True(Brickoven.Game.Ads.AdCalls.IsInitialized);
    }

    [Fact]
    public void Forgetting_drops_the_kept_answer_and_this_run_keeps_its_own()
    {
        var g = MenuWithAds(ConsentAnswer.AdsRefused);
        Tap(g.Game, GrownUpsPage.ForgetName);

        Assert.Null(((MemoryConsentStore)g.Ads.ConsentStore).Answer);
        // False is the refusal this run still goes by, as distinct from the null that now stands
        // in the store.
        Assert.Equal(false, g.Component.AdsAnswer);
        Assert.StartsWith("Done", TextOf(g.Game, "ChoiceForgetLine"));
    }
}
