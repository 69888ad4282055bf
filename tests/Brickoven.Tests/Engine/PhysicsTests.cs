/*
 * Checks trigger contacts and the ray test of the physics in a headless world. The tests place
 * boxes, attach a Contacts recorder, advance the world by frames and compare the recorded strings
 * in order, so both the number of callbacks and their sequence count. Boxes created without a
 * position share one spot and overlap. A contact begins only when a step runs, but it can end
 * between steps, when a collider is disabled or its object hidden. Some tests plug a handler into
 * the recorder to change the world in the middle of a step.
 */
using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Hosting;
using Brickoven.Engine.Physics;
using Xunit;
using static Brickoven.Tests.Engine.EngineTestKit;

namespace Brickoven.Tests.Engine;

public class PhysicsTests
{
    private sealed class Contacts : Behaviour
    {
        /// <summary>
        /// Callbacks in order of arrival, each as a verb and the other object's name. A step in
        /// touch with one partner adds one entry, so the length can stand for a number of steps.
        /// </summary>
        public readonly List<string> Seen = new();
        public Action<BoxCollider>? OnEnter;
        public Action<BoxCollider>? OnExit;

        protected internal override void OnTriggerEnter(BoxCollider other)
        {
            // The entry is written before the hook runs, so an exit caused inside the hook lands
            // after its enter.
            Seen.Add("enter " + other.Name);
            OnEnter?.Invoke(other);
        }

        protected internal override void OnTriggerStay(BoxCollider other) => Seen.Add("stay " + other.Name);

        protected internal override void OnTriggerExit(BoxCollider other)
        {
            Seen.Add("exit " + other.Name);
            OnExit?.Invoke(other);
        }
    }

    /// <summary>
    /// Builds a trigger box at x 0 and a second box at otherX, solid unless otherTrigger is set. At
    /// the default 0.5 the two unit-wide boxes overlap by half. No frame has run on return, so both
    /// lists are still empty.
    /// </summary>
    private static (HeadlessHost Host, Contacts Trigger, Contacts Other) Pair(float otherX = 0.5f, bool otherTrigger = false)
    {
        var host = NewHost();
        var t = host.World.Create("trigger");
        t.AddBox(trigger: true);
        var o = host.World.Create("other", otherX);
        o.AddBox(trigger: otherTrigger);
        return (host, t.AddComponent<Contacts>(), o.AddComponent<Contacts>());
    }

    /// <summary>
    /// One second is 50 steps: one enter and 49 stays. The single frame of 0.1 then holds five
    /// steps and adds five stays, which gives 55.
    /// </summary>
    [Fact]
    public void Physics_runs_fixed_steps_of_0_02_seconds_whatever_the_frame_length()
    {
        var (host, trigger, _) = Pair();
        host.RunSeconds(1);
        Assert.Equal(50, trigger.Seen.Count);
        host.World.Frame(0.1f, 0.1f);
        Assert.Equal(55, trigger.Seen.Count);
    }

    [Fact]
    public void A_contact_reports_enter_then_stay_every_step_then_exit_to_both_sides()
    {
        var (host, trigger, other) = Pair();
        host.World.Frame(0.02f, 0.02f);
        // A frame of 0.04 holds two steps, hence two stays from one call.
        host.World.Frame(0.04f, 0.04f);
        other.GameObject.Position = new Vector3(3, 0, 0);
        host.World.Frame(0.02f, 0.02f);
        // With the contact gone, one more step must add nothing after the exit.
        host.World.Frame(0.02f, 0.02f);

        Assert.Equal(["enter other", "stay other", "stay other", "exit other"], trigger.Seen);
        Assert.Equal(["enter trigger", "stay trigger", "stay trigger", "exit trigger"], other.Seen);
    }

    /// <summary>
    /// Unit boxes centred at 0 and otherX meet at x 0.5 when otherX is 1, while at 0.999 they share
    /// a strip 0.001 wide. The one step that runs leaves one enter or none.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false, false)] // edges touch: open intervals do not overlap
    [InlineData(0.999f, false, true)]
    [InlineData(0.5f, false, true)]
    public void Boxes_overlap_only_when_their_open_rectangles_do(float otherX, bool otherTrigger, bool touching)
    {
        var (host, trigger, _) = Pair(otherX, otherTrigger);
        host.World.Frame(0.02f, 0.02f);
        Assert.Equal(touching, trigger.Seen.Count == 1);
    }

    [Fact]
    public void Two_solid_colliders_report_nothing_and_two_triggers_do()
    {
        var host = NewHost();
        var a = host.World.Create("a");
        a.AddBox();
        var b = host.World.Create("b");
        b.AddBox();
        var c = host.World.Create("c");
        c.AddBox(trigger: true);
        var d = host.World.Create("d");
        d.AddBox(trigger: true);
        // All four boxes lie on one spot. The recorder on solid a must miss solid b but hear both
        // triggers; the one on trigger d hears both solids and the other trigger.
        var seenA = a.AddComponent<Contacts>();
        var seenD = d.AddComponent<Contacts>();
        host.World.Frame(0.02f, 0.02f);
        Assert.Equal(["enter c", "enter d"], seenA.Seen);
        Assert.Equal(["enter a", "enter b", "enter c"], seenD.Seen);
    }

    [Fact]
    public void The_rectangle_follows_size_offset_and_scale()
    {
        var world = new World();
        var o = world.Create("o", 1, 1);
        o.LocalScale = new Vector3(2, 3, 1);
        var box = o.AddBox(1, 2);
        box.Offset = new Vector2(0.5f, 0);
        // The offset is scaled along with the size. The centre is 1 + 0.5 * 2 = 2 in x and 1 in y,
        // the half extents are 1 * 2 / 2 = 1 and 2 * 3 / 2 = 3, so the corners are (1, -2) and (3,
        // 4).
        var (min, max) = box.WorldRect;
        Near(new Vector3(1, -2, 0), new Vector3(min, 0));
        Near(new Vector3(3, 4, 0), new Vector3(max, 0));
    }

    [Fact]
    public void Disabling_a_collider_ends_its_contact_with_an_exit_at_once_and_enabling_it_enters_again()
    {
        var (host, trigger, other) = Pair();
        host.World.Frame(0.02f, 0.02f);
        var box = other.GameObject.GetComponent<BoxCollider>()!;

        // No frame runs between this line and the two asserts, so the exits have to come from the
        // change itself and not from the next step.
        box.Enabled = false;
        Assert.Equal(["enter other", "exit other"], trigger.Seen);
        Assert.Equal(["enter trigger", "exit trigger"], other.Seen);
        host.World.Frame(0.02f, 0.02f);
        Assert.Equal(2, trigger.Seen.Count);

        box.Enabled = true;
        host.World.Frame(0.02f, 0.02f);
        Assert.Equal("enter other", trigger.Seen[^1]);
    }

    [Fact]
    public void Hiding_or_destroying_an_object_ends_its_contacts_with_an_exit_that_the_destroyed_side_does_not_get()
    {
        var host = NewHost();
        var t = host.World.Create("trigger");
        t.AddBox(trigger: true);
        var seen = t.AddComponent<Contacts>();
        var hidden = host.World.Create("hidden");
        hidden.AddBox();
        var doomed = host.World.Create("doomed");
        doomed.AddBox();
        var doomedSeen = doomed.AddComponent<Contacts>();
        host.World.Frame(0.02f, 0.02f);

        // Both partners go in the gap between two frames. The trigger hears one exit for each, and
        // the second of the two frames below must not repeat them.
        hidden.SetActive(false);
        doomed.Destroy();
        host.World.Frame(0.02f, 0.02f);
        host.World.Frame(0.02f, 0.02f);

        Assert.Equal(["enter hidden", "enter doomed", "exit hidden", "exit doomed"], seen.Seen);
        Assert.Equal(["enter trigger"], doomedSeen.Seen);
        Assert.Equal(0, host.World.Physics.ContactCount);
    }

    [Fact]
    public void A_collider_disabled_in_an_enter_handler_gives_both_sides_their_enter_before_the_exit()
    {
        // The crane's scoop takes each piece once by disabling its collider on the first touch.
        var host = NewHost();
        var scoop = host.World.Create("scoop");
        scoop.AddBox(trigger: true);
        var scoopSeen = scoop.AddComponent<Contacts>();
        scoopSeen.OnEnter = other => other.Enabled = false;
        var pieces = new List<Contacts>();
        // The pieces all lie on the scoop, so the first step meets three new contacts and the
        // handler ends each one inside its own enter. The other 24 steps of the half second must
        // add nothing.
        for (var i = 1; i <= 3; i++)
        {
            var p = host.World.Create("p" + i);
            p.AddBox();
            pieces.Add(p.AddComponent<Contacts>());
        }

        host.RunSeconds(0.5);

        Assert.Equal(["enter p1", "exit p1", "enter p2", "exit p2", "enter p3", "exit p3"], scoopSeen.Seen);
        Assert.All(pieces, p => Assert.Equal(["enter scoop", "exit scoop"], p.Seen));
    }

    [Fact]
    public void An_exit_handler_may_disable_other_colliders()
    {
        var host = NewHost();
        var t = host.World.Create("trigger");
        t.AddBox(trigger: true);
        var seen = t.AddComponent<Contacts>();
        var a = host.World.Create("a");
        var aBox = a.AddBox();
        var b = host.World.Create("b");
        var bBox = b.AddBox();
        var c = host.World.Create("c");
        var cBox = c.AddBox();
        seen.OnExit = other =>
        {
            // Runs while the step is still going through its contacts: b is dropped from inside
            // a's exit, yet b must get just one exit and c must still get its stay in that same
            // step.
            if (other == aBox) bBox.Enabled = false;
        };
        host.World.Frame(0.02f, 0.02f);

        a.Position = new Vector3(5, 0, 0);
        host.World.Frame(0.02f, 0.02f);
        cBox.Enabled = false;

        Assert.Equal(["enter a", "enter b", "enter c", "exit a", "exit b", "stay c", "exit c"], seen.Seen);
        Assert.Equal(0, host.World.Physics.ContactCount);
    }

    [Fact]
    public void A_destroyed_object_gets_no_enter_even_in_the_step_it_was_marked()
    {
        var host = NewHost();
        var t = host.World.Create("trigger");
        t.AddBox(trigger: true);
        var seen = t.AddComponent<Contacts>();
        host.World.Create("first").AddBox();
        var second = host.World.Create("second");
        second.AddBox();
        var secondSeen = second.AddComponent<Contacts>();
        seen.OnEnter = other =>
        {
            // Both boxes start to touch in the same step and "first" is reported first. Marking
            // the second one here must cancel its enter on both sides.
            if (other.Name == "first") second.Destroy();
        };
        host.World.Frame(0.02f, 0.02f);
        Assert.Equal(["enter first"], seen.Seen);
        Assert.Empty(secondSeen.Seen);
    }

    [Fact]
    public void The_push_button_ray_test_ignores_colliders_no_more_than_0_01_nearer()
    {
        var host = NewHost();
        var world = host.World;
        var button = world.Create("button");
        var own = button.AddBox();
        var cover = world.Create("cover", 0, 0, 0);
        var coverBox = cover.AddBox();
        // A front face lies at z minus half the depth: -0.105 for the cover against -0.1 for the
        // button.
        coverBox.Depth = 0.21f; // front face 0.005 nearer
        var centre = World.DefaultScreenSize / 2;

        Assert.True(world.Physics.RayHitsFirst(own, centre));
        coverBox.Depth = 0.2f + 0.04f; // 0.02 nearer
        Assert.False(world.Physics.RayHitsFirst(own, centre));
        coverBox.Enabled = false;
        Assert.True(world.Physics.RayHitsFirst(own, centre));
        // The corner of the screen is far from the button's box, so the ray misses it although no
        // cover is left.
        Assert.False(world.Physics.RayHitsFirst(own, new Vector2(0, 0)));
    }
}
