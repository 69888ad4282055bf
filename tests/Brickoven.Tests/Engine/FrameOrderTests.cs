/*
 * Pins down the order of the phases within one frame. Probe arranges its work in Awake and Update,
 * and each callback adds a word to the static list Seen. The test sets up the world, runs a single
 * frame and compares the whole list, so a phase that moves, repeats or goes missing fails it.
 */
using System.Collections;
using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Physics;
using Brickoven.Engine.Tweening;
using Xunit;

namespace Brickoven.Tests.Engine;

public class FrameOrderTests
{
    /// <summary>
    /// Shared by both behaviours and the scene builder, so the test must clear it before it starts.
    /// </summary>
    private static readonly List<string> Seen = new();

    /// <summary>Arranges for one of every kind of callback to fall due in the first frame.</summary>
    private sealed class Probe : Behaviour
    {
        protected internal override void Awake()
        {
            Invoke(() => Seen.Add("delayed step"), 0f);
            StartSequence(Sequence());
            // At 0.01 s the move is shorter than the 0.02 s frame, so it completes within it.
            Chain.Move(GameObject, new Vector3(0, 0, 0), 0.01f).SetOnComplete(() => Seen.Add("tween completion"));
        }

        private IEnumerator Sequence()
        {
            // Without this yield the word would not show when the scheduler resumes a waiting
            // sequence.
            yield return null;
            Seen.Add("sequence");
        }

        protected internal override void Start() => Seen.Add("start");
        protected internal override void OnTriggerEnter(BoxCollider other) => Seen.Add("trigger enter");
        protected internal override void OnPointerDown() => Seen.Add("pointer down");

        protected internal override void Update()
        {
            Seen.Add("update");
            // Both requests below are made in the middle of the frame, yet their effects come last
            // in the expected list, which shows that they are put off.
            if (World.FrameCount != 1) return;
            GameObject.RemoveComponent(GameObject.GetComponent<Doomed>()!);
            World.LoadScene("next");
        }

        /// <summary>
        /// Reached by name, through the Method of the animation event.
        /// </summary>
        public void Event() => Seen.Add("animation event");

        protected internal override void OnDestroy() => Seen.Add("probe destroyed");
    }

    private sealed class Doomed : Behaviour
    {
        protected internal override void OnDestroy() => Seen.Add("component removed");
    }

    [Fact]
    public void One_frame_runs_start_physics_pointer_update_timers_tweens_animation_then_removals_and_the_scene_change()
    {
        Seen.Clear();
        var world = new World { RethrowScriptErrors = true };
        world.Scenes = new CodeScenes(("first", _ => { }), ("next", _ => Seen.Add("next scene built")));
        var probe = world.Create("Probe");
        probe.AddBox(trigger: true);
        var animator = probe.AddComponent<Animator>();
        // An event at time 0 is due as soon as the clip begins, so the first frame reports it.
        animator.AddState(new AnimationClip { Name = "idle", Length = 1, Events = [new AnimationEvent { Time = 0, Method = nameof(Probe.Event) }] });
        probe.AddComponent<Probe>();
        probe.AddComponent<Doomed>();
        world.Create("Other", z: 1).AddBox(); // behind the probe, so the press goes to the probe
        // The middle of the screen falls on the probe, which stands at the origin.
        world.Input.PointerPosition = World.DefaultScreenSize / 2;
        world.Input.PointerDown = true;

        // A 0.02 s frame holds exactly one physics step.
        world.Frame(0.02f, 0.02f);

        Assert.Equal(
        [
            "start", "trigger enter", "pointer down", "update", "delayed step", "sequence", "tween completion",
            "animation event", "component removed", "probe destroyed", "next scene built",
        ], Seen);
    }
}
