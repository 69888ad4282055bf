using Brickoven.Engine;
using Brickoven.Game.Shell;

namespace Brickoven.Game.Ads;

/// <summary>
/// The one door through which the game asks for ads. Stateless: each call checks the remove-ads flag
/// where the ad rules say so and passes the request to the live ad component. While there is no ad
/// component every call does nothing.
/// </summary>
public static class VekAdHandler
{
    /// <summary>Stands in for the ad component in tests; null in the game.</summary>
    internal static IAdComponent? ComponentForTests;

    private static IAdComponent? Component => ComponentForTests ?? AdCalls.Instance;

    /// <summary>Whether an ad component is there to take requests (the splash then waits for it).</summary>
    public static bool HasAdComponent => Component != null;

    private static bool AdsRemoved(IAdComponent component) => GameConstants.AdsRemoved(component.World.Platform.Device);

    public static void ShowOpenAd() => Component?.ShowAppOpenAd();

    public static void showBanner() => Component?.ShowBanner();

    public static void hideBanner() => Component?.RemoveBanner();

    /// <summary>The medium rectangle; the ad component itself checks the remove-ads flag.</summary>
    public static void showMREC() => Component?.showBigBanner();

    public static void hideMREC() => Component?.hideBigBanner();

    public static void showPlayButtonInterstitial() => ShowInterstitialUnlessRemoved();

    public static void showExitInterstitial() => ShowInterstitialUnlessRemoved();

    /// <summary>The one interstitial the game asks for (odd-numbered loading screens).</summary>
    public static void showSuccessInterstitial() => ShowInterstitialUnlessRemoved();

    public static void showFailureInterstitial() => ShowInterstitialUnlessRemoved();

    public static void showPauseInterstitial() => ShowInterstitialUnlessRemoved();

    // The game offers no rewarded ads.
    public static void loadRewaredVideo() { }

    public static void showRewardedVideo() { }

    /// <summary>
    /// Passes the player's consent to the secondary ad network, at most once a run. With ads removed
    /// nothing is passed, and the once-a-run mark is set all the same.
    /// </summary>
    public static void initializeSDK(bool consent)
    {
        var component = Component;
        if (component == null) return;
        if (AdsRemoved(component))
        {
            GameConstants.firstTimeCheck = true;
            return;
        }
        if (GameConstants.firstTimeCheck) return;
        GameConstants.firstTimeCheck = true;
        component.SetSecondaryMetaData(new AdMetaData("gdpr").Set("consent", consent));
    }

    private static void ShowInterstitialUnlessRemoved()
    {
        var component = Component;
        if (component == null || AdsRemoved(component)) return;
        component.showInterstitial();
    }

    // ---------------------------------------------------------------- launch

    internal static bool QuitHooked { get; private set; }

    [LaunchHook]
    private static void RunOnStart()
    {
        // Once a process, however many worlds it creates.
        if (QuitHooked) return;
        QuitHooked = true;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Quit();
    }

    private static void Quit() { }
}
