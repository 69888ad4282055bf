using System.Collections;
using System.Numerics;
using Brickoven.Game.Steps;

namespace Brickoven.Autoplay.Playbooks;

/// <summary>
/// Dough: drag the bowl over the board so it tips the dough out; then roll the pin up and down over
/// the dough, end to end of its line, until the dough is flat and the pin leaves. Next at the end.
/// </summary>
public sealed class DoughPlaybook : Playbook
{
    public override int Scene => 11;

    public override IEnumerable Play(PlayContext c)
    {
        yield return c.WaitUntil(() => c.HasBehaviour("Bowl", nameof(s7_Drag1)) && c.IsPressable("Bowl"), "the bowl to be ready");
        yield return c.DragTo("Bowl", new Vector2(-0.5f, -0.9f));
        yield return Roll(c);
        yield return c.WaitUntil(() => c.IsShown("Next") && c.HasBehaviour("Next", "ZorvButton"), "the Next button");
        yield return c.Tap("Next");
    }

    private static IEnumerable Roll(PlayContext c)
    {
        yield return c.WaitUntil(() => c.HasBehaviour("Belna", nameof(s7_Drag1)) && c.IsPressable("Belna"), "the rolling pin to be ready");
        var line = s7_Drag1.PinLine;
        // A little past both ends of the line: the pin stops at the ends, the finger may go on.
        var strokes = new[] { new Vector2(0, line.MaxY + 0.1f), new Vector2(0, line.MinY - 0.1f) };

        c.PointerAtWorld(c.GripOf("Belna"));
        c.SetPointerDown(true);
        yield return null;
        var until = c.World.Time + 60;
        while (c.HasBehaviour("Belna", nameof(s7_Drag1)))
        {
            if (c.World.Time > until) throw new AutoplayStuckException("rolled the dough for a minute without finishing it");
            yield return c.MoveHeldThrough(strokes, framesPerSegment: 14);
        }
        yield return c.ReleasePointer();
    }
}
