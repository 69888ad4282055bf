using System.Collections;
using System.Numerics;
using Brickoven.Game.Ads.TestNetwork;

namespace Brickoven.Autoplay;

/// <summary>
/// What the player does when the test ad network puts something over the game: it answers the consent
/// question with yes, closes the ad inspector, and closes a full-screen ad with its close button once
/// that has appeared, taking a moment first as a person would. Anything else over the game is waited out.
/// </summary>
public sealed class AdCloser : OverlayPlaybook
{
    /// <summary>Game seconds between something appearing and the finger going to it.</summary>
    public const double ReactionSeconds = 0.4;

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
            c.Note($"tap {still.What}");
            c.World.Input.PointerPosition = still.Point;
            c.SetPointerDown(true);
            yield return null;
            c.SetPointerDown(false);
            yield return null;
        }
    }

    private static (Vector2 Point, string What)? Target(PlayContext c)
    {
        var screen = TestAdPlatform.Of(c.World)?.Screen;
        if (screen == null) return null;
        if (screen.Dialog != null) return (TestAdLayout.DialogYes.Center, "the consent dialog's yes");
        if (screen.Inspector != null) return (TestAdLayout.InspectorClose.Center, "the ad inspector's close button");
        if (screen.FullScreen is { } ad && ad.CanClose(screen.Now)) return (TestAdLayout.CloseButton.Center, $"the {ad.Kind} ad's close button");
        return null;
    }
}
