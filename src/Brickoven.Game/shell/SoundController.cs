using Brickoven.Engine;
using Brickoven.Engine.Components;

namespace Brickoven.Game.Shell;

/// <summary>
/// Starts and stops the sound of a scene object by its name, without restarting a sound that
/// already plays. <see cref="Inst"/> is the recorded instance, or a bare one made on first use.
/// </summary>
public sealed class SoundController : Behaviour
{
    private static SoundController? _inst;

    public static SoundController Inst => _inst ??= new SoundController();

    // Set when the behaviour lives on a scene object; the bare instance has none.
    private bool _onSceneObject;

    protected override void Awake()
    {
        _onSceneObject = true;
        if (_inst == null || !_inst._onSceneObject || _inst.IsRemoved || _inst.World != World) _inst = this;
    }

    protected override void OnDestroy()
    {
        if (_inst == this) _inst = null;
    }

    /// <summary>The world to look in: this behaviour's own, or the current game world for the bare instance.</summary>
    private World? SearchWorld => _onSceneObject ? World : GameWorld.Current;

    public void SoundPlaying(string SName)
    {
        var source = Source(SName);
        if (source is { IsPlaying: false }) source.Play();
    }

    public void SoundStop(string SName)
    {
        var source = Source(SName);
        if (source is { IsPlaying: true }) source.Stop();
    }

    private AudioSource? Source(string name)
    {
        var world = SearchWorld;
        var o = world?.Find(name);
        if (o == null)
        {
            world?.Log.Warn($"SoundController: no scene object named \"{name}\"");
            return null;
        }
        return o.GetComponent<AudioSource>();
    }
}
