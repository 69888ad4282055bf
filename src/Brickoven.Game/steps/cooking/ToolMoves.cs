using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Tweening;
using Brickoven.Game.Interaction;

namespace Brickoven.Game.Steps;

/// <summary>
/// The two moves the dough and toppings steps make with their tools, each a 0.75 s chained move (the
/// default ease). A tool comes in to where it waits and, once there, shows its marker and takes its
/// drag. A tool leaves and, once gone, the success cue plays and the next move follows half a second
/// later. What differs from tool to tool is said at each call.
/// </summary>
internal static class ToolMoves
{
    private const float MoveTime = 0.75f;
    private const float NextAfter = 0.5f;

    /// <summary>
    /// Moves the tool in after <paramref name="delay"/>; there, in this order: its marker shows (and its
    /// marker's animator starts), the tool takes <typeparamref name="TDrag"/> (and its box collider is
    /// switched on), then <paramref name="then"/>.
    /// </summary>
    public static void ComeIn<TDrag>(this StepController step, string tool, Vector3 rest, float delay, string marker,
        bool animatedMarker = false, bool colliderOn = false, Action? then = null) where TDrag : Component, new() =>
        Chain.Move(step.Obj(tool), rest, MoveTime).SetDelay(delay).SetOnComplete(() =>
        {
            step.Show(marker);
            if (animatedMarker) step.Obj(marker).Require<Animator>().Enabled = true;
            step.AddTo<TDrag>(tool);
            if (colliderOn) step.SetColliderEnabled(tool, true);
            then?.Invoke();
        }, step);

    /// <summary>Moves the tool out after <paramref name="delay"/>; gone, it plays the cue and schedules <paramref name="next"/>.</summary>
    public static void Leave(this StepController step, string tool, Vector3 exit, float delay, string[] cue, Action next) =>
        Chain.Move(step.Obj(tool), exit, MoveTime).SetDelay(delay).SetOnComplete(() =>
        {
            step.Cue(cue);
            step.Invoke(next, NextAfter);
        }, step);
}
