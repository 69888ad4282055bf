using System.Collections;
using System.Numerics;
using Brickoven.Game.Steps;

namespace Brickoven.Autoplay.Playbooks;

/// <summary>
/// Plastering: per section, tap the trowel for a load and drag its blade into the marked patch, once
/// per patch; then hold the float and rub it back and forth over the wet patches until the plaster is
/// solid. Next at the end.
/// </summary>
public sealed class PlasteringPlaybook : Playbook
{
    public override int Scene => 5;

    public override IEnumerable Play(PlayContext c)
    {
        foreach (var section in CementScene.Sections)
        {
            for (var n = section.FirstPatch; n <= section.LastPatch; n++)
            {
                yield return c.WaitUntil(() => c.HasBehaviour("Kandi", "ZorvButton") && c.IsShown("Arrow1"), "the trowel to wait for a tap");
                yield return c.Tap("Kandi");
                yield return c.WaitUntil(() => c.HasBehaviour("Kandi", "KandiDrag"), "the trowel's scoop to end");
                yield return Carry(c, "Kandi", BladeOnto(c, CementScene.PatchName(n)));
            }
            yield return Rub(c, section);
        }
        yield return c.WaitUntil(() => c.IsShown("Next") && c.HasBehaviour("Next", "ZorvButton"), "the Next button");
        yield return c.Tap("Next");
    }

    /// <summary>
    /// Carries an item by its grip so that its position arrives at the target, then lets go. The trowel
    /// is a push button too, switched off while it is dragged, so the kit's drag (which waits for a
    /// pressable button) cannot take it.
    /// </summary>
    private static IEnumerable Carry(PlayContext c, string item, Vector2 target)
    {
        var grip = c.GripOf(item);
        var end = target + (grip - c.PositionOf(item));
        c.PointerAtWorld(grip);
        c.SetPointerDown(true);
        yield return null;
        for (var i = 1; i <= c.DragFrames; i++)
        {
            c.PointerAtWorld(Vector2.Lerp(grip, end, i / (float)c.DragFrames));
            yield return null;
        }
        yield return c.ReleasePointer();
    }

    /// <summary>Where the trowel must be for its blade to sit in the middle of the patch.</summary>
    private static Vector2 BladeOnto(PlayContext c, string patch)
    {
        var blade = c.Get("KandiCollider").LocalPosition;
        return c.PositionOf(patch) - new Vector2(blade.X, blade.Y);
    }

    private static IEnumerable Rub(PlayContext c, WallSection section)
    {
        yield return c.WaitUntil(() => c.HasBehaviour("Planner", "PlannerDrag") && c.IsPressable("Planner"), "the float to be ready");
        var face = c.Get("PlannerCollider").LocalPosition;
        var stops = section.Patches.Select(p => c.PositionOf(p) - new Vector2(face.X, face.Y)).ToList();
        // Back and forth through every patch; each arrival in a patch is a fresh entry.
        var strokes = stops.Concat(Enumerable.Reverse(stops).Skip(1)).ToList();

        c.PointerAtWorld(c.GripOf("Planner"));
        c.SetPointerDown(true);
        yield return null;
        var grip = c.GripOf("Planner") - c.PositionOf("Planner");
        var until = c.World.Time + 60;
        while (c.AlphaOf(section.Plaster) < 1f && c.HasBehaviour("Planner", "PlannerDrag"))
        {
            if (c.World.Time > until) throw new AutoplayStuckException($"rubbed {section.Plaster} for a minute without finishing it");
            yield return c.MoveHeldThrough(strokes.Select(s => s + grip), framesPerSegment: 6);
        }
        yield return c.ReleasePointer();
    }
}
