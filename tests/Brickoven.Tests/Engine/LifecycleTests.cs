/*
 * Tests when behaviours wake, start, update and go away, and what happens to their timed work when
 * they are hidden, removed or left behind by a scene change. Each test builds a world, runs an
 * exact number of frames and compares recorded frame numbers or counters. The first frame run has
 * number 1, and the expected values rest on that. Private behaviours act inside a chosen frame,
 * while Recorder from the shared kit notes what reached it.
 */
using System.Collections;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Scheduling;
using Brickoven.Engine.Tweening;
using Xunit;
using static Brickoven.Tests.Engine.EngineTestKit;

namespace Brickoven.Tests.Engine;

public class LifecycleTests
{
    /// <summary>Adds a <see cref="Recorder"/> to its object in the frame given.</summary>
    private sealed class Spawner : Behaviour
    {
        public long AddInFrame;
        public Recorder? Added;

        /// <summary>
        /// Adding from inside Update places the new component in the middle of a running frame,
        /// which a call between two frames would not do.
        /// </summary>
        protected internal override void Update()
        {
            if (World.FrameCount == AddInFrame) Added = GameObject.AddComponent<Recorder>();
        }
    }

    [Fact]
    public void A_behaviour_added_during_a_frame_starts_and_first_updates_on_the_next_frame()
    {
        var host = NewHost();
        var spawner = host.World.Create("o").AddComponent<Spawner>();
        spawner.AddInFrame = 3;

        host.RunFrames(3);
        Assert.NotNull(spawner.Added);
        // Frame 3 added the recorder but must not start it; start and first update both come in
        // frame 4.
        Assert.Equal(-1, spawner.Added!.StartFrame);
        host.RunFrames(1);

        Assert.Equal(4, spawner.Added.StartFrame);
        Assert.Equal(4, spawner.Added.FirstUpdateFrame);
    }

    [Fact]
    public void Awake_runs_when_attached_but_waits_for_the_end_of_a_scene_build()
    {
        var world = new World();
        var o = world.Create("o");
        var woken = new List<string>();
        // The instance is made by hand so that it can be given the shared list. Attaching it wakes
        // it at once.
        var a = new AwakeProbe(woken, "a");
        o.AddComponent(a);
        Assert.Equal(["a"], woken);

        // While this scope is open Awake is held back, and closing it wakes what was added.
        using (world.BeginBuild())
        {
            o.AddComponent(new AwakeProbe(woken, "b"));
            Assert.Equal(["a"], woken);
        }
        Assert.Equal(["a", "b"], woken);
    }

    private sealed class AwakeProbe(List<string> log, string label) : Behaviour
    {
        public AwakeProbe() : this(new List<string>(), "") { }

        protected internal override void Awake() => log.Add(label);
    }

    [Fact]
    public void Start_waits_while_the_object_is_inactive_and_runs_the_frame_after_it_is_shown()
    {
        var host = NewHost();
        var o = host.World.Create("o");
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        host.RunFrames(5);
        Assert.Equal(-1, r.StartFrame);
        Assert.Equal(0, r.Updates);

        o.SetActive(true);
        host.RunFrames(1);
        // Five hidden frames have passed, so the sixth is the first that can start it.
        Assert.Equal(6, r.StartFrame);
    }

    private sealed class Remover : Behaviour
    {
        public Component? Victim;
        public long InFrame;
        public bool SeenDuringFrame;

        protected internal override void Update()
        {
            // Acts in one frame only, so the removal is not asked for again later.
            if (World.FrameCount != InFrame || Victim == null) return;
            GameObject.RemoveComponent(Victim);
            // Still attached until the end of the frame; a delayed step later in the frame sees it.
            Invoke(() => SeenDuringFrame = GameObject.Components.Contains(Victim), 0f);
        }
    }

    [Fact]
    public void A_removed_behaviour_stays_attached_until_the_end_of_the_frame_but_gets_no_more_updates_or_timers()
    {
        var host = NewHost();
        var o = host.World.Create("o");
        var remover = o.AddComponent<Remover>();
        // The order of adding matters: the remover comes first, so in frame 3 its update runs
        // before the victim's and can still prevent it.
        var victim = o.AddComponent<Recorder>();
        remover.Victim = victim;
        remover.InFrame = 3;
        var stepRan = false;
        // Still waiting when the victim is removed, so the removal has to cancel it.
        victim.Invoke(() => stepRan = true, 0.1f);

        host.RunFrames(3);

        Assert.True(remover.SeenDuringFrame);
        Assert.Equal(3, victim.DestroyFrame);
        Assert.DoesNotContain(victim, o.Components);
        Assert.Equal(2, victim.Updates); // frames 1 and 2; frame 3's update came after the removal
        Assert.Null(o.GetComponent<Recorder>());
        host.RunFrames(10);
        Assert.False(stepRan);
    }

    [Fact]
    public void Destroy_marks_the_object_at_once_and_removes_it_with_its_children_at_the_end_of_the_frame()
    {
        var host = NewHost();
        var world = host.World;
        var parent = world.Create("parent");
        var child = world.Create("child", parent: parent);
        var r = child.AddComponent<Recorder>();
        host.RunFrames(1);

        // Called between frames 1 and 2. The mark reaches the child at once, but both objects stay
        // in the list until the end of frame 2, which is why DestroyFrame is 2 while Updates stays
        // at 1.
        parent.Destroy();
        Assert.True(child.IsDestroyed);
        Assert.Contains(parent, world.Objects);
        Assert.Null(world.Find("parent")); // a marked object is no longer found
        host.RunFrames(1);

        Assert.DoesNotContain(parent, world.Objects);
        Assert.DoesNotContain(child, world.Objects);
        Assert.Equal(2, r.DestroyFrame);
        Assert.Equal(1, r.Updates);
    }

    [Fact]
    public void Disabling_a_behaviour_stops_its_updates_and_calls_its_enable_hooks()
    {
        var host = NewHost();
        var r = host.World.Create("o").AddComponent<EnablingRecorder>();
        host.RunFrames(2);
        r.Enabled = false;
        host.RunFrames(3);
        Assert.Equal(2, r.Updates);
        r.Enabled = true;
        host.RunFrames(1);
        Assert.Equal(3, r.Updates);
        // The first enable comes before start, and enabling again does not start the behaviour a
        // second time.
        Assert.Equal(["enable", "start", "disable", "enable"], r.Events);
    }

    [Fact]
    public void Enable_follows_awake_and_an_object_hidden_while_its_scene_is_built_is_not_disabled_before_it_wakes()
    {
        var world = new World { RethrowScriptErrors = true };
        EnablingRecorder shown, hidden;
        using (world.BeginBuild())
        {
            shown = world.Create("shown").AddComponent<EnablingRecorder>();
            var h = world.Create("hidden");
            hidden = h.AddComponent<EnablingRecorder>();
            // Hidden before the build scope closes, so the recorder has not woken and gets neither
            // enable nor disable until it is shown.
            h.SetActive(false);
        }
        Assert.Equal(["enable"], shown.Events);
        Assert.Empty(hidden.Events);

        hidden.GameObject.SetActive(true);
        Assert.Equal(["enable"], hidden.Events);
        hidden.GameObject.SetActive(false);
        Assert.Equal(["enable", "disable"], hidden.Events);
    }

    /// <summary>
    /// Runs one sequence and one delayed step side by side, to show that hiding treats them
    /// differently.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public int Ticks;
        public bool Delayed;

        protected internal override void Start()
        {
            StartSequence(Tick());
            Invoke(() => Delayed = true, 0.5f);
        }

        private IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Hiding_an_object_ends_its_timed_sequences_but_not_its_delayed_steps()
    {
        var host = NewHost();
        var o = host.World.Create("o");
        var t = o.AddComponent<Ticker>();
        host.RunFrames(3);
        o.SetActive(false);
        // Read after hiding, so any later tick would show as a difference.
        var ticks = t.Ticks;
        // One second is longer than the 0.5 s delay, so the step falls due while the object is
        // hidden.
        host.RunSeconds(1);
        Assert.Equal(ticks, t.Ticks);
        Assert.True(t.Delayed);
    }

    /// <summary>
    /// The three lookups cover the rules in turn: an inactive object created first wins over a
    /// later one of the same name, "S2" does not match "s2", and "S" does not match as a prefix.
    /// </summary>
    [Fact]
    public void Find_is_exact_and_case_sensitive_and_takes_the_first_created_including_inactive_objects()
    {
        var world = new World();
        var first = world.Create("S1");
        first.SetActive(false);
        world.Create("S1");
        world.Create("s2");

        Assert.Same(first, world.Find("S1"));
        Assert.Null(world.Find("S2"));
        Assert.Null(world.Find("S"));
    }

    [Fact]
    public void FindObjectOfType_finds_a_behaviour_anywhere_in_the_scene()
    {
        var world = new World();
        world.Create("a");
        var b = world.Create("b", parent: world.Create("holder")).AddComponent<Recorder>();
        Assert.Same(b, world.FindObjectOfType<Recorder>());
        Assert.Null(world.FindObjectOfType<Remover>());
    }

    /// <summary>
    /// Starts a sequence, a delayed step and a tween together. One copy goes on an object that the
    /// scene change destroys and one on an object that survives, so their fates can be compared.
    /// </summary>
    private sealed class Busy : Behaviour
    {
        public int Ticks;
        public bool Delayed;

        protected internal override void Start()
        {
            StartSequence(Count());
            Invoke(() => Delayed = true, 1f);
            Tween.MoveTo(GameObject, x: 10, time: 2);
        }

        private IEnumerator Count()
        {
            while (true)
            {
                Ticks++;
                yield return Wait.Seconds(0.1);
            }
        }
    }

    [Fact]
    public void A_scene_change_at_the_end_of_the_frame_destroys_everything_but_persistent_objects()
    {
        var host = NewHost();
        var world = host.World;
        Busy? sceneBusy = null, persistentBusy = null;
        GameObject? keeper = null;
        Recorder? newcomer = null;
        world.Scenes = new CodeScenes(
            ("first", w =>
            {
                sceneBusy = w.Create("worker").AddComponent<Busy>();
                keeper = w.Create("keeper");
                keeper.DontDestroyOnLoad();
                persistentBusy = keeper.AddComponent<Busy>();
            }),
            ("second", w => newcomer = w.Create("newcomer").AddComponent<Recorder>()));
        // Builds the first scene at once, which is when the delegates above fill in the captured
        // variables.
        world.LoadSceneNow(0);
        host.RunFrames(3);
        // Kept because Find no longer returns the object after the change, while its last position
        // is still to be compared.
        var oldObject = sceneBusy!.GameObject;

        world.LoadScene(1);
        Assert.Same(oldObject, world.Find("worker")); // still there during the frame
        // This is frame 4, and the change comes at its end. The newcomer has been built by then
        // but starts in frame 5.
        host.RunFrames(1);

        Assert.Equal("second", world.CurrentSceneName);
        Assert.Null(world.Find("worker"));
        Assert.Same(keeper, world.Find("keeper"));
        Assert.Equal(-1, newcomer!.StartFrame);
        var ticksAtChange = sceneBusy.Ticks;
        var x = oldObject.Position.X;
        host.RunSeconds(2);

        Assert.Equal(5, newcomer.StartFrame);
        Assert.Equal(ticksAtChange, sceneBusy.Ticks);
        Assert.False(sceneBusy.Delayed);
        Assert.Equal(x, oldObject.Position.X);
        Assert.True(persistentBusy!.Delayed);
        // At one tick per 0.1 s, a little over two seconds gives about 20, so 15 leaves a margin.
        Assert.True(persistentBusy.Ticks > 15);
        Near(10f, keeper!.Position.X);
        // The kept object's step ran after 1 s and the other was dropped with its scene. The one
        // sequence left is the kept object's endless Count.
        Assert.Equal(0, world.Scheduler.DelayedCount);
        Assert.Equal(1, world.Scheduler.SequenceCount);
    }

    [Fact]
    public void Opening_an_unknown_scene_logs_an_error_and_keeps_the_current_scene()
    {
        var host = NewHost();
        host.World.Scenes = new CodeScenes(("only", w => w.Create("thing")));
        host.World.LoadSceneNow(0);
        // An unknown name and an index beyond the single scene are each refused with one logged
        // error, hence the count of 2.
        host.World.LoadScene("missing");
        host.World.LoadScene(7);
        host.RunFrames(1);
        Assert.Equal("only", host.World.CurrentSceneName);
        Assert.NotNull(host.World.Find("thing"));
        Assert.Equal(2, host.World.Log.ErrorCount);
    }
}
