using Brickoven.Game.Ads.Networks;

namespace Brickoven.Game.Ads;

public sealed partial class AdCalls
{
    private AdSize BannerSize => _bannerType != AdSizes.Banner ? AdSize.SmartBanner : AdSize.Banner;

    // A banner asked for while an earlier one is still up replaces it: the earlier one is destroyed
    // first, so two banners never pile up at one place (destroying a destroyed one does nothing).
    private void RequestBanner1()
    {
        if (RefusedByConsent("banner 1")) return;
        Log("Banner Ad 1 Req");
        bannerView1?.Destroy();
        bannerView1 = _primary.CreateBannerView(Primary_Banner_Android1, BannerSize, _bannerPosition1);
        bannerView1.LoadAd(new AdRequest());
    }

    private void RequestBanner2()
    {
        if (RefusedByConsent("banner 2")) return;
        Log("Banner Ad 2 Req");
        bannerView2?.Destroy();
        bannerView2 = _primary.CreateBannerView(Primary_Banner_Android2, BannerSize, _bannerPosition2);
        bannerView2.LoadAd(new AdRequest());
    }

    /// <summary>Asks for the banner (and banner 2 when set) anew; each is displayed once loaded.</summary>
    public void ShowBanner()
    {
        RequestBanner1();
        if (TwoBanners) RequestBanner2();
    }

    /// <summary>Destroys the banner(s). The references stay: destroying again does nothing.</summary>
    public void RemoveBanner()
    {
        try
        {
            bannerView1?.Destroy();
            bannerView2?.Destroy();
        }
        catch (Exception e)
        {
            LogException(e);
        }
    }

    private void RequestBigBanner()
    {
        if (RefusedByConsent("the medium rectangle")) return;
        Log("Big Banner Ad Req");
        BigBannerView = _primary.CreateBannerView(Primary_Big_Banner_Android, AdSize.MediumRectangle, AdPosition.BottomLeft);
        BigBannerView.AdLoaded += BigBannerAdLoaded;
        BigBannerView.LoadAd(new AdRequest());
    }

    // The medium rectangle waits hidden until the loading screen asks for it.
    private void BigBannerAdLoaded()
    {
        Log("Big Banner Ad Loaded");
        BigBannerView?.Hide();
        isBigBannerLoaded = true;
    }

    public void showBigBanner()
    {
        if (!AdsRemoved && AdsAllowed && isBigBannerLoaded) BigBannerView?.Show();
    }

    public void hideBigBanner()
    {
        if (!AdsRemoved && isBigBannerLoaded) BigBannerView?.Hide();
    }
}
