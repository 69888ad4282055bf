using System.Collections;

namespace Brickoven.Autoplay.Playbooks;

/// <summary>The main menu: press Play.</summary>
public sealed class MainMenuPlaybook : Playbook
{
    public override int Scene => 15;

    public override IEnumerable Play(PlayContext c)
    {
        // Let the title spring in first, as a person would.
        yield return c.WaitSeconds(1.6);
        yield return c.Tap("Play");
    }
}
