using System.Collections;

namespace Brickoven.Autoplay.Playbooks;

/// <summary>
/// Exterior decoration: drag each piece onto its place as it comes in, then take the brush from the
/// bucket and sweep its tip over the wall until the wall is painted. Next at the end. Each turn it
/// does whichever of these the scene waits for, so it can take over part-way through (after random
/// play, say) as well as from the start.
/// </summary>
public sealed class DecorationPlaybook : Playbook
{
    public override int Scene => 6;

    /// <summary>The order in which the pieces come in.</summary>
    public static readonly int[] PieceOrder = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 15, 14, 13, 16, 17, 18, 19, 20, 21 };

    /// <summary>
    /// Game seconds the scene may go without offering a move: the longest honest wait is after the
    /// last piece (centring, zooming out, the bucket coming in: about 5 s).
    /// </summary>
    public const double LongestWait = 30;

    // Asked about every frame: named once.
    private static readonly string[] PieceNames = PieceOrder.Select(n => "p" + n).ToArray();

    public override IEnumerable Play(PlayContext c) =>
        StatePlay.Run(c, "a piece, the brush or the Next button", () => NextMove(c), LongestWait);

    private static PlayMove? NextMove(PlayContext c)
    {
        if (c.IsPressable("Next")) return TapNextMove(c);
        foreach (var piece in PieceNames)
            if (c.HasBehaviour(piece, "ExteriorDD") && c.IsPressable(piece)) return LayMove(c, piece);
        if (c.HasBehaviour("Brush", "BrushDrag") && c.IsPressable("Brush")) return PaintMove(c);
        return null;
    }

    // The moves are made in methods of their own: a lambda's captures would otherwise be allocated on
    // every look at the scene, taken or not.
    private static PlayMove TapNextMove(PlayContext c) => new("tap Next", () => c.Tap("Next"), EndsScene: true);
    private static PlayMove LayMove(PlayContext c, string piece) => new($"lay {piece}", () => c.DragTo(piece, c.PositionOf(piece + "a")));
    private static PlayMove PaintMove(PlayContext c) => new("paint the wall", () => Paint(c));

    private static IEnumerable Paint(PlayContext c)
    {
        var sweep = StepTargets.RubFor(c, "Brush")!;
        return StatePlay.Stroke(c, "Brush", sweep.FingerPoints, sweep.FramesPerSegment, () => c.AlphaOf("Wall") < 1f && c.HasBehaviour("Brush", "BrushDrag"), "paint the wall");
    }
}
