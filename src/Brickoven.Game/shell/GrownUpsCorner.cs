using Brickoven.Engine;

namespace Brickoven.Game.Shell;

/// <summary>
/// The main menu's small grown-ups' button: it opens the grown-ups' page behind the grown-up check,
/// which is asked here even when the settings switch it off for Rate and the ads question, since the
/// page is where it is switched. It does nothing while the menu is not taking presses of its own (the
/// exit popup, the privacy page, Rate's check); the menu itself is left as it is.
/// </summary>
public sealed class GrownUpsCorner : Behaviour
{
    public const string ButtonName = "GrownUps";

    public void clickGrownUps()
    {
        if (World.FindObjectOfType<MainMenu>() is { AcceptsBack: false }) return;
        GrownUpCheck.Ask(World, "open the grown-ups' page", () => GrownUpsPage.Open(World), always: true);
    }
}
