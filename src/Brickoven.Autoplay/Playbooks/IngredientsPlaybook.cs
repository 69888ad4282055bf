using System.Collections;
using Brickoven.Game.Steps;

namespace Brickoven.Autoplay.Playbooks;

/// <summary>
/// Ingredients: whichever tool waits now, it goes: the milk jug and the flour are dragged over the
/// bowl, the egg off its tray into the bowl, and the beater is held in the bowl, stirring round,
/// until the dough shows and the beater leaves. Next at the end.
/// </summary>
public sealed class IngredientsPlaybook : Playbook
{
    public override int Scene => 10;

    public override IEnumerable Play(PlayContext c) =>
        StatePlay.Run(c, "the next tool or the Next button", () => NextMove(c));

    private static PlayMove? NextMove(PlayContext c)
    {
        // The tools come in one at a time, so at most one of them carries the drag.
        if (Ready(c, "MilkJug")) return new PlayMove("pour the milk", () => c.DragTo("MilkJug", StepTargets.OverBowl));
        if (Ready(c, "Floor")) return new PlayMove("pour the flour", () => c.DragTo("Floor", StepTargets.OverBowl));
        if (Ready(c, "Egg1")) return new PlayMove("crack the egg", () => c.DragTo("Egg1", StepTargets.IntoBowl));
        if (Ready(c, "Beater")) return new PlayMove("stir the dough", () => Stir(c));
        return StatePlay.TapNext(c);
    }

    private static bool Ready(PlayContext c, string tool) => StatePlay.CanDrag(c, tool, nameof(s6_Drag1));

    /// <summary>Stirs the beater round the bowl until its drag is over (the dough is done); the dough may be part-mixed already.</summary>
    private static IEnumerable Stir(PlayContext c)
    {
        var round = StepTargets.RubFor(c, "Beater")!;
        return StatePlay.Stroke(c, "Beater", round.FingerPoints, round.FramesPerSegment, () => c.HasBehaviour("Beater", nameof(s6_Drag1)), "stir the dough", 30);
    }
}
