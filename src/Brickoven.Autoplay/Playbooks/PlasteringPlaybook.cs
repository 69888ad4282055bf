using System.Collections;
using System.Numerics;
using Brickoven.Game.Shell;
using Brickoven.Game.Steps;

namespace Brickoven.Autoplay.Playbooks;

/// <summary>
/// Plastering: per section, tap the trowel for a load and drag its blade into the marked patch, once
/// per patch; then hold the float and rub it back and forth over the wet patches until the plaster is
/// solid. Next at the end. Each turn it does whichever of these the scene waits for, so it can take
/// over part-way through (after random play, say) as well as from the start.
/// </summary>
public sealed class PlasteringPlaybook : Playbook
{
    /// <summary>
    /// Game seconds the scene may go without offering a move: the longest honest wait is a finished
    /// section (the float leaves, the camera pans, the bucket and the trowel come in: about 7 s).
    /// </summary>
    public const double LongestWait = 30;

    public override int Scene => 5;

    public override IEnumerable Play(PlayContext c) =>
        StatePlay.Run(c, "the trowel, the float or the Next button", () => NextMove(c), LongestWait);

    private static PlayMove? NextMove(PlayContext c)
    {
        if (c.IsPressable("Next")) return TapNextMove(c);
        var loads = GameManager.Instance.Count2;
        // The loaded trowel: its load goes to the patch whose trigger the last scoop switched on.
        if (c.HasBehaviour("Kandi", "KandiDrag") && c.Find("Kandi") is { } kandi && c.PressReaches(kandi)) return CarryMove(c, loads);
        if (c.IsPressable("Kandi")) return ScoopMove(c, loads + 1);
        if (c.HasBehaviour("Planner", "PlannerDrag") && c.IsPressable("Planner") && StepTargets.FirstRough(c) is { } section) return RubMove(c, section);
        return null;
    }

    // The moves are made in methods of their own: a lambda's captures would otherwise be allocated on
    // every look at the scene, taken or not.
    private static PlayMove TapNextMove(PlayContext c) => new("tap Next", () => c.Tap("Next"), EndsScene: true);
    private static PlayMove CarryMove(PlayContext c, int load) =>
        new($"carry load {load}", () => Carry(c, "Kandi", StepTargets.PlaceFor(c, "Kandi")!.Value));
    private static PlayMove ScoopMove(PlayContext c, int load) => new($"scoop load {load}", () => c.Tap("Kandi"));
    private static PlayMove RubMove(PlayContext c, WallSection section) => new($"rub {section.Plaster}", () => Rub(c, section));

    /// <summary>
    /// Carries an item by its grip so that its position arrives at the target, then lets go; unlike
    /// <see cref="PlayContext.DragTo"/> it does not wait for a pressable button (see <see cref="PlayContext.PressReaches"/>).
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

    private static IEnumerable Rub(PlayContext c, WallSection section)
    {
        var strokes = StepTargets.RubFor(c, "Planner")!;
        return StatePlay.Stroke(c, "Planner", strokes.FingerPoints, strokes.FramesPerSegment,
            () => c.AlphaOf(section.Plaster) < 1f && c.HasBehaviour("Planner", "PlannerDrag"), $"rub {section.Plaster} smooth");
    }
}
