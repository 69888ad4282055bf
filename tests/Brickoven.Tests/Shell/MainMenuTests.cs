/*
 * Exercises the main menu of the running game: the springing title, the quit popup, the privacy
 * page, Play, and Rate with its note for grown-ups. Each test starts the scene through Menu,
 * drives it with taps, Back presses and stretches of game time, then reads positions, button
 * states, the NullDevice and the world. The base class resets the process-wide state before and
 * after each test, so a store address set in one test does not reach the next. Popup checks
 * compare the position of pop with two spots: (-9.44, 0) when it is away and (-0.06, -0.4) when it
 * is open.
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

    /// <summary>
    /// Two frames run before the game is handed over, so the scene has started and a test can tap
    /// straight away. A test passes its own device when it has to read afterwards what the menu
    /// asked of it.
    /// </summary>
    private static GameRunner Menu(NullDevice? device = null)
    {
        var (game, _) = Start(SceneTable.MainMenu, device: device);
        game.Host.RunFrames(2);
        return game;
    }

    /// <summary>
    /// Positions are floats at the end of a spring, so less than 0.001 units apart counts as equal;
    /// an exact comparison could fail on rounding.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3, $"expected {expected}, got {actual}");

    /// <summary>
    /// Play and Rate are switched through Enabled, PrivacyPolicies through Interactable, so the
    /// three are asked one by one and must agree.
    /// </summary>
    private static void AssertMenuButtons(GameRunner game, bool enabled)
    {
        Assert.Equal(enabled, game.Get("Play").Require<ZorvButton>().Enabled);
        Assert.Equal(enabled, game.Get("Rate").Require<ZorvButton>().Enabled);
        Assert.Equal(enabled, game.Get("PrivacyPolicies").Require<UiButton>().Interactable);
    }

    /// <summary>
    /// True while the menu would still act on Back; false from the opening of the popup until No
    /// has sent it away.
    /// </summary>
    private static bool BackTaken(GameRunner game) => game.Get("MainMenu").Require<MainMenu>().AcceptsBack;

    /// <summary>
    /// The position is read at the moment of the tap, so a button that has moved is still hit. The
    /// half second gives the press time to take effect before the caller looks.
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
        // Full screen is turned on first, so that finding it off shows the menu did it.
        device.SetFullScreen(true);
        var game = Menu(device);

        Assert.False(device.IsFullScreen);
        Assert.True(game.Get("bgS").Require<AudioSource>().IsPlaying);
        // Two frames in, the title must still be on its way; a title that simply stood in its
        // place would fail here.
        Assert.NotEqual(new Vector2(-2.41f, 0.91f), game.Pos("Title"));
        game.Host.RunSeconds(1.5);
        AssertNear(new Vector2(-2.41f, 0.91f), game.Pos("Title"));
        // 1.5 s at 60 frames a second is 90 frames, and the two frames run by Menu come on top.
        Assert.True(device.LandscapeRequests >= 90, "the menu asks for landscape every frame");
        AssertNear(new Vector2(-9.44f, 0f), game.Pos("pop"));
    }

    [Fact]
    public void Escape_brings_the_popup_in_and_further_presses_are_ignored_until_No_sends_it_back()
    {
        var game = Menu();

        game.Host.Back();
        game.Host.RunSeconds(1.5);
        AssertNear(new Vector2(-0.06f, -0.4f), game.Pos("pop"));
        Assert.False(BackTaken(game));
        AssertMenuButtons(game, false);

        game.Host.Back();
        game.Host.RunSeconds(1.5);
        AssertNear(new Vector2(-0.06f, -0.4f), game.Pos("pop"));

        Tap(game, "No");
        game.Host.RunSeconds(1.5);
        AssertNear(new Vector2(-9.44f, 0f), game.Pos("pop"));
        Assert.True(BackTaken(game));
        AssertMenuButtons(game, true);

        // Sending the popup away must also make Back work again, so this press opens it as the
        // first one did.
        game.Host.Back();
        game.Host.RunSeconds(1.5);
        AssertNear(new Vector2(-0.06f, -0.4f), game.Pos("pop"));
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
        // Play would show up as a changed scene or as a pending one, so both are checked: a change
        // can be under way before the index moves.
        Assert.Equal(15, game.World.CurrentSceneIndex);
        Assert.Null(game.World.PendingScene);
        Assert.False(device.QuitRequested);

        Tap(game, "Yes");
        Assert.True(device.QuitRequested);
    }

    /// <summary>
    /// Both ways out of the page must restore the same state, so one body serves both. Back is
    /// tried twice: ignored with the page open, then opening the popup once the page is closed,
    /// which shows that it was held off only meanwhile.
    /// </summary>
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

        game.Host.Back();
        game.Host.RunSeconds(1.5);
        AssertNear(new Vector2(-9.44f, 0f), game.Pos("pop"));

        Tap(game, closer);
        Assert.False(game.Get("Policy").ActiveSelf);
        Assert.False(game.Get("CloseBtns").ActiveSelf);
        AssertMenuButtons(game, true);

        game.Host.Back();
        game.Host.RunSeconds(1.5);
        AssertNear(new Vector2(-0.06f, -0.4f), game.Pos("pop"));
    }

    [Fact]
    public void Play_stores_the_first_step_and_opens_the_loading_screen()
    {
        var game = Menu();

        game.Host.TapWorld(game.Pos("Play"));
        // The change of scene comes some frames after the tap, so it is polled for up to one
        // second; index 1 is the loading screen.
        Assert.True(game.RunUntil(() => game.World.CurrentSceneIndex == 1, 1));

        Assert.Equal(2, GameManager.Instance.sceneNumber); // Play opens the demolition step, scene 2
        Assert.Contains(game.World.SoundsStarted, s => s.Sound == "click");
    }

    [Fact]
    public void Rate_opens_the_store_address_in_the_browser_and_tells_nothing_more()
    {
        var device = new NullDevice();
        var game = Menu(device);

        Tap(game, "Rate");
        // The tap alone must open nothing: the address goes to the browser only after the grown-up
        // check is passed.
        Assert.Empty(device.OpenedUrls);
        game.PassGrownUpCheck();
        game.Host.RunFrames(2);

        Assert.Equal(new[] { "https://example.org/store/brickoven" }, device.OpenedUrls);
        Assert.Null(GrownUpNote.OpenIn(game.World));
    }

    /// <summary>
    /// When the store page cannot be opened the grown-up who held the button reads why, in one
    /// sentence, until a press closes it; a placeholder page is never opened instead.
    /// </summary>
    [Theory]
    [InlineData("", true, "No store page is set up for this copy of the game, so nothing was opened.")]
    [InlineData("   ", true, "No store page is set up for this copy of the game, so nothing was opened.")]
    [InlineData("file:///etc/passwd", true, "The store address in the settings is not a web address, so nothing was opened.")]
    [InlineData("javascript:alert(1)", true, "The store address in the settings is not a web address, so nothing was opened.")]
    [InlineData("ftp://example.org/game", true, "The store address in the settings is not a web address, so nothing was opened.")]
    [InlineData("example.org/game", true, "The store address in the settings is not a web address, so nothing was opened.")]
    [InlineData("https://example.org/store/brickoven", false, "The browser could not be started, so the store page did not open.")]
    public void A_store_page_that_cannot_be_opened_is_explained_on_screen(string address, bool nothingOpened, string sentence)
    {
        // The browser fails in every row, but only the last row gets that far. The others are
        // turned down on the address alone, so OpenedUrls stays empty, while the last address is
        // recorded before the start fails.
        var device = new NullDevice { BrowserStarts = false };
        var game = Menu(device);
        StoreLink.Address = address;

        Tap(game, "Rate");
        game.PassGrownUpCheck();
        game.Host.RunFrames(2);

        Assert.Equal(nothingOpened ? Array.Empty<string>() : new[] { address }, device.OpenedUrls);
        Assert.Equal(sentence, GrownUpNote.Shown(game.World));
        Assert.Contains(game.World.Log.Recent, l => l.Level == LogLevel.Warning);

        // While the note is up the menu behind it takes nothing; a press and release closes it.
        game.Host.Release();
        // The press lands on Play, yet it may only close the note: the scene stays, none is
        // pending and no input capture is left behind.
        game.Host.TapWorld(game.Pos("Play"));
        game.Host.RunFrames(2);
        Assert.Null(GrownUpNote.OpenIn(game.World));
        Assert.Null(game.World.Find(GrownUpNote.RootName));
        Assert.Equal(SceneTable.MainMenu, game.World.CurrentSceneIndex);
        Assert.Null(game.World.PendingScene);
        Assert.Null(game.World.Input.Capture);
        Tap(game, "Play");
        // Tap has already run half a second, so the scene may be pending or changed by now; either
        // shows that Play worked.
        Assert.True(game.RunUntil(() => game.World.PendingScene != null || game.World.CurrentSceneIndex != SceneTable.MainMenu, 2),
            "the menu does not take a press once the note has gone");
    }

    [Fact]
    public void Escape_closes_the_note_and_leaves_the_menu_as_it_was()
    {
        var device = new NullDevice();
        var game = Menu(device);
        StoreLink.Address = "";
        Tap(game, "Rate");
        game.PassGrownUpCheck();
        game.Host.Release();
        game.Host.RunFrames(2);
        // The note must be open before Back is pressed, or the checks after it would say nothing
        // about closing it.
        Assert.NotNull(GrownUpNote.OpenIn(game.World));

        game.Host.Back();
        game.Host.RunFrames(2);

        Assert.Null(GrownUpNote.OpenIn(game.World));
        // One press may serve only the note. Had the menu acted on it too, the popup would be
        // coming in and AcceptsBack would be false.
        Assert.True(game.Get("MainMenu").Require<MainMenu>().AcceptsBack);
        AssertNear(new Vector2(-9.44f, 0f), game.Pos("pop"));
    }
}
