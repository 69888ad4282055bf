/*
 * Plays the primary network's start, loading and ad inspector against the shared clock, screen and
 * history. A load request waits its kind's load time, is then checked for errors, and ends in a
 * callback with either a new ad object or an error. The ad object handles its own showing from
 * there; the network keeps a reference only so that the inspector can list it. Of the calls here,
 * only opening the inspector needs a completed start. Banners are created at once and do their own
 * loading.
 */
using Brickoven.Game.Ads.Networks;

namespace Brickoven.Game.Ads.TestNetwork;

/// <summary>
/// The primary ad network, played locally: it starts after a while (or fails, as set), loads each kind
/// after its load time with its fill, and shows what it serves on the <see cref="TestAdScreen"/>.
/// Nothing is fetched; without a connection it fails as a real network would.
/// </summary>
public sealed class TestPrimaryNetwork : IPrimaryAdNetwork
{
    private readonly TestAdEnvironment _env;
    private readonly List<TestFullScreenAd> _served = new();
    /// <summary>
    /// One counter for the three full-screen kinds. It is raised inside the make callbacks, which
    /// run only on success, so a failed load uses up no number: an interstitial #1 may be followed
    /// by a rewarded ad #2.
    /// </summary>
    private int _serial;

    internal TestPrimaryNetwork(TestAdEnvironment env) => _env = env;

    public int InitializeCalls { get; private set; }
    public bool IsInitialized { get; private set; }
    public RequestConfiguration? RequestConfiguration { get; private set; }
    public bool EventsOnMainThread { get; private set; }
    public bool PausesWhileAdShown { get; private set; }

    /// <summary>Never raised: the desktop game does not show an ad when its window comes back.</summary>
    public event Action<AppState>? AppStateChanged { add { } remove { } }

    public void Initialize(Action<InitializationStatus?> onComplete)
    {
        // Each call keeps its own number, so overlapping starts are judged separately. With
        // InitFailures at 2, attempts 1 and 2 complete with null and attempt 3 succeeds, provided
        // there is a connection when its wait ends.
        var attempt = ++InitializeCalls;
        _env.Clock.After(_env.Config.InitSeconds, () =>
        {
            if (!_env.Connected || attempt <= _env.Config.InitFailures)
            {
                onComplete(null);
                return;
            }
            IsInitialized = true;
            onComplete(new InitializationStatus(new Dictionary<string, string> { ["test network"] = "ready" }));
        });
    }

    public void SetRequestConfiguration(RequestConfiguration configuration) => RequestConfiguration = configuration;

    public void SetRaiseAdEventsOnMainThread(bool onMainThread) => EventsOnMainThread = onMainThread;

    // The desktop has no such setting: the game goes on behind a full-screen ad.
    public void SetPauseAppWhileAdShown(bool pause) => PausesWhileAdShown = pause;

    public void RunOnMainThreadNextFrame(Action action) => _env.Clock.NextFrame(action);

    public void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded) =>
        Load(TestAdKind.Interstitial, unitId, () => new TestInterstitialAd(_env, unitId, ++_serial), (ad, e) => onLoaded(ad, e));

    public void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded) =>
        Load(TestAdKind.Rewarded, unitId, () => new TestRewardedAd(_env, unitId, ++_serial), (ad, e) => onLoaded(ad, e));

    public void LoadAppOpen(string unitId, ScreenOrientation orientation, AdRequest request, Action<IAppOpenAd?, AdError?> onLoaded) =>
        Load(TestAdKind.AppOpen, unitId, () => new TestAppOpenAd(_env, unitId, ++_serial, orientation), (ad, e) => onLoaded(ad, e));

    public IBannerView CreateBannerView(string unitId, AdSize size, AdPosition position) => new TestBannerView(_env, unitId, size, position);

    /// <summary>
    /// Each outcome is reported through onComplete in a later frame, never from inside this call. A
    /// null error means that the panel was opened; closing it reports nothing.
    /// </summary>
    public void OpenAdInspector(Action<AdError?> onComplete)
    {
        if (!IsInitialized)
        {
            _env.Clock.NextFrame(() => onComplete(new AdError(6, "The ad inspector opens once the network has started")));
            return;
        }
        // The panel receives the InspectorLines method rather than a finished list, so the lines
        // are rebuilt on each read and follow the ads as they change.
        if (!_env.Screen.TryShowInspector(new InspectorPanel(InspectorLines, () => { })))
        {
            _env.Clock.NextFrame(() => onComplete(new AdError(7, "The ad inspector is open already")));
            return;
        }
        _env.Clock.NextFrame(() => onComplete(null));
    }

    /// <summary>
    /// Shared path of the three full-screen loads. The callback gets exactly one non-null argument,
    /// the ad or the error, and the history entry is written before it runs, so a handler that
    /// looks there finds the outcome.
    /// </summary>
    private void Load<T>(TestAdKind kind, string unitId, Func<T> make, Action<T?, AdError?> onLoaded) where T : TestFullScreenAd
    {
        _env.History.Add(kind, TestAdEventKind.Requested, unitId);
        _env.Clock.After(_env.Config[kind].LoadSeconds, () =>
        {
            // Checked after the wait, so a connection lost while loading fails the load and one
            // regained in that time lets it through.
            var error = LoadError(kind, unitId);
            if (error != null)
            {
                _env.History.Add(kind, TestAdEventKind.LoadFailed, error.Message);
                onLoaded(null, error);
                return;
            }
            var ad = make();
            _served.Add(ad);
            // Destroyed ads are cleared out only when the list passes 50, first at the 51st ad.
            // Ads not destroyed stay, so the list can grow beyond 50 if callers keep them.
            if (_served.Count > 50) _served.RemoveAll(a => a.IsDestroyed);
            _env.History.Add(kind, TestAdEventKind.Loaded, unitId);
            onLoaded(ad, null);
        });
    }

    /// <summary>
    /// Returns the first problem found, or null if the load succeeds. The order decides which error
    /// is reported: an empty unit id without a connection gives code 1, not 2, and the fill is
    /// asked about only when both earlier checks pass.
    /// </summary>
    private AdError? LoadError(TestAdKind kind, string unitId)
    {
        if (string.IsNullOrEmpty(unitId)) return new AdError(1, "Invalid request: no ad unit id");
        if (!_env.Connected) return new AdError(2, "Network error: there is no connection");
        if (!_env.Fills(kind)) return new AdError(3, _env.Config[kind].Error);
        return null;
    }

    private IReadOnlyList<string> InspectorLines()
    {
        var lines = new List<string> { $"Test network: started, {InitializeCalls} start attempt(s)" };
        foreach (var b in _env.Screen.VisibleBanners) lines.Add($"{b.Kind}  {b.UnitId}  on the screen");
        // An ad on the screen already reads "shown", because CanShowAd turns false as soon as the
        // screen accepts it.
        foreach (var ad in _served.Where(a => !a.IsDestroyed))
            lines.Add($"{ad.Kind}  {ad.UnitId}  {(ad.CanShowAd() ? "ready" : "shown")}");
        return lines;
    }
}
