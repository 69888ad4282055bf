using System.Collections;

namespace Brickoven.Autoplay.Playbooks;

/// <summary>Cash counter extension: carry the nine items to their places, then Next.</summary>
public sealed class CashCounterExPlaybook : Playbook
{
    public override int Scene => 9;

    public override IEnumerable Play(PlayContext c) =>
        StatePlay.Run(c, "a counter piece or the Next button", () => FitoutPlay.PlaceItem(c, 9, "CashDD2") ?? FitoutPlay.TapNext(c));
}
