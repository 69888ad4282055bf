/*
 * Ties a ParticleSimulation to an object's position. The simulation is created when Simulation is
 * first read, as Play does, from the current settings and a seed drawn from the world's random
 * source; Tick then steps it. IsPlaying, AliveCount and Stop use the field directly, so they do
 * not create one.
 */
using System.Numerics;
using Brickoven.Engine.Particles;

namespace Brickoven.Engine.Components;

/// <summary>Emits particles from the object's world position; the simulation runs in the engine.</summary>
public sealed class ParticleEmitter : Component
{
    private ParticleSimulation? _simulation;
    private ParticleSettings _settings = new();

    public string Preset { get; private set; } = "";
    public int SortingOrder { get; set; } = 100;
    public bool PlayOnAwake { get; set; }

    public ParticleSettings Settings
    {
        get => _settings;
        set
        {
            _settings = value;
            // Drops the running simulation with its particles. Tick then does nothing until
            // Simulation is read again, which builds one with the new settings.
            _simulation = null;
        }
    }

    public void UsePreset(string preset, ParticleSettings settings)
    {
        Preset = preset;
        Settings = settings;
    }

    public ParticleSimulation Simulation =>
        _simulation ??= new ParticleSimulation(_settings, World.Random.NextSeed());

    public bool IsPlaying => _simulation?.IsEmitting ?? false;
    public int AliveCount => _simulation?.AliveCount ?? 0;

    protected internal override void OnAttached() => World.RegisterAnimated(this);

    protected internal override void OnRemoved() => World.UnregisterAnimated(this);

    public void Play() => Simulation.Play();

    public void Stop() => _simulation?.Stop();

    internal void Tick(float dt)
    {
        if (_simulation == null || !_simulation.IsAlive) return;
        // The position is read on each step, so emission follows a moving object.
        var p = GameObject.Position;
        _simulation.Step(dt, new Vector2(p.X, p.Y));
    }
}
