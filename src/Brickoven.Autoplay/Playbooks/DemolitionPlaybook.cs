using System.Collections;
using Brickoven.Game.Steps;

namespace Brickoven.Autoplay.Playbooks;

/// <summary>
/// Demolition: each charge onto its ring as soon as it may be dragged; then watch the countdown,
/// the blast and the pan; drive the crane with a few presses of the pedal, the last one held until
/// the crane has left (so the release cannot stop its wheels or its exit); then Next.
/// </summary>
public sealed class DemolitionPlaybook : Playbook
{
    public override int Scene => 2;

    public override IEnumerable Play(PlayContext c)
    {
        for (var i = 1; i <= 4; i++)
        {
            var charge = "S" + i;
            yield return c.WaitUntil(() => c.HasBehaviour(charge, nameof(DemoDD)), $"{charge} to become draggable");
            yield return c.DragTo(charge, c.PositionOf(charge + "a"));
            yield return c.WaitUntil(() => c.Find(charge) == null, $"{charge} to be placed");
        }

        // Countdown, blast, pan to the crane: the pedal shows when the crane is ready.
        yield return c.WaitUntil(() => c.IsPressable("Play"), "the pedal to show", 30);
        yield return c.HoldFor("Play", 2.5);
        yield return c.WaitSeconds(0.6);
        yield return c.HoldFor("Play", 2);
        yield return c.WaitSeconds(0.6);
        yield return c.HoldUntil("Play", () => c.PositionOf("Crane").X >= Demolish.CraneExitX - 0.01f, "the crane to leave", 30);

        yield return c.Tap("Next");
    }
}
