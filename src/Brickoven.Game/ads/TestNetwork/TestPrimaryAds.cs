/*
 * Keeps the state of single ads served by the primary network, from load through showing to
 * destruction, and writes each step to the shared history. A full-screen ad is created already
 * loaded; showing it puts a FullScreenAdShow on the shared screen, whose close button later calls
 * back into the ad. A banner instead exists before it loads, sits in the screen's list from
 * construction and becomes visible through its flags alone. Delays run on the environment's clock,
 * so the delayed callbacks first check that their ad is still up or not destroyed.
 */
using Brickoven.Game.Ads.Networks;

namespace Brickoven.Game.Ads.TestNetwork;

/// <summary>
/// A loaded full-screen ad of the test network. It can be shown once; showing it puts it on the
/// screen, and the close button takes it off again and raises <see cref="FullScreenContentClosed"/>.
/// </summary>
public abstract class TestFullScreenAd : IFullScreenAd
{
    private readonly TestAdEnvironment _env;
    /// <summary>
    /// Set once the screen accepts the show and cleared when the player closes it. Destroy leaves
    /// it set, which is why IsOnScreen also compares it with what the screen holds.
    /// </summary>
    private FullScreenAdShow? _show;
    /// <summary>
    /// Set by a successful show and never reset, which limits an ad to one showing.
    /// </summary>
    private bool _used;

    internal TestFullScreenAd(TestAdEnvironment env, TestAdKind kind, string unitId, int serial)
    {
        _env = env;
        Kind = kind;
        UnitId = unitId;
        ResponseInfo = new ResponseInfo($"test network, {kind} #{serial} for {unitId}");
    }

    public TestAdKind Kind { get; }
    public string UnitId { get; }
    public ResponseInfo ResponseInfo { get; }
    public bool IsDestroyed { get; private set; }
    public bool IsOnScreen => _show != null && _env.Screen.FullScreen == _show;

    public event Action? FullScreenContentClosed;

    public bool CanShowAd() => !_used && !IsDestroyed;

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        // Remove does not run the close callback, so FullScreenContentClosed is not raised for an
        // ad destroyed while up, and a pending reward finds IsOnScreen false and is dropped.
        if (_show != null) _env.Screen.Remove(_show);
        _env.History.Add(Kind, TestAdEventKind.Destroyed, UnitId);
    }

    /// <summary>Puts the ad up; a rewarded one earns its reward when its close button appears.</summary>
    protected void ShowOnScreen(Action<Reward>? onReward)
    {
        if (!CanShowAd())
        {
            Fail(new AdError(4, "The ad was shown already or destroyed"));
            return;
        }
        var settings = _env.Config[Kind];
        var show = new FullScreenAdShow(Kind, UnitId, _env.Clock.Now, settings.CloseAfterSeconds, OnClosedByPlayer,
            () => _env.History.Add(Kind, TestAdEventKind.Tapped, UnitId));
        if (!_env.Screen.TryShow(show))
        {
            Fail(new AdError(5, "Another full-screen ad is showing"));
            return;
        }
        // Marked only after the screen has taken the show, so an ad turned down because another
        // was up can still be shown later.
        _used = true;
        _show = show;
        _env.History.Add(Kind, TestAdEventKind.Shown, UnitId);
        if (onReward == null) return;
        // The wait is taken from the show's own times, after its clamp, so it matches the moment
        // the close button appears: a negative setting counts as 0 and pays out without a wait.
        _env.Clock.After(show.CloseAt - show.ShownAt, () =>
        {
            if (!IsOnScreen) return;
            _env.History.Add(Kind, TestAdEventKind.Rewarded, UnitId);
            onReward(new Reward("coins", 1));
        });
    }

    /// <summary>
    /// The screen empties its full-screen slot before calling this, so a FullScreenContentClosed
    /// handler can show another ad straight away.
    /// </summary>
    private void OnClosedByPlayer()
    {
        _show = null;
        _env.History.Add(Kind, TestAdEventKind.Closed, UnitId);
        FullScreenContentClosed?.Invoke();
    }

    private void Fail(AdError error)
    {
        _env.History.Add(Kind, TestAdEventKind.ShowFailed, error.Message);
        OnShowFailed(error);
    }

    /// <summary>
    /// Does nothing by default, so a failed show of an interstitial or rewarded ad is seen only in
    /// the history; the app-open ad turns it into an event.
    /// </summary>
    protected virtual void OnShowFailed(AdError error) { }
}

public sealed class TestInterstitialAd : TestFullScreenAd, IInterstitialAd
{
    internal TestInterstitialAd(TestAdEnvironment env, string unitId, int serial) : base(env, TestAdKind.Interstitial, unitId, serial) { }

    public void Show() => ShowOnScreen(null);
}

public sealed class TestAppOpenAd : TestFullScreenAd, IAppOpenAd
{
    internal TestAppOpenAd(TestAdEnvironment env, string unitId, int serial, ScreenOrientation orientation)
        : base(env, TestAdKind.AppOpen, unitId, serial) => Orientation = orientation;

    public ScreenOrientation Orientation { get; }

    public event Action<AdError>? FullScreenContentFailed;

    public void Show() => ShowOnScreen(null);

    protected override void OnShowFailed(AdError error) => FullScreenContentFailed?.Invoke(error);
}

public sealed class TestRewardedAd : TestFullScreenAd, IRewardedAd
{
    internal TestRewardedAd(TestAdEnvironment env, string unitId, int serial) : base(env, TestAdKind.Rewarded, unitId, serial) { }

    public void Show(Action<Reward> onUserEarnedReward) => ShowOnScreen(onUserEarnedReward);
}

/// <summary>
/// A banner view of the test network at its place on the screen. It is shown as soon as it has loaded
/// unless it was hidden; destroying it takes it off for good.
/// </summary>
public sealed class TestBannerView : IBannerView
{
    private readonly TestAdEnvironment _env;
    private bool _visibleReported;

    internal TestBannerView(TestAdEnvironment env, string unitId, AdSize size, AdPosition position)
    {
        _env = env;
        UnitId = unitId;
        Size = size;
        Position = position;
        // The kind selects the load time and fill; a smart banner counts as Banner here.
        Kind = size == AdSize.MediumRectangle ? TestAdKind.MediumRectangle : TestAdKind.Banner;
        // A 320x50 banner at Bottom, for example, gets X = (1280 - 320) / 2 = 480 and Y = 720 - 50
        // = 670.
        Bounds = TestAdLayout.BannerBounds(size, position);
        env.Screen.Register(this);
    }

    public TestAdKind Kind { get; }
    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public AdRect Bounds { get; }
    public bool IsLoaded { get; private set; }
    public bool IsHidden { get; private set; }
    public bool IsDestroyed { get; private set; }
    public bool IsVisible => IsLoaded && !IsHidden && !IsDestroyed;

    public event Action? AdLoaded;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        _env.History.Add(Kind, TestAdEventKind.Requested, UnitId);
        _env.Clock.After(_env.Config[Kind].LoadSeconds, () =>
        {
            if (IsDestroyed) return;
            // Connection and fill are judged when the load time is over, not when the load is
            // asked for. A failure raises no event and leaves IsLoaded as it was, so a banner
            // loaded earlier stays up.
            if (string.IsNullOrEmpty(UnitId) || !_env.Connected || !_env.Fills(Kind))
            {
                _env.History.Add(Kind, TestAdEventKind.LoadFailed, UnitId);
                return;
            }
            IsLoaded = true;
            _env.History.Add(Kind, TestAdEventKind.Loaded, UnitId);
            // Raised before visibility is reported, so a handler that calls Hide keeps the banner
            // from being recorded as Shown at all.
            AdLoaded?.Invoke();
            ReportVisibility();
        });
    }

    public void Show()
    {
        IsHidden = false;
        ReportVisibility();
    }

    public void Hide()
    {
        IsHidden = true;
        ReportVisibility();
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        // Runs after IsDestroyed is set, so a visible banner records Hidden and then Destroyed,
        // while one that was not visible records only Destroyed.
        ReportVisibility();
        _env.Screen.Unregister(this);
        _env.History.Add(Kind, TestAdEventKind.Destroyed, UnitId);
    }

    // The history records the moments the banner appears and goes, not every call.
    private void ReportVisibility()
    {
        // Two Show calls on a loaded, hidden banner give one Shown entry: the first flips the
        // flag, the second finds it equal and returns.
        if (IsVisible == _visibleReported) return;
        _visibleReported = IsVisible;
        _env.History.Add(Kind, IsVisible ? TestAdEventKind.Shown : TestAdEventKind.Hidden, UnitId);
    }
}
