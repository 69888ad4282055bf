using System.Collections;
using System.Numerics;
using Brickoven.Game.Steps;

namespace Brickoven.Autoplay.Playbooks;

/// <summary>
/// Toppings: dip the stick into the sauce bowl, then move the loaded stick over the base; drag the
/// vegetable bowl over the pizza; rub the cheese up and down on the grater until it leaves. Next at
/// the end.
/// </summary>
public sealed class ToppingsPlaybook : Playbook
{
    public override int Scene => 12;

    public override IEnumerable Play(PlayContext c)
    {
        yield return ReadyToDrag(c, "Stick", () => !c.IsShown("StickLayer"));
        yield return c.DragTo("Stick", new Vector2(3.1f, -1.7f));
        yield return ReadyToDrag(c, "Stick", () => c.IsShown("StickLayer"));
        yield return c.DragTo("Stick", new Vector2(0f, -1.6f));
        yield return ReadyToDrag(c, "VegeBowl", () => true);
        yield return c.DragTo("VegeBowl", new Vector2(0f, -0.9f));
        yield return Grate(c);
        yield return c.WaitUntil(() => c.IsShown("Next") && c.HasBehaviour("Next", "ZorvButton"), "the Next button");
        yield return c.Tap("Next");
    }

    private static IEnumerable ReadyToDrag(PlayContext c, string tool, Func<bool> stage) =>
        c.WaitUntil(() => c.HasBehaviour(tool, nameof(s8_Drag1)) && c.IsPressable(tool) && stage(), $"the {tool} to be ready");

    /// <summary>Rubs the cheese up over the grater's face and back down until its drag is over.</summary>
    private static IEnumerable Grate(PlayContext c)
    {
        yield return ReadyToDrag(c, "Chees", () => true);
        var rest = c.PositionOf("Chees");
        var strokes = new[] { rest + new Vector2(-0.1f, 0.6f), rest + new Vector2(0.05f, -0.05f) };

        c.PointerAtWorld(c.GripOf("Chees"));
        c.SetPointerDown(true);
        yield return null;
        var until = c.World.Time + 60;
        while (c.HasBehaviour("Chees", nameof(s8_Drag1)))
        {
            if (c.World.Time > until) throw new AutoplayStuckException("grated the cheese for a minute without finishing it");
            yield return c.MoveHeldThrough(strokes, framesPerSegment: 10);
        }
        yield return c.ReleasePointer();
    }
}
