using System.Collections;
using System.Numerics;
using Brickoven.Game.Ads.TestNetwork;
using Brickoven.Game.Shell;

namespace Brickoven.Autoplay;

/// <summary>
/// What the player does when something is put over the game: it answers the consent question with
/// yes (holding the answer as the grown-up check asks), closes the ad inspector, closes a full-screen
/// ad with its close button once that has appeared, and takes the way back out of a grown-up check
/// and the grown-ups' page (ones that random play opened: the store page is not play), unless it was
/// told to run an errand there (<see cref="GrownUpsErrand"/>). It takes a moment first, as a person
/// would. Anything else over the game is waited out.
/// </summary>
public sealed class AdCloser : OverlayPlaybook
{
    /// <summary>Game seconds between something appearing and the finger going to it.</summary>
    public const double ReactionSeconds = 0.4;

    private readonly record struct Press(Vector2 Point, string What, bool Hold);

    public override IEnumerable Play(PlayContext c)
    {
        while (true)
        {
            if (Target(c) is not { } target)
            {
                yield return null;
                continue;
            }
            yield return c.WaitSeconds(ReactionSeconds);
            // Still the same thing to press after the pause?
            if (Target(c) is not { } still || still.What != target.What) continue;
            c.Note($"{(still.Hold ? "hold" : "tap")} {still.What}");
            c.World.Input.PointerPosition = still.Point;
            c.SetPointerDown(true);
            yield return null;
            // Held until the answer is taken, and a second past the hold time at most.
            var until = c.World.RealTime + HoldToConfirm.Seconds + 1;
            while (still.Hold && Target(c) is { } up && up.What == still.What && c.World.RealTime < until) yield return null;
            c.SetPointerDown(false);
            yield return null;
        }
    }

    private static Press? Target(PlayContext c)
    {
        if (c.Errand?.NextPress(c.World) is { } errand)
            return On(c, errand.Name, $"{errand.Name} for the grown-ups' errand", errand.Hold);
        if (GrownUpsPage.OpenIn(c.World) != null) return On(c, GrownUpsPage.BackName, "the grown-ups' page's way back", false);
        if (GrownUpCheck.OpenIn(c.World) != null && c.World.Find(GrownUpCheck.BackName) is { } back)
            return new Press(c.World.WorldToScreen(new Vector2(back.Position.X, back.Position.Y), ui: true), "the grown-up check's way back", false);
        return AdButton(c) is { } b ? new Press(b.Rect.Center, b.What, b.Hold) : null;
    }

    /// <summary>The button of the test ads' screen a person would press now (and whether it asks to be held), or null.</summary>
    public static AdButtonPress? AdButton(PlayContext c)
    {
        var screen = TestAdPlatform.Of(c.World)?.Screen;
        if (screen == null) return null;
        if (screen.Dialog is { } dialog) return new AdButtonPress(TestAdLayout.DialogYes, "the consent dialog's yes", dialog.AsksToHold);
        if (screen.Inspector != null) return new AdButtonPress(TestAdLayout.InspectorClose, "the ad inspector's close button", false);
        if (screen.FullScreen is { } ad && ad.CanClose(screen.Now)) return new AdButtonPress(TestAdLayout.CloseButton, $"the {ad.Kind} ad's close button", false);
        return null;
    }

    // An object of something drawn over the game, in screen space.
    private static Press? On(PlayContext c, string name, string what, bool hold) =>
        c.World.Find(name) is { } o ? new Press(c.World.WorldToScreen(new Vector2(o.Position.X, o.Position.Y), ui: true), what, hold) : null;
}

/// <summary>A button of the test ads' screen: where it is (screen pixels), what it is, and whether it is held.</summary>
public readonly record struct AdButtonPress(AdRect Rect, string What, bool Hold);
