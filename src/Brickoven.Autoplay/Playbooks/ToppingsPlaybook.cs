using System.Collections;
using Brickoven.Game.Steps;

namespace Brickoven.Autoplay.Playbooks;

/// <summary>
/// Toppings: whichever task waits now, it goes: the loose stick is dipped into the sauce bowl and the
/// loaded one (its sauce shows) moved over the base; the vegetable bowl is dragged over the pizza;
/// the cheese is rubbed up and down on the grater until it leaves. Next at the end.
/// </summary>
public sealed class ToppingsPlaybook : Playbook
{
    public override int Scene => 12;

    public override IEnumerable Play(PlayContext c) =>
        StatePlay.Run(c, "the next topping or the Next button", () => NextMove(c));

    private static PlayMove? NextMove(PlayContext c)
    {
        if (Ready(c, "Stick"))
        {
            // The stick carries the drag twice; its sauce tells the two stages apart.
            return c.IsShown("StickLayer")
                ? new PlayMove("spread the sauce", () => c.DragTo("Stick", StepTargets.OverBase))
                : new PlayMove("dip the stick", () => c.DragTo("Stick", StepTargets.InSauce));
        }
        if (Ready(c, "VegeBowl")) return new PlayMove("tip out the vegetables", () => c.DragTo("VegeBowl", StepTargets.OverPizza));
        if (Ready(c, "Chees")) return new PlayMove("grate the cheese", () => Grate(c));
        return StatePlay.TapNext(c);
    }

    private static bool Ready(PlayContext c, string tool) => StatePlay.CanDrag(c, tool, nameof(s8_Drag1));

    /// <summary>Rubs the cheese up over the grater's face and back down until its drag is over; some shreds may be grated already.</summary>
    private static IEnumerable Grate(PlayContext c)
    {
        var strokes = StepTargets.RubFor(c, "Chees")!;
        return StatePlay.Stroke(c, "Chees", strokes.FingerPoints, strokes.FramesPerSegment, () => c.HasBehaviour("Chees", nameof(s8_Drag1)), "grate the cheese");
    }
}
