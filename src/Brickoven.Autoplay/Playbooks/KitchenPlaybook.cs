using System.Collections;

namespace Brickoven.Autoplay.Playbooks;

/// <summary>
/// What the three fitting-out playbooks share: carrying items to their companion targets, choosing a
/// design, and Next; each as a move the scene offers now (see <see cref="StatePlay"/>).
/// </summary>
public static class FitoutPlay
{
    private static readonly string[] Items = Enumerable.Range(0, 10).Select(n => "item" + n).ToArray();

    /// <summary>The first of items 1 … count that may be carried to its place now, or null.</summary>
    public static PlayMove? PlaceItem(PlayContext c, int count, string dragType)
    {
        for (var n = 1; n <= count; n++)
            if (StatePlay.CanDrag(c, Items[n], dragType)) return PlaceMove(c, Items[n]);
        return null;
    }

    /// <summary>A design button "G1" … "G4", different from run to run with the game's seed.</summary>
    public static DesignChoice PickDesign(PlayContext c, string what) => new("G" + c.World.Random.Range(1, 5), what);

    /// <summary>Next, once it is there; the child first has a moment to see the finished room.</summary>
    public static PlayMove? TapNext(PlayContext c) =>
        c.IsShown("Next") && c.HasBehaviour("Next", "ZorvButton") && c.IsPressable("Next") ? NextMove(c) : null;

    // The moves are made in methods of their own: a lambda's captures would otherwise be allocated on
    // every look at the scene, taken or not.
    private static PlayMove PlaceMove(PlayContext c, string item) => new($"place {item}", () => c.DragTo(item, c.PositionOf(item + "a")));
    private static PlayMove NextMove(PlayContext c) => new("tap Next", () => LookThenTapNext(c), EndsScene: true);

    private static IEnumerable LookThenTapNext(PlayContext c)
    {
        yield return c.WaitSeconds(1);
        yield return c.Tap("Next");
    }
}

/// <summary>
/// The design button a playbook taps, once: the buttons may stay live after a tap (a child may change
/// their mind), and tapping again would only put the step's next move off.
/// </summary>
public sealed class DesignChoice(string button, string what)
{
    public string Button => button;
    public bool Made { get; private set; }

    /// <summary>The tap, while it has not been made and the button is there; else null.</summary>
    public PlayMove? Offer(PlayContext c) => !Made && c.HasBehaviour(button, "ZorvButton") && c.IsPressable(button) ? TapMove(c) : null;

    // In a method of its own so that the lambda's capture is allocated only when the move is taken.
    private PlayMove TapMove(PlayContext c) => new($"choose {button}", () => Tap(c));

    private IEnumerable Tap(PlayContext c)
    {
        Made = true;
        c.Note($"chose {what} {button}");
        yield return c.Tap(button);
    }
}

/// <summary>Kitchen: carry the seven pieces to their places, tap a wall finish, then Next.</summary>
public sealed class KitchenPlaybook : Playbook
{
    public override int Scene => 7;

    public override IEnumerable Play(PlayContext c)
    {
        var finish = FitoutPlay.PickDesign(c, "the finish");
        return StatePlay.Run(c, "a kitchen piece, the wall finishes or the Next button", () =>
            FitoutPlay.PlaceItem(c, 7, "KitchenDD") ?? finish.Offer(c) ?? FitoutPlay.TapNext(c));
    }
}
