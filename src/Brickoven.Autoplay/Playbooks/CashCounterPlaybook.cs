using System.Collections;
using System.Numerics;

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
        yield return FitoutPlay.PlaceItems(c, 9, "CashDD1");
        var design = FitoutPlay.PickDesign(c);
        yield return FitoutPlay.TapWhenLive(c, design, "the wall designs");
        c.Note($"chose the wall design {design}");
        yield return Paint(c);
        yield return FitoutPlay.TapNext(c);
    }

    private static IEnumerable Paint(PlayContext c)
    {
        yield return c.WaitUntil(() => c.HasBehaviour("Brush", "BrushDrag2") && c.IsPressable("Brush"), "the roller to be ready", 30);
        var tip = c.Get("BrushCollider").LocalPosition;
        var wall = c.PositionOf("Wall");
        // Up-and-down strokes across the wall; the roller is held by its middle, the drum above.
        var strokes = new[] { new Vector2(-3.5f, 2f), new Vector2(-2f, -2f), new Vector2(0f, 2f), new Vector2(2f, -2f), new Vector2(3.5f, 2f) }
            .Select(p => wall + p - new Vector2(tip.X, tip.Y)).ToList();

        c.PointerAtWorld(c.GripOf("Brush"));
        c.SetPointerDown(true);
        yield return null;
        var grip = c.GripOf("Brush") - c.PositionOf("Brush");
        var until = c.World.Time + 60;
        while (c.AlphaOf("Wall") < 1f && c.HasBehaviour("Brush", "BrushDrag2"))
        {
            if (c.World.Time > until) throw new AutoplayStuckException("rolled for a minute without finishing the wall");
            yield return c.MoveHeldThrough(strokes.Select(s => s + grip), framesPerSegment: 20);
        }
        yield return c.ReleasePointer();
    }
}
