/*
 * Tests the press-and-hold check that stands between the main menu's Rate button and the store.
 * HoldToConfirmTests steps the hold logic on its own with a fixed frame time, while
 * GrownUpCheckTests runs the main menu headless and presses, holds and releases through the host.
 * The menu tests start from Menu or MenuWithCheck, which taps Rate and waits for the check to
 * open, and then judge the outcome by the device's OpenedUrls, the pointer capture, the popup's
 * position and whether the menu's buttons are enabled again.
 */
using System.Numerics;
using Brickoven.Engine.Components;
using Brickoven.Engine.Platform;
using Brickoven.Game.Interaction;
using Brickoven.Game.Shell;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Shell;

public class HoldToConfirmTests
{
    private const double Frame = 1 / 60.0;

    // One step a frame: what is under the pointer and whether it is down; the press begins on the first down.
    private static int FramesUntilConfirmed(IEnumerable<(int Under, bool Down)> frames)
    {
        var hold = new HoldToConfirm();
        var wasDown = false;
        var n = 0;
        foreach (var (under, down) in frames)
        {
            n++;
            // The press flag is true only on the frame where the pointer goes from up to down. As
            // n is raised first, the result counts the confirming frame too, and any answer of 0
            // or more is the confirmed target.
            if (hold.Step(under, down && !wasDown, down, Frame) >= 0) return n;
            wasDown = down;
        }
        return -1;
    }

    private static IEnumerable<(int, bool)> Held(int under, int frames) => Enumerable.Repeat((under, true), frames);

    [Fact]
    public void Three_seconds_held_on_the_target_confirm_it_and_no_sooner()
    {
        // The press frame, then 180 frames of 1/60 s.
        Assert.Equal(181, FramesUntilConfirmed(Held(0, 400)));
        // The first of these 180 frames is the press, which adds no time, so only 179 / 60 = 2.98
        // s have been held.
        Assert.Equal(-1, FramesUntilConfirmed(Held(0, 180)));
    }

    /// <summary>
    /// Every row has more than 181 frames on target 0 in total, so it would confirm if broken holds
    /// were added up or a press elsewhere counted. In the first two rows no single stretch is long
    /// enough (179 and 100, then 90 and 150). In the last two the 300 frames would be, but the
    /// press began on -1 or 1.
    /// </summary>
    public static TheoryData<string, (int, bool)[]> Interrupted => new()
    {
        { "lifted just before the end, then pressed again briefly", Held(0, 179).Append((0, false)).Concat(Held(0, 100)).ToArray() },
        { "slid off for one frame", Held(0, 90).Append((-1, true)).Concat(Held(0, 150)).ToArray() },
        { "pressed beside it and slid onto it", Held(-1, 1).Concat(Held(0, 300)).ToArray() },
        { "pressed on the other answer and slid over", Held(1, 60).Concat(Held(0, 300)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Interrupted))]
    public void A_hold_that_is_broken_off_counts_for_nothing(string what, (int, bool)[] frames)
    {
        // Compared inside Assert.True so that a failure prints the row's description.
        Assert.True(FramesUntilConfirmed(frames) == -1, what);
    }

    [Fact]
    public void A_confirmed_hold_fires_once_and_the_answer_is_the_held_target()
    {
        var hold = new HoldToConfirm();
        var confirmed = new List<int>();
        confirmed.Add(hold.Step(1, true, true, Frame));
        // The pointer stays down for 600 more frames, 10 s, which is time for three holds. A hold
        // that started over without a new press would add a second 1 to the list.
        for (var i = 0; i < 600; i++) confirmed.Add(hold.Step(1, false, true, Frame));
        Assert.Equal(new[] { 1 }, confirmed.Where(c => c >= 0));
        Assert.Equal(0f, hold.Progress);
    }
}

public class GrownUpCheckTests : ShellTest
{
    private static GameRunner Menu(NullDevice device)
    {
        var (game, _) = Start(SceneTable.MainMenu, device: device);
        game.Host.RunFrames(2);
        return game;
    }

    private static GameRunner MenuWithCheck(NullDevice device)
    {
        var game = Menu(device);
        game.Host.TapWorld(game.Pos("Rate"));
        Assert.True(game.RunUntil(() => GrownUpCheck.OpenIn(game.World) != null, 1), "Rate brought up no grown-up check");
        return game;
    }

    /// <summary>
    /// True needs all three buttons enabled; false says only that at least one of them is off.
    /// </summary>
    private static bool MenuButtonsEnabled(GameRunner game) =>
        game.Get("Play").Require<ZorvButton>().Enabled && game.Get("Rate").Require<ZorvButton>().Enabled
        && game.Get("PrivacyPolicies").Require<UiButton>().Interactable;

    /// <summary>
    /// Looks for the open check and for its root object by name, so a closed check that leaves its
    /// root in the world does not pass as gone.
    /// </summary>
    private static bool CheckGone(GameRunner game) => GrownUpCheck.OpenIn(game.World) == null && game.World.Find(GrownUpCheck.RootName) == null;

    [Fact]
    public void Rate_asks_a_grown_up_first_and_opens_the_store_only_after_a_three_second_hold()
    {
        var device = new NullDevice();
        var game = MenuWithCheck(device);
        var line = game.Get(GrownUpCheck.LineName).Require<UiText>().Text;
        Assert.Contains("hold", line);
        Assert.Contains("3 seconds", line);
        Assert.False(MenuButtonsEnabled(game));

        // Taps and a hold cut short do nothing but fill the bar for a while.
        var hold = game.ScreenOf(GrownUpCheck.HoldName);
        for (var i = 0; i < 5; i++)
        {
            game.Host.PressScreen(hold);
            game.Host.Release();
        }
        game.Host.PressScreen(hold);
        game.Host.RunSeconds(2.5);
        var bar = game.Get(GrownUpCheck.BarName).Require<UiImage>().FillAmount;
        // 2.5 s of 3 fills 0.833 of the bar; the range allows for 2.4 to 2.58 s.
        Assert.InRange(bar, 0.8f, 0.86f);
        game.Host.Release();
        Assert.Equal(0f, game.Get(GrownUpCheck.BarName).Require<UiImage>().FillAmount);
        Assert.Empty(device.OpenedUrls);

        game.Host.HoldScreen(hold, 3);
        // The whole list is compared, so opening the store twice for one hold fails as well.
        Assert.Equal(new[] { StoreAddress }, device.OpenedUrls);
        game.Host.RunFrames(2);
        Assert.True(CheckGone(game));
        Assert.Null(game.World.Input.Capture);
        Assert.True(MenuButtonsEnabled(game));
        Assert.True(game.Get("MainMenu").Require<MainMenu>().AcceptsBack);
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData("the back button")]
    [InlineData("Escape")]
    public void The_way_back_closes_the_check_and_the_menu_is_as_it_was(string way)
    {
        var device = new NullDevice();
        var game = MenuWithCheck(device);

        if (way == "Escape") game.Host.Back();
        else game.Host.PressScreen(game.ScreenOf(GrownUpCheck.BackName));
        // Back leaves no finger down, so only the press on the back button needs a release.
        if (way != "Escape") game.Host.Release();
        game.Host.RunSeconds(1.6);

        Assert.True(CheckGone(game));
        Assert.Empty(device.OpenedUrls);
        // Escape was taken by the check: no exit popup.
        Assert.True(Vector2.Distance(MainMenu.PopupHidden, game.Pos("pop")) < 1e-3);
        Assert.True(MenuButtonsEnabled(game));
        Assert.True(game.Get("MainMenu").Require<MainMenu>().AcceptsBack);
    }

    /// <summary>
    /// The finger goes down on Rate, Escape raises the exit popup, and only then does the release
    /// bring up the check, now over the popup. Closing the check must therefore restore the state
    /// it found, with buttons off and Escape not accepted, rather than switch the menu on. The No
    /// button then gives the menu back.
    /// </summary>
    [Fact]
    public void A_Rate_press_that_ends_after_Escape_raised_the_popup_leaves_the_popup_s_state_after_the_check()
    {
        var device = new NullDevice();
        var game = Menu(device);
        game.Host.PressWorld(game.Pos("Rate"));
        game.Host.Back();
        game.Host.Release();
        Assert.True(game.RunUntil(() => GrownUpCheck.OpenIn(game.World) != null, 1));

        game.Host.Back();
        game.Host.RunSeconds(1.6);

        Assert.True(CheckGone(game));
        Assert.True(Vector2.Distance(MainMenu.PopupShown, game.Pos("pop")) < 1e-3);
        Assert.False(game.Get("MainMenu").Require<MainMenu>().AcceptsBack);
        Assert.False(MenuButtonsEnabled(game));
        game.Host.TapWorld(game.Pos("No"));
        game.Host.RunSeconds(1.6);
        Assert.True(MenuButtonsEnabled(game));
    }

    [Fact]
    public void While_the_check_is_up_nothing_behind_it_takes_a_press()
    {
        var device = new NullDevice();
        var game = MenuWithCheck(device);

        game.Host.TapWorld(game.Pos("Play"));
        game.Host.TapWorld(game.Pos("Rate"));
        game.Host.TapWorld(game.Pos("PrivacyPolicies"));
        game.Host.RunSeconds(1);

        Assert.Null(game.World.PendingScene);
        Assert.Equal(15, game.World.CurrentSceneIndex);
        Assert.False(game.Get("Policy").ActiveInHierarchy);
        // The tap on Rate must not stack a second check on the first. Destroyed objects are
        // filtered out because the list may still hold them.
        Assert.Single(game.World.Objects, o => o.Name == GrownUpCheck.RootName && !o.IsDestroyed);
        Assert.Empty(device.OpenedUrls);
    }

    [Fact]
    public void With_the_check_switched_off_Rate_opens_the_store_at_once()
    {
        var device = new NullDevice();
        var game = Menu(device);
        GrownUpCheck.Required = false;
        // Required is static, so without the finally a failed assertion here would leave the check
        // off for later tests.
        try
        {
            game.Host.TapWorld(game.Pos("Rate"));
            game.Host.RunSeconds(0.5);

            Assert.Equal(new[] { StoreAddress }, device.OpenedUrls);
            Assert.True(CheckGone(game));
            Assert.True(MenuButtonsEnabled(game));
        }
        finally
        {
            GrownUpCheck.Required = true;
        }
    }

    /// <summary>
    /// The scene is changed with the check still open, so neither a finished hold nor the way back
    /// has closed it. The capture has to be dropped on this path too.
    /// </summary>
    [Fact]
    public void Leaving_the_scene_with_the_check_up_gives_the_pointer_back()
    {
        var game = MenuWithCheck(new NullDevice());
        game.World.LoadScene(SceneTable.LoadingScreen);
        game.Host.RunFrames(2);

        Assert.Null(game.World.Input.Capture);
        Assert.True(CheckGone(game));
    }

    [Fact]
    public void The_check_is_drawn_with_the_game_s_own_art()
    {
        var game = MenuWithCheck(new NullDevice());
        // Takes the art names of the root's direct children, from a Sprite or a UiImage; OfType
        // drops the nulls of children that have neither. The two Contains checks also keep
        // Assert.All from passing on an empty list.
        var art = game.World.Objects.Where(o => o.Parent?.Name == GrownUpCheck.RootName)
            .SelectMany(o => new[] { o.GetComponent<Sprite>()?.Art, o.GetComponent<UiImage>()?.Art })
            .OfType<string>().ToList();

        Assert.Contains("grownup/hold", art);
        Assert.Contains("grownup/back", art);
        Assert.All(art, a => Assert.True(GameRunner.Assets.HasArt(a), $"no art {a}"));
    }
}
