/*
 * Writes a game-style drag component against the engine and drives it with simulated presses,
 * moves and releases. BuildSite lays out the objects that ChargeDrag looks up by name and runs the
 * scripted entry, whose completion makes the charge draggable. From then on a press starts the
 * drag, each drag frame moves the charge and tests for placement, and a release sends an unplaced
 * charge back. DemolishStandIn counts placements and next moves, which the tests read through
 * Site.
 */
using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Hosting;
using Brickoven.Engine.Tweening;
using Xunit;
using static Brickoven.Tests.Engine.EngineTestKit;

namespace Brickoven.Tests.Engine;

/// <summary>
/// The demolition drag component written with the engine's API alone, to show the API carries the
/// game's drag components without contortions: press, drag every held frame, release, and the
/// placement test strictly inside 0.4 of the companion target.
/// </summary>
public class DragComponentTests
{
    private sealed class ChargeDrag : Behaviour
    {
        private Vector3 screenPoint; // never assigned: the pointer is taken at depth 0
        /// <summary>
        /// Distance from the pointer to the charge's position at the press; adding it on each drag
        /// keeps the charge from jumping to the pointer.
        /// </summary>
        private Vector3 offset;
        public Vector3 pos;
        public int sortOrder;

        public event Action? ActionDownEvent;
        public event Action? ActionMoveEvent;
        public event Action? ActionUpEvent;

        private Sprite ItemSprite => GameObject.Require<Sprite>();

        private Vector3 Pointer => new(World.PointerWorld, screenPoint.Z);

        private Sprite SpriteOf(string name) => FindRequired(name).Require<Sprite>();

        protected internal override void Start()
        {
            // The place and sorting order that a release restores. The component is added only
            // after the entry move, so this is the resting place and not the point off to the side
            // where the charge began.
            pos = GameObject.Position;
            sortOrder = ItemSprite.SortingOrder;
        }

        protected internal override void OnPointerDown()
        {
            offset = GameObject.Position - Pointer;
            // The companion target is found by name: the dragged object's name plus "a", so S1
            // belongs to S1a. Renaming one without the other makes the lookup fail.
            SpriteOf(Name + "a").SetWhite(0.5f);
            // Holds the pulsing scale tween while the charge is carried; OnPointerUp resumes it.
            Tween.Pause(GameObject);
            ItemSprite.SortingOrder = 200;
            FindRequired("click").Require<AudioSource>().Play();
            SpriteOf("Arrow1").Alpha = 0;
            ActionDownEvent?.Invoke();
        }

        protected internal override void OnPointerDrag()
        {
            var p = Pointer + offset;
            // Carried at z 0 whatever its resting depth; the saved position brings the depth back
            // on release.
            GameObject.Position = p with { Z = 0 };
            // Placement is tested here, on the move, so the charge can be gone before the release.
            // The move event is still raised after the drag that placed it.
            place_sprites(Name, Name + "a");
            ActionMoveEvent?.Invoke();
        }

        /// <summary>
        /// Undoes the press for a charge that was not placed: target hidden, pulse resumed, order
        /// and position restored. Arrow1 stays hidden.
        /// </summary>
        protected internal override void OnPointerUp()
        {
            SpriteOf(Name + "a").Alpha = 0;
            Tween.Resume(GameObject);
            ItemSprite.SortingOrder = sortOrder;
            GameObject.Position = pos;
            ActionUpEvent?.Invoke();
        }

        public void place_sprites(string first_object, string second_object)
        {
            var first = FindRequired(first_object).Position;
            var second = FindRequired(second_object).Position;
            // A strict box on each axis, not a circle: 0.39 off on both axes is about 0.55 away in
            // a straight line and still counts, while exactly 0.4 on one axis does not.
            if (!(first.X > second.X - 0.4f && first.Y > second.Y - 0.4f && first.X < second.X + 0.4f && first.Y < second.Y + 0.4f))
                return;
            // Drops the drag handling first, so a later release no longer reaches this component
            // and cannot undo the placement. The lines below still use the game object.
            GameObject.RemoveComponent(this);
            ItemSprite.Alpha = 0;
            SpriteOf(second_object).SetWhite(1);
            SpriteOf("Arrow1").Alpha = 0;
            var controller = FindRequired("Demolish").Require<DemolishStandIn>();
            // Only the first placement plays the sounds and particles and asks for the next move;
            // later ones would just raise the counter.
            if (++controller.Demo == 1)
            {
                FindRequired("task1").Require<AudioSource>().Play();
                FindRequired("task").Require<AudioSource>().Play();
                FindRequired("Particle1").Require<ParticleEmitter>().Play();
                controller.St2Come();
            }
            GameObject.Destroy();
            ItemSprite.SortingOrder = 0;
            SpriteOf("Arrow").Alpha = 0;
        }
    }

    /// <summary>The step controller's part in this: a counter and the next scripted move.</summary>
    private sealed class DemolishStandIn : Behaviour
    {
        public int Demo;
        public int NextMoves;

        public void St2Come() => NextMoves++;

        // The charge comes in, then becomes draggable and pulsing.
        public void St1Come(GameObject charge, Vector3 rest) =>
            Tween.MoveTo(charge, x: rest.X, y: rest.Y, time: 1, onComplete: () =>
            {
                // Added on arrival, so the charge cannot be grabbed while it is still moving in.
                charge.AddComponent<ChargeDrag>();
                Tween.ScaleTo(charge, x: 1.1f, y: 1.1f, time: 0.5f, ease: Ease.EaseOutElastic, loop: LoopMode.PingPong);
            });
    }

    private sealed class Site
    {
        public required HeadlessHost Host;
        public required GameObject Charge;
        public required Sprite Target;
        public required DemolishStandIn Controller;

        public World World => Host.World;
        public Sprite Sprite(string name) => World.Find(name)!.Require<Sprite>();
        public IEnumerable<string> Sounds => World.SoundsStarted.Select(s => s.Sound);
    }

    /// <summary>
    /// Returns a site with the charge already at rest and draggable. The goal sprite starts
    /// invisible, so a test can see the press flash it.
    /// </summary>
    private static Site BuildSite(Vector3 rest, Vector3 target)
    {
        var host = NewHost();
        var world = host.World;
        world.Create("ZorvCamera", 0, 0, -10).AddComponent<Camera>();
        var controller = world.Create("Demolish").AddComponent<DemolishStandIn>();
        var charge = world.Create("S1", -9, rest.Y, rest.Z);
        charge.AddComponent<Sprite>().SortingOrder = 10;
        charge.AddBox(1.2f, 1.2f);
        var goal = world.Create("S1a", target.X, target.Y, target.Z).AddComponent<Sprite>();
        goal.SetWhite(0);
        foreach (var sound in new[] { "click", "task", "task1" })
            world.Create(sound).AddComponent<AudioSource>().Sound = sound;
        world.Create("Arrow1").AddComponent<Sprite>();
        world.Create("Arrow").AddComponent<Sprite>();
        world.Create("Particle1").AddComponent<ParticleEmitter>();

        controller.St1Come(charge, rest);
        // Waits for Start as well as for the component, since pos is filled there. A rest at the
        // origin would equal the default and never satisfy this, so callers must pass another
        // point.
        Assert.True(host.RunUntil(() => charge.GetComponent<ChargeDrag>() is { } d && d.pos != default, 120));
        return new Site { Host = host, Charge = charge, Target = goal, Controller = controller };
    }

    private static readonly Vector3 Rest = new(-2.18f, -1.27f, 0);
    private static readonly Vector3 Goal = new(1.5f, 0.8f, 0);

    [Fact]
    public void Dropped_0_39_off_its_target_the_charge_is_placed_during_the_drag_before_the_finger_lifts()
    {
        var site = BuildSite(Rest, Goal);
        var host = site.Host;
        var drag = site.Charge.Require<ChargeDrag>();
        var moves = 0;
        drag.ActionMoveEvent += () => moves++;
        Assert.Equal(Rest, drag.pos);
        Assert.Equal(10, drag.sortOrder);

        host.PressWorld(new Vector2(Rest.X, Rest.Y));
        Assert.Equal(0.5f, site.Target.Alpha);
        Assert.Equal(200, site.Charge.Require<Sprite>().SortingOrder);
        Assert.Equal(0, site.Sprite("Arrow1").Alpha);
        Assert.Contains("click", site.Sounds);

        // Come at the target from above and to the right, so the path does not cross it early.
        host.MoveWorld(new Vector2(Goal.X + 2, Goal.Y + 2));
        Assert.Equal(0, site.Controller.Demo);
        // Inside the 0.4 box on both axes, so this move places the charge while the pointer is
        // still down.
        host.MoveWorld(new Vector2(Goal.X + 0.39f, Goal.Y + 0.39f));

        Assert.Equal(1, site.Controller.Demo);
        Assert.Equal(1, site.Controller.NextMoves);
        // One event for each of the two moves, the placing one included; the press raises none.
        Assert.Equal(2, moves);
        Assert.Equal(new Color4(1, 1, 1, 1), site.Target.Tint);
        Assert.Equal(["click", "task1", "task"], site.Sounds);
        Assert.True(site.World.Find("Particle1")!.Require<ParticleEmitter>().IsPlaying);
        Assert.Equal(0, site.Sprite("Arrow").Alpha);
        Assert.Null(site.World.Find("S1"));
        Assert.DoesNotContain(site.Charge, site.World.Objects);

        host.Release(); // nothing is left to release
        Assert.Equal(1, site.Controller.Demo);
    }

    [Fact]
    public void Exactly_0_4_off_it_is_not_placed_and_on_release_returns_to_its_start_and_can_be_dragged_again()
    {
        var rest = Rest with { Z = -0.5f }; // carried at z 0, back to its own z on release
        var site = BuildSite(rest, Goal);
        var host = site.Host;
        var world = site.World;
        var ups = 0;
        site.Charge.Require<ChargeDrag>().ActionUpEvent += () => ups++;

        var press = world.WorldToScreen(new Vector2(rest.X, rest.Y));
        var start = site.Charge.Position;
        host.PressScreen(press);
        var carriedFrom = world.ScreenToWorld(press);
        host.MoveWorld(new Vector2(Goal.X + 2, Goal.Y));

        // The last point puts the charge 0.4 right of the target exactly, as the placement test sees it.
        var final = world.WorldToScreen(new Vector2(Goal.X + 0.4f, Goal.Y));
        // Repeats the drag's own arithmetic, pointer plus the offset taken at the press, using
        // points that went through the screen conversion, so that rounding matches what the
        // component will compute.
        var landsAt = new Vector3(world.ScreenToWorld(final), 0) + (start - new Vector3(carriedFrom, 0));
        // The target is shifted to fit the landing point, because a pointer position cannot be
        // relied on to hit an exact float.
        site.Target.GameObject.Position = new Vector3(ExactlyBelow(landsAt.X, 0.4f), landsAt.Y, 0);
        host.MoveScreen(final);
        Assert.Equal(site.Target.GameObject.Position.X + 0.4f, site.Charge.Position.X);
        Assert.Equal(0, site.Charge.Position.Z);
        Assert.Equal(0, site.Controller.Demo);

        host.Release();
        Assert.Equal(rest, site.Charge.Position);
        Assert.Equal(0, site.Target.Alpha);
        Assert.Equal(10, site.Charge.Require<Sprite>().SortingOrder);
        Assert.Equal(1, ups);

        // The component was not removed, so a second drag works, and 0.3 off on both axes places
        // the charge.
        host.PressWorld(new Vector2(rest.X, rest.Y));
        host.MoveWorld(new Vector2(Goal.X + 2, Goal.Y + 2));
        host.MoveWorld(new Vector2(Goal.X + 0.3f, Goal.Y + 0.3f));
        Assert.Equal(1, site.Controller.Demo);
    }

    /// <summary>A value <c>t</c> with <c>t + off == x</c> in float arithmetic, the way the placement test adds.</summary>
    private static float ExactlyBelow(float x, float off)
    {
        var t = x - off;
        // Subtracting can round so that adding back misses x; t is then nudged one float at a
        // time, at most eight times. The assertion stops the test if no match is found, rather
        // than letting it check a wrong boundary.
        for (var i = 0; i < 8 && t + off != x; i++) t = t + off < x ? MathF.BitIncrement(t) : MathF.BitDecrement(t);
        Assert.Equal(x, t + off);
        return t;
    }

    [Fact]
    public void Pressing_and_releasing_without_moving_flashes_the_target_and_leaves_the_charge_as_it_was()
    {
        var site = BuildSite(Rest, Goal);
        var host = site.Host;
        var sprite = site.Charge.Require<Sprite>();

        host.PressWorld(new Vector2(Rest.X, Rest.Y));
        // Read after the press has paused the pulse, so it is the frozen scale, wherever in the
        // pulse that fell.
        var pausedScale = site.Charge.LocalScale;
        Assert.Equal(0.5f, site.Target.Alpha);
        host.RunFrames(10); // held still: drag frames come, the pulse stays paused
        Assert.Equal(pausedScale, site.Charge.LocalScale);

        host.Release();
        Assert.Equal(0, site.Target.Alpha);
        Assert.Equal(Rest, site.Charge.Position);
        Assert.Equal(10, sprite.SortingOrder);
        // A few frames let the resumed pulse move the scale on, which shows that the release undid
        // the pause.
        host.RunFrames(5);
        Assert.NotEqual(pausedScale, site.Charge.LocalScale);
        Assert.Equal(0, site.Controller.Demo);
    }
}
