/*
 * Pins down the frame on which waits, sequences and delayed steps resume, and the cases in which
 * they are dropped. A test starts work through a behaviour with StartSequence or Invoke, runs the
 * host for some frames or seconds, then compares the recorded frame numbers or names. Marks is the
 * shared probe, a sequence that notes the world's frame after each wait. The expected numbers rest
 * on 60 frames a second and on work being started before the host first runs, so that 0.1 s falls
 * on frame 6.
 */
using System.Collections;
using Brickoven.Engine;
using Brickoven.Engine.Hosting;
using Brickoven.Engine.Scheduling;
using Xunit;
using static Brickoven.Tests.Engine.EngineTestKit;

namespace Brickoven.Tests.Engine;

public class SchedulerTests
{
    /// <summary>A behaviour that only lends itself as the owner of steps and sequences.</summary>
    private sealed class Owner : Behaviour;

    /// <summary>
    /// With rethrow off, a fault is counted in the world's log and the run goes on, which the
    /// failing-step test relies on. The default lets a fault end the test.
    /// </summary>
    private static (HeadlessHost Host, Owner Owner) Setup(bool rethrow = true)
    {
        var host = NewHost(rethrow);
        return (host, host.World.Create("owner").AddComponent<Owner>());
    }

    /// <summary>
    /// Yields each wait in turn and records the frame on which it was resumed, so the list holds
    /// one entry per wait that ended. Pass a lone null with care: C# would take it as the whole
    /// params array, and the loop would throw.
    /// </summary>
    private static IEnumerator Marks(World world, List<long> frames, params object?[] waits)
    {
        foreach (var w in waits)
        {
            yield return w;
            frames.Add(world.FrameCount);
        }
    }

    [Fact]
    public void A_wait_of_0_6_seconds_at_60_frames_a_second_resumes_on_frame_36()
    {
        var (host, owner) = Setup();
        var frames = new List<long>();
        // 0.6 s is 36 frames, and the second wait counts from the resume on frame 36, hence 72.
        owner.StartSequence(Marks(host.World, frames, Wait.Seconds(0.6), Wait.Seconds(0.6)));
        long stepFrame = -1;
        owner.Invoke(() => stepFrame = host.World.FrameCount, 0.6f);

        host.RunFrames(80);

        Assert.Equal([36, 72], frames);
        Assert.Equal(36, stepFrame);
    }

    [Fact]
    public void A_wait_resumes_on_the_first_frame_at_or_past_its_time()
    {
        var (host, owner) = Setup();
        var frames = new List<long>();
        // 0.05 s is three frames exactly; 0.051 s needs a fourth.
        owner.StartSequence(Marks(host.World, frames, Wait.Seconds(0.05), Wait.Seconds(0.051)));
        // The second wait starts on frame 3 and needs 0.051 * 60 = 3.06 frames, rounded up to 4,
        // so it ends on frame 7.
        host.RunFrames(10);
        Assert.Equal([3, 7], frames);
    }

    [Fact]
    public void Real_time_waits_and_frame_waits_go_on_while_the_time_scale_is_zero_and_game_time_waits_do_not()
    {
        var (host, owner) = Setup();
        host.World.TimeScale = 0f;
        var real = new List<long>();
        var game = new List<long>();
        var frame = new List<long>();
        owner.StartSequence(Marks(host.World, real, Wait.RealSeconds(0.5)));
        owner.StartSequence(Marks(host.World, game, Wait.Seconds(0.5)));
        owner.StartSequence(Marks(host.World, frame, null, null));

        // Sixty frames are twice what the game-time wait would need at normal speed, so its empty
        // list is due to the time scale.
        host.RunFrames(60);

        Assert.Equal([30], real);
        Assert.Empty(game);
        Assert.Equal([1, 2], frame);
    }

    [Fact]
    public void A_zero_wait_resumes_on_the_next_frame()
    {
        var (host, owner) = Setup();
        var frames = new List<long>();
        owner.StartSequence(Marks(host.World, frames, Wait.Seconds(0), Wait.Seconds(0), null));
        // A zero wait still costs a frame, just as null does; the three waits do not collapse into
        // one.
        host.RunFrames(5);
        Assert.Equal([1, 2, 3], frames);
    }

    [Fact]
    public void A_sequence_can_wait_for_another_sequence_to_end()
    {
        var (host, owner) = Setup();
        var frames = new List<long>();
        var inner = owner.StartSequence(Marks(host.World, new List<long>(), Wait.Seconds(0.1)));
        // The handle of the inner sequence serves as the wait, and the outer one resumes on frame
        // 6, the same frame on which the inner ends.
        owner.StartSequence(Marks(host.World, frames, inner));
        host.RunFrames(10);
        Assert.Equal([6], frames);
    }

    [Fact]
    public void A_delayed_step_is_dropped_when_its_behaviour_is_removed_or_its_object_destroyed()
    {
        var host = NewHost();
        var removed = host.World.Create("a").AddComponent<Owner>();
        var destroyed = host.World.Create("b").AddComponent<Owner>();
        var kept = host.World.Create("c").AddComponent<Owner>();
        var ran = new List<string>();
        removed.Invoke(() => ran.Add("removed"), 0.5f);
        destroyed.Invoke(() => ran.Add("destroyed"), 0.5f);
        kept.Invoke(() => ran.Add("kept"), 0.5f);
        // Five frames are about 0.08 s, so all three steps are still pending when two owners go.
        host.RunFrames(5);

        removed.GameObject.RemoveComponent(removed);
        destroyed.GameObject.Destroy();
        host.RunSeconds(1);

        Assert.Equal(["kept"], ran);
        // Dropped steps must also leave the scheduler's count, not merely stay silent.
        Assert.Equal(0, host.World.Scheduler.DelayedCount);
    }

    /// <summary>Destroys its target in the first update at or past a time.</summary>
    private sealed class DestroyInUpdate : Behaviour
    {
        public GameObject? Target;
        public float At;
        /// <summary>
        /// Stays at -1 until the target has been destroyed.
        /// </summary>
        public long Frame = -1;

        protected internal override void Update()
        {
            // The small tolerance allows for a summed time that lands a hair under At; without it
            // the destruction could slip to the frame after the one under test. Clearing Target
            // below makes it happen once.
            if (Target == null || World.Time < At - 1e-6) return;
            Target.Destroy();
            Frame = World.FrameCount;
            Target = null;
        }
    }

    [Theory]
    [InlineData("another delayed step")]
    [InlineData("an update")]
    public void A_delayed_step_of_an_object_destroyed_in_the_frame_it_is_due_does_not_run(string by)
    {
        var host = NewHost();
        var doomed = host.World.Create("doomed").AddComponent<Owner>();
        var kept = host.World.Create("kept").AddComponent<Owner>();
        var ran = new List<string>();
        long keptFrame = -1, destroyFrame = -1;
        // This step is queued before the doomed one, so it runs first in the frame they share.
        if (by == "another delayed step")
            kept.Invoke(() => { doomed.GameObject.Destroy(); destroyFrame = host.World.FrameCount; }, 0.5f);
        else
        {
            // Here the doomed step can only be stopped if updates run before the due steps of the
            // same frame.
            var destroyer = host.World.Create("destroyer").AddComponent<DestroyInUpdate>();
            destroyer.Target = doomed.GameObject;
            destroyer.At = 0.5f;
        }
        kept.Invoke(() => { ran.Add("kept"); keptFrame = host.World.FrameCount; }, 0.5f);
        doomed.Invoke(() => ran.Add("doomed"), 0.5f);

        host.RunSeconds(1);

        if (by == "an update") destroyFrame = host.World.Find("destroyer")!.Require<DestroyInUpdate>().Frame;
        Assert.Equal(keptFrame, destroyFrame); // destroyed in the very frame both steps were due
        Assert.Equal(["kept"], ran);
        Assert.Equal(0, host.World.Scheduler.DelayedCount);
    }

    [Fact]
    public void Cancelling_a_delayed_step_drops_it_and_IsInvoking_tells()
    {
        var (host, owner) = Setup();
        var ran = 0;
        // The delegate is kept in a variable because Invoke, IsInvoking and CancelInvoke must be
        // given the same one; an equal-looking lambda written again would be a different delegate.
        Action step = () => ran++;
        owner.Invoke(step, 0.2f);
        Assert.True(owner.IsInvoking(step));
        owner.CancelInvoke(step);
        Assert.False(owner.IsInvoking(step));
        host.RunSeconds(1);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void Stopping_all_sequences_of_a_behaviour_leaves_those_of_others_and_its_delayed_steps()
    {
        var host = NewHost();
        var a = host.World.Create("a").AddComponent<Owner>();
        var b = host.World.Create("b").AddComponent<Owner>();
        var aFrames = new List<long>();
        var bFrames = new List<long>();
        var stepRan = false;
        a.StartSequence(Marks(host.World, aFrames, Wait.Seconds(0.1)));
        a.StartSequence(Marks(host.World, aFrames, Wait.Seconds(0.2)));
        b.StartSequence(Marks(host.World, bFrames, Wait.Seconds(0.1)));
        a.Invoke(() => stepRan = true, 0.1f);

        // Both sequences of a are stopped before their first wait ends, so no frame is recorded,
        // while its delayed step is untouched.
        a.StopAllSequences();
        host.RunSeconds(1);

        Assert.Empty(aFrames);
        Assert.Equal([6], bFrames);
        Assert.True(stepRan);
    }

    [Fact]
    public void Stopping_one_sequence_leaves_the_others()
    {
        var (host, owner) = Setup();
        var stopped = new List<long>();
        var running = new List<long>();
        var s = owner.StartSequence(Marks(host.World, stopped, Wait.Seconds(0.1)));
        owner.StartSequence(Marks(host.World, running, Wait.Seconds(0.1)));
        owner.StopSequence(s);
        Assert.False(s.IsRunning);
        host.RunSeconds(1);
        Assert.Empty(stopped);
        Assert.Equal([6], running);
    }

    [Fact]
    public void A_failing_step_is_logged_and_the_other_steps_and_sequences_of_the_frame_still_run()
    {
        var (host, owner) = Setup(rethrow: false);
        var ran = new List<string>();
        var frames = new List<long>();
        // The failing step is queued first and shares its due time with the next one, so the
        // second runs only if the fault is contained.
        owner.Invoke(() => throw new InvalidOperationException("boom"), 0.1f);
        owner.Invoke(() => ran.Add("second step"), 0.1f);
        owner.StartSequence(Failing());
        owner.StartSequence(Marks(host.World, frames, Wait.Seconds(0.1)));

        host.RunSeconds(1);

        Assert.Equal(["second step"], ran);
        Assert.Equal([6], frames);
        // One error comes from the step and one from the sequence. The failed sequence is removed
        // just like the finished one, leaving none.
        Assert.Equal(2, host.World.Log.ErrorCount);
        Assert.Equal(0, host.World.Scheduler.SequenceCount);
    }

    /// <summary>
    /// Waiting first puts the throw into the resume on frame 6, alongside the other work due then,
    /// instead of into the start of the sequence.
    /// </summary>
    private static IEnumerator Failing()
    {
        yield return Wait.Seconds(0.1);
        throw new InvalidOperationException("sequence failed");
    }
}
