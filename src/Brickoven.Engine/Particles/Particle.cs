using System.Numerics;

namespace Brickoven.Engine.Particles;

/// <summary>
/// One live particle, in world units and world space (particles do not follow the emitter once
/// spawned). The host draws a sprite of <see cref="Size"/> world units, centred on
/// <see cref="Position"/>, turned by <see cref="Rotation"/> degrees counter-clockwise, tinted by
/// <see cref="Color"/>, with its width scaled by <see cref="Flip"/>.
/// </summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>Current size in world units: the sprite's full width and height.</summary>
    public float Size;
    /// <summary>Degrees, counter-clockwise. With AlignToVelocity it is the direction of motion (0 = +x).</summary>
    public float Rotation;
    /// <summary>Degrees per second.</summary>
    public float Spin;
    /// <summary>Current tint, ready to draw.</summary>
    public Color4 Color;
    /// <summary>The colour picked from the palette at spawn (white without a palette).</summary>
    public Color4 BaseColor;
    /// <summary>This particle's own size factor, so a burst is not all one size.</summary>
    public float SizeScale;
    /// <summary>Width factor of a fluttering piece: 1 flat on, near 0 edge on. 1 when not fluttering.</summary>
    public float Flip;
    /// <summary>Where in its flutter cycle the particle started (0..1).</summary>
    public float FlipPhase;

    /// <summary>Fraction of its life used up, 0..1.</summary>
    public readonly float LifeFraction => Lifetime > 0f ? MathF.Min(Age / Lifetime, 1f) : 1f;
}
