using Brickoven.Engine;
using Brickoven.Game.Ads;

namespace Brickoven.Game.Shell;

/// <summary>
/// The splash (scene 0). It waits for <see cref="StartOpenAd"/>: from that call it asks for the
/// app-open ad after 8 seconds and opens the main menu after 10. The ad component calls it once the
/// ad network is ready (or at once without a connection); when there is no ad component the splash
/// calls it itself. Should nobody call it, the splash still moves on after
/// <see cref="fallbackDelay"/> seconds, so it can never hang.
/// </summary>
public sealed class Loading : Behaviour
{
    public const float OpenAdDelay = 8f;
    public const float ChangeSceneDelay = 10f;

    /// <summary>Seconds after the splash starts at which it opens the menu if its timers were never started.</summary>
    public float fallbackDelay = 10f;

    private bool _timersStarted;

    protected override void Start()
    {
        if (!VekAdHandler.HasAdComponent) StartOpenAd();
        else Invoke(ChangeSceneIfNeverStarted, fallbackDelay);
    }

    /// <summary>Starts the two timers. Each call starts a pair; the first scene change ends them all.</summary>
    public void StartOpenAd()
    {
        if (IsRemoved || GameObject.IsDestroyed) return;
        _timersStarted = true;
        Invoke(ShowOpenAd, OpenAdDelay);
        Invoke(ChangeScene, ChangeSceneDelay);
    }

    public void ShowOpenAd() => VekAdHandler.ShowOpenAd();

    public void ChangeScene() => World.LoadScene(SceneTable.Entries[SceneTable.MainMenu].Name);

    private void ChangeSceneIfNeverStarted()
    {
        if (_timersStarted) return;
        Log("Splash: the ad timers never started; opening the main menu anyway.");
        ChangeScene();
    }
}
