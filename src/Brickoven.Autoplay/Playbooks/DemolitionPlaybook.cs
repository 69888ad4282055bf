using System.Collections;
using Brickoven.Game.Steps;

namespace Brickoven.Autoplay.Playbooks;

/// <summary>
/// Demolition: each charge onto its ring as soon as it may be dragged; then watch the countdown,
/// the blast and the pan; hold the pedal until the crane has left (so the release cannot stop its
/// wheels or its exit); then Next. Each look at
/// the scene makes whichever of these it waits for, so the player can take over part-way.
/// </summary>
public sealed class DemolitionPlaybook : Playbook
{
    private static readonly string[] Charges = { "S1", "S2", "S3", "S4" };

    public override int Scene => 2;

    public override IEnumerable Play(PlayContext c) =>
        StatePlay.Run(c, "a charge, the pedal or the Next button", () => NextMove(c));

    private static PlayMove? NextMove(PlayContext c)
    {
        if (c.IsPressable("Next")) return TapNextMove(c);
        foreach (var charge in Charges)
            if (StatePlay.CanDrag(c, charge, nameof(DemoDD))) return PlaceMove(c, charge);
        if (c.IsPressable("Play")) return DriveMove(c);
        return null;
    }

    // The moves are made in methods of their own: a lambda's captures would otherwise be allocated on
    // every look at the scene, taken or not.
    private static PlayMove TapNextMove(PlayContext c) => new("tap Next", () => c.Tap("Next"), EndsScene: true);
    private static PlayMove PlaceMove(PlayContext c, string charge) => new($"place {charge}", () => Place(c, charge));
    private static PlayMove DriveMove(PlayContext c) => new("drive the crane", () => Drive(c));

    private static IEnumerable Place(PlayContext c, string charge)
    {
        yield return c.DragTo(charge, c.PositionOf(charge + "a"));
        yield return c.WaitUntil(() => c.Find(charge) == null, $"{charge} to be placed");
    }

    // One long hold: the pedal goes once the crane drives out, so short presses before it could
    // find no pedal left to press when a child already drove most of the way.
    private static IEnumerable Drive(PlayContext c) =>
        c.HoldUntil("Play", () => c.PositionOf("Crane").X >= Demolish.CraneExitX - 0.01f, "the crane to leave", 30);
}
