using System.Numerics;
using Brickoven.Engine.Tweening;

namespace Brickoven.Engine.Particles;

/// <summary>
/// How an emitter spawns and moves its particles. Sizes and speeds are in world units (the screen
/// is 10 units tall), angles in degrees. The simulation reads these live, so changing a value
/// (a pour's tint, a rate) takes effect on the next step; only MaxParticles is fixed once a
/// simulation is built.
/// </summary>
public sealed class ParticleSettings
{
    /// <summary>Capacity. Spawns beyond it are dropped.</summary>
    public int MaxParticles { get; set; } = 100;
    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; } = 10f;
    /// <summary>Particles emitted at once when played (and at each cycle start when looping).</summary>
    public int Burst { get; set; }
    /// <summary>Seconds of emission; 0 or less emits until stopped.</summary>
    public float Duration { get; set; }
    /// <summary>Repeats the emission cycle (burst included) every Duration seconds until stopped.</summary>
    public bool Looping { get; set; }

    public float LifetimeMin { get; set; } = 1f;
    public float LifetimeMax { get; set; } = 1.5f;
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 2f;
    /// <summary>Direction of emission in degrees: 0 = right, 90 = up.</summary>
    public float Angle { get; set; } = 90f;
    /// <summary>Total width of the emission cone in degrees; 360 sprays every way.</summary>
    public float Spread { get; set; } = 30f;

    /// <summary>Acceleration, world units per second squared (negative y falls).</summary>
    public Vector2 Gravity { get; set; }
    /// <summary>Air drag per second; 0 keeps speed, 2 loses most of it within a second.</summary>
    public float Drag { get; set; }

    public float SizeStart { get; set; } = 0.3f;
    public float SizeEnd { get; set; } = 0.1f;
    /// <summary>How size moves from SizeStart to SizeEnd over a particle's life.</summary>
    public Ease SizeEase { get; set; } = Ease.Linear;
    /// <summary>Each particle's size is scaled by a random factor within 1 ± this.</summary>
    public float SizeVariation { get; set; }

    public Color4 ColorStart { get; set; } = Color4.White;
    public Color4 ColorEnd { get; set; } = Color4.Clear;
    /// <summary>How colour moves from ColorStart to ColorEnd over a particle's life.</summary>
    public Ease ColorEase { get; set; } = Ease.Linear;
    /// <summary>
    /// Keeps ColorStart's red, green and blue for the whole life and moves only alpha towards
    /// ColorEnd's, so one tint colours a stream (cement, milk, water).
    /// </summary>
    public bool FadeOnly { get; set; }
    /// <summary>
    /// Optional colours; each particle picks one, multiplied by the start/end colour
    /// (keep those white to show the palette as it is).
    /// </summary>
    public Color4[]? Palette { get; set; }

    public float SpinMin { get; set; }
    public float SpinMax { get; set; }
    /// <summary>Turns each particle to face its direction of motion (drops, sparks); spin is ignored.</summary>
    public bool AlignToVelocity { get; set; }
    /// <summary>Flips per second of a fluttering piece (confetti); 0 for none.</summary>
    public float Flutter { get; set; }

    /// <summary>Half-extents of the spawn rectangle around the emitter.</summary>
    public Vector2 EmitBox { get; set; }
    public ParticleShape Shape { get; set; } = ParticleShape.Circle;

    /// <summary>A copy that shares nothing with this one (the palette is copied too).</summary>
    public ParticleSettings Clone()
    {
        var copy = (ParticleSettings)MemberwiseClone();
        copy.Palette = Palette is null ? null : (Color4[])Palette.Clone();
        return copy;
    }
}
