/*
 * Keeps a primary interstitial ready in interstitial1 and falls back on the secondary network when
 * there is none to show. RequestInterstitial1 fills the field, and closing the ad requests the
 * next one. showInterstitial tries the primary ad first, while showSecondaryInterstitial goes
 * straight to the secondary network.
 */
using Brickoven.Game.Ads.Networks;

namespace Brickoven.Game.Ads;

public sealed partial class AdCalls
{
    private void RequestInterstitial1()
    {
        if (RefusedByConsent("the interstitial")) return;
        // Cleared before the request, so a show during the load finds null and turns to the
        // secondary network.
        if (interstitial1 != null)
        {
            interstitial1.Destroy();
            interstitial1 = null;
        }
        Log("Loading the interstitial ad1.");
        _primary.LoadInterstitial(Primary_Interstitial_Android, new AdRequest(), (ad, error) =>
        {
            if (error != null || ad == null)
            {
                Warn("interstitial ad1 failed to load an ad with error : " + error);
                return;
            }
            Log("Interstitial ad1 loaded with response : " + ad.ResponseInfo);
            // Two requests can be in flight (each show that finds nothing asks again): keep the newest.
            if (interstitial1 != null && interstitial1 != ad) interstitial1.Destroy();
            interstitial1 = ad;
            ad.FullScreenContentClosed += () =>
            {
                Log("Interstitial ad1 full screen content closed.");
                RequestInterstitial1();
            };
        });
    }

    /// <summary>Shows the primary interstitial, else the secondary network's; asks for the next one when none was ready.</summary>
    public void showInterstitial()
    {
        // AdsRemoved is tested first, so a run with ads removed does not log a consent refusal.
        if (AdsRemoved || RefusedByConsent("the interstitial")) return;
        try
        {
            if (interstitial1 != null && interstitial1.CanShowAd())
            {
                interstitial1.Show();
                // No request is needed here: the ad's close handler makes it.
                return;
            }
            // Passing this makes the component the listener, so completion arrives in
            // OnSecondaryAdsShowComplete, which loads the placement again.
            if (_secondary.IsInitialized) _secondary.Show(myIntPlacementId, this);
            else
            {
                Log("No Interstital was Loaded");
                _secondary.Load(myIntPlacementId, this);
            }
            // Reached on both secondary branches, so a later call may find a primary ad.
            RequestInterstitial1();
            Log("The primary interstitial was not loaded.");
        }
        catch (Exception e)
        {
            LogException(e);
        }
    }

    public void showSecondaryInterstitial()
    {
        if (AdsRemoved || RefusedByConsent("the secondary interstitial")) return;
        try
        {
            if (!_secondary.IsInitialized) return;
            Log($"Showing the secondary network's interstitial (game {SecondaryGameIdAndroid}).");
            _secondary.Show(myIntPlacementId, this);
        }
        catch (Exception e)
        {
            LogException(e);
        }
    }
}
