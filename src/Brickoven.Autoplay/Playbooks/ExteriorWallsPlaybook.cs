using System.Collections;

namespace Brickoven.Autoplay.Playbooks;

/// <summary>
/// Exterior walls (scene 4): eighteen times tap the trowel, carry it onto the mortar bed of the piece
/// in work and hold it there while it spreads, then drag the piece that slides in onto its place;
/// tap Next at the end.
/// </summary>
public sealed class ExteriorWallsPlaybook : Playbook
{
    public const int Pieces = 18;

    public override int Scene => 4;

    public override IEnumerable Play(PlayContext c)
    {
        for (var n = 1; n <= Pieces; n++)
        {
            yield return c.WaitUntil(() => c.HasBehaviour("kandi", "ZorvButton"), $"the trowel to be ready for piece {n}", 20);
            yield return c.WaitSeconds(0.3);
            yield return c.Tap("kandi");

            var bed = "Layer" + n;
            yield return c.WaitUntil(() => c.HasBehaviour("moving", "ExteriDrag1"), $"the trowel to be draggable for piece {n}", 5);
            yield return c.DragTo("moving", c.PositionOf(bed), release: false);
            // The bed takes the trowel as soon as it overlaps; let go once it has.
            yield return c.WaitUntil(() => !c.HasBehaviour("moving", "ExteriDrag1"), $"bed {n} to take the trowel", 5);
            yield return c.ReleasePointer();

            var piece = "Wall" + n;
            yield return c.WaitUntil(() => c.HasBehaviour(piece, "ExterDrag2"), $"{piece} to be draggable", 20);
            yield return c.WaitSeconds(0.3);
            yield return c.DragTo(piece, c.PositionOf(piece + "a"));
        }

        yield return c.WaitUntil(() => c.HasBehaviour("Next", "ZorvButton") && c.IsShown("Next"), "the Next button", 10);
        yield return c.WaitSeconds(1.0);
        yield return c.Tap("Next");
    }
}
