/*
 * Plays the secondary network, which is addressed by placement id rather than by ad objects.
 * Initialize must complete before a load or show can succeed; a successful load puts the id in a
 * ready set, and a successful show takes it out again. Outcomes go to the listener passed with
 * each call, and load and show steps also go to the shared history. The screen is the one the
 * primary network uses, so an ad from either network blocks the other.
 */
using Brickoven.Game.Ads.Networks;

namespace Brickoven.Game.Ads.TestNetwork;

/// <summary>
/// The secondary (fallback) ad network, played locally: placements load after their load time and are
/// shown full screen once each. A placement whose id names "rewarded" serves rewarded ads, any other
/// interstitials. Listeners hear back in a later frame, as from a real network.
/// </summary>
public sealed class TestSecondaryNetwork : ISecondaryAdNetwork
{
    private readonly TestAdEnvironment _env;
    /// <summary>
    /// Ids are compared by exact case. As a set it holds no counts, so loading a placement twice
    /// before showing it still gives one showing.
    /// </summary>
    private readonly HashSet<string> _ready = new(StringComparer.Ordinal);
    private readonly List<AdMetaData> _metaData = new();
    /// <summary>
    /// True from an accepted Initialize until its wait ends; it keeps a second call from starting a
    /// parallel attempt.
    /// </summary>
    private bool _initializing;

    internal TestSecondaryNetwork(TestAdEnvironment env) => _env = env;

    public bool IsInitialized { get; private set; }
    public int InitializeCalls { get; private set; }
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }

    /// <summary>The metadata records handed over, in order (the player's consent).</summary>
    public IReadOnlyList<AdMetaData> MetaData => _metaData;

    /// <summary>
    /// Case is ignored, so "Rewarded_Main" gives SecondaryRewarded and "level_end" gives
    /// SecondaryInterstitial. The kind is worked out from the id on each call, so load and show
    /// agree on the settings they use.
    /// </summary>
    public static TestAdKind KindOf(string placementId) =>
        placementId.Contains("rewarded", StringComparison.OrdinalIgnoreCase) ? TestAdKind.SecondaryRewarded : TestAdKind.SecondaryInterstitial;

    /// <summary>Starts the network; asked again while starting or started it does nothing, after a failure it tries again.</summary>
    public void Initialize(string gameId, bool testMode, ISecondaryInitializationListener listener)
    {
        if (IsInitialized || _initializing) return;
        _initializing = true;
        InitializeCalls++;
        GameId = gameId;
        TestMode = testMode;
        _env.Clock.After(_env.Config.SecondaryInitSeconds, () =>
        {
            // Cleared before the listener is told, so that a failure handler may call Initialize
            // again at once without being turned away by the guard.
            _initializing = false;
            if (string.IsNullOrEmpty(gameId)) listener.OnInitializationFailed(SecondaryInitializationError.InvalidArgument, "no game id");
            else if (!_env.Connected) listener.OnInitializationFailed(SecondaryInitializationError.InternalError, "there is no connection");
            else if (_env.Config.SecondaryInitFails) listener.OnInitializationFailed(SecondaryInitializationError.InternalError, "set to fail");
            else
            {
                IsInitialized = true;
                listener.OnInitializationComplete();
            }
        });
    }

    public void Load(string placementId, ISecondaryLoadListener listener)
    {
        var kind = KindOf(placementId);
        _env.History.Add(kind, TestAdEventKind.Requested, placementId);
        // The start is checked when the load is asked for, while connection and fill are checked
        // after the load time. A load made during the start therefore fails, even if the start
        // completes a moment later.
        if (!IsInitialized)
        {
            _env.Clock.NextFrame(() => Failed(listener, placementId, kind, SecondaryLoadError.Initialization, "the network has not started"));
            return;
        }
        _env.Clock.After(_env.Config[kind].LoadSeconds, () =>
        {
            if (!_env.Connected) Failed(listener, placementId, kind, SecondaryLoadError.Internal, "there is no connection");
            else if (!_env.Fills(kind)) Failed(listener, placementId, kind, SecondaryLoadError.NoFill, _env.Config[kind].Error);
            else
            {
                // Added before the listener hears of it, so a handler can call Show straight from
                // OnSecondaryAdsAdLoaded.
                _ready.Add(placementId);
                _env.History.Add(kind, TestAdEventKind.Loaded, placementId);
                listener.OnSecondaryAdsAdLoaded(placementId);
            }
        });
    }

    /// <summary>
    /// Writes the history entry before telling the listener, for the early refusal as well as for
    /// failures after the wait.
    /// </summary>
    private void Failed(ISecondaryLoadListener listener, string placementId, TestAdKind kind, SecondaryLoadError error, string message)
    {
        _env.History.Add(kind, TestAdEventKind.LoadFailed, message);
        listener.OnSecondaryAdsFailedToLoad(placementId, error, message);
    }

    public bool IsReady(string placementId) => _ready.Contains(placementId);

    public void Show(string placementId, ISecondaryShowListener listener)
    {
        var kind = KindOf(placementId);
        // A network that has not started is reported as NotInitialized, even though the placement
        // is not ready either.
        SecondaryShowError? error = !IsInitialized ? SecondaryShowError.NotInitialized
            : !_ready.Contains(placementId) ? SecondaryShowError.NotReady
            : null;
        if (error == null)
        {
            var show = new FullScreenAdShow(kind, placementId, _env.Clock.Now, _env.Config[kind].CloseAfterSeconds,
                () => Closed(placementId, kind, listener),
                () =>
                {
                    _env.History.Add(kind, TestAdEventKind.Tapped, placementId);
                    listener.OnSecondaryAdsShowClick(placementId);
                });
            // The ready mark is removed only once the screen accepts the show. If another
            // full-screen ad is up, the placement stays ready and can be tried again without a new
            // load.
            if (_env.Screen.TryShow(show))
            {
                _ready.Remove(placementId);
                _env.History.Add(kind, TestAdEventKind.Shown, placementId);
                // Put off to a later frame so that the caller of Show has returned before its
                // listener runs.
                _env.Clock.NextFrame(() => listener.OnSecondaryAdsShowStart(placementId));
                return;
            }
            error = SecondaryShowError.AlreadyShowing;
        }
        // The failure is in the history at once, but the listener hears of it in a later frame,
        // with a message such as "the placement cannot be shown: NotReady".
        _env.History.Add(kind, TestAdEventKind.ShowFailed, error.Value.ToString());
        _env.Clock.NextFrame(() => listener.OnSecondaryAdsShowFailure(placementId, error.Value, $"the placement cannot be shown: {error}"));
    }

    // The close button appears only once the ad has run its time, so a closed ad has been watched.
    private void Closed(string placementId, TestAdKind kind, ISecondaryShowListener listener)
    {
        // Runs straight from the press on the close button, after the screen has let go of the ad,
        // so the listener can show another placement. There is no separate reward callback:
        // Completed is reported for both kinds.
        _env.History.Add(kind, TestAdEventKind.Closed, placementId);
        listener.OnSecondaryAdsShowComplete(placementId, SecondaryShowCompletionState.Completed);
    }

    /// <summary>
    /// Appends without replacing, so records handed over repeatedly are all kept in order.
    /// </summary>
    public void SetMetaData(AdMetaData metaData) => _metaData.Add(metaData);
}
