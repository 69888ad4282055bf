/*
 * Loads and offers rewarded ads, from the primary network when one is loaded and otherwise from
 * the secondary. CreateAndLoadRewardedAd fills rewardedAd and sets isRewardedAdLoaded, the flag
 * ShowRewardedAd uses to choose the network. The reward takes two paths: the primary ad calls
 * Success directly, while the secondary one comes back through successAction in
 * OnSecondaryAdsShowComplete.
 */
using Brickoven.Game.Ads.Networks;

namespace Brickoven.Game.Ads;

public sealed partial class AdCalls
{
    public void CreateAndLoadRewardedAd()
    {
        if (RefusedByConsent("the rewarded ad")) return;
        if (rewardedAd != null)
        {
            rewardedAd.Destroy();
            rewardedAd = null;
            // Nothing is held until the next one arrives, so an offer meanwhile goes to the secondary network.
            isRewardedAdLoaded = false;
        }
        Log("Loading the rewarded ad.");
        _primary.LoadRewarded(Primary_Rewarded_Android, new AdRequest(), (ad, error) =>
        {
            if (error != null || ad == null)
            {
                Warn("Rewarded ad failed to load an ad with error : " + error);
                isRewardedAdLoaded = false;
                return;
            }
            Log("Rewarded ad loaded with response : " + ad.ResponseInfo);
            // Of two overlapping loads, the later arrival is kept and the other destroyed.
            if (rewardedAd != null && rewardedAd != ad) rewardedAd.Destroy();
            rewardedAd = ad;
            // Set only once rewardedAd holds the ad, so a true flag means there is an ad to ask.
            isRewardedAdLoaded = true;
            ad.FullScreenContentClosed += () =>
            {
                // Closing the ad replaces it whether or not the reward was earned.
                CreateAndLoadRewardedAd();
                Log("Rewarded ad full screen content closed.");
            };
        });
    }

    /// <summary>
    /// Offers a rewarded ad: the primary one when loaded, else the secondary network's. <paramref name="Success"/>
    /// runs when the reward is earned; <paramref name="Fail"/> when no rewarded ad can be offered at all.
    /// </summary>
    public void ShowRewardedAd(Action Success, Action Fail)
    {
        try
        {
            // Kept in fields because the secondary network reports completion later, outside this
            // call.
            successAction = Success;
            failAction = Fail;
            Log("Adcall Show Rewarded Video Called");
            if (RefusedByConsent("the rewarded ad"))
            {
                Fail?.Invoke();
                return;
            }
            if (!isRewardedAdLoaded)
            {
                Log("The primary rewarded ad is not loaded; trying the secondary network's.");
                if (_secondary.IsInitialized)
                {
                    _secondary.Show(myRewPlacementId, this);
                    Log("Showing the secondary network's rewarded ad.");
                }
                else
                {
                    // With no network to offer an ad, the caller hears at once, and a primary load
                    // starts for a later offer.
                    Fail?.Invoke();
                    CreateAndLoadRewardedAd();
                    Log("The secondary network's rewarded ad could not be shown either.");
                }
                return;
            }
            if (rewardedAd == null || !rewardedAd.CanShowAd()) return;
            // Success runs from the network's reward callback, not when Show returns.
            rewardedAd.Show(_ =>
            {
                Success?.Invoke();
                Log("Rewarded Ad Reward Given");
            });
            Log("The primary rewarded ad is shown.");
        }
        catch (Exception e)
        {
            // An exception from a callback that runs within this call, such as Fail, also ends
            // here and is logged rather than passed to the caller.
            LogException(e);
            Log("Inside Show Rewarded Exception");
        }
    }
}
