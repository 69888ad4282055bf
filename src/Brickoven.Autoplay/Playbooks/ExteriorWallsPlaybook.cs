using System.Collections;
using Brickoven.Game.Shell;

namespace Brickoven.Autoplay.Playbooks;

/// <summary>
/// Exterior walls (scene 4): eighteen times tap the trowel, carry it onto the mortar bed of the piece
/// in work and hold it there while it spreads, then drag the piece that slides in onto its place;
/// tap Next at the end. Each turn it does whichever of these the scene waits for, so it can take
/// over part-way through a piece (after random play, say) as well as from the start.
/// </summary>
public sealed class ExteriorWallsPlaybook : Playbook
{
    public const int Pieces = 18;

    /// <summary>
    /// Game seconds the scene may go without offering a move: the longest honest wait is a spread
    /// (about 3 s), the trowel's way back and the piece sliding in, or a pan with the tools coming in.
    /// </summary>
    public const double LongestWait = 20;

    public override int Scene => 4;

    // Asked about every frame: named once.
    private static readonly string[] WallNames = Enumerable.Range(0, Pieces + 1).Select(n => "Wall" + n).ToArray();

    public override IEnumerable Play(PlayContext c) =>
        StatePlay.Run(c, "the trowel, a wall piece or the Next button", () => NextMove(c), LongestWait);

    private static PlayMove? NextMove(PlayContext c)
    {
        if (c.IsPressable("Next")) return TapNextMove(c);
        for (var n = 1; n <= Pieces; n++)
            if (c.HasBehaviour(WallNames[n], "ExterDrag2") && c.IsPressable(WallNames[n])) return LayMove(c, n);
        if (c.HasBehaviour("moving", "ExteriDrag1") && c.IsPressable("moving")) return SpreadMove(c, GameManager.Instance.Count);
        if (c.IsPressable("kandi")) return ScoopMove(c, GameManager.Instance.Count);
        return null;
    }

    // The moves are made in methods of their own: a lambda's captures would otherwise be allocated on
    // every look at the scene, taken or not.
    private static PlayMove LayMove(PlayContext c, int n) => new($"lay Wall{n}", () => LayPiece(c, n));
    private static PlayMove SpreadMove(PlayContext c, int piece) => new($"spread the mortar for piece {piece}", () => Spread(c, piece));
    private static PlayMove TapNextMove(PlayContext c) => new("tap Next", () => TapNext(c), EndsScene: true);
    private static PlayMove ScoopMove(PlayContext c, int piece) => new($"scoop after piece {piece}", () => Scoop(c));

    private static IEnumerable Scoop(PlayContext c)
    {
        yield return c.WaitSeconds(0.3);
        yield return c.Tap("kandi");
    }

    /// <summary>Carries the trowel onto the bed of the piece in work and holds it there until the bed takes it.</summary>
    private static IEnumerable Spread(PlayContext c, int piece)
    {
        var bed = "Layer" + piece;
        yield return c.DragTo("moving", c.PositionOf(bed), release: false);
        // The bed takes the trowel as soon as it overlaps; let go once it has.
        yield return c.WaitUntil(() => !c.HasBehaviour("moving", "ExteriDrag1"), $"{bed} to take the trowel", 5);
        yield return c.ReleasePointer();
    }

    private static IEnumerable LayPiece(PlayContext c, int n)
    {
        var piece = WallNames[n];
        yield return c.WaitSeconds(0.3);
        yield return c.DragTo(piece, c.PositionOf(piece + "a"));
    }

    private static IEnumerable TapNext(PlayContext c)
    {
        // A moment to see the finished walls.
        yield return c.WaitSeconds(1.0);
        yield return c.Tap("Next");
    }
}
