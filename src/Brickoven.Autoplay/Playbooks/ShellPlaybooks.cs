using System.Collections;
using Brickoven.Game.Shell;

namespace Brickoven.Autoplay.Playbooks;

/// <summary>
/// The main menu: press Play. Random play may have left the exit popup or the privacy page open; the
/// player closes it first, with No or Close, as a person would. Told to make choices on the grown-ups'
/// page, it opens the page first; the errand itself is played over the menu, like any overlay.
/// </summary>
public sealed class MainMenuPlaybook : Playbook
{
    public override int Scene => 15;

    public override IEnumerable Play(PlayContext c)
    {
        // Let the title spring in first, as a person would.
        yield return c.WaitSeconds(1.6);
        while (!c.IsPressable("Play"))
        {
            yield return c.WaitUntil(() => c.IsPressable("Play") || c.IsPressable("No") || c.IsPressable("Close"), "\"Play\" to be pressable");
            if (c.IsPressable("No")) yield return c.Tap("No");
            else if (c.IsPressable("Close")) yield return c.Tap("Close");
            // The popup takes its time to spring away.
            yield return c.WaitSeconds(0.5);
        }
        if (c.Errand is { } errand && !errand.IsDoneIn(c.World))
        {
            yield return c.Tap(GrownUpsCorner.ButtonName);
            yield return c.WaitUntil(() => errand.IsDoneIn(c.World), "the grown-ups' errand to be done");
            yield return c.WaitUntil(() => c.IsPressable("Play"), "\"Play\" to be pressable");
        }
        yield return c.Tap("Play");
    }
}
