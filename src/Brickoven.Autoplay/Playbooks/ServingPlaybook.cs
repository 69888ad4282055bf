using System.Collections;
using System.Numerics;
using Brickoven.Game.Steps;

namespace Brickoven.Autoplay.Playbooks;

/// <summary>
/// Serving: carry the plate to its place on the guest's table, wait for the end buttons to drop in,
/// then tap Home, so that a full round ends in the main menu.
/// </summary>
public sealed class ServingPlaybook : Playbook
{
    public override int Scene => 14;

    public override IEnumerable Play(PlayContext c)
    {
        yield return c.WaitUntil(() => c.HasBehaviour("plate", "ServingD") && c.IsPressable("plate"), "the plate to come in");
        yield return c.DragTo("plate", c.PositionOf("platea"));
        yield return c.WaitUntil(() => Arrived(c, "Home", Serving.HomePlace) && c.IsPressable("Home"), "the Home button to come in", 30);
        // A moment to see the served pizza and the three buttons, as a person would.
        yield return c.WaitSeconds(0.5);
        yield return c.Tap("Home");
    }

    private static bool Arrived(PlayContext c, string name, Vector2 place) => Vector2.Distance(c.PositionOf(name), place) < 0.01f;
}
