using System.Collections;

namespace Brickoven.Autoplay.Playbooks;

/// <summary>Cash counter extension: carry the nine items to their places, then Next.</summary>
public sealed class CashCounterExPlaybook : Playbook
{
    public override int Scene => 9;

    public override IEnumerable Play(PlayContext c)
    {
        yield return FitoutPlay.PlaceItems(c, 9, "CashDD2");
        yield return FitoutPlay.TapNext(c);
    }
}
