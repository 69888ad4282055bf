using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Scenes;
using Brickoven.Engine.Tweening;
using Brickoven.Game.Interaction;

namespace Brickoven.Game.Shell;

/// <summary>
/// The main menu (scene 15): Play, Rate (after a grown-up check), the privacy page, and the exit popup raised by the Back key
/// (Escape). While the popup or the privacy page is open the Back key is ignored and the menu's three
/// buttons are disabled.
/// </summary>
[SceneContract("bgS", "Title", "pop", "Play", "Rate", "PrivacyPolicies")]
public sealed class MainMenu : Behaviour
{
    public static readonly Vector2 TitlePlace = new(-2.41f, 0.91f);
    public static readonly Vector2 PopupShown = new(-0.06f, -0.4f);
    public static readonly Vector2 PopupHidden = new(-9.44f, 0f);
    public const float MoveTime = 1.5f;

    private static readonly string[] MenuButtons = { "Play", "Rate", "PrivacyPolicies" };

    /// <summary>The privacy page, inactive as authored.</summary>
    public GameObject Policy = null!;

    /// <summary>The buttons shown with the privacy page.</summary>
    public GameObject CloseBtns = null!;

    // True while the menu takes the Back key.
    private bool check;

    /// <summary>Whether the Back key is taken (neither the popup nor the privacy page is open).</summary>
    public bool AcceptsBack => check;

    protected override void Start()
    {
        check = true;
        World.Platform.Device.SetFullScreen(false);
        var music = FindRequired("bgS").Require<AudioSource>();
        if (!music.IsPlaying) music.Play();
        Tween.MoveTo(FindRequired("Title"), x: TitlePlace.X, y: TitlePlace.Y, time: MoveTime, ease: Ease.EaseOutElastic);
    }

    protected override void Update()
    {
        World.Platform.Device.SetLandscapeLeft();
        if (!check || !World.Input.BackReleasedThisFrame) return;
        check = false;
        MovePopup(PopupShown);
        SetMenuButtons(false);
    }

    public void clickPlay() => SceneFlow.GoTo(World, SceneTable.FirstStep);

    /// <summary>
    /// Asks a grown-up first; while the question is up the menu is left alone, Back included. Afterwards
    /// the menu is as it was: a press on Rate that ended after Escape raised the popup leaves the popup's
    /// state in place.
    /// </summary>
    public void clickRate()
    {
        var menuWasOpen = check;
        check = false;
        SetMenuButtons(false);
        StoreLink.OpenAfterGrownUpCheck(World, onClosed: () =>
        {
            check = menuWasOpen;
            SetMenuButtons(menuWasOpen);
        });
    }

    public void clickYes() => World.RequestQuit();

    public void clickNo()
    {
        check = true;
        MovePopup(PopupHidden);
        SetMenuButtons(true);
    }

    public void PrivacyPolicy()
    {
        Policy.SetActive(true);
        CloseBtns.SetActive(true);
        check = false;
        SetMenuButtons(false);
    }

    public void CloseBtn() => ClosePrivacyPage();

    /// <summary>Same as Close: accepting stores nothing.</summary>
    public void AcceptBtn() => ClosePrivacyPage();

    private void ClosePrivacyPage()
    {
        Policy.SetActive(false);
        CloseBtns.SetActive(false);
        SetMenuButtons(true);
        check = true;
    }

    private void MovePopup(Vector2 to) =>
        Tween.MoveTo(FindRequired("pop"), x: to.X, y: to.Y, time: MoveTime, ease: Ease.EaseOutElastic);

    private void SetMenuButtons(bool enabled)
    {
        foreach (var name in MenuButtons)
        {
            var o = FindRequired(name);
            if (o.GetComponent<ZorvButton>() is { } push) push.Enabled = enabled;
            if (o.GetComponent<UiButton>() is { } ui) ui.Interactable = enabled;
        }
    }
}
