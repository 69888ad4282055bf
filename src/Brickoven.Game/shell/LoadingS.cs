using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Platform;
using Brickoven.Engine.Tweening;
using Brickoven.Game.Ads;

namespace Brickoven.Game.Shell;

/// <summary>
/// The loading screen (scene 1) between any two scenes: the medium-rectangle banner shows while the
/// bar fills to 0.98 over 4 seconds, then the bar finishes in 0.075 seconds and the scene stored in
/// <see cref="GameManager.sceneNumber"/> opens. Every odd-numbered run of the process asks for an
/// interstitial.
/// </summary>
public sealed class LoadingS : Behaviour
{
    public const float FirstFillTo = 0.98f;
    public const float FirstFillTime = 4f;
    public const float LastFillTime = 0.075f;

    public UiImage fillBar = null!;

    /// <summary>Shown without a connection (as authored).</summary>
    public UiText loading = null!;

    /// <summary>Shown instead of <see cref="loading"/> when the device has any connection.</summary>
    public UiText loadingAd = null!;

    protected override void Start()
    {
        if (World.Platform.Device.Reachability != NetworkReachability.NotReachable)
        {
            loadingAd.Enabled = true;
            loading.Enabled = false;
        }
        VekAdHandler.showMREC();
        FillBarFilling();
    }

    public void FillBarFilling()
    {
        fillBar.FillAmount = 0;
        Chain.Fill(fillBar, FirstFillTo, FirstFillTime).SetEase(Ease.Linear).SetOnComplete(OnBarAlmostFull);
    }

    private void OnBarAlmostFull()
    {
        VekAdHandler.hideMREC();
        ComplateLoading();
        GameManager.CounterAdNumber++;
        if (GameManager.CounterAdNumber % 2 == 1) VekAdHandler.showSuccessInterstitial();
    }

    public void ComplateLoading() =>
        Chain.Fill(fillBar, 1f, LastFillTime).SetEase(Ease.Linear).SetOnComplete(OpenNextScene);

    private void OpenNextScene() => World.LoadScene(GameManager.Instance.sceneNumber);
}
