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


    public override IEnumerable Play(PlayContext c) =>
        StatePlay.Run(c, "a pizza, a lid or the Next button", () => NextMove(c));

    private static readonly string[] Pizzas = { "pizza1", "pizza2" };
    private static readonly string[] Lids = { "Lid1", "Lid2" };
    private static readonly string[] Arrows = { "Arrow1", "Arrow2" };

    private static PlayMove? NextMove(PlayContext c)
    {
        for (var i = 0; i < scene9.PizzaCount; i++)
            if (StatePlay.CanDrag(c, Pizzas[i], nameof(s9_Drag1))) return BakeMove(c, Pizzas[i]);
        for (var i = 0; i < Lids.Length; i++)
            if (c.IsShown(Arrows[i]) && c.HasBehaviour(Lids[i], "ZorvButton") && c.IsPressable(Lids[i])) return ShutMove(c, Lids[i]);
        return StatePlay.TapNext(c);
    }

    // The moves are made in methods of their own: a lambda's captures would otherwise be allocated on
    // every look at the scene, taken or not.
    private static PlayMove BakeMove(PlayContext c, string pizza) =>
        new($"bake {pizza}", () => c.DragTo(pizza, StepTargets.PlaceFor(c, pizza)!.Value));
    private static PlayMove ShutMove(PlayContext c, string lid) => new($"shut {lid}", () => TapLid(c, lid));

    private static IEnumerable TapLid(PlayContext c, string lid)
    {
        // A person sees the hint over the lid before reaching for it.
        yield return c.WaitSeconds(0.4);
        yield return c.Tap(lid);
    }
}
