/*
 * Keeps at most one app-open ad in appOpenAd and shows it on request. LoadAppOpenAd drops the held
 * ad and asks the primary network for another; its callback stores the result and hooks the close
 * event, which starts the next load. ShowAppOpenAd shows what is held or starts a load for a later
 * call.
 */
using Brickoven.Game.Ads.Networks;

namespace Brickoven.Game.Ads;

public sealed partial class AdCalls
{
    public void LoadAppOpenAd()
    {
        // Checked before the held ad is destroyed, so a refusal leaves the field as it was.
        if (RefusedByConsent("the app-open ad")) return;
        if (appOpenAd != null)
        {
            appOpenAd.Destroy();
            appOpenAd = null;
        }
        Log("Loading the app open ad.");
        _primary.LoadAppOpen(Primary_App_Open_ID1, ScreenOrientation.LandscapeLeft, new AdRequest(), (ad, error) =>
        {
            if (error != null || ad == null)
            {
                Warn("app open ad failed to load an ad with error : " + error);
                return;
            }
            Log("App open ad loaded with response : " + ad.ResponseInfo);
            // Two loads can overlap; the later arrival replaces the earlier one, which is
            // destroyed.
            if (appOpenAd != null && appOpenAd != ad) appOpenAd.Destroy();
            appOpenAd = ad;
            RegisterEventHandlers(ad);
        });
    }

    private void RegisterEventHandlers(IAppOpenAd ad)
    {
        ad.FullScreenContentClosed += () =>
        {
            Log("App open ad full screen content closed.");
            // Loading destroys the ad just closed and fetches its successor.
            LoadAppOpenAd();
        };
        ad.FullScreenContentFailed += error => Warn("App open ad failed to open full screen content with error : " + error);
    }

    /// <summary>
    /// Shows the held app-open ad, or says it is not ready and loads one. With ads removed nothing is
    /// loaded: the app-open ad is never loaded then.
    /// </summary>
    public void ShowAppOpenAd()
    {
        if (RefusedByConsent("the app-open ad")) return;
        if (IsAppOpenAdAvailable)
        {
            Log("Showing app open ad.");
            appOpenAd!.Show();
            return;
        }
        Warn("App open ad is not ready yet.");
        if (!AdsRemoved) LoadAppOpenAd();
    }
}
