/*
 * Checks the particle simulation and the named presets without any drawing. A typical test builds
 * a ParticleSimulation from settings and a seed, calls Play, advances it with Step or the Run
 * helper, and reads AliveCount, IsEmitting, IsAlive or the particles themselves. Play only arms
 * the emission: the burst appears in the following Step, at the emitter position passed to it, and
 * those new particles neither age nor move in that same step. Many tests therefore take one Step
 * first and measure time from there. Fixed seeds make the random draws repeat from run to run.
 */
using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Particles;
using Xunit;

namespace Brickoven.Tests.Engine;

public class ParticleTests
{
    /// <summary>
    /// Step length for most tests; sums of it are inexact in float, which is why several counts and
    /// ages are checked as ranges.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Drives the per-preset theories. The listing test needs these names to be a subset of
    /// ParticlePresets.Names, so a preset may exist without standing here but not the other way
    /// round.
    /// </summary>
    private static readonly string[] RequiredPresets =
        ["stars", "confetti", "smoke", "dust", "pour", "sparkle", "trail", "steam", "crumbs"];

    // Long-lived, motionless particles, so counts only change by spawning.
    private static ParticleSettings Counting(int burst = 0, float rate = 0f, float duration = 0f, bool looping = false) => new()
    {
        MaxParticles = 1000, Burst = burst, Rate = rate, Duration = duration, Looping = looping,
        LifetimeMin = 100f, LifetimeMax = 100f, SpeedMin = 0f, SpeedMax = 0f,
    };

    private static void Run(ParticleSimulation sim, float seconds, Vector2 position = default)
    {
        // Rounds because the float division can land just under a whole number, where the cast
        // alone would lose a frame. 0.35 s becomes 21 frames.
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) sim.Step(Frame, position);
    }

    [Fact]
    public void Play_emits_the_whole_burst_on_the_next_step_and_burst_only_emission_then_ends()
    {
        var sim = new ParticleSimulation(Counting(burst: 20), seed: 1);
        Assert.False(sim.IsAlive);

        sim.Play();
        Assert.True(sim.IsEmitting);
        sim.Step(Frame, Vector2.Zero);

        Assert.Equal(20, sim.AliveCount);
        Assert.Equal(20, sim.Particles.Length);
        // With no rate and no duration the emission has nothing left after the burst, so it ends
        // while its particles live on.
        Assert.False(sim.IsEmitting);
        Assert.True(sim.IsAlive);
        Run(sim, 1f);
        Assert.Equal(20, sim.AliveCount);
    }

    [Theory]
    [InlineData(30f, 1f, 30)]
    [InlineData(25f, 2f, 50)]
    [InlineData(7f, 3f, 21)]
    [InlineData(200f, 0.5f, 100)]
    public void Rate_emits_that_many_particles_a_second(float rate, float seconds, int expected)
    {
        var sim = new ParticleSimulation(Counting(rate: rate), seed: 1);
        sim.Play();
        Run(sim, seconds);
        // The share of a particle owed per step is carried over, so 25 a second for 2 s gives 50;
        // the sum may fall just short of a whole number, hence one fewer is accepted.
        Assert.InRange(sim.AliveCount, expected - 1, expected);
        Assert.True(sim.IsEmitting);
    }

    [Fact]
    public void Rate_is_the_same_whatever_the_step_length()
    {
        var fine = new ParticleSimulation(Counting(rate: 40f), seed: 1);
        var coarse = new ParticleSimulation(Counting(rate: 40f), seed: 1);
        fine.Play();
        coarse.Play();
        for (int i = 0; i < 120; i++) fine.Step(1f / 120f, Vector2.Zero);
        // 10 particles fall due in each coarse step and a third of one in each fine step, yet both
        // must come to about 40 over the second.
        for (int i = 0; i < 4; i++) coarse.Step(0.25f, Vector2.Zero);
        Assert.InRange(fine.AliveCount, 39, 40);
        Assert.InRange(coarse.AliveCount, 39, 40);
    }

    [Fact]
    public void Burst_and_rate_together_stop_after_the_duration()
    {
        var sim = new ParticleSimulation(Counting(burst: 5, rate: 20f, duration: 0.5f), seed: 1);
        sim.Play();
        Run(sim, 0.25f);
        Assert.True(sim.IsEmitting);
        // Now at 0.6 s, past the 0.5 s duration. The rate has given 20 * 0.5 = 10 on top of the
        // burst of 5, and the next second must add none.
        Run(sim, 0.35f);
        Assert.False(sim.IsEmitting);
        Run(sim, 1f);
        Assert.InRange(sim.AliveCount, 5 + 9, 5 + 10);
    }

    [Fact]
    public void Looping_repeats_the_burst_every_cycle_until_stopped()
    {
        var sim = new ParticleSimulation(Counting(burst: 5, duration: 1f, looping: true), seed: 1);
        sim.Play();
        Run(sim, 2.5f);
        Assert.Equal(15, sim.AliveCount); // bursts at 0 s, 1 s and 2 s
        Assert.True(sim.IsEmitting);

        // Stopping must also cancel the bursts that would fall due at 3 s and 4 s.
        sim.Stop();
        Run(sim, 2f);
        Assert.Equal(15, sim.AliveCount);
    }

    [Fact]
    public void Play_again_restarts_a_finished_emission()
    {
        var sim = new ParticleSimulation(Counting(burst: 3, rate: 10f, duration: 0.2f), seed: 1);
        sim.Play();
        Run(sim, 1f);
        // Particles live 100 s, so the first run's are still there and a second run with the same
        // yield doubles the count. Play must therefore bring back both the burst and the full
        // duration.
        int afterFirst = sim.AliveCount;
        Assert.False(sim.IsEmitting);

        sim.Play();
        Run(sim, 1f);
        Assert.Equal(2 * afterFirst, sim.AliveCount);
    }

    [Fact]
    public void Particles_die_when_their_lifetime_is_over()
    {
        var settings = Counting(burst: 10);
        settings.LifetimeMin = settings.LifetimeMax = 0.5f;
        var sim = new ParticleSimulation(settings, seed: 1);
        sim.Play();

        Run(sim, 0.45f);
        Assert.Equal(10, sim.AliveCount);
        // 27 steps have run, and the first one only spawns, so the age is about 26 / 60 = 0.433 s.
        Assert.All(sim.Particles.ToArray(), p => Assert.InRange(p.Age, 0.43f, 0.47f));

        Run(sim, 0.1f);
        Assert.Equal(0, sim.AliveCount);
        Assert.False(sim.IsAlive);
    }

    [Fact]
    public void Swap_removal_keeps_the_particles_that_are_still_alive()
    {
        var settings = Counting(burst: 40);
        settings.LifetimeMin = 0.2f;
        settings.LifetimeMax = 1.8f;
        var sim = new ParticleSimulation(settings, seed: 5);
        sim.Play();
        sim.Step(Frame, Vector2.Zero);
        // The random lifetimes serve as identities: taken right after the spawn, they tell which
        // particles should be left later.
        var lifetimes = sim.Particles.ToArray().Select(p => p.Lifetime).ToList();

        Run(sim, 1f);

        float age = 0f;
        // Builds the age by repeated float addition, a frame at a time like the steps, since 60 *
        // Frame could differ in the last bits and misjudge a particle at the edge.
        for (int i = 0; i < 60; i++) age += Frame;
        var expected = lifetimes.Where(l => l > age).OrderBy(l => l);
        // Sorted on both sides, because filling a gap with the last particle changes the order.
        var alive = sim.Particles.ToArray().Select(p => p.Lifetime).OrderBy(l => l);
        Assert.Equal(expected, alive);
        Assert.All(sim.Particles.ToArray(), p => Assert.True(p.Age < p.Lifetime));
    }

    [Fact]
    public void Stop_ends_emission_and_lets_the_live_particles_finish()
    {
        var settings = Counting(rate: 50f);
        settings.LifetimeMin = settings.LifetimeMax = 1f;
        var sim = new ParticleSimulation(settings, seed: 1);
        sim.Play();
        Run(sim, 1.5f);
        int before = sim.AliveCount;
        Assert.InRange(before, 48, 51);

        sim.Stop();
        Assert.False(sim.IsEmitting);
        Assert.True(sim.IsAlive);
        Run(sim, 0.5f);
        // Half a second after the stop only particles from the last half second of emission
        // remain, about 25.
        Assert.InRange(sim.AliveCount, 1, before / 2 + 1);

        Run(sim, 0.55f);
        Assert.Equal(0, sim.AliveCount);
        Assert.False(sim.IsAlive);
    }

    [Fact]
    public void Clear_removes_live_particles_but_emission_goes_on()
    {
        var sim = new ParticleSimulation(Counting(burst: 10, rate: 30f), seed: 1);
        sim.Play();
        Run(sim, 0.5f);
        sim.Clear();
        Assert.Equal(0, sim.AliveCount);
        Assert.True(sim.IsEmitting);
        // Only the rate refills it: 30 in a second, and no second burst.
        Run(sim, 1f);
        Assert.InRange(sim.AliveCount, 29, 30);
    }

    [Fact]
    public void Capacity_is_never_exceeded()
    {
        // 1000 a second is about 16.7 a step, more than the 16 places, so a step can refill
        // everything that died.
        var settings = Counting(burst: 100, rate: 1000f);
        settings.MaxParticles = 16;
        settings.LifetimeMin = 0.1f;
        settings.LifetimeMax = 0.3f;
        var sim = new ParticleSimulation(settings, seed: 1);
        sim.Play();
        sim.Step(Frame, Vector2.Zero);
        Assert.Equal(16, sim.AliveCount);
        for (int i = 0; i < 120; i++)
        {
            sim.Step(Frame, Vector2.Zero);
            Assert.InRange(sim.AliveCount, 0, 16);
        }
        Assert.Equal(16, sim.AliveCount); // freed room is refilled at once at this rate

        settings.MaxParticles = 4; // lowering it later is honoured
        // Emptied first, so that the next step fills up from zero under the new limit; the
        // simulation reads it from the same settings object.
        sim.Clear();
        sim.Step(Frame, Vector2.Zero);
        Assert.Equal(4, sim.AliveCount);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(90f, 0f, 1f)]
    [InlineData(180f, -1f, 0f)]
    [InlineData(-90f, 0f, -1f)]
    public void Particles_fly_along_the_angle_with_90_degrees_up(float angle, float dx, float dy)
    {
        var settings = Counting(burst: 1);
        settings.Angle = angle;
        settings.Spread = 0f;
        settings.SpeedMin = settings.SpeedMax = 2f;
        var sim = new ParticleSimulation(settings, seed: 1);
        sim.Play();
        // Spawns at (3, 4). Run then passes the zero position, which does not matter to a particle
        // already out. 30 frames at speed 2 cover 1 unit.
        sim.Step(Frame, new Vector2(3f, 4f));
        Run(sim, 0.5f);

        var p = sim.Particles[0];
        Assert.Equal(3f + dx, p.Position.X, 0.01f);
        Assert.Equal(4f + dy, p.Position.Y, 0.01f);
    }

    [Fact]
    public void Spread_keeps_directions_inside_the_cone()
    {
        var settings = Counting(burst: 200);
        settings.Angle = 90f;
        settings.Spread = 60f;
        settings.SpeedMin = settings.SpeedMax = 1f;
        var sim = new ParticleSimulation(settings, seed: 3);
        sim.Play();
        sim.Step(Frame, Vector2.Zero);

        var angles = sim.Particles.ToArray().Select(p => MathF.Atan2(p.Velocity.Y, p.Velocity.X) * 180f / MathF.PI).ToList();
        // Spread is the full cone: 60 degrees around 90 runs from 60 to 120, with 0.1 of slack for
        // rounding.
        Assert.All(angles, a => Assert.InRange(a, 59.9f, 120.1f));
        Assert.True(angles.Min() < 70f && angles.Max() > 110f, "directions should fill the cone");
    }

    [Fact]
    public void Particles_spawn_inside_the_emit_box_around_the_emitter()
    {
        var settings = Counting(burst: 200);
        // Half extents: 1 reaches from 4 to 6 around x = 5, and 0.5 from 2.5 to 3.5 around y = 3.
        // As full sizes the x spread could not pass 1 and the check on filling would fail.
        settings.EmitBox = new Vector2(1f, 0.5f);
        var sim = new ParticleSimulation(settings, seed: 9);
        sim.Play();
        sim.Step(Frame, new Vector2(5f, 3f));

        var positions = sim.Particles.ToArray().Select(p => p.Position).ToList();
        Assert.All(positions, q =>
        {
            Assert.InRange(q.X, 4f, 6f);
            Assert.InRange(q.Y, 2.5f, 3.5f);
        });
        Assert.True(positions.Max(q => q.X) - positions.Min(q => q.X) > 1.5f, "spawns should fill the box");
    }

    [Fact]
    public void Particles_stay_where_they_are_when_the_emitter_moves()
    {
        var sim = new ParticleSimulation(Counting(burst: 1), seed: 1);
        sim.Play();
        sim.Step(Frame, new Vector2(1f, 1f));
        sim.Step(Frame, new Vector2(8f, -3f));
        Assert.Equal(new Vector2(1f, 1f), sim.Particles[0].Position);
    }

    [Fact]
    public void Gravity_pulls_and_drag_slows()
    {
        var falling = Counting(burst: 1);
        falling.Gravity = new Vector2(0f, -10f);
        var sim = new ParticleSimulation(falling, seed: 1);
        sim.Play();
        sim.Step(Frame, Vector2.Zero);
        Run(sim, 1f);
        Assert.Equal(-10f, sim.Particles[0].Velocity.Y, 0.01f);
        // Stepwise integration can miss the exact -5 by about half a frame of fall at full speed,
        // 10 / 60 / 2 = 0.083, so the tolerance is 0.15.
        Assert.Equal(-5f, sim.Particles[0].Position.Y, 0.15f); // half g t squared

        var dragged = Counting(burst: 1);
        dragged.SpeedMin = dragged.SpeedMax = 4f;
        dragged.Spread = 0f;
        dragged.Drag = 2f;
        var slowed = new ParticleSimulation(dragged, seed: 1);
        slowed.Play();
        slowed.Step(Frame, Vector2.Zero);
        Run(slowed, 1f);
        // The decay is exponential, 4 * e^-2 = 0.541. Multiplying by 1 - 2 / 60 each frame would
        // give 0.523, outside the tolerance.
        Assert.Equal(4f * MathF.Exp(-2f), slowed.Particles[0].Velocity.Length(), 0.01f);
    }

    [Fact]
    public void Size_and_colour_move_from_start_to_end_over_the_life()
    {
        var settings = Counting(burst: 1);
        settings.LifetimeMin = settings.LifetimeMax = 1f;
        settings.SizeStart = 1f;
        settings.SizeEnd = 0.2f;
        settings.ColorStart = new Color4(1f, 0f, 0f, 1f);
        settings.ColorEnd = new Color4(0f, 0f, 1f, 0f);
        var sim = new ParticleSimulation(settings, seed: 1);
        sim.Play();
        sim.Step(Frame, Vector2.Zero);
        Assert.Equal(1f, sim.Particles[0].Size, 1e-4f);

        Run(sim, 0.5f);
        var p = sim.Particles[0];
        Assert.Equal(0.6f, p.Size, 1e-3f);
        Assert.Equal(0.5f, p.Color.R, 1e-3f);
        Assert.Equal(0.5f, p.Color.B, 1e-3f);
        Assert.Equal(0.5f, p.Color.A, 1e-3f);
    }

    [Fact]
    public void Each_particle_takes_a_colour_from_the_palette()
    {
        var red = new Color4(1f, 0f, 0f, 1f);
        var green = new Color4(0f, 1f, 0f, 1f);
        var blue = new Color4(0f, 0f, 1f, 1f);
        var settings = Counting(burst: 60);
        // White at both ends leaves the palette colour as drawn, so it can be compared exactly.
        settings.ColorStart = settings.ColorEnd = Color4.White;
        settings.Palette = [red, green, blue];
        var sim = new ParticleSimulation(settings, seed: 2);
        sim.Play();
        sim.Step(Frame, Vector2.Zero);

        var colours = sim.Particles.ToArray().Select(p => p.Color).ToList();
        Assert.All(colours, c => Assert.Contains(c, settings.Palette));
        Assert.Equal(3, colours.Distinct().Count());
    }

    [Fact]
    public void Fade_only_keeps_the_tint_and_fades_alpha()
    {
        Assert.True(ParticlePresets.TryGet("pour", out var pour));
        var cement = new Color4(0.55f, 0.55f, 0.57f, 1f);
        // Changes only the start colour. The live particles must keep its red, green and blue
        // while alpha alone runs towards ColorEnd.A.
        pour.ColorStart = cement;
        var sim = new ParticleSimulation(pour, seed: 4);
        sim.Play();
        Run(sim, 1f, new Vector2(0f, 3f));

        Assert.NotEqual(0, sim.AliveCount);
        foreach (var p in sim.Particles)
        {
            Assert.Equal(cement.R, p.Color.R, 1e-5f);
            Assert.Equal(cement.G, p.Color.G, 1e-5f);
            Assert.Equal(cement.B, p.Color.B, 1e-5f);
            Assert.InRange(p.Color.A, pour.ColorEnd.A - 1e-5f, 1f);
            Assert.True(p.Position.Y <= 3f, "a pour falls");
        }
    }

    [Fact]
    public void Align_to_velocity_turns_particles_to_face_their_motion()
    {
        var settings = Counting(burst: 1);
        settings.Angle = 0f;
        settings.Spread = 0f;
        settings.SpeedMin = settings.SpeedMax = 2f;
        settings.Gravity = new Vector2(0f, -2f);
        settings.AlignToVelocity = true;
        var sim = new ParticleSimulation(settings, seed: 1);
        sim.Play();
        sim.Step(Frame, Vector2.Zero);
        Run(sim, 1f);
        var p = sim.Particles[0];
        // Gravity takes the velocity from (2, 0) to (2, -2) in one second, so the heading ends
        // near -45 degrees.
        Assert.Equal(MathF.Atan2(p.Velocity.Y, p.Velocity.X) * 180f / MathF.PI, p.Rotation, 1e-3f);
        Assert.InRange(p.Rotation, -50f, -40f); // heading down and right after a second
    }

    [Fact]
    public void Same_seed_gives_the_same_particles_and_another_seed_does_not()
    {
        Assert.True(ParticlePresets.TryGet("confetti", out var settings));
        Particle[] RunWith(int seed)
        {
            var sim = new ParticleSimulation(settings.Clone(), seed);
            sim.Play();
            for (int i = 0; i < 90; i++) sim.Step(Frame, new Vector2(i * 0.01f, 0f));
            return sim.Particles.ToArray();
        }

        var first = RunWith(42);
        Assert.NotEmpty(first);
        Assert.Equal(first, RunWith(42));
        Assert.NotEqual(first.Select(p => p.Position), RunWith(43).Select(p => p.Position));
    }

    [Fact]
    public void Seed_zero_still_gives_random_particles()
    {
        var settings = Counting(burst: 20);
        settings.Spread = 360f;
        settings.SpeedMin = settings.SpeedMax = 1f;
        var sim = new ParticleSimulation(settings, seed: 0);
        sim.Play();
        sim.Step(Frame, Vector2.Zero);
        // A generator that sticks at zero would give the 20 particles one shared velocity;
        // distinct ones show that the draws vary.
        Assert.True(sim.Particles.ToArray().Select(p => p.Velocity).Distinct().Count() > 15);
    }

    /// <summary>
    /// NaN needs its own case because comparisons with it are false: a test of age against a NaN
    /// lifetime would not end the particle, and IsAlive would stay true.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_lifetime_that_is_not_positive_spawns_nothing_that_could_never_die(float lifetime)
    {
        var settings = Counting(burst: 5, rate: 30f);
        settings.LifetimeMin = settings.LifetimeMax = lifetime;
        var sim = new ParticleSimulation(settings, seed: 1);
        sim.Play();
        Run(sim, 1f);
        Assert.Equal(0, sim.AliveCount);
        sim.Stop();
        Assert.False(sim.IsAlive);
    }

    [Fact]
    public void Extreme_rates_and_cycles_finish_the_step_and_respect_capacity()
    {
        var infiniteRate = new ParticleSimulation(Counting(rate: float.PositiveInfinity), seed: 1);
        infiniteRate.Play();
        infiniteRate.Step(1f, Vector2.Zero);
        Assert.Equal(0, infiniteRate.AliveCount); // no sensible amount: emits nothing

        var tinyCycle = Counting(burst: 2, duration: 1e-6f, looping: true);
        tinyCycle.MaxParticles = 50;
        var cycling = new ParticleSimulation(tinyCycle, seed: 1);
        cycling.Play();
        // Ten seconds hold about ten million cycles of 1e-6 s, two particles each. The step must
        // still return in reasonable time and stop at 50 places.
        cycling.Step(10f, Vector2.Zero);
        Assert.InRange(cycling.AliveCount, 1, 50);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_bad_step_length_moves_nothing(float dt)
    {
        var settings = Counting(burst: 3);
        settings.SpeedMin = settings.SpeedMax = 5f;
        var sim = new ParticleSimulation(settings, seed: 1);
        sim.Play();
        sim.Step(Frame, Vector2.Zero);
        // ToArray takes a snapshot apart from the simulation's own storage. A NaN step let through
        // would spread into positions and ages.
        var before = sim.Particles.ToArray();
        sim.Step(dt, Vector2.Zero);
        Assert.Equal(before, sim.Particles.ToArray());
    }

    /// <summary>
    /// Read by xunit through MemberData, which needs a public static member; one row per name makes
    /// a failure name its preset.
    /// </summary>
    public static TheoryData<string> PresetNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in RequiredPresets) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(PresetNames))]
    public void Step_allocates_nothing(string preset)
    {
        Assert.True(ParticlePresets.TryGet(preset, out var settings));
        var sim = new ParticleSimulation(settings, seed: 7);
        sim.Play();
        sim.Step(Frame, Vector2.Zero); // warm up: first calls may fill caches in the runtime

        float sizeSum = 0f;
        // Counts bytes on this thread only, so other tests running in parallel do not disturb it.
        // Nothing but the measured work may stand between the two readings; the asserts come
        // after, as they may allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            // Restarted every 300 steps, 5 s, so that burst presets keep spawning inside the
            // measured stretch.
            if (i % 300 == 0) sim.Play();
            sim.Step(Frame, new Vector2(MathF.Sin(i * 0.05f), 0f));
            // Enumerates the span by reference without allocating; the sum also proves that
            // particles were present.
            foreach (ref readonly var p in sim.Particles) sizeSum += p.Size;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(sizeSum > 0f);
    }

    [Theory]
    [MemberData(nameof(PresetNames))]
    public void Every_preset_emits_visible_particles_and_dies_out_after_stop(string preset)
    {
        Assert.True(ParticlePresets.TryGet(preset, out var settings));
        var sim = new ParticleSimulation(settings, seed: 11);
        sim.Play();
        int peak = 0;
        bool sawVisible = false;
        for (int i = 0; i < 60; i++)
        {
            sim.Step(Frame, new Vector2(2f, 1f));
            peak = Math.Max(peak, sim.AliveCount);
            foreach (var p in sim.Particles)
            {
                Assert.True(float.IsFinite(p.Position.X) && float.IsFinite(p.Position.Y));
                Assert.InRange(p.Size, 0f, 3f);
                Assert.InRange(p.Color.A, 0f, 1f);
                Assert.InRange(p.Flip, 0f, 1f);
                // Size and alpha must be large enough in the same particle and frame; a particle
                // that is big while transparent does not count.
                sawVisible |= p.Size > 0.05f && p.Color.A > 0.2f;
            }
        }
        Assert.True(peak >= 5, $"{preset} showed only {peak} particles");
        Assert.True(sawVisible, $"{preset} showed nothing big and opaque enough to see");
        Assert.True(peak <= settings.MaxParticles);

        sim.Stop();
        // Nothing new is spawned after the stop, so 10 s must outlast the longest life in the
        // preset.
        Run(sim, 10f);
        Assert.False(sim.IsAlive, $"{preset} still alive 10 s after stop");
    }

    [Fact]
    public void Every_required_preset_is_listed_and_lookup_ignores_case()
    {
        // The first argument is the superset, so further presets may be listed.
        Assert.Subset(ParticlePresets.Names.ToHashSet(), RequiredPresets.ToHashSet());
        Assert.All(ParticlePresets.Names, n => Assert.True(ParticlePresets.TryGet(n, out _)));
        Assert.True(ParticlePresets.TryGet("Stars", out _));
        Assert.False(ParticlePresets.TryGet("fireworks", out _));
        Assert.False(ParticlePresets.TryGet(null, out _));
    }

    [Fact]
    public void Presets_hand_out_fresh_copies()
    {
        Assert.True(ParticlePresets.TryGet("confetti", out var first));
        first.Rate = 999f;
        // Changes an array element as well as a plain value: a copy sharing its palette would pass
        // the Rate check and still hand the black colour to the next caller.
        first.Palette![0] = Color4.Black;

        Assert.True(ParticlePresets.TryGet("confetti", out var second));
        Assert.NotEqual(999f, second.Rate);
        Assert.NotEqual(Color4.Black, second.Palette![0]);
    }

    [Fact]
    public void Clone_copies_the_palette()
    {
        var original = new ParticleSettings { Palette = [Color4.White], Rate = 3f };
        var copy = original.Clone();
        // The element is replaced, not the array, since only that shows whether both share one
        // palette.
        copy.Palette![0] = Color4.Black;
        copy.Rate = 4f;
        Assert.Equal(Color4.White, original.Palette[0]);
        Assert.Equal(3f, original.Rate);
    }

    [Fact]
    public void Burst_presets_end_by_themselves_and_running_ones_wait_for_stop()
    {
        foreach (var name in new[] { "stars", "confetti", "trail", "crumbs", "dust" })
        {
            Assert.True(ParticlePresets.TryGet(name, out var settings));
            var sim = new ParticleSimulation(settings, seed: 1);
            sim.Play();
            // No Stop is called: emission must end and the last particle die within 6 s.
            Run(sim, 6f);
            Assert.False(sim.IsAlive, $"{name} should finish by itself");
        }
        foreach (var name in new[] { "smoke", "pour", "sparkle", "steam" })
        {
            Assert.True(ParticlePresets.TryGet(name, out var settings));
            var sim = new ParticleSimulation(settings, seed: 1);
            sim.Play();
            Run(sim, 6f);
            Assert.True(sim.IsEmitting, $"{name} should run until stopped");
            Assert.NotEqual(0, sim.AliveCount);
        }
    }
}
