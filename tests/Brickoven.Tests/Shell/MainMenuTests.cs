/*
 * Plays the main menu and checks its exit popup, privacy page, Play and Rate. The tests act
 * through taps and Back, let game time pass so that slides finish, then read positions, button
 * states and the NullDevice. The popup and the privacy page each switch the menu buttons off while
 * they are up and must switch them on again when closed. Rate only reaches the device after the
 * grown-up check is passed and the store address is accepted.
 */
using System.Numerics;
using Brickoven.Engine.Components;
using Brickoven.Engine.Platform;
using Brickoven.Game.Interaction;
using Brickoven.Game.Shell;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Shell;

public class MainMenuTests : ShellTest
{
    private static readonly string[] MenuButtons = { "Play", "Rate", "PrivacyPolicies" };

    private static GameRunner Menu(NullDevice? device = null)
    {
        var (game, _) = Start(SceneTable.MainMenu, device: device);
        game.Host.RunFrames(2);
        return game;
    }

    /// <summary>
    /// Positions come out of animated movement, so they are compared within a distance of 0.001
    /// instead of exactly.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3, $"expected {expected}, got {actual}");

    /// <summary>
    /// Checks each button separately, so with enabled false all three must be off.
    /// </summary>
    private static void AssertMenuButtons(GameRunner game, bool enabled)
    {
        Assert.Equal(enabled, game.Get("Play").Require<ZorvButton>().Enabled);
        Assert.Equal(enabled, game.Get("Rate").Require<ZorvButton>().Enabled);
        Assert.Equal(enabled, game.Get("PrivacyPolicies").Require<UiButton>().Interactable);
    }

    /// <summary>
    /// True while the menu would act on Back; it turns false once the popup is raised and true
    /// again after No.
    /// </summary>
    private static bool BackTaken(GameRunner game) => game.Get("MainMenu").Require<MainMenu>().AcceptsBack;

    /// <summary>
    /// Taps where the object is now, so a moving object must have settled first. The half second
    /// after it lets the button's action run.
    /// </summary>
    private static void Tap(GameRunner game, string name)
    {
        game.Host.TapWorld(game.Pos(name));
        game.Host.RunSeconds(0.5);
    }

    [Fact]
    public void At_start_the_title_springs_to_its_place_the_music_plays_and_full_screen_is_off()
    {
        var device = new NullDevice();
        // Switched on beforehand, so that finding it off proves the menu did it.
        device.SetFullScreen(true);
        var game = Menu(device);

        Assert.False(device.IsFullScreen);
        Assert.True(game.Get("bgS").Require<AudioSource>().IsPlaying);
        Assert.NotEqual(MainMenu.TitlePlace, game.Pos("Title"));
        game.Host.RunSeconds(1.5);
        AssertNear(MainMenu.TitlePlace, game.Pos("Title"));
        // Two frames at the start plus 90 in 1.5 s make 92, so 90 requests are only reached if
        // nearly every frame makes one.
        Assert.True(device.LandscapeRequests >= 90, "the menu asks for landscape every frame");
        AssertNear(MainMenu.PopupHidden, game.Pos("pop"));
    }

    [Fact]
    public void Escape_brings_the_popup_in_and_further_presses_are_ignored_until_No_sends_it_back()
    {
        var game = Menu();

        game.Host.Back();
        game.Host.RunSeconds(1.5);
        AssertNear(MainMenu.PopupShown, game.Pos("pop"));
        Assert.False(BackTaken(game));
        AssertMenuButtons(game, false);

        // A second Back must not toggle the popup away or start its slide again.
        game.Host.Back();
        game.Host.RunSeconds(1.5);
        AssertNear(MainMenu.PopupShown, game.Pos("pop"));

        Tap(game, "No");
        game.Host.RunSeconds(1.5);
        AssertNear(MainMenu.PopupHidden, game.Pos("pop"));
        Assert.True(BackTaken(game));
        AssertMenuButtons(game, true);

        // Shows that No gave Back its effect again, not just the flag.
        game.Host.Back();
        game.Host.RunSeconds(1.5);
        AssertNear(MainMenu.PopupShown, game.Pos("pop"));
    }

    [Fact]
    public void While_the_popup_is_open_the_menu_buttons_ignore_presses_and_Yes_quits()
    {
        var device = new NullDevice();
        var game = Menu(device);
        game.Host.Back();
        game.Host.RunSeconds(1.5);

        Tap(game, "Rate");
        // The part of Play that the Yes button does not cover.
        game.Host.TapWorld(game.Pos("Play") + new Vector2(-0.8f, 0));
        game.Host.RunSeconds(0.5);
        Assert.Empty(device.OpenedUrls);
        Assert.Equal(SceneTable.MainMenu, game.World.CurrentSceneIndex);
        // A scene change may be pending before the current index moves, so both are checked.
        Assert.Null(game.World.PendingScene);
        Assert.False(device.QuitRequested);

        Tap(game, "Yes");
        Assert.True(device.QuitRequested);
    }

    [Theory]
    [InlineData("Close")]
    [InlineData("Accept")]
    public void The_privacy_page_ignores_Escape_and_its_buttons_bring_the_menu_back(string closer)
    {
        var game = Menu();
        Assert.False(game.Get("Policy").ActiveSelf);

        Tap(game, "PrivacyPolicies");
        Assert.Contains(game.World.SoundsStarted, s => s is { Object: "PrivacyPolicies", Sound: "click" });
        Assert.True(game.Get("Policy").ActiveSelf);
        Assert.True(game.Get("CloseBtns").ActiveSelf);
        AssertMenuButtons(game, false);

        // Back is pressed with the page open, and the wait is long enough for a popup to have slid
        // in if it were going to.
        game.Host.Back();
        game.Host.RunSeconds(1.5);
        AssertNear(MainMenu.PopupHidden, game.Pos("pop"));

        Tap(game, closer);
        Assert.False(game.Get("Policy").ActiveSelf);
        Assert.False(game.Get("CloseBtns").ActiveSelf);
        AssertMenuButtons(game, true);

        // The same key works once the page is closed, so the page held it back only while open.
        game.Host.Back();
        game.Host.RunSeconds(1.5);
        AssertNear(MainMenu.PopupShown, game.Pos("pop"));
    }

    [Fact]
    public void Play_stores_the_first_step_and_opens_the_loading_screen()
    {
        var game = Menu();

        game.Host.TapWorld(game.Pos("Play"));
        Assert.True(game.RunUntil(() => game.World.CurrentSceneIndex == SceneTable.LoadingScreen, 1));

        // The loading screen opens the stored number, so Play must have set it by the time that
        // screen is current.
        Assert.Equal(SceneTable.FirstStep, GameManager.Instance.sceneNumber);
        Assert.Contains(game.World.SoundsStarted, s => s.Sound == "click");
    }

    [Fact]
    public void Rate_opens_the_store_address_in_the_browser()
    {
        var device = new NullDevice();
        var game = Menu(device);
        // Set after the menu is built, so the address has to be read when the store is opened.
        // ShellTest puts the default back afterwards.
        StoreLink.Address = "https://example.org/store/brickoven";

        Tap(game, "Rate");
        // The tap alone brings up the check and opens nothing.
        Assert.Empty(device.OpenedUrls);
        game.PassGrownUpCheck();

        Assert.Equal(new[] { "https://example.org/store/brickoven" }, device.OpenedUrls);
    }

    /// <summary>
    /// The cases cover other schemes and an address with no scheme at all; the last part of the
    /// name, example.org/game, shows that a plausible host is not enough.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/game")]
    [InlineData("example.org/game")]
    [InlineData("")]
    public void A_store_address_that_is_not_http_or_https_is_never_opened(string address)
    {
        var device = new NullDevice();
        var game = Menu(device);
        StoreLink.Address = address;

        Tap(game, "Rate");
        game.PassGrownUpCheck();

        Assert.Empty(device.OpenedUrls);
        // The refusal is logged as a warning, so it can be told apart from a tap that never got
        // through.
        Assert.Contains(game.World.Log.Recent, l => l.Level == LogLevel.Warning && l.Line.Contains("not an http or https address"));
    }

    [Fact]
    public void The_default_store_address_is_a_web_address()
    {
        // The rule accepts plain http too, as the second address shows.
        Assert.True(StoreLink.IsValid(StoreLink.DefaultAddress));
        Assert.True(StoreLink.IsValid("http://example.org/x"));
    }
}
