using System.Collections;
using System.Numerics;
using Brickoven.Game.Steps;

namespace Brickoven.Autoplay.Playbooks;

/// <summary>
/// Ingredients: drag the milk jug, then the flour, over the bowl; drag the egg off its tray into the
/// bowl; hold the beater in the bowl, stirring round, until the dough shows and the beater leaves.
/// Next at the end.
/// </summary>
public sealed class IngredientsPlaybook : Playbook
{
    public override int Scene => 10;

    private static readonly Vector2 OverBowl = new(0.8f, -0.4f);

    public override IEnumerable Play(PlayContext c)
    {
        yield return Pour(c, "MilkJug");
        yield return Pour(c, "Floor");
        yield return ReadyToDrag(c, "Egg1");
        yield return c.DragTo("Egg1", new Vector2(-0.6f, 0.2f));
        yield return Stir(c);
        yield return c.WaitUntil(() => c.IsShown("Next") && c.HasBehaviour("Next", "ZorvButton"), "the Next button");
        yield return c.Tap("Next");
    }

    private static IEnumerable Pour(PlayContext c, string tool)
    {
        yield return ReadyToDrag(c, tool);
        yield return c.DragTo(tool, OverBowl);
    }

    private static IEnumerable ReadyToDrag(PlayContext c, string tool) =>
        c.WaitUntil(() => c.HasBehaviour(tool, nameof(s6_Drag1)) && c.IsPressable(tool), $"the {tool} to be ready");

    /// <summary>Holds the beater and stirs it round the bowl until its drag is over (the dough is done).</summary>
    private static IEnumerable Stir(PlayContext c)
    {
        yield return ReadyToDrag(c, "Beater");
        var grip = c.GripOf("Beater") - c.PositionOf("Beater");
        var box = s6_Drag1.InBowl;
        var centre = new Vector2((box.MinX + box.MaxX) / 2, (box.MinY + box.MaxY) / 2);
        var round = Enumerable.Range(0, 8)
            .Select(i => centre + new Vector2(MathF.Cos(i * MathF.PI / 4) * 0.6f, MathF.Sin(i * MathF.PI / 4) * 0.25f) + grip)
            .ToList();

        c.PointerAtWorld(c.GripOf("Beater"));
        c.SetPointerDown(true);
        yield return null;
        var until = c.World.Time + 30;
        while (c.HasBehaviour("Beater", nameof(s6_Drag1)))
        {
            if (c.World.Time > until) throw new AutoplayStuckException("stirred for half a minute without the dough showing");
            yield return c.MoveHeldThrough(round, framesPerSegment: 5);
        }
        yield return c.ReleasePointer();
    }
}
