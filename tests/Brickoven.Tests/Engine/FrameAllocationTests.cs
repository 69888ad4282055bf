/*
 * Proves that a frame of a busy scene allocates nothing once it has run for a while. BusyScene
 * fills a world with sprites, tweens, colliders, timers, animation, particles and sound, and
 * starts a drag. The test lets it warm up, then measures the thread's allocated bytes over 600
 * frames and checks that work was really done in them. The small behaviours must not allocate in
 * their callbacks either, or they would spoil the count.
 */
using System.Collections;
using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Hosting;
using Brickoven.Engine.Particles;
using Brickoven.Engine.Physics;
using Brickoven.Engine.Scheduling;
using Brickoven.Engine.Tweening;
using Xunit;

namespace Brickoven.Tests.Engine;

/// <summary>
/// A warm frame allocates no managed memory, so play never pauses for the collector. Allocation is
/// deterministic, so this is a plain test; the time a frame takes is measured by the benchmark.
/// </summary>
public class FrameAllocationTests
{
    /// <summary>
    /// The count shows the test that contacts were still being reported while it measured.
    /// </summary>
    private sealed class Stays : Behaviour
    {
        public int Count;

        protected internal override void OnTriggerStay(BoxCollider other) => Count++;
    }

    private sealed class Busy : Behaviour
    {
        /// <summary>
        /// One shared Wait is yielded again and again, so the sequence does not build a new one on
        /// each pass.
        /// </summary>
        private static readonly Wait Pause = Wait.Seconds(0.1);
        /// <summary>
        /// Holds the delegate for Step. Passing the method name to Invoke would create a new
        /// delegate on each call, and the measurement would count it.
        /// </summary>
        private Action? _step;
        private Sprite? _sprite;
        public int Steps;

        protected internal override void Start()
        {
            _sprite = GameObject.GetComponent<Sprite>();
            _step = Step;
            Invoke(_step, 0.05f);
            StartSequence(Blink());
        }

        /// <summary>
        /// Schedules itself again on each run, which makes a repeating timer of about 0.05 s out of
        /// single delayed steps.
        /// </summary>
        private void Step()
        {
            Steps++;
            Invoke(_step!, 0.05f);
        }

        /// <summary>
        /// Alternates a timed wait with a null yield, so that both ways of resuming a sequence are
        /// measured. It is endless and lasts through the whole run.
        /// </summary>
        private IEnumerator Blink()
        {
            while (true)
            {
                yield return Pause;
                yield return null;
            }
        }

        protected internal override void Update() => _sprite!.Alpha = 0.5f + 0.5f * MathF.Sin(Time);
    }

    private sealed class Follow : Behaviour
    {
        protected internal override void OnPointerDrag() => GameObject.Position = new Vector3(World.PointerWorld, 0);
    }

    /// <summary>300 objects, 100 tweens of both styles, 50 colliders with triggers over solid boxes, and the rest of a frame's work.</summary>
    private static (HeadlessHost Host, Stays Trigger, Busy Busy) BusyScene()
    {
        var host = new HeadlessHost(new World { RethrowScriptErrors = true });
        var world = host.World;
        world.Create("Camera", 0, 0, -10).AddComponent<Camera>();
        var objects = new List<GameObject>();
        for (var g = 0; g < 58; g++)
        {
            // Ten columns, with the row from whole-number division: g = 23 stands at x = -8 + 3 *
            // 1.7 = -2.9 and y = -4 + 2 * 1.5 = -1.
            var parent = world.Create($"g{g}", -8 + g % 10 * 1.7f, -4 + g / 10 * 1.5f);
            parent.AddComponent<Sprite>();
            // The order of this list matters below: group g is at index 5g and its child c at 5g +
            // 1 + c, 290 entries in all. With the camera and ten triggers that makes 301 objects.
            objects.Add(parent);
            for (var c = 0; c < 4; c++)
            {
                var child = world.Create($"g{g}_{c}", 0.3f * c - 0.45f, 0.2f * c, parent: parent);
                child.AddComponent<Sprite>().SortingOrder = c;
                objects.Add(child);
            }
        }
        for (var i = 0; i < 50; i++)
        {
            // Indices 3i and 3i + 1 take one tween each, so none of these objects carries two, and
            // the total is 100. The Tween ones loop and the Chain ones last 1e5 seconds, so the
            // number stays the same for the whole test.
            var o = objects[i * 3];
            switch (i % 3)
            {
                case 0: Tween.MoveTo(o, y: o.LocalPosition.Y - 0.2f, time: 0.5f, ease: Ease.EaseOutSine, loop: LoopMode.PingPong, local: true); break;
                case 1: Tween.RotateTo(o, -1080, speed: 45, loop: LoopMode.Loop); break;
                default: Tween.ScaleTo(o, x: 1.1f, y: 1.1f, time: 0.5f, ease: Ease.EaseOutElastic, loop: LoopMode.PingPong); break;
            }
            var p = objects[i * 3 + 1];
            switch (i % 3)
            {
                case 0: Chain.Move(p, p.Position + new Vector3(50, 0, 0), 1e5f); break;
                case 1: Chain.Rotate(p, 170, 1e5f); break;
                default: Chain.Scale(p, new Vector3(2, 2, 1), 1e5f); break;
            }
        }
        Stays? firstTrigger = null;
        for (var t = 0; t < 10; t++)
        {
            // The trigger is centred on group 5t, and the 0.5 boxes on that group's first three
            // children begin inside it, so contacts exist from the start.
            var trigger = world.Create($"trigger{t}", parent: objects[t * 25]);
            trigger.AddBox(1.6f, 1.6f, trigger: true);
            // The right side runs only while firstTrigger is null, so just the first trigger gets
            // a Stays.
            firstTrigger ??= trigger.AddComponent<Stays>();
            for (var c = 1; c <= 3; c++) objects[t * 25 + c].AddBox(0.5f, 0.5f);
        }
        // Brings the colliders to 50: 10 triggers, 30 children, these 9 and the held box.
        for (var i = 0; i < 9; i++) objects[i * 25 + 12].AddBox(0.5f, 0.5f);
        // Index 250 is the parent g50, the name the test expects as the pressed object.
        var held = objects[250];
        held.AddBox(0.5f, 0.5f);
        held.AddComponent<Follow>();

        var busy = objects[5].AddComponent<Busy>();
        var flipbook = objects[6].AddComponent<SpriteAnimator>();
        flipbook.AddClip(new SpriteClip { Name = "spin", Frames = ["a", "b", "c"] });
        flipbook.Play();
        var animator = objects[0].AddComponent<Animator>();
        animator.AddState(new AnimationClip
        {
            Name = "sway", Length = 2, Loop = true,
            Tracks = [new AnimationTrack { Target = "g0_1", Property = AnimatedProperty.Y, Keys = [(0, 0.2f), (1, 0.5f), (2, 0.2f)] }],
        });
        var smoke = objects[7].AddComponent<ParticleEmitter>();
        smoke.Settings = new ParticleSettings { Rate = 20, Looping = true, MaxParticles = 64 };
        smoke.Play();
        var music = objects[8].AddComponent<AudioSource>();
        music.Sound = "music";
        music.Loop = true;
        music.Play();

        host.PressWorld(new Vector2(held.Position.X, held.Position.Y));
        return (host, firstTrigger!, busy);
    }

    [Fact]
    public void A_warm_frame_of_a_busy_scene_allocates_nothing()
    {
        var (host, trigger, busy) = BusyScene();
        var world = host.World;
        // These counts guard the load itself. If the scene shrank, a result of zero bytes would
        // mean less.
        Assert.Equal(301, world.LiveObjectCount);
        Assert.Equal(100, world.Tweens.Count);
        Assert.Equal(50, world.Physics.ColliderCount);
        Assert.Equal("g50", world.PressedObject?.Name);

        // Lets buffers grow to their working size and one-time setup finish before measuring.
        for (var i = 0; i < 600; i++) host.Frame();
        var staysBefore = trigger.Count;
        var stepsBefore = busy.Steps;
        // Counts the current thread only, so allocations on other threads do not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
        {
            // Moves the pointer from x = 640 to 699 and back again every 60 frames, so the drag
            // has a new position to follow.
            world.Input.PointerPosition = new Vector2(640 + i % 60, 360);
            // Calls the world directly, which keeps the host's own frame work out of the
            // measurement.
            world.Frame(HeadlessHost.FrameTime, HeadlessHost.FrameTime);
        }
        // Taken before the asserts, which may allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The frames did the work: contacts, timers, tweens, the drag.
        Assert.True(trigger.Count > staysBefore);
        Assert.True(busy.Steps > stepsBefore);
        Assert.Equal(100, world.Tweens.Count);
        Assert.Equal("g50", world.PressedObject?.Name);
    }
}
