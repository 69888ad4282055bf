using System.Collections;

namespace Brickoven.Autoplay.Playbooks;

/// <summary>What the fit-out playbooks share: carrying "item1" … onto their places as they come in, and picking a design.</summary>
public static class FitoutPlay
{
    /// <summary>Waits for each item to be draggable and drags it onto its companion target.</summary>
    public static IEnumerable PlaceItems(PlayContext c, int count, string dragType)
    {
        for (var n = 1; n <= count; n++)
        {
            var item = "item" + n;
            yield return c.WaitUntil(() => c.HasBehaviour(item, dragType) && c.IsPressable(item), $"\"{item}\" to come in");
            yield return c.DragTo(item, c.PositionOf(item + "a"));
        }
    }

    /// <summary>A design button "G1" … "G4", different from run to run with the game's seed.</summary>
    public static string PickDesign(PlayContext c) => "G" + c.World.Random.Range(1, 5);

    public static IEnumerable TapWhenLive(PlayContext c, string button, string what, double timeoutSeconds = 30)
    {
        yield return c.WaitUntil(() => c.HasBehaviour(button, "ZorvButton"), what, timeoutSeconds);
        yield return c.Tap(button);
    }

    /// <summary>Next, once it is there and the child has had a moment to see the finished room.</summary>
    public static IEnumerable TapNext(PlayContext c)
    {
        yield return c.WaitUntil(() => c.IsShown("Next") && c.HasBehaviour("Next", "ZorvButton"), "the Next button", 10);
        yield return c.WaitSeconds(1);
        yield return c.Tap("Next");
    }
}

/// <summary>Kitchen: carry the seven pieces to their places, tap a wall finish, then Next.</summary>
public sealed class KitchenPlaybook : Playbook
{
    public override int Scene => 7;

    public override IEnumerable Play(PlayContext c)
    {
        yield return FitoutPlay.PlaceItems(c, 7, "KitchenDD");
        var finish = FitoutPlay.PickDesign(c);
        yield return FitoutPlay.TapWhenLive(c, finish, "the wall finishes");
        c.Note($"chose the finish {finish}");
        yield return FitoutPlay.TapNext(c);
    }
}
