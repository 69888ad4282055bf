/*
 * Keeps the secondary network's interstitial and rewarded placements loaded and pays out its
 * rewards. Once the network is initialised, both placements are loaded; when a show completes, the
 * placement id decides which one is loaded again and whether successAction runs. The other
 * callbacks only write to the log.
 */
using Brickoven.Game.Ads.Networks;

namespace Brickoven.Game.Ads;

// What the secondary network tells the component through its listeners.
public sealed partial class AdCalls
{
    /// <summary>
    /// Reached through the listener that InitializePrimaryAds hands over as this. The first loads
    /// wait for this call.
    /// </summary>
    public void OnInitializationComplete()
    {
        loadSecondaryInterstitial();
        loadSecondaryRewarded();
        Log("The secondary ad network's initialization is complete.");
    }

    public void OnInitializationFailed(SecondaryInitializationError error, string message) =>
        Log($"The secondary ad network failed to initialize: {error} - {message}");

    /// <summary>
    /// Consent is asked on each load, so a no given during the run also stops the reload after a
    /// show.
    /// </summary>
    private void loadSecondaryInterstitial()
    {
        if (!RefusedByConsent("the secondary interstitial")) _secondary.Load(myIntPlacementId, this);
    }

    private void loadSecondaryRewarded()
    {
        if (!RefusedByConsent("the secondary rewarded ad")) _secondary.Load(myRewPlacementId, this);
    }

    public void OnSecondaryAdsAdLoaded(string placementId) => Log($"OnSecondaryAdsAdLoaded: {placementId}");

    public void OnSecondaryAdsFailedToLoad(string placementId, SecondaryLoadError error, string message) =>
        Log($"OnSecondaryAdsFailedToLoad: {placementId} - {error} - {message}");

    public void OnSecondaryAdsShowFailure(string placementId, SecondaryShowError error, string message) =>
        Log($"OnSecondaryAdsShowFailure: {placementId} - {error} - {message}");

    public void OnSecondaryAdsShowStart(string placementId) => Log($"OnSecondaryAdsShowStart: {placementId}");

    public void OnSecondaryAdsShowClick(string placementId) => Log($"OnSecondaryAdsShowClick: {placementId}");

    /// <summary>Loads the shown placement again; a rewarded one grants the reward, however it ended.</summary>
    public void OnSecondaryAdsShowComplete(string placementId, SecondaryShowCompletionState state)
    {
        // The ids come from the component's settings. With the defaults, "Interstitial_Android"
        // takes this branch and "Rewarded_Android" the next; an id matching neither is only
        // logged.
        if (placementId == myIntPlacementId)
        {
            loadSecondaryInterstitial();
            Log("The secondary network's interstitial completed.");
        }
        if (placementId == myRewPlacementId)
        {
            // Runs the action stored by the latest ShowRewardedAd call, before the reload; with
            // none stored, nothing is granted.
            successAction?.Invoke();
            loadSecondaryRewarded();
            Log("The secondary network's rewarded ad completed.");
        }
        Log($"OnSecondaryAdsShowComplete: {placementId} - {state}");
    }
}
