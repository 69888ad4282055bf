using System.Numerics;
using Brickoven.Engine;
using Brickoven.Game.Shell;

namespace Brickoven.Game.Ads.TestNetwork;

/// <summary>A full-screen ad while it is on the screen.</summary>
public sealed class FullScreenAdShow
{
    internal FullScreenAdShow(TestAdKind kind, string unitId, double shownAt, double closeAfter, Action onClose, Action? onTap = null)
    {
        Kind = kind;
        UnitId = unitId;
        ShownAt = shownAt;
        CloseAt = shownAt + Math.Clamp(closeAfter, 0, TestAdConfig.LongestCloseDelay);
        OnClose = onClose;
        OnTap = onTap;
    }

    public TestAdKind Kind { get; }
    public string UnitId { get; }
    public double ShownAt { get; }

    /// <summary>When the close button appears (real time).</summary>
    public double CloseAt { get; }

    public bool FromSecondNetwork => Kind is TestAdKind.SecondaryInterstitial or TestAdKind.SecondaryRewarded;
    public bool IsRewarded => Kind is TestAdKind.Rewarded or TestAdKind.SecondaryRewarded;

    public bool CanClose(double now) => now + 1e-9 >= CloseAt;

    /// <summary>Whole seconds left before the close button appears, for the countdown (0 once it is there).</summary>
    public int SecondsToClose(double now) => CanClose(now) ? 0 : (int)Math.Ceiling(CloseAt - now - 1e-9);

    internal Action OnClose { get; }
    internal Action? OnTap { get; }
}

/// <summary>
/// The consent question, asked of a grown-up. Unless the grown-up check is switched off, an answer
/// counts only once its button has been pressed and held for <see cref="HoldToConfirm.Seconds"/> seconds,
/// so a child tapping about does not answer it.
/// </summary>
public sealed class ConsentDialog
{
    internal ConsentDialog(Action<bool> onAnswer)
    {
        OnAnswer = onAnswer;
        AsksToHold = GrownUpCheck.Required;
    }

    /// <summary>Whether an answer has to be held (fixed when the question is put).</summary>
    public bool AsksToHold { get; }

    public string HoldLine => $"Grown-ups: press and hold your answer for {HoldToConfirm.Seconds:0} seconds.";

    /// <summary>The answer being held (true: yes), or null.</summary>
    public bool? HeldAnswer => Hold.Target switch { YesTarget => true, NoTarget => false, _ => null };

    public float HoldProgress => Hold.Progress;

    internal const int YesTarget = 0, NoTarget = 1;
    internal HoldToConfirm Hold { get; } = new();

    public string Title => "A question for grown-ups";

    public string Text =>
        "Brickoven can show test adverts between its steps.\n"
        + "They are never personalised, and nothing about your child\n"
        + "is collected or sent anywhere. May the game show them?";

    public string YesText => "Yes, show ads";
    public string NoText => "No ads";

    internal Action<bool> OnAnswer { get; }
}

/// <summary>The ad inspector: one line an ad unit, and a close button.</summary>
public sealed class InspectorPanel
{
    private readonly Func<IReadOnlyList<string>> _lines;

    internal InspectorPanel(Func<IReadOnlyList<string>> lines, Action onClose)
    {
        _lines = lines;
        OnClose = onClose;
    }

    public IReadOnlyList<string> Lines => _lines();
    internal Action OnClose { get; }
}

/// <summary>
/// What the test network has on the screen: banners (over the game; they take no presses, so they never
/// stand in the way of play), and at most one full-screen ad, the consent dialog and the ad inspector.
/// While any of those three is up it takes the pointer through <see cref="Engine.Input.InputState.Capture"/>;
/// a press and release on one of its buttons presses that button, anything else is swallowed.
/// </summary>
public sealed class TestAdScreen
{
    private enum Target { None, Yes, No, InspectorClose, AdClose, AdBody }

    private readonly World _world;
    private readonly TestAdClock _clock;
    private readonly List<TestBannerView> _banners = new();
    private readonly Func<Vector2, bool> _capture;
    private Target _pressed;

    internal TestAdScreen(World world, TestAdClock clock)
    {
        _world = world;
        _clock = clock;
        _capture = OnPointer;
    }

    public double Now => _clock.Now;

    public FullScreenAdShow? FullScreen { get; private set; }
    public ConsentDialog? Dialog { get; private set; }
    public InspectorPanel? Inspector { get; private set; }

    /// <summary>The banner views not destroyed yet, in the order they were made (later ones on top); draw those <see cref="TestBannerView.IsVisible"/>.</summary>
    public IReadOnlyList<TestBannerView> Banners => _banners;

    public IEnumerable<TestBannerView> VisibleBanners => _banners.Where(b => b.IsVisible);

    /// <summary>Something is up that takes the pointer from the game.</summary>
    public bool IsModal => FullScreen != null || Dialog != null || Inspector != null;

    internal void Register(TestBannerView banner) => _banners.Add(banner);

    internal void Unregister(TestBannerView banner) => _banners.Remove(banner);

    /// <summary>Puts a full-screen ad up; false when one is up already.</summary>
    internal bool TryShow(FullScreenAdShow show)
    {
        if (FullScreen != null) return false;
        FullScreen = show;
        RefreshCapture();
        return true;
    }

    /// <summary>Takes an ad off without a close (it was destroyed while up).</summary>
    internal void Remove(FullScreenAdShow show)
    {
        if (FullScreen != show) return;
        FullScreen = null;
        RefreshCapture();
    }

    internal bool TryShowDialog(ConsentDialog dialog)
    {
        if (Dialog != null) return false;
        Dialog = dialog;
        RefreshCapture();
        return true;
    }

    internal bool TryShowInspector(InspectorPanel panel)
    {
        if (Inspector != null) return false;
        Inspector = panel;
        RefreshCapture();
        return true;
    }

    private void RefreshCapture()
    {
        var input = _world.Input;
        if (IsModal) input.Capture = _capture;
        else if (input.Capture == _capture) input.Capture = null;
        if (!IsModal) _pressed = Target.None;
    }

    private bool OnPointer(Vector2 point)
    {
        if (!IsModal) return false;
        var input = _world.Input;
        if (Dialog is { AsksToHold: true } dialog)
        {
            HoldAnswer(dialog, point);
            return true;
        }
        if (input.PressedThisFrame) _pressed = TargetAt(point);
        if (input.ReleasedThisFrame)
        {
            var released = TargetAt(point);
            if (released == _pressed) Press(released);
            _pressed = Target.None;
        }
        return true;
    }

    private void HoldAnswer(ConsentDialog dialog, Vector2 point)
    {
        var input = _world.Input;
        var under = TargetAt(point) switch { Target.Yes => ConsentDialog.YesTarget, Target.No => ConsentDialog.NoTarget, _ => -1 };
        var held = dialog.Hold.Step(under, input.PressedThisFrame, input.PointerDown, _world.RealDeltaTime);
        if (held >= 0) Press(held == ConsentDialog.YesTarget ? Target.Yes : Target.No);
    }

    // The topmost thing first: the consent dialog, then the inspector, then the ad.
    private Target TargetAt(Vector2 p)
    {
        if (Dialog != null)
        {
            if (TestAdLayout.DialogYes.Contains(p)) return Target.Yes;
            if (TestAdLayout.DialogNo.Contains(p)) return Target.No;
            return Target.None;
        }
        if (Inspector != null) return TestAdLayout.InspectorClose.Contains(p) ? Target.InspectorClose : Target.None;
        if (FullScreen is { } ad)
            return ad.CanClose(Now) && TestAdLayout.CloseButton.Contains(p) ? Target.AdClose : Target.AdBody;
        return Target.None;
    }

    private void Press(Target target)
    {
        switch (target)
        {
            case Target.Yes or Target.No:
                var dialog = Dialog!;
                Dialog = null;
                RefreshCapture();
                dialog.OnAnswer(target == Target.Yes);
                break;
            case Target.InspectorClose:
                var panel = Inspector!;
                Inspector = null;
                RefreshCapture();
                panel.OnClose();
                break;
            case Target.AdClose:
                var ad = FullScreen!;
                FullScreen = null;
                RefreshCapture();
                ad.OnClose();
                break;
            case Target.AdBody:
                FullScreen!.OnTap?.Invoke();
                break;
        }
    }
}
