using System.Collections;
using Brickoven.Engine;
using Brickoven.Engine.Platform;
using Brickoven.Engine.Scheduling;
using Brickoven.Game.Ads.Networks;
using Brickoven.Game.Shell;

namespace Brickoven.Game.Ads;

/// <summary>Size of banners 1 and 2.</summary>
public enum AdSizes { Banner = 0, SmartBanner = 1 }

/// <summary>
/// The one behaviour that talks to the two ad networks. It lives on a splash object that survives every
/// scene change and keeps the only instance. It gathers consent, initialises both networks, loads every
/// ad kind the game uses and shows them when <see cref="VekAdHandler"/> asks. It starts the splash's
/// timers once the primary network is ready, or at once when there is no connection to ask for consent.
/// Without ad networks (no ads in this run) it removes itself, so the game runs with no ad component.
/// </summary>
public sealed partial class AdCalls : Behaviour, IAdComponent,
    ISecondaryInitializationListener, ISecondaryLoadListener, ISecondaryShowListener
{
    // ---------------------------------------------------------------- settings (scene data)

    public string Primary_Interstitial_Android = "";
    public string Primary_Banner_Android1 = "";
    public string Primary_Banner_Android2 = "";
    public string Primary_Big_Banner_Android = "";
    public string Primary_Rewarded_Android = "";
    public string Primary_App_Open_ID1 = "";
    public string SecondaryGameIdAndroid = "";
    public string myIntPlacementId = "Interstitial_Android";
    public string myRewPlacementId = "Rewarded_Android";
    public AdSizes _bannerType = AdSizes.Banner;
    public AdPosition _bannerPosition1 = AdPosition.Top;
    public AdPosition _bannerPosition2 = AdPosition.Top;

    /// <summary>Use the primary network's published test units and the secondary network's test mode.</summary>
    public bool TestAds;

    /// <summary>Also request banner 2.</summary>
    public bool TwoBanners;

    // The primary network's published test units.
    public const string TestInterstitialUnit = "ca-app-pub-3940256099942544/1033173712";
    public const string TestBannerUnit = "ca-app-pub-3940256099942544/6300978111";
    public const string TestRewardedUnit = "ca-app-pub-3940256099942544/5224354917";
    public const string TestAppOpenUnit = "ca-app-pub-3940256099942544/9257395921";

    // ---------------------------------------------------------------- state

    /// <summary>The live ad component, or null while there is none.</summary>
    public static AdCalls? instance { get; private set; }

    /// <summary>The same as <see cref="instance"/>, under the name the facade reads.</summary>
    public static AdCalls? Instance => instance;

    /// <summary>Run when a reward is earned, and when none can be offered (set by <see cref="ShowRewardedAd"/>).</summary>
    public Action? successAction;
    public Action? failAction;

    private static readonly List<string> TestDeviceIds = new() { "SIMULATOR", "" };

    // Absent before the first attempt, false while one runs, true once one succeeded; absent again after a failure.
    private static bool? _isInitialized;

    // A retry is waiting.
    private bool initializedCalled;

    private IInterstitialAd? interstitial1;
    private IBannerView? bannerView1;
    private IBannerView? bannerView2;
    private IBannerView? BigBannerView;
    private IRewardedAd? rewardedAd;
    private IAppOpenAd? appOpenAd;
    private bool isRewardedAdLoaded;
    private bool isBigBannerLoaded;

    private IConsentManager _consentController = null!;
    private IPrimaryAdNetwork _primary = null!;
    private ISecondaryAdNetwork _secondary = null!;

    /// <summary>Seconds of real time between a failed primary initialisation and the next attempt.</summary>
    public const float RetrySeconds = 5f;

    /// <summary>Seconds after the primary initialisation before the interstitial and the banners are requested.</summary>
    public const float RemainingAdsDelay = 7f;

    /// <summary>Whether the primary network initialised in this run (absent: no attempt runs or succeeded).</summary>
    public static bool? IsInitialized => _isInitialized;

    /// <summary>Whether an app-open ad is held and can be shown.</summary>
    public bool IsAppOpenAdAvailable => appOpenAd != null && appOpenAd.CanShowAd();

    private bool AdsRemoved => GameConstants.AdsRemoved(World.Platform.Device);

    // After the grown-up's "No ads" nothing of any kind is loaded or shown until the answer changes.
    // Before any answer the ads go on as they always did: nothing on the test network is personalised.
    private bool AdsAllowed => !(_consentController.Status == ConsentStatus.Obtained && !_consentController.CanRequestAds);

    private bool RefusedByConsent(string what)
    {
        if (AdsAllowed) return false;
        Log($"No ads after the grown-up's no: {what} is neither loaded nor shown.");
        return true;
    }

    // ---------------------------------------------------------------- creation and start

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad();
        if (instance != null && instance != this && instance.IsLiveIn(World))
        {
            GameObject.Destroy();
            return;
        }
        var networks = AdPlatform.Provider?.Invoke(World);
        if (networks == null)
        {
            Log("Ads are off in this run: the game goes on without the ad component.");
            GameObject.Destroy();
            return;
        }
        _primary = networks.Primary;
        _consentController = networks.Consent;
        _secondary = networks.Secondary;
        instance = this;
    }

    // An instance left behind by a world that no longer runs (a test, a second world in one process) does not count.
    private bool IsLiveIn(World world) => World == world && !IsRemoved && !GameObject.IsDestroyed;

    protected override void Start()
    {
        if (TestAds)
        {
            Primary_Interstitial_Android = TestInterstitialUnit;
            Primary_Banner_Android1 = TestBannerUnit;
            Primary_Banner_Android2 = TestBannerUnit;
            Primary_Big_Banner_Android = TestBannerUnit;
            Primary_Rewarded_Android = TestRewardedUnit;
            Primary_App_Open_ID1 = TestAppOpenUnit;
        }
        _primary.SetPauseAppWhileAdShown(true);
        _primary.SetRaiseAdEventsOnMainThread(true);
        _primary.SetRequestConfiguration(new RequestConfiguration(TestDeviceIds));

        // Consent given in an earlier run: no need to wait for the consent manager.
        if (_consentController.CanRequestAds) InitializePrimaryAds();
        InitializePrimaryAdsConsent();
    }

    protected override void OnDestroy()
    {
        if (_primary != null) _primary.AppStateChanged -= OnAppStateChanged;
        if (instance == this) instance = null;
    }

    // ---------------------------------------------------------------- consent and initialisation

    private void InitializePrimaryAdsConsent()
    {
        if (World.Platform.Device.Reachability == NetworkReachability.NotReachable)
        {
            StartSplashTimers();
            return;
        }
        Log("Gathering consent for ads.");
        _consentController.GatherConsent(error =>
        {
            if (error != null) Warn("Failed to gather consent with error: " + error);
            else Log($"Consent updated; consent status: {_consentController.Status}.");
            if (_consentController.CanRequestAds) InitializePrimaryAds();
        });
    }

    private void InitializePrimaryAds()
    {
        if (_isInitialized.HasValue) return;
        _isInitialized = false;
        Log("Initializing the primary ad network.");
        _primary.Initialize(OnPrimaryInitialized);
        _secondary.Initialize(SecondaryGameIdAndroid, TestAds, this);
    }

    private void OnPrimaryInitialized(InitializationStatus? status)
    {
        if (status == null)
        {
            Warn("The primary ad network failed to initialize.");
            _isInitialized = null;
            StartSequence(InitializeWithTimeDelay());
            return;
        }
        Log("The primary ad network's initialization is complete.");
        _primary.RunOnMainThreadNextFrame(() =>
        {
            CreateAndLoadRewardedAd();
            if (AdsRemoved) return;
            LoadAppOpenAd();
            Invoke(InitializeRemainingAds, RemainingAdsDelay);
        });
        StartSplashTimers();
        _isInitialized = true;
    }

    // Retries every 5 s of real time, however often it fails, with at most one retry waiting.
    private IEnumerator InitializeWithTimeDelay()
    {
        if (initializedCalled) yield break;
        initializedCalled = true;
        yield return Wait.RealSeconds(RetrySeconds);
        initializedCalled = false;
        InitializePrimaryAds();
    }

    // The splash's timers; once the splash has gone there is nothing to start.
    private void StartSplashTimers() => World.FindObjectOfType<Loading>()?.StartOpenAd();

    /// <summary>Asks for the interstitial, the banner(s) and the medium rectangle, a while after the initialisation.</summary>
    public void InitializeRemainingAds()
    {
        if (RefusedByConsent("the remaining ads")) return;
        RequestInterstitial1();
        RequestBanner1();
        RequestBigBanner();
        if (TwoBanners) RequestBanner2();
    }

    // ---------------------------------------------------------------- the facade's consent record

    public void SetSecondaryMetaData(AdMetaData metaData) => _secondary.SetMetaData(metaData);

    // ---------------------------------------------------------------- inspector, privacy, app state

    public void OpenAdInspector()
    {
        Log("Opening ad Inspector.");
        _primary.OpenAdInspector(error =>
        {
            if (error != null) Warn("Ad Inspector failed to open with error: " + error);
            else Log("Ad Inspector opened successfully.");
        });
    }

    /// <summary>Lets the grown-up change the answer: a yes starts the ads, a no takes down what is up.</summary>
    public void OpenPrivacyOptions()
    {
        _consentController.ShowPrivacyOptionsForm(error =>
        {
            if (error != null) Warn("Failed to show consent privacy form with error: " + error);
            else Log("Privacy form opened successfully.");
            FollowTheAnswer();
        });
    }

    /// <summary>The answer to the ads question: yes (true), no (false), or not asked yet (null).</summary>
    public bool? AdsAnswer => _consentController.AdsAllowed;

    /// <summary>The grown-ups' page's answer: kept as the form's would be, and it takes effect at once.</summary>
    public void SetAdsAnswer(bool allowed)
    {
        _consentController.RecordAnswer(allowed);
        Log($"The grown-up's answer to the ads question is now {(allowed ? "yes" : "no")}.");
        FollowTheAnswer();
    }

    /// <summary>The kept answer is let go: the question comes again at the next start.</summary>
    public void ForgetAdsAnswer() => _consentController.ForgetKeptAnswer();

    // A yes starts the ads, a no takes down what is up.
    private void FollowTheAnswer()
    {
        if (AdsAllowed) InitializePrimaryAds();
        else TakeDownAds();
    }

    private void TakeDownAds()
    {
        RemoveBanner();
        BigBannerView?.Hide();
    }

    /// <summary>
    /// Shows the app-open ad when the game comes back to the foreground. Not subscribed: the app-open ad
    /// belongs to the splash only, and a child switching windows should not meet an ad.
    /// </summary>
    private void OnAppStateChanged(AppState state)
    {
        Log("App State is " + state);
        _primary.RunOnMainThreadNextFrame(() =>
        {
            if (state == AppState.Foreground && IsAppOpenAdAvailable) ShowAppOpenAd();
        });
    }

    // ---------------------------------------------------------------- log

    // The network's "error lines" are warnings here: a missing ad or a failed load is an ordinary event
    // of an ad network, and the host counts error lines as faults of the run.
    private void Warn(string line) => World.Log.Warn(line);

    private void LogException(Exception e) => Log(e.Message);

    /// <summary>A fresh process's state for the next test.</summary>
    internal static void ResetForTests()
    {
        instance = null;
        _isInitialized = null;
    }
}
