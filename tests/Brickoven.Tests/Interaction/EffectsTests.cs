/*
 * Checks the effects that move, turn, blink or scroll scene objects by stepping a small scene
 * through game time. A KitFixture is built from scene text, frames are advanced with Host.Frame or
 * Run, and the object's position, rotation, scale or alpha is compared with a value worked out by
 * hand. Frames are a sixtieth of a second, and an effect starts during its first frame. Where that
 * frame already moves the effect, the test subtracts 1/60 s from the following Run; where it only
 * starts the clock, the full time is run.
 */
using System.Numerics;
using Brickoven.Engine.Components;
using Brickoven.Engine.Tweening;
using Brickoven.Game.Interaction;
using Xunit;

namespace Brickoven.Tests.Interaction;

/// <summary>
/// The self-running effects, each placed on an object the way a scene file places it (or as step
/// code adds it), and watched over game time.
/// </summary>
public sealed class EffectsTests
{
    /// <summary>
    /// Builds a scene with one object named Thing that carries the behaviour. The collider text
    /// sits in an interpolated string because bare braces would be read as an interpolation.
    /// Objects passed in extra must bring their own two-space indent, since they are inserted at
    /// the left margin and have to line up with Thing in the list.
    /// </summary>
    private static KitFixture One(string behaviour, string position = "[2, 1, 0]", string sprite = "{ art: common/arrow_down }", string extra = "") =>
        new($"""
          - name: Thing
            position: {position}
            sprite: {sprite}
            collider: {"{ size: [1, 1] }"}
            behaviours:
              - {behaviour}
        {extra}
        """);

    /// <summary>
    /// A full bob takes one second, so 1.5 s gives the same height as 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(0.25, 0.858579)] // easeOutSine: 1 - 0.2 * sin(pi / 4)
    [InlineData(0.5, 0.8)]
    [InlineData(0.75, 0.858579)]
    [InlineData(1.0, 1.0)]
    [InlineData(1.5, 0.8)]
    public void The_down_arrow_bobs_from_2_1_0_between_y_1_and_0_8_half_a_second_each_way(double seconds, double y)
    {
        var f = One("{ type: DownArrowEffect }");
        f.Host.Frame(); // the effect starts and takes its first step
        f.Run(seconds - 1 / 60.0);
        var p = f.Get("Thing").Position;
        Assert.Equal(2f, p.X, 4);
        Assert.Equal(y, p.Y, 3);
        Assert.Equal(0f, p.Z);
    }

    [Fact]
    public void The_down_arrow_stops_where_it_is_when_its_tweens_are_stopped()
    {
        var f = One("{ type: DownArrowEffect }");
        f.Run(0.3);
        // Stopping is done by object, so the test needs no handle on the tween that the effect
        // started.
        Tween.Stop(f.Get("Thing"));
        var held = f.Get("Thing").Position;
        f.Run(1);
        Assert.Equal(held, f.Get("Thing").Position);
    }

    [Fact]
    public void The_left_arrow_bobs_right_by_0_2()
    {
        var f = One("{ type: LeftArrowEffect }");
        // The first frame counts towards the half second, after which the arrow is at its far
        // point: 2 + 0.2 = 2.2.
        f.Host.Frame();
        f.Run(0.5 - 1 / 60.0);
        Assert.Equal(new Vector2(2.2f, 1f), f.XY("Thing"), new Near(1e-3f));
    }

    [Fact]
    public void A_pulsing_item_freezes_while_held_and_pulses_on_after_release()
    {
        var f = new KitFixture("""
          - name: S1
            position: [-3, -1]
            sprite: { art: demolition/charge, size: [1.2, 1.2] }
            collider: { size: [1.2, 1.2] }
          - name: S1a
            position: [3, 2]
            sprite: { art: demolition/charge_placed, size: [1.2, 1.2], alpha: 0 }
          - { name: Arrow, sprite: { art: common/arrow_down } }
          - { name: Arrow1, sprite: { art: common/hand } }
          - { name: click, audio: { sound: click } }
        """);
        var item = f.Get("S1");
        item.AddComponent<CountingDrag>();
        item.AddComponent<ScaleBtnEffect>();
        f.Run(0.2);
        Assert.NotEqual(1f, item.LocalScale.X);

        // Presses at the item's own position, so the pointer surely lands on its collider. The
        // scale is read right after the press, before another frame can change it.
        f.Host.PressWorld(new Vector2(-3, -1));
        var frozen = item.LocalScale;
        f.Run(0.7);
        Assert.Equal(frozen, item.LocalScale);

        f.Host.Release();
        f.Run(0.1);
        Assert.NotEqual(frozen, item.LocalScale);
        f.Run(0.5 - 0.1);
        // The pulse peaks at 1.1 (an elastic ease overshoots on the way).
        var seen = new List<float>();
        // Watches a whole second of frames and takes the highest scale, so the check does not
        // depend on the phase in which the pulse resumed.
        for (var i = 0; i < 60; i++)
        {
            f.Host.Frame();
            seen.Add(item.LocalScale.X);
        }
        Assert.InRange(seen.Max(), 1.09f, 1.2f);
        Assert.Equal(1f, item.LocalScale.Z);
    }

    /// <summary>
    /// The offset is speed times time, wrapped by the tile size: 2 * 5.5 = 11, which wraps to 1, so
    /// the object stands 1 to the left of its start.
    /// </summary>
    [Theory]
    [InlineData(6.0, -2.0)]  // 12 wrapped into [0, 10)
    [InlineData(4.5, -9.0)]
    [InlineData(5.0, 0.0)]   // exactly one tile: back at the start
    [InlineData(5.5, -1.0)]
    public void The_scroller_slides_left_and_jumps_back_every_tile(double seconds, double dx)
    {
        var f = One("{ type: Done_BGScroller, tileSizeZ: 10, scrollSpeed: 2 }", position: "[3, 1, 0]");
        f.Host.Frame(); // starts: remembers where it began
        f.Run(seconds);
        Assert.Equal(3 + dx, f.Get("Thing").Position.X, 3);
        Assert.Equal(1f, f.Get("Thing").Position.Y);
    }

    [Fact]
    public void Ready_is_first_shown_0_2_s_after_its_start_and_hidden_0_2_s_later()
    {
        var f = One("{ type: ReadyEffect }", sprite: "{ art: common/arrow_down, alpha: 0 }");
        f.Host.Frame(); // the effect's start
        // Minus one means "not seen yet", so only the first sighting is recorded. Being hidden
        // counts only after being shown, because the sprite begins at alpha 0 and would otherwise
        // match at once.
        var shownAt = -1.0;
        var hiddenAt = -1.0;
        var start = f.World.Time;
        for (var i = 0; i < 40; i++)
        {
            f.Host.Frame();
            var a = f.AlphaOf("Thing");
            // Alpha is compared exactly, so the sprite has to switch straight to 1; a fade would
            // give a later time.
            if (shownAt < 0 && a == 1f) shownAt = f.World.Time - start;
            if (shownAt >= 0 && hiddenAt < 0 && a == 0f) hiddenAt = f.World.Time - start;
        }
        Assert.Equal(0.2, shownAt, 3);
        Assert.Equal(0.4, hiddenAt, 3);
    }

    [Fact]
    public void Blink_hides_at_once_and_then_shows_and_hides_within_a_second_each_time()
    {
        var f = One("{ type: BlinkEffect }");
        f.Host.Frame();
        Assert.Equal(0f, f.AlphaOf("Thing"));
        var changes = 0;
        var last = 0f;
        // Six seconds with at most a second between changes must bring at least six of them. Only
        // this lower bound is checked, not the moments themselves.
        for (var i = 0; i < 60 * 6; i++)
        {
            f.Host.Frame();
            if (f.AlphaOf("Thing") != last) changes++;
            last = f.AlphaOf("Thing");
        }
        Assert.True(changes >= 6, $"only {changes} changes in 6 s");
    }

    [Fact]
    public void The_button_rock_tips_5_degrees_at_once_then_swings_to_minus_5_at_45_a_second()
    {
        var f = One("{ type: ButtonEffect }");
        var angles = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            f.Host.Frame();
            angles.Add(f.Get("Thing").Rotation);
        }
        // The first frame already turned: +5, then 45 degrees a second for 1/60 s.
        Assert.Equal(5f - 45f / 60f, angles[0], 3);
        // One frame turns 0.75 degrees, so after 13 frames the angle is 5 - 9.75 = -4.75. A
        // further whole step would pass -5, which is why the extremes below are ranges that allow
        // for about one step.
        Assert.Equal(5f - 45f * 13 / 60f, angles[12], 3);
        Assert.InRange(angles.Min(), -5.001f, -4.2f);
        Assert.InRange(angles.Max(), 4.2f, 5.001f);
        // A swing of 10 degrees takes 10 / 45 s: the lowest point comes after about 13.3 frames.
        var turn = Enumerable.Range(0, angles.Count - 1).First(i => angles[i + 1] > angles[i]);
        Assert.InRange(turn, 12, 13);
    }

    /// <summary>
    /// Negative angles are clockwise. LoopRotate makes 45 degrees a second, so 2 s give -90;
    /// Rotation gives 5 - 20 = -15 after one second.
    /// </summary>
    [Theory]
    [InlineData("{ type: LoopRotate }", 2.0, -90.0)]
    [InlineData("{ type: Rotation }", 1.0, -15.0)] // +5 at once, then 20 a second clockwise
    public void Spins_run_at_their_speeds(string behaviour, double seconds, double expected)
    {
        var f = One(behaviour);
        f.Host.Frame();
        f.Run(seconds - 1 / 60.0);
        Assert.Equal((float)expected, f.Get("Thing").Rotation, 1);
    }

    /// <summary>
    /// The cycle lasts 0.4 s, so 0.6 s is again the narrowest point, as at 0.2 s.
    /// </summary>
    [Theory]
    [InlineData(0.1, 0.99)] // 0.1 a second: from 1 to 0.98 in 0.2 s, then back
    [InlineData(0.2, 0.98)]
    [InlineData(0.3, 0.99)]
    [InlineData(0.4, 1.0)]
    [InlineData(0.6, 0.98)]
    public void The_arrow_squeezes_its_width_to_0_98_and_back_a_fifth_of_a_second_each_way(double seconds, double width)
    {
        var f = One("{ type: ArrowEffect }");
        f.Host.Frame();
        f.Run(seconds - 1 / 60.0);
        var scale = f.Get("Thing").LocalScale;
        Assert.Equal((float)width, scale.X, 3);
        Assert.Equal(1f, scale.Y);
    }

    [Theory]
    [InlineData(0f, -3f, 0f)]   // the defaults: 3 a second to the left
    [InlineData(90f, 0f, -3f)]  // in its own space: turned a quarter, it drifts down
    public void Scroll_drifts_at_a_constant_speed_in_its_own_space(float rotation, float dx, float dy)
    {
        var f = One("{ type: ScrollScript }", position: "[0, 0, 0]");
        f.Get("Thing").Rotation = rotation;
        f.Host.Frame();
        // Measured after the starting frame, so the difference covers exactly the one second that
        // follows.
        var before = f.XY("Thing");
        f.Run(1);
        Assert.Equal(new Vector2(dx, dy), f.XY("Thing") - before, new Near(0.01f));
    }

    /// <summary>
    /// The object keeps the angle it had relative to the pointer when pressed: 30 - 0 = 30. Moving
    /// the pointer to 90 degrees therefore gives 90 + 30 = 120, and a move to the same spot changes
    /// nothing.
    /// </summary>
    [Fact]
    public void RotateAxix_turns_with_the_finger_without_jumping_at_the_press()
    {
        var f = One("{ type: RotateAxix }", position: "[0, 0, 0]", sprite: "{ art: common/arrow_down, size: [2, 2] }");
        f.Get("Thing").Rotation = 30f;
        f.Host.PressWorld(new Vector2(0.5f, 0f)); // pointer at 0 degrees
        f.Host.MoveWorld(new Vector2(0.5f, 0f));
        Assert.Equal(30f, f.Get("Thing").Rotation, 3);
        f.Host.MoveWorld(new Vector2(0f, 0.5f)); // pointer at 90 degrees
        Assert.Equal(120f, f.Get("Thing").Rotation, 3);
        Assert.Contains(f.World.Log.Recent, l => l.Line == "123");
    }

    [Fact]
    public void bgScrollling_scrolls_the_shared_texture_starts_both_emitters_and_puts_the_offset_back_when_disabled()
    {
        var f = One("{ type: bgScrollling, speed: 0.25 }", sprite: "{ art: common/arrow_down, material: road }", extra: """
          - { name: collision, particles: { preset: dust } }
          - { name: partical1, particles: { preset: sparkle } }
          - { name: Other, sprite: { art: common/hand, material: road } }
        """);
        // Thing and Other use the same material, so an offset set through one is read through the
        // other. The effect must remember this value before it starts to scroll.
        f.SpriteOf("Thing").TextureOffset = new Vector2(0.1f, 0.3f);
        f.Host.Frame();
        foreach (var name in new[] { "collision", "partical1" })
        {
            var e = f.Get(name).Require<ParticleEmitter>();
            Assert.True(e.IsPlaying);
            Assert.Equal(50, e.SortingOrder);
        }
        f.Run(5);
        // The scrolled offset replaces the starting one and is not added to it; with the 0.1
        // included it would be 0.35.
        Assert.Equal(0.25f, f.SpriteOf("Other").TextureOffset.X, 2); // 1.25 wrapped into [0, 1)
        Assert.Contains(f.World.Log.Recent, l => l.Line.StartsWith("X1 :", StringComparison.Ordinal));

        f.Get("Thing").Require<bgScrollling>().Enabled = false;
        Assert.Equal(new Vector2(0.1f, 0.3f), f.SpriteOf("Other").TextureOffset);
    }

    [Fact]
    public void bgScrollling_switched_off_before_it_ever_ran_leaves_the_shared_offset_alone()
    {
        var f = One("{ type: bgScrollling, enabled: false }", sprite: "{ art: common/arrow_down, material: road }", extra: """
          - { name: collision, particles: { preset: dust } }
          - { name: partical1, particles: { preset: sparkle } }
        """);
        f.SpriteOf("Thing").TextureOffset = new Vector2(0.4f, 0f);
        var b = f.Get("Thing").Require<bgScrollling>();
        // No frame runs between switching on and off, so the effect has had no chance to remember
        // an offset. Putting back an unset value here would wipe the 0.4.
        b.Enabled = true;
        b.Enabled = false;
        Assert.Equal(new Vector2(0.4f, 0f), f.SpriteOf("Thing").TextureOffset);
    }

    [Fact]
    public void CollisionScript_destroys_what_enters_and_starts_the_matching_crack_emitter()
    {
        var f = new KitFixture("""
          - name: Catcher
            collider: { size: [2, 2], trigger: true }
            behaviours:
              - { type: CollisionScript }
          - { name: crack3, position: [5, 0], collider: { size: [1, 1] } }
          - { name: crackParticle3, particles: { preset: dust } }
          - { name: crackParticle4, particles: { preset: dust } }
        """);
        // The first frame runs with the two colliders apart: crack3 spans 4.5 to 5.5 on the x
        // axis. Moving it to 0.5 afterwards makes the overlap in the next frame count as an entry.
        f.Host.Frame();
        f.Get("crack3").Position = new Vector3(0.5f, 0, 0);
        f.Host.Frame();
        Assert.Null(f.World.Find("crack3"));
        // The digit in the name picks the emitter: crack3 starts crackParticle3, and
        // crackParticle4 has to stay idle.
        Assert.True(f.Get("crackParticle3").Require<ParticleEmitter>().IsPlaying);
        Assert.False(f.Get("crackParticle4").Require<ParticleEmitter>().IsPlaying);
        Assert.Contains(f.World.Log.Recent, l => l.Line == "Catcher");
    }

    /// <summary>
    /// Treats two vectors as equal when their distance, not each coordinate, is within the
    /// tolerance.
    /// </summary>
    private sealed class Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Nearly equal vectors must not get different hash codes, and a constant is the simple way
        /// to guarantee that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
