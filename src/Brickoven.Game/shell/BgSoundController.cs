using Brickoven.Engine;

namespace Brickoven.Game.Shell;

/// <summary>
/// Keeps the menu music object alive across scenes: the first one survives every scene change, and a
/// later copy (the menu scene opened again) removes its own object at once, so the music never restarts.
/// </summary>
public sealed class BgSoundController : Behaviour
{
    public static BgSoundController? instance;

    public static BgSoundController? Instance => instance;

    protected override void Awake()
    {
        if (instance != null && instance != this && IsAlive(instance))
        {
            GameObject.Destroy();
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // An instance left behind by a world that is no longer played (a test, an earlier run) does not count.
    private bool IsAlive(BgSoundController other) =>
        !other.IsRemoved && !other.GameObject.IsDestroyed && other.World == World;
}
