/*
 * Checks which object a press finds, how press, drag and release reach behaviours, when UI buttons
 * click, and how screen points map to world points. The hit tests ask the physics directly and run
 * no frame; the callback tests drive a headless host and compare the events that a recorder lists
 * in order. A press is bound to the object under it when it begins, and the drags and the release
 * then go to that object wherever the pointer has moved. The button tests share one helper that
 * builds a button and a counting receiver.
 */
using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Hosting;
using Brickoven.Engine.Physics;
using Xunit;
using static Brickoven.Tests.Engine.EngineTestKit;

namespace Brickoven.Tests.Engine;

public class PointerTests
{
    /// <summary>
    /// The middle of the screen, which falls on the world origin when there is no camera or one at
    /// x and y 0. Target puts its objects there.
    /// </summary>
    private static readonly Vector2 Centre = World.DefaultScreenSize / 2;

    /// <summary>
    /// Places a box at x and y 0, so that only z, depth, sorting order and creation order can
    /// decide a hit. The front face is at z - depth / 2: at z 0 a depth of 1.0 gives -0.5, ahead of
    /// the -0.1 that a depth of 0.2 gives.
    /// </summary>
    private static GameObject Target(World world, string name, float z, float depth = 0.2f, int order = 0)
    {
        var o = world.Create(name, 0, 0, z);
        o.AddBox().Depth = depth;
        o.AddComponent<Sprite>().SortingOrder = order;
        return o;
    }

    // Two colliders under the pointer; the first is created first.
    [Theory]
    [InlineData(0f, 0.2f, 0, -1f, 0.2f, 0, "second")]   // nearer the camera wins
    [InlineData(-1f, 0.2f, 0, 0f, 0.2f, 9, "first")]    // nearness beats sorting order
    [InlineData(0f, 1.0f, 0, 0f, 0.2f, 0, "first")]     // the front face counts, so a deep box stands out
    [InlineData(0f, 0.2f, 5, 0f, 0.2f, 1, "first")]     // same front face: the higher sorting order
    [InlineData(0f, 0.2f, 3, 0f, 0.2f, 3, "second")]    // all equal: the later created
    public void A_press_goes_to_the_nearest_front_face_then_the_higher_order_then_the_later_created(
        float z1, float depth1, int order1, float z2, float depth2, int order2, string expected)
    {
        var world = new World();
        // Keep these two calls in this order: in the last row faces and sorting orders are equal,
        // and creation order alone decides.
        Target(world, "first", z1, depth1, order1);
        Target(world, "second", z2, depth2, order2);
        Assert.Equal(expected, world.Physics.HitTest(Centre)?.Name);
    }

    // A click on the letterbox bars lands outside the virtual screen; an object waiting out of view
    // there must not take it.
    [Theory]
    [InlineData(-20f, 360f, false)]
    [InlineData(640f, -15f, false)]
    [InlineData(1300f, 360f, false)]
    [InlineData(2f, 360f, true)]
    public void A_press_outside_the_screen_reaches_nothing(float x, float y, bool taken)
    {
        var world = new World();
        var host = new Brickoven.Engine.Hosting.HeadlessHost(world);
        var screen = new Vector2(x, y);
        var waiting = world.Create("waiting", 0, 0, 0);
        // Going through ScreenToWorld puts the object exactly under the chosen screen point, even
        // one off the screen.
        waiting.Position = new Vector3(world.ScreenToWorld(screen), 0);
        waiting.AddBox();
        var presses = waiting.AddComponent<PressCounter>();
        // The hit test itself has no screen bounds and finds the object even at x -20. When the
        // press below counts nothing, it was therefore turned away on the way in and did not
        // simply miss.
        Assert.Equal(waiting, world.Physics.HitTest(screen)?.GameObject);

        host.PressScreen(screen);
        host.Release();

        Assert.Equal(taken ? 1 : 0, presses.Downs);
    }

    private sealed class PressCounter : Behaviour
    {
        public int Downs;
        protected internal override void OnPointerDown() => Downs++;
    }

    [Fact]
    public void Screen_space_colliders_stand_in_front_of_the_world()
    {
        var world = new World();
        world.Create("Camera", 0, 0, -10).AddComponent<Camera>();
        Target(world, "near world", -5, order: 100);
        var hud = world.Create("Hud");
        hud.AddComponent<UiCanvas>();
        // At z 5 the button is behind the world target at z -5, which also has sorting order 100.
        // It wins because its parent carries a canvas.
        var button = world.Create("Button", 0, 0, 5, parent: hud);
        button.AddBox();
        Assert.Equal("Button", world.Physics.HitTest(Centre)?.Name);
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_take_no_part_but_triggers_do()
    {
        var world = new World();
        var back = Target(world, "back", 0);
        // Each target from here on stands nearer than the one before, so a disabled or hidden one
        // that still took part would beat "back".
        var disabled = Target(world, "disabled", -1);
        disabled.GetComponent<BoxCollider>()!.Enabled = false;
        var hidden = Target(world, "hidden", -2);
        hidden.SetActive(false);
        Assert.Equal("back", world.Physics.HitTest(Centre)?.Name);

        Target(world, "trigger", -3).GetComponent<BoxCollider>()!.IsTrigger = true;
        Assert.Equal("trigger", world.Physics.HitTest(Centre)?.Name);
        Assert.Null(world.Physics.HitTest(Vector2.Zero));
    }

    [Fact]
    public void Press_drag_every_held_frame_moved_or_not_and_release_even_away_from_the_collider()
    {
        var host = NewHost();
        var item = host.World.Create("item", 2, 1);
        item.AddBox();
        var r = item.AddComponent<Recorder>();
        // One frame first, so that "start" is recorded before the press.
        host.RunFrames(1);

        host.PressWorld(new Vector2(2, 1));
        Assert.Same(item, host.World.PressedObject);
        host.RunFrames(2);
        // The pointer leaves the box here, yet the item still gets the third drag and then the
        // release. The two frames after the release must add nothing.
        host.MoveWorld(new Vector2(-5, -3));
        host.Release();
        host.RunFrames(2);

        Assert.Equal(["start", "down", "drag", "drag", "drag", "up"], r.Events);
        Assert.Null(host.World.PressedObject);
    }

    [Fact]
    public void Sliding_onto_an_object_after_pressing_elsewhere_does_not_pick_it_up()
    {
        var host = NewHost();
        var item = host.World.Create("item");
        item.AddBox();
        var r = item.AddComponent<Recorder>();
        // x 5 is clear of the box, so the press holds no object, and three held frames over the
        // item give it neither a down nor a drag.
        host.PressWorld(new Vector2(5, 0));
        host.MoveWorld(Vector2.Zero, frames: 3);
        host.Release();
        Assert.Equal(["start"], r.Events);
    }

    [Fact]
    public void A_behaviour_added_under_a_finger_already_down_sits_out_that_press_and_answers_the_next()
    {
        var host = NewHost();
        var item = host.World.Create("item", 2, 1);
        item.AddBox();
        var early = item.AddComponent<Recorder>();
        early.Label = "early";
        host.RunFrames(1);

        host.PressWorld(new Vector2(2, 1));
        // Joins between the down and the first drag. It gets its start but no drag or up, since it
        // had no down. The early recorder shows what passed it by: three drags from the frames,
        // one from the move, then the up.
        var late = item.AddComponent<Recorder>();
        late.Label = "late";
        host.RunFrames(3);
        host.MoveWorld(new Vector2(-1, 0));
        host.Release();
        Assert.Equal(["late:start"], late.Events);
        Assert.Equal(["early:start", "early:down", "early:drag", "early:drag", "early:drag", "early:drag", "early:up"], early.Events);

        // With the list cleared, only the second press shows, and the late recorder now gets all
        // of it.
        late.Events.Clear();
        host.PressWorld(new Vector2(2, 1));
        host.RunFrames(1);
        host.Release();
        Assert.Equal(["late:down", "late:drag", "late:up"], late.Events);
    }

    private sealed class DestroyOnPress : Behaviour
    {
        protected internal override void OnPointerDown() => GameObject.Destroy();
    }

    [Fact]
    public void An_object_marked_destroyed_gets_no_further_pointer_callbacks()
    {
        var host = NewHost();
        var item = host.World.Create("item");
        item.AddBox();
        // Added before the recorder. Its handler marks the object during the press, and the
        // recorder's list must go from start to destroy with no down, drag or up.
        item.AddComponent<DestroyOnPress>();
        var r = item.AddComponent<Recorder>();
        host.RunFrames(1);
        host.PressWorld(Vector2.Zero);
        host.RunFrames(2);
        host.Release();
        Assert.Equal(["start", "destroy"], r.Events);
    }

    private sealed class Clicks : Behaviour
    {
        public int Count;

        /// <summary>
        /// Reached by name through the button's OnClick string, so the name is part of the
        /// contract; nameof in ButtonAt3 keeps the two in step.
        /// </summary>
        public void clickOk() => Count++;
    }

    /// <summary>A UI button "Ok" at (3, 0) that sends clickOk to a counting receiver.</summary>
    private static (HeadlessHost Host, Clicks Receiver, UiButton Button) ButtonAt3()
    {
        var host = NewHost();
        var receiver = host.World.Create("receiver").AddComponent<Clicks>();
        var ok = host.World.Create("Ok", 3, 0);
        ok.AddBox();
        var button = ok.AddComponent<UiButton>();
        // The receiver is a separate object without a collider, so a tap can raise its count only
        // by way of the button.
        button.Target = receiver.GameObject;
        button.OnClick = nameof(Clicks.clickOk);
        return (host, receiver, button);
    }

    [Fact]
    public void A_button_clicks_when_released_over_it_while_interactable()
    {
        var (host, receiver, button) = ButtonAt3();

        host.TapWorld(new Vector2(3, 0));
        Assert.Equal(1, receiver.Count);
        // Pressed on the button and released five units away. The count stays at 1, so a press
        // alone is not a click.
        host.DragWorld(new Vector2(3, 0), new Vector2(8, 0), steps: 3);
        Assert.Equal(1, receiver.Count);
        button.Interactable = false;
        host.TapWorld(new Vector2(3, 0));
        Assert.Equal(1, receiver.Count);
    }

    [Fact]
    public void A_button_with_a_sound_plays_it_on_each_click_and_stays_silent_when_not_interactable()
    {
        var (host, receiver, button) = ButtonAt3();
        button.Sound = "click";
        // Counts afresh on each call and filters by object and sound name, so other sounds in the
        // world would not disturb the result.
        int Clicked() => host.World.SoundsStarted.Count(s => s is { Object: "Ok", Sound: "click" });

        host.TapWorld(new Vector2(3, 0));
        host.TapWorld(new Vector2(3, 0));
        Assert.Equal((2, 2), (receiver.Count, Clicked()));
        host.DragWorld(new Vector2(3, 0), new Vector2(8, 0), steps: 3); // released off it: no click
        button.Interactable = false;
        host.TapWorld(new Vector2(3, 0));
        Assert.Equal((2, 2), (receiver.Count, Clicked()));
    }

    [Fact]
    public void Screen_points_turn_into_world_points_through_the_camera_position_and_zoom()
    {
        var world = new World();
        var cam = world.Create("Camera", 3, 1, -10).AddComponent<Camera>();
        // Zoom 0.5 doubles the ten units of height to 20, and 16:9 makes the width about 35.6.
        // Screen point (0, 0) is the top left corner, 17.8 left of the camera and 10 above it. The
        // other way, 720 / 20 is 36 pixels a unit, so a point ten units to the right lies 360
        // pixels from the centre.
        cam.Zoom = 0.5f;
        Near(new Vector3(3, 1, 0), new Vector3(world.ScreenToWorld(Centre), 0));
        Near(new Vector3(3 - 20 * 16 / 9f / 2, 1 + 10, 0), new Vector3(world.ScreenToWorld(Vector2.Zero), 0));
        Near(new Vector3(640 + 360, 360, 0), new Vector3(world.WorldToScreen(new Vector2(13, 1)), 0));
        Assert.Equal(20, cam.VisibleHeight);
    }

    [Fact]
    public void Without_a_camera_and_in_screen_space_the_view_is_ten_units_high_about_the_origin()
    {
        var world = new World();
        // Half the width of a 16:9 view ten units high is 80 / 9, about 8.9. The second point is
        // the middle of the bottom edge, hence (0, -5).
        Near(new Vector3(-80 / 9f, 5, 0), new Vector3(world.ScreenToSpace(Vector2.Zero, ui: true), 0));
        Near(new Vector3(0, -5, 0), new Vector3(world.ScreenToSpace(new Vector2(640, 720), ui: false), 0));
    }
}
