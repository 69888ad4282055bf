using Brickoven.Engine;

namespace Brickoven.Game.Ads;

/// <summary>
/// The ad component that drives the ad networks. For now it does nothing and no instance is ever
/// recorded, so the facade stays silent and the splash starts its own timers.
/// </summary>
public sealed class AdCalls : Behaviour, IAdComponent
{
    /// <summary>The live ad component, or null while there is none.</summary>
    public static AdCalls? Instance { get; private set; }

    public void ShowAppOpenAd() { }
    public void ShowBanner() { }
    public void RemoveBanner() { }
    public void showBigBanner() { }
    public void hideBigBanner() { }
    public void showInterstitial() { }
    public void SetSecondaryMetaData(AdMetaData metaData) { }
}
