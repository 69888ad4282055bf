using System.Collections;
using System.Numerics;
using Brickoven.Game.Steps;

namespace Brickoven.Autoplay.Playbooks;

/// <summary>
/// Oven: carry each pizza from the table into the chamber its lid will close, then tap the first lid
/// and the second as each wakes. Next at the end.
/// </summary>
public sealed class OvenPlaybook : Playbook
{
    public override int Scene => 13;

    public override IEnumerable Play(PlayContext c)
    {
        var chambers = new[] { scene9.Lid1Shut, scene9.Lid2Shut };
        for (var n = 1; n <= scene9.PizzaCount; n++)
        {
            var pizza = "pizza" + n;
            yield return c.WaitUntil(() => c.HasBehaviour(pizza, "s9_Drag1") && c.IsPressable(pizza), $"\"{pizza}\" to come in");
            var chamber = chambers[n - 1];
            yield return c.DragTo(pizza, new Vector2(chamber.X, chamber.Y));
        }
        for (var n = 1; n <= 2; n++)
        {
            var lid = "Lid" + n;
            var hint = "Arrow" + n;
            yield return c.WaitUntil(() => c.IsShown(hint) && c.HasBehaviour(lid, "ZorvButton"), $"\"{lid}\" to wake", 30);
            // A person sees the hint over the lid before reaching for it.
            yield return c.WaitSeconds(0.4);
            yield return c.Tap(lid);
        }
        yield return c.WaitUntil(() => c.IsShown("Next") && c.HasBehaviour("Next", "ZorvButton"), "the Next button", 30);
        yield return c.Tap("Next");
    }
}
