using System.Collections;
using System.Numerics;

namespace Brickoven.Autoplay.Playbooks;

/// <summary>One thing the scene lets a person do now: what it is, and the script that does it.</summary>
public sealed record PlayMove(string What, Func<IEnumerable> Script, bool EndsScene = false);

/// <summary>
/// What the playbooks that read the scene share. They do not follow a script from the scene's start: a child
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
        c.IsShown("Next") && c.HasBehaviour("Next", "ZorvButton") && c.IsPressable("Next") ? TapNextMove(c) : null;

    // In a method of its own so that the lambda's capture is allocated only when the move is taken.
    private static PlayMove TapNextMove(PlayContext c) => new("tap Next", () => c.Tap("Next"), EndsScene: true);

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
