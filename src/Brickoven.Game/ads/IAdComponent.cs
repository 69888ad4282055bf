using Brickoven.Engine;

namespace Brickoven.Game.Ads;

/// <summary>
/// What the ad facade needs from the live ad component. <see cref="AdCalls"/> is the one
/// implementation in the game; tests stand in a recorder.
/// </summary>
public interface IAdComponent
{
    /// <summary>The world the component lives in: its device holds the remove-ads flag.</summary>
    World World { get; }

    void ShowAppOpenAd();
    void ShowBanner();
    void RemoveBanner();
    void showBigBanner();
    void hideBigBanner();
    void showInterstitial();

    /// <summary>Hands a metadata record (consent, for instance) to the secondary ad network.</summary>
    void SetSecondaryMetaData(AdMetaData metaData);
}
