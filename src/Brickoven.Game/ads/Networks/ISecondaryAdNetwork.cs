namespace Brickoven.Game.Ads.Networks;

public enum SecondaryInitializationError { Unknown, InternalError, InvalidArgument, AdBlockerDetected }

public enum SecondaryLoadError { Unknown, Initialization, Internal, InvalidArgument, NoFill, Timeout }

public enum SecondaryShowError { Unknown, NotInitialized, NotReady, VideoPlayerError, InvalidArgument, NoConnection, AlreadyShowing, Internal }

public enum SecondaryShowCompletionState { Skipped, Completed, Unknown }

public interface ISecondaryInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(SecondaryInitializationError error, string message);
}

public interface ISecondaryLoadListener
{
    void OnSecondaryAdsAdLoaded(string placementId);
    void OnSecondaryAdsFailedToLoad(string placementId, SecondaryLoadError error, string message);
}

public interface ISecondaryShowListener
{
    void OnSecondaryAdsShowFailure(string placementId, SecondaryShowError error, string message);
    void OnSecondaryAdsShowStart(string placementId);
    void OnSecondaryAdsShowClick(string placementId);
    void OnSecondaryAdsShowComplete(string placementId, SecondaryShowCompletionState state);
}

/// <summary>
/// The secondary ad network, the fallback for interstitials and rewarded ads: placements are loaded
/// and shown by id, each answering through a listener.
/// </summary>
public interface ISecondaryAdNetwork
{
    void Initialize(string gameId, bool testMode, ISecondaryInitializationListener listener);

    bool IsInitialized { get; }

    void Load(string placementId, ISecondaryLoadListener listener);

    void Show(string placementId, ISecondaryShowListener listener);

    /// <summary>Hands over a metadata record (the player's consent, for instance).</summary>
    void SetMetaData(AdMetaData metaData);
}
