using System.Collections;

namespace Brickoven.Autoplay.Playbooks;

/// <summary>
/// Cement mixing and bricks (scene 3): lay the three bricks from the truck onto their spots, carry the
/// cement bag and then the bucket over the mixer truck's drum, tap Mix, and tap Next.
/// </summary>
public sealed class MixingPlaybook : Playbook
{
    public override int Scene => 3;

    public override IEnumerable Play(PlayContext c)
    {
        for (var n = 1; n <= 3; n++)
        {
            var brick = "Bricks" + n;
            yield return c.WaitUntil(() => c.HasBehaviour(brick, "PlaceBricks"), $"{brick} to be offered");
            yield return c.WaitSeconds(0.3);
            yield return c.DragTo(brick, c.PositionOf(brick + "a"));
        }

        yield return c.WaitUntil(() => c.HasBehaviour("Cement", "MixingDrag"), "the cement bag to be draggable", 20);
        yield return c.WaitSeconds(0.3);
        yield return c.DragTo("Cement", StepTargets.BagOverMouth);

        yield return c.WaitUntil(() => c.HasBehaviour("Bucket", "MixingDrag"), "the bucket to be draggable", 20);
        yield return c.WaitSeconds(0.3);
        yield return c.DragTo("Bucket", StepTargets.BucketOverMouth);

        yield return c.WaitUntil(() => c.HasBehaviour("MixBtn", "ZorvButton"), "the Mix button to wake up", 20);
        yield return c.WaitSeconds(0.5);
        yield return c.Tap("MixBtn");

        yield return c.WaitUntil(() => c.HasBehaviour("Next", "ZorvButton") && c.IsShown("Next"), "the Next button", 30);
        yield return c.WaitSeconds(1.0);
        yield return c.Tap("Next");
    }
}
