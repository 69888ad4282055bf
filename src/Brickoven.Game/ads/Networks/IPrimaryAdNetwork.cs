namespace Brickoven.Game.Ads.Networks;

/// <summary>
/// The primary ad network as the ad component uses it: initialisation, request settings, loading each
/// ad kind by unit id, banner views and the ad inspector. Its events come on the game's main thread.
/// </summary>
public interface IPrimaryAdNetwork
{
    /// <summary>Starts the network; the completion gets a status, or null when it failed.</summary>
    void Initialize(Action<InitializationStatus?> onComplete);

    void SetRequestConfiguration(RequestConfiguration configuration);

    /// <summary>Whether the network raises its events on the main thread.</summary>
    void SetRaiseAdEventsOnMainThread(bool onMainThread);

    /// <summary>Whether the app pauses while a full-screen ad is shown, where the platform can.</summary>
    void SetPauseAppWhileAdShown(bool pause);

    /// <summary>Runs the action on the main thread during the next frame.</summary>
    void RunOnMainThreadNextFrame(Action action);

    /// <summary>Loads an interstitial; the completion gets the ad, or an error.</summary>
    void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded);

    void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded);

    void LoadAppOpen(string unitId, ScreenOrientation orientation, AdRequest request, Action<IAppOpenAd?, AdError?> onLoaded);

    /// <summary>A banner view at a place on the screen; it shows itself as soon as it has loaded.</summary>
    IBannerView CreateBannerView(string unitId, AdSize size, AdPosition position);

    /// <summary>Opens the ad inspector; the completion gets null once it has opened, or an error.</summary>
    void OpenAdInspector(Action<AdError?> onComplete);

    /// <summary>The app coming to the foreground or going to the background.</summary>
    event Action<AppState>? AppStateChanged;
}

/// <summary>A loaded full-screen ad: each is shown once, then another is loaded.</summary>
public interface IFullScreenAd
{
    ResponseInfo ResponseInfo { get; }

    bool CanShowAd();

    void Destroy();

    event Action? FullScreenContentClosed;
}

public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}

public interface IAppOpenAd : IFullScreenAd
{
    void Show();

    event Action<AdError>? FullScreenContentFailed;
}

public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Shows the ad; the callback runs when the player has earned the reward.</summary>
    void Show(Action<Reward> onUserEarnedReward);
}

/// <summary>A banner at a fixed place on the screen.</summary>
public interface IBannerView
{
    void LoadAd(AdRequest request);
    void Show();
    void Hide();

    /// <summary>Takes the banner off the screen for good; destroying it again does nothing.</summary>
    void Destroy();

    event Action? AdLoaded;
}
