using System.Collections;

namespace Brickoven.Autoplay.Playbooks;

/// <summary>
/// Cash counter: carry the nine items to their places, tap a wall design, then hold the roller and
/// roll its drum up and down the wall until the design is fully painted. Next at the end.
/// </summary>
public sealed class CashCounterPlaybook : Playbook
{
    public override int Scene => 8;

    public override IEnumerable Play(PlayContext c)
    {
        var design = FitoutPlay.PickDesign(c, "the wall design");
        return StatePlay.Run(c, "a counter piece, the wall designs, the roller or the Next button", () =>
            FitoutPlay.PlaceItem(c, 9, "CashDD1") ?? design.Offer(c) ?? Roll(c) ?? FitoutPlay.TapNext(c));
    }

    private static PlayMove? Roll(PlayContext c) =>
        StatePlay.CanDrag(c, "Brush", "BrushDrag2") && c.AlphaOf("Wall") < 1f ? RollMove(c) : null;

    // In a method of its own so that the lambda's capture is allocated only when the move is taken.
    private static PlayMove RollMove(PlayContext c) => new("paint the wall", () => Paint(c));

    private static IEnumerable Paint(PlayContext c)
    {
        var strokes = StepTargets.RubFor(c, "Brush")!;
        return StatePlay.Stroke(c, "Brush", strokes.FingerPoints, strokes.FramesPerSegment, () => c.AlphaOf("Wall") < 1f && c.HasBehaviour("Brush", "BrushDrag2"), "roll paint on the wall");
    }
}
