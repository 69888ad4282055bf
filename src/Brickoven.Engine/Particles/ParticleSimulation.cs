using System.Numerics;
using Brickoven.Engine.Tweening;

namespace Brickoven.Engine.Particles;

/// <summary>
/// Spawns, moves, ages and removes the particles of one emitter. Particles live in world space in a
/// fixed array sized at construction, and a step allocates nothing, so a screen full of emitters
/// costs the garbage collector nothing while playing.
/// </summary>
public sealed class ParticleSimulation
{
    private const float DegreesToRadians = MathF.PI / 180f;
    private const int MaxCyclesPerStep = 100;

    private readonly Particle[] _particles;
    private ParticleRandom _random;
    private int _count;
    private bool _emitting;
    private int _pendingBurst;
    // Seconds into the current emission cycle.
    private float _cycleTime;
    // The fraction of a particle the rate has earned but not yet spawned.
    private float _rateCarry;

    public ParticleSimulation(ParticleSettings settings, int seed)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        _particles = new Particle[Math.Max(0, settings.MaxParticles)];
        _random = new ParticleRandom(seed);
    }

    /// <summary>The settings read on every step (the very instance passed in, not a copy).</summary>
    public ParticleSettings Settings { get; }

    public bool IsEmitting => _emitting;
    public bool IsAlive => _emitting || _count > 0;
    public int AliveCount => _count;
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    // Lowering MaxParticles later is honoured; raising it cannot grow the array.
    private int Capacity => Math.Clamp(Settings.MaxParticles, 0, _particles.Length);

    /// <summary>
    /// Restarts emission. The burst appears on the next step, at the position that step is given,
    /// then the rate runs for Duration seconds (or until stopped when Duration is 0 or less).
    /// </summary>
    public void Play()
    {
        _emitting = true;
        _pendingBurst = Math.Max(0, Settings.Burst);
        _cycleTime = 0f;
        _rateCarry = 0f;
    }

    /// <summary>Stops emitting; particles already out finish their lives.</summary>
    public void Stop()
    {
        _emitting = false;
        _pendingBurst = 0;
    }

    /// <summary>Removes every live particle at once; emission, if running, goes on.</summary>
    public void Clear() => _count = 0;

    public void Step(float dt, Vector2 emitterWorldPosition)
    {
        if (!(dt > 0f)) dt = 0f; // a negative or NaN step would run particles backwards
        UpdateLiving(dt);
        if (_emitting) Emit(dt, emitterWorldPosition);
    }

    private void UpdateLiving(float dt)
    {
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap-remove: order does not matter, and it keeps the step linear.
                _particles[i] = _particles[--_count];
                continue;
            }
            Integrate(ref p, dt);
            Refresh(ref p);
            i++;
        }
    }

    private void Emit(float dt, Vector2 position)
    {
        var s = Settings;
        SpawnMany(_pendingBurst, position, headStart: 0f);
        _pendingBurst = 0;

        bool cycling = s.Looping && s.Duration > 0f;
        if (cycling)
        {
            float remaining = dt;
            // A tiny duration or a huge step must not spin here; those cycles' particles would
            // mostly be gone by the step's end anyway.
            if (remaining > s.Duration * MaxCyclesPerStep) remaining %= s.Duration;
            while (_cycleTime + remaining >= s.Duration)
            {
                float part = MathF.Max(0f, s.Duration - _cycleTime);
                remaining -= part;
                EmitAtRate(part, remaining, position);
                _cycleTime = 0f;
                // A new cycle starts part-way through this step; its burst is that much older.
                SpawnMany(Math.Max(0, s.Burst), position, remaining);
            }
            EmitAtRate(remaining, 0f, position);
            _cycleTime += remaining;
            return;
        }

        if (s.Duration > 0f)
        {
            // Duration may have been shortened while playing.
            float part = Math.Clamp(s.Duration - _cycleTime, 0f, dt);
            EmitAtRate(part, dt - part, position);
            _cycleTime += part;
            if (_cycleTime >= s.Duration) _emitting = false;
        }
        else
        {
            EmitAtRate(dt, 0f, position);
        }

        // With no rate there is nothing left to emit once the burst is out.
        if (s.Rate <= 0f) _emitting = false;
    }

    /// <summary>
    /// Spawns what the rate has earned over a window of the step that ends
    /// <paramref name="afterWindow"/> seconds before the step's end. Each particle is aged by the time
    /// since it fell due, so a stream stays even whatever the frame rate.
    /// </summary>
    private void EmitAtRate(float window, float afterWindow, Vector2 position)
    {
        float rate = Settings.Rate;
        if (!(rate > 0f) || !float.IsFinite(rate) || !(window > 0f)) return;

        float carry = _rateCarry;
        float owed = carry + rate * window;
        int due = (int)owed;
        _rateCarry = owed - due;

        for (int i = 0; i < due && _count < Capacity; i++)
        {
            float dueAt = (i + 1 - carry) / rate;
            SpawnOne(position, MathF.Max(0f, window - dueAt) + afterWindow);
        }
    }

    private void SpawnMany(int count, Vector2 position, float headStart)
    {
        for (int i = 0; i < count && _count < Capacity; i++) SpawnOne(position, headStart);
    }

    private void SpawnOne(Vector2 position, float headStart)
    {
        if (_count >= Capacity) return;
        var s = Settings;

        float direction = (s.Angle + (_random.NextFloat() - 0.5f) * s.Spread) * DegreesToRadians;
        float speed = _random.Range(s.SpeedMin, s.SpeedMax);
        var offset = new Vector2(_random.Range(-1f, 1f) * s.EmitBox.X, _random.Range(-1f, 1f) * s.EmitBox.Y);
        float lifetime = _random.Range(s.LifetimeMin, s.LifetimeMax);
        float spin = _random.Range(s.SpinMin, s.SpinMax);
        float rotation = _random.NextFloat() * 360f;
        float sizeScale = MathF.Max(0f, 1f + _random.Range(-s.SizeVariation, s.SizeVariation));
        float flipPhase = _random.NextFloat();
        var palette = s.Palette;
        var baseColor = palette is { Length: > 0 } ? palette[_random.NextIndex(palette.Length)] : Color4.White;

        // Already gone: fell due long ago in a long step, or a lifetime of zero (or NaN) was set.
        if (!(lifetime > headStart)) return;

        ref var p = ref _particles[_count++];
        p.Position = position + offset;
        p.Velocity = new Vector2(MathF.Cos(direction), MathF.Sin(direction)) * speed;
        p.Age = headStart;
        p.Lifetime = lifetime;
        p.Spin = spin;
        p.Rotation = rotation;
        p.SizeScale = sizeScale;
        p.FlipPhase = flipPhase;
        p.BaseColor = baseColor;
        if (headStart > 0f) Integrate(ref p, headStart);
        Refresh(ref p);
    }

    private void Integrate(ref Particle p, float dt)
    {
        var s = Settings;
        p.Velocity += s.Gravity * dt;
        // Exponential decay stays stable at any step length, unlike v -= v * drag * dt.
        if (s.Drag > 0f) p.Velocity *= MathF.Exp(-s.Drag * dt);
        p.Position += p.Velocity * dt;
        p.Rotation = (p.Rotation + p.Spin * dt) % 360f;
    }

    // Size, colour, facing and flutter follow from the particle's age.
    private void Refresh(ref Particle p)
    {
        var s = Settings;
        float life = p.LifeFraction;

        float sizeT = Easing.Evaluate(s.SizeEase, life);
        p.Size = MathF.Max(0f, (s.SizeStart + (s.SizeEnd - s.SizeStart) * sizeT) * p.SizeScale);

        float colorT = Easing.Evaluate(s.ColorEase, life);
        var tint = s.FadeOnly
            ? s.ColorStart.WithAlpha(s.ColorStart.A + (s.ColorEnd.A - s.ColorStart.A) * colorT)
            : Color4.Lerp(s.ColorStart, s.ColorEnd, colorT);
        var b = p.BaseColor;
        p.Color = new Color4(tint.R * b.R, tint.G * b.G, tint.B * b.B, tint.A * b.A);

        if (s.AlignToVelocity && p.Velocity != Vector2.Zero)
            p.Rotation = MathF.Atan2(p.Velocity.Y, p.Velocity.X) / DegreesToRadians;

        p.Flip = s.Flutter > 0f ? MathF.Abs(MathF.Cos(2f * MathF.PI * (p.FlipPhase + p.Age * s.Flutter))) : 1f;
    }
}
