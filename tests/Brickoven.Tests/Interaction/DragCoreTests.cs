/*
 * Plays drags through a synthetic pointer against a small scene and checks the state of the item,
 * its target picture and the hint arrows afterwards. Scene builds the world, AddDrag puts a
 * CountingDrag on the item S1 and runs the frame that starts it, and DragAlong or the host's own
 * calls press and move. The drag must be started before the press, or that press is ignored, as
 * one test shows. Results are read from positions, alphas, sorting orders and tweens, and from
 * CountingDrag's Downs, Moves, Ups and Placed.
 */
using System.Numerics;
using Brickoven.Engine.Tweening;
using Brickoven.Game.Interaction;
using Xunit;

namespace Brickoven.Tests.Interaction;

/// <summary>
/// The drag core every step's drag class builds on, through the synthetic pointer: the strict 0.4
/// placement square, what a press, a drag and a release do, and the hint arrows.
/// </summary>
public sealed class DragCoreTests
{
    // The target sits where target + 0.4 is exactly representable (1.6 + 0.4 = 2.0, 0.6 + 0.4 = 1.0).
    private static readonly Vector2 Target = new(1.6f, 0.6f);

    /// <summary>
    /// Builds a fresh world with the item at the given place. The tests look things up by these
    /// names: S1 is dragged, S1a is the invisible picture at the target, and Arrow, Arrow1 and
    /// Arrowleft are hints. S1's order of 10 is the value a release has to restore.
    /// </summary>
    private static KitFixture Scene(Vector3 itemStart) => new($$"""
          - name: S1
            position: [{{KitFixture.F(itemStart.X)}}, {{KitFixture.F(itemStart.Y)}}, {{KitFixture.F(itemStart.Z)}}]
            sprite: { art: demolition/charge, size: [1.2, 1.2], order: 10 }
            collider: { size: [1.2, 1.2] }
          - name: S1a
            position: [1.6, 0.6]
            sprite: { art: demolition/charge_placed, size: [1.2, 1.2], alpha: 0, order: 9 }
          - name: Arrow
            position: [1.6, 2.2]
            sprite: { art: common/arrow_down, size: [1, 1.4] }
          - name: Arrow1
            position: [-4, -2]
            sprite: { art: common/hand }
          - name: Arrowleft
            position: [-6, 2]
            sprite: { art: common/arrow_left }
          - name: click
            audio: { sound: click }
        """);

    private static CountingDrag AddDrag(KitFixture f)
    {
        var drag = f.Get("S1").AddComponent<CountingDrag>();
        f.Host.Frame(); // starts: pos and sortOrder are taken now
        return drag;
    }

    /// <summary>Presses the item at its position and moves the pointer through points along a straight line, 0.25 a step.</summary>
    private static void DragAlong(KitFixture f, Vector2 from, Vector2 to)
    {
        f.Host.PressWorld(from);
        // Rounding up keeps each step at 0.25 or less, small against the 0.8 wide square: 3.01
        // units take 13 steps. Equal points give no steps, only the press. The finger stays down
        // for the caller to lift.
        var steps = (int)MathF.Ceiling(Vector2.Distance(from, to) / 0.25f);
        // The last step uses the end point itself, as Lerp's rounding could miss it by a hair.
        for (var i = 1; i <= steps; i++) f.Host.MoveWorld(i == steps ? to : Vector2.Lerp(from, to, i / (float)steps));
    }

    /// <summary>
    /// Each axis is tested alone: (0.39, 0.39) is about 0.55 from the centre and still counts,
    /// which a circle of radius 0.4 would refuse, and one axis at exactly 0.4 is enough to fail.
    /// </summary>
    [Theory]
    [InlineData(0.39f, 0.39f, true)]
    [InlineData(-0.39f, -0.39f, true)]
    [InlineData(0.4f, 0f, false)]
    [InlineData(0f, 0.4f, false)]
    [InlineData(-0.4f, 0f, false)]
    [InlineData(0f, -0.4f, false)]
    [InlineData(0.41f, 0.1f, false)]
    public void The_placement_square_is_open_with_a_half_width_of_0_4(float dx, float dy, bool placed) =>
        Assert.Equal(placed, DragBase.IsWithin(new Vector3(dx, dy, 0), Vector3.Zero));

    [Fact]
    public void Dropped_0_39_off_in_x_and_y_it_is_placed_during_the_drag_before_the_finger_lifts()
    {
        // y starts at the final 0.99, so the item moves level and enters the square only when x
        // drops below 2.0, on the last step to 1.99.
        var f = Scene(new Vector3(5f, 0.99f, 0));
        var drag = AddDrag(f);
        // Shown first, so that finding it at 0 later proves the drag hid it.
        f.SpriteOf("Arrow1").SetWhite(1);

        DragAlong(f, new Vector2(5f, 0.99f), Target + new Vector2(0.39f, 0.39f));

        // Still held: the placement came from the drag step.
        Assert.True(f.World.Input.PointerDown);
        Assert.Equal(1, drag.Placed);
        Assert.True(drag.IsRemoved || !f.Get("S1").Components.Contains(drag));
        Assert.Null(f.World.Find("S1")); // destroyed at the end of that frame
        Assert.Equal(1f, f.AlphaOf("S1a"));
        Assert.Equal(0f, f.AlphaOf("Arrow"));
        Assert.Equal(0f, f.AlphaOf("Arrow1"));

        f.Host.Release();
        Assert.Equal(0, drag.Ups); // no release follows a placement
        Assert.Equal(1f, f.AlphaOf("S1a"));
    }

    [Theory]
    [InlineData(0.4f, -0.1f)] // exactly 0.4 off in x
    [InlineData(-0.1f, 0.4f)] // exactly 0.4 off in y
    public void Exactly_0_4_off_it_is_not_placed_and_goes_back_on_release(float dx, float dy)
    {
        var start = new Vector2(5f, 0.5f);
        var f = Scene(new Vector3(start, 0));
        var drag = AddDrag(f);
        var end = Target + new Vector2(dx, dy);
        // Come in from the side, so the path never crosses into the square on the way.
        var approach = new Vector2(dx > 0 ? 5f : end.X, dy > 0 ? 4f : end.Y);
        // For (0.4, -0.1) the approach is the start itself and the end is (2.0, 0.5); for (-0.1,
        // 0.4) the item jumps to (1.5, 4) and comes down to (1.5, 1.0).
        f.Host.PressWorld(start);
        f.Host.MoveWorld(approach);
        for (var i = 1; i <= 16; i++) f.Host.MoveWorld(i == 16 ? end : Vector2.Lerp(approach, end, i / 16f));

        Assert.Equal(end, f.XY("S1")); // really on the boundary
        Assert.Equal(0, drag.Placed);
        Assert.Equal(0.5f, f.AlphaOf("S1a")); // half-lit while held
        Assert.Equal(200, f.SpriteOf("S1").SortingOrder);

        f.Host.Release();
        Assert.Equal(0, drag.Placed);
        Assert.Equal(new Vector3(start, 0), f.Get("S1").Position);
        Assert.Equal(0f, f.AlphaOf("S1a"));
        Assert.Equal(10, f.SpriteOf("S1").SortingOrder);

        // It can be dragged again, and placed.
        DragAlong(f, start, Target);
        // Step 13 of 14 is already inside, about 0.24 off in x, so the last move comes after the
        // placement and must not count a second one.
        Assert.Equal(1, drag.Placed);
    }

    [Fact]
    public void Pressing_and_releasing_without_moving_flashes_the_target_and_keeps_the_item_as_it_was()
    {
        var f = Scene(new Vector3(-3f, -1f, 0));
        var drag = AddDrag(f);
        var pulse = f.Get("S1").AddComponent<ScaleBtnEffect>();
        // Gives the pulse time to start, so the press has a running tween to stop.
        f.Run(0.3);
        f.SpriteOf("Arrow1").SetWhite(1);

        f.Host.PressWorld(new Vector2(-3f, -1f));
        Assert.Equal(0.5f, f.AlphaOf("S1a"));
        Assert.Equal(200, f.SpriteOf("S1").SortingOrder);
        Assert.Equal(0f, f.AlphaOf("Arrow1"));
        Assert.Contains(f.World.SoundsStarted, s => s.Object == "click");
        Assert.False(Tween.IsRunning(f.Get("S1"), TweenKind.Scale));
        f.Host.RunFrames(10); // held still: drag frames with no movement

        f.Host.Release();
        Assert.Equal(0f, f.AlphaOf("S1a"));
        Assert.Equal(new Vector3(-3f, -1f, 0), f.Get("S1").Position);
        Assert.Equal(10, f.SpriteOf("S1").SortingOrder);
        Assert.True(Tween.IsRunning(f.Get("S1"), TweenKind.Scale));
        Assert.Equal(0f, f.AlphaOf("Arrow1")); // nothing shows it again
        Assert.Equal((1, 0), (drag.Downs, drag.Placed));
        Assert.True(drag.Moves >= 10);
        Assert.Equal(1, drag.Ups);
        Assert.False(pulse.IsRemoved);
    }

    [Fact]
    public void An_item_armed_under_a_finger_already_down_does_nothing_until_the_finger_lifts_and_presses_again()
    {
        var f = Scene(new Vector3(-3f, -1f, 0));
        f.SpriteOf("Arrow1").SetWhite(1);
        f.Host.PressWorld(new Vector2(-2.75f, -0.75f)); // on the item before it may be dragged
        var drag = AddDrag(f);
        f.Host.MoveWorld(new Vector2(0f, 0.5f), frames: 5);
        f.Host.MoveWorld(Target); // right over the target: still nothing

        Assert.Equal(new Vector3(-3f, -1f, 0), f.Get("S1").Position);
        Assert.Equal(10, f.SpriteOf("S1").SortingOrder);
        Assert.Equal(0f, f.AlphaOf("S1a"));
        Assert.Equal(1f, f.AlphaOf("Arrow1"));
        Assert.DoesNotContain(f.World.SoundsStarted, s => s.Object == "click");
        f.Host.Release();
        Assert.Equal((0, 0, 0, 0), (drag.Downs, drag.Moves, drag.Ups, drag.Placed));
        Assert.Equal(new Vector3(-3f, -1f, 0), f.Get("S1").Position);

        // The press is 0.25 off the item's centre in both axes and the pointer ends 0.25 off the
        // target in both, so the item itself heads for the target's centre.
        DragAlong(f, new Vector2(-2.75f, -0.75f), Target + new Vector2(0.25f, 0.25f));
        Assert.Equal((1, 1), (drag.Downs, drag.Placed));
        Assert.Contains(f.World.SoundsStarted, s => s.Object == "click");
    }

    [Fact]
    public void A_drag_taken_away_while_the_item_is_held_lets_its_pulse_go_on()
    {
        var f = Scene(new Vector3(-3f, -1f, 0));
        var drag = AddDrag(f);
        f.Get("S1").AddComponent<ScaleBtnEffect>();
        f.Run(0.2);
        f.Host.PressWorld(new Vector2(-3f, -1f));
        Assert.False(Tween.IsRunning(f.Get("S1"), TweenKind.Scale));

        f.Get("S1").RemoveComponent(drag); // the step takes the item away under the finger
        f.Host.RunFrames(2);
        // The finger is still down, so the pulse must have restarted because of the removal itself
        // and not through a release.
        Assert.True(Tween.IsRunning(f.Get("S1"), TweenKind.Scale));
        var scale = f.Get("S1").LocalScale;
        f.Run(0.1);
        Assert.NotEqual(scale, f.Get("S1").LocalScale);
        f.Host.Release();
        Assert.True(Tween.IsRunning(f.Get("S1"), TweenKind.Scale));
    }

    [Fact]
    public void An_item_whose_start_z_is_not_0_is_carried_at_z_0_and_returns_to_its_z()
    {
        var f = Scene(new Vector3(-3f, -1f, 0.75f));
        AddDrag(f);

        f.Host.PressWorld(new Vector2(-3f, -1f));
        f.Host.MoveWorld(new Vector2(-2f, 0f));
        Assert.Equal(new Vector3(-2f, 0f, 0f), f.Get("S1").Position);

        // A release restores all three start coordinates, so the 0.75 has to be remembered while
        // the item is carried at z 0.
        f.Host.Release();
        Assert.Equal(new Vector3(-3f, -1f, 0.75f), f.Get("S1").Position);
    }

    [Fact]
    public void The_item_keeps_the_offset_of_the_press_while_it_follows_the_finger()
    {
        var f = Scene(new Vector3(-3f, -1f, 0));
        AddDrag(f);
        f.Host.PressWorld(new Vector2(-2.75f, -0.5f)); // off centre
        f.Host.MoveWorld(new Vector2(0.25f, 1.5f));
        // The press is (0.25, 0.5) from the centre, and (0.25, 1.5) less that is (0, 1).
        Assert.Equal(new Vector2(0f, 1f), f.XY("S1"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hint_arrow_moves_to_the_point_shows_and_bobs_with_a_single_fresh_effect(bool left)
    {
        var f = Scene(new Vector3(-3f, -1f, 0));
        var drag = AddDrag(f);
        var arrow = left ? "Arrowleft" : "Arrow";
        f.SpriteOf(arrow).SetWhite(0);

        if (left) drag.leftArrow(2f, 1f); else drag.downArrow(2f, 1f);
        f.Host.Frame();
        if (left) drag.leftArrow(2f, 1f); else drag.downArrow(2f, 1f); // again: the old bob goes
        Assert.Equal(new Vector3(2f, 1f, 0f), f.Get(arrow).Position);
        Assert.Equal(1f, f.AlphaOf(arrow));
        f.Host.Frame();

        var o = f.Get(arrow);
        // Both effect types are gathered, so a leftover of either kind would be found; those
        // already marked removed are not counted.
        Assert.Single(o.Components.OfType<DownArrowEffect>().Cast<object>().Concat(o.Components.OfType<LeftArrowEffect>()).Where(c => !((Brickoven.Engine.Component)c).IsRemoved));
        f.Run(0.5);
        var p = f.XY(arrow);
        // After half a second the bob has gone 0.2 units, to the right for the left arrow and down
        // for the other; the 0.02 tolerance leaves room for frame timing.
        Assert.Equal(left ? new Vector2(2.2f, 1f) : new Vector2(2f, 0.8f), p, new Vector2Comparer(0.02f));
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash; nearness chains
        /// from point to point, so only a constant can keep that rule.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
