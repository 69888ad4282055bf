using System.Collections;
using System.Numerics;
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

    private static readonly Vector2 OverBowl = new(0.8f, -0.4f);
    private static readonly Vector2 IntoBowl = new(-0.6f, 0.2f);

    public override IEnumerable Play(PlayContext c) =>
        StatePlay.Run(c, "the next tool or the Next button", () => NextMove(c));

    private static PlayMove? NextMove(PlayContext c)
    {
        // The tools come in one at a time, so at most one of them carries the drag.
        if (Ready(c, "MilkJug")) return new PlayMove("pour the milk", () => c.DragTo("MilkJug", OverBowl));
        if (Ready(c, "Floor")) return new PlayMove("pour the flour", () => c.DragTo("Floor", OverBowl));
        if (Ready(c, "Egg1")) return new PlayMove("crack the egg", () => c.DragTo("Egg1", IntoBowl));
        if (Ready(c, "Beater")) return new PlayMove("stir the dough", () => Stir(c));
        return StatePlay.TapNext(c);
    }

    private static bool Ready(PlayContext c, string tool) => StatePlay.CanDrag(c, tool, nameof(s6_Drag1));

    /// <summary>Stirs the beater round the bowl until its drag is over (the dough is done); the dough may be part-mixed already.</summary>
    private static IEnumerable Stir(PlayContext c)
    {
        var grip = c.GripOf("Beater") - c.PositionOf("Beater");
        var box = s6_Drag1.InBowl;
        var centre = new Vector2((box.MinX + box.MaxX) / 2, (box.MinY + box.MaxY) / 2);
        var round = Enumerable.Range(0, 8)
            .Select(i => centre + new Vector2(MathF.Cos(i * MathF.PI / 4) * 0.6f, MathF.Sin(i * MathF.PI / 4) * 0.25f) + grip)
            .ToList();
        return StatePlay.Stroke(c, "Beater", round, 5, () => c.HasBehaviour("Beater", nameof(s6_Drag1)), "stir the dough", 30);
    }
}
