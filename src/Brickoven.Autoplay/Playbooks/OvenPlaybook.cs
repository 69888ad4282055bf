using System.Collections;
using System.Numerics;
using Brickoven.Game.Steps;

namespace Brickoven.Autoplay.Playbooks;

/// <summary>
/// Oven: whatever waits now, it goes: a pizza on the table is carried into the chamber its lid will
/// close, a lid that has woken (its hint shows) is tapped. Next at the end.
/// </summary>
public sealed class OvenPlaybook : Playbook
{
    public override int Scene => 13;

    private static readonly Vector3[] Chambers = { scene9.Lid1Shut, scene9.Lid2Shut };

    public override IEnumerable Play(PlayContext c) =>
        StatePlay.Run(c, "a pizza, a lid or the Next button", () => NextMove(c));

    private static PlayMove? NextMove(PlayContext c)
    {
        for (var n = 1; n <= scene9.PizzaCount; n++)
        {
            var pizza = "pizza" + n;
            var chamber = Chambers[n - 1];
            if (StatePlay.CanDrag(c, pizza, nameof(s9_Drag1)))
                return new PlayMove($"bake {pizza}", () => c.DragTo(pizza, new Vector2(chamber.X, chamber.Y)));
        }
        for (var n = 1; n <= Chambers.Length; n++)
        {
            var lid = "Lid" + n;
            if (c.IsShown("Arrow" + n) && c.HasBehaviour(lid, "ZorvButton") && c.IsPressable(lid))
                return new PlayMove($"shut {lid}", () => TapLid(c, lid));
        }
        return StatePlay.TapNext(c);
    }

    private static IEnumerable TapLid(PlayContext c, string lid)
    {
        // A person sees the hint over the lid before reaching for it.
        yield return c.WaitSeconds(0.4);
        yield return c.Tap(lid);
    }
}
