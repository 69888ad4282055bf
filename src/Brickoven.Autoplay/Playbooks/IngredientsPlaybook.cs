using System.Collections;
using System.Numerics;
using Brickoven.Game.Steps;

namespace Brickoven.Autoplay.Playbooks;

/// <summary>One thing the scene lets a person do now: what it is, and the script that does it.</summary>
public sealed record PlayMove(string What, Func<IEnumerable> Script, bool EndsScene = false);

/// <summary>
/// What the cooking playbooks share. They do not follow a script from the scene's start: a child
/// may already have done some of the steps (or be half-way through one), so each look at the scene
/// asks which move it offers now, makes that move, and looks again, until Next is tapped.
/// </summary>
public static class StatePlay
{
    /// <summary>
    /// Makes the moves the scene offers, one after the other, until one ends the scene. With nothing
    /// to do it waits a frame and looks again; the run fails (naming <paramref name="waitingFor"/>)
    /// after <paramref name="idleSeconds"/> with nothing to do, or when one move has been made
    /// <paramref name="triesPerMove"/> times (it does not get the scene anywhere).
    /// </summary>
    public static IEnumerable Run(PlayContext c, string waitingFor, Func<PlayMove?> nextMove, double idleSeconds = 60, int triesPerMove = 5)
    {
        var tries = new Dictionary<string, int>();
        var idleSince = c.PlayTime;
        while (true)
        {
            if (nextMove() is not { } move)
            {
                if (c.PlayTime - idleSince > idleSeconds) throw new AutoplayStuckException($"waited {idleSeconds:0.#} s for {waitingFor}");
                yield return null;
                continue;
            }
            var n = tries[move.What] = tries.GetValueOrDefault(move.What) + 1;
            if (n > triesPerMove) throw new AutoplayStuckException($"tried to {move.What} {triesPerMove} times without the scene moving on");
            yield return move.Script();
            if (move.EndsScene) yield break;
            idleSince = c.PlayTime;
        }
    }

    /// <summary>The tool carries the step's drag and a finger could take it now.</summary>
    public static bool CanDrag(PlayContext c, string tool, string dragType) => c.HasBehaviour(tool, dragType) && c.IsPressable(tool);

    /// <summary>Tapping Next, once it is shown, switched on and free.</summary>
    public static PlayMove? TapNext(PlayContext c) =>
        c.IsShown("Next") && c.HasBehaviour("Next", "ZorvButton") && c.IsPressable("Next")
            ? new PlayMove("tap Next", () => c.Tap("Next"), EndsScene: true)
            : null;

    /// <summary>
    /// Presses the item and moves the finger through the points, over and over, while
    /// <paramref name="keepGoing"/> holds; then lets go. The points are where the finger goes.
    /// </summary>
    public static IEnumerable Stroke(PlayContext c, string item, IReadOnlyList<Vector2> points, int framesPerSegment, Func<bool> keepGoing,
        string what, double timeoutSeconds = 60)
    {
        c.Note($"hold {item} and {what}");
        c.PointerAtWorld(c.GripOf(item));
        c.SetPointerDown(true);
        yield return null;
        var until = c.PlayTime + timeoutSeconds;
        while (keepGoing())
        {
            if (c.PlayTime > until) throw new AutoplayStuckException($"tried to {what} for {timeoutSeconds:0.#} s without finishing");
            yield return c.MoveHeldThrough(points, framesPerSegment);
        }
        yield return c.ReleasePointer();
    }
}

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
