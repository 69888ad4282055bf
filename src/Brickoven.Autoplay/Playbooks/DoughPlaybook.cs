using System.Collections;
using Brickoven.Game.Steps;

namespace Brickoven.Autoplay.Playbooks;

/// <summary>
/// Dough: whichever tool waits now, it goes: the bowl is dragged over the board so it tips the dough
/// out; the rolling pin is rolled up and down over the dough, end to end of its line, until the
/// dough is flat and the pin leaves. Next at the end.
/// </summary>
public sealed class DoughPlaybook : Playbook
{
    public override int Scene => 11;

    public override IEnumerable Play(PlayContext c) =>
        StatePlay.Run(c, "the bowl, the rolling pin or the Next button", () => NextMove(c));

    private static PlayMove? NextMove(PlayContext c)
    {
        if (Ready(c, "Bowl")) return new PlayMove("tip out the dough", () => c.DragTo("Bowl", StepTargets.OverBoard));
        if (Ready(c, "Belna")) return new PlayMove("roll the dough", () => Roll(c));
        return StatePlay.TapNext(c);
    }

    private static bool Ready(PlayContext c, string tool) => StatePlay.CanDrag(c, tool, nameof(s7_Drag1));

    /// <summary>Rolls until the pin's drag is over; some strokes may be counted already.</summary>
    private static IEnumerable Roll(PlayContext c)
    {
        var strokes = StepTargets.RubFor(c, "Belna")!;
        return StatePlay.Stroke(c, "Belna", strokes.FingerPoints, strokes.FramesPerSegment, () => c.HasBehaviour("Belna", nameof(s7_Drag1)), "roll the dough");
    }
}
