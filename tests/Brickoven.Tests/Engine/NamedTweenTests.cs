/*
 * Checks how the static Tween calls move, turn and scale game objects, and how delays, loops,
 * pauses, replacement and completion callbacks behave. A test gets a headless host, starts tweens
 * on objects in its world, advances simulated time with RunSeconds, then reads the transform or a
 * value set by a callback. A simulated second is 60 frames, so results follow frame counts and not
 * the real clock.
 */
using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Hosting;
using Brickoven.Engine.Tweening;
using Xunit;
using static Brickoven.Tests.Engine.EngineTestKit;

namespace Brickoven.Tests.Engine;

public class NamedTweenTests
{
    private static (HeadlessHost Host, GameObject Obj) Setup(float x = 0, float y = 0)
    {
        var host = NewHost();
        return (host, host.World.Create("obj", x, y));
    }

    [Fact]
    public void MoveTo_reaches_the_target_linearly_over_its_time_and_keeps_coordinates_not_given()
    {
        var (host, o) = Setup(0, 2);
        o.LocalPosition = new Vector3(0, 2, 3);
        Tween.MoveTo(o, x: 6, time: 1);
        host.RunSeconds(0.5);
        Near(new Vector3(3, 2, 3), o.Position);
        // Runs to 1.1 s, past the end, so the tween must stop exactly on its target and then be
        // gone.
        host.RunSeconds(0.6);
        Assert.Equal(new Vector3(6, 2, 3), o.Position);
        Assert.Equal(0, Tween.CountOf(o));
    }

    [Fact]
    public void MoveBy_adds_to_where_the_object_is_when_the_motion_begins()
    {
        var (host, o) = Setup(1, 1);
        Tween.MoveBy(o, x: 2, y: -1, time: 0.5f, delay: 0.5f);
        host.RunSeconds(0.25);
        // Moved while the delay still runs, so the offset counts from (5, 5) and gives (7, 4);
        // from (1, 1) it would give (3, 0).
        o.Position = new Vector3(5, 5, 0);
        host.RunSeconds(1);
        Assert.Equal(new Vector3(7, 4, 0), o.Position);
    }

    [Fact]
    public void World_and_local_moves_differ_under_a_moved_parent()
    {
        var host = NewHost();
        var parent = host.World.Create("parent", 10, 0);
        var world = host.World.Create("world", parent: parent);
        var local = host.World.Create("local", parent: parent);
        // The parent stands at x = 10, so world x 2 is local 2 - 10 = -8, and local x 2 is world
        // 10 + 2 = 12.
        Tween.MoveTo(world, x: 2, time: 0.5f);
        Tween.MoveTo(local, x: 2, time: 0.5f, local: true);
        host.RunSeconds(1);
        Assert.Equal(2, world.Position.X);
        Assert.Equal(-8, world.LocalPosition.X);
        Assert.Equal(12, local.Position.X);
    }

    [Fact]
    public void By_speed_the_time_is_the_distance_over_the_speed()
    {
        var (host, o) = Setup();
        // The distance is 5, so at 2.5 units a second the move takes 2 s and ends on frame 120; -1
        // would show a callback that did not run.
        var done = -1L;
        Tween.MoveTo(o, x: 3, y: 4, speed: 2.5f, onComplete: () => done = host.World.FrameCount);
        host.RunSeconds(1);
        Near(new Vector3(1.5f, 2, 0), o.Position);
        host.RunSeconds(1.5);
        Assert.Equal(120, done);
    }

    [Fact]
    public void A_delayed_tween_holds_still_for_its_delay_then_runs_its_time()
    {
        var (host, o) = Setup();
        Tween.MoveTo(o, x: 1, time: 1, delay: 0.5f);
        host.RunSeconds(0.5);
        Near(0f, o.Position.X);
        host.RunSeconds(0.5);
        Near(0.5f, o.Position.X);
    }

    [Fact]
    public void The_ease_shapes_the_progress()
    {
        var (host, o) = Setup();
        Tween.MoveTo(o, x: 1, time: 1, ease: Ease.EaseInQuad);
        host.RunSeconds(0.5);
        Near(0.25f, o.Position.X);
    }

    /// <summary>
    /// A ping-pong cycle lasts twice the time: 3.75 s is 1.75 s into the second cycle, on the way
    /// back, so x = 2 - 1.75 = 0.25. Neither mode finishes, so the callback stays silent and the
    /// tween stays counted.
    /// </summary>
    [Theory]
    [InlineData(LoopMode.Loop, 1.25, 0.25f)]
    [InlineData(LoopMode.Loop, 2.5, 0.5f)]
    [InlineData(LoopMode.PingPong, 1.25, 0.75f)]
    [InlineData(LoopMode.PingPong, 2.25, 0.25f)]
    [InlineData(LoopMode.PingPong, 3.75, 0.25f)]
    public void Loop_restarts_from_the_start_and_ping_pong_goes_to_the_end_and_back(LoopMode loop, double seconds, float expectedX)
    {
        var (host, o) = Setup();
        var completions = 0;
        Tween.MoveTo(o, x: 1, time: 1, loop: loop, onComplete: () => completions++);
        host.RunSeconds(seconds);
        Near(expectedX, o.Position.X);
        Assert.Equal(0, completions);
        Assert.Equal(1, Tween.CountOf(o));
    }

    [Fact]
    public void Pause_keeps_the_place_and_the_remaining_time_and_resume_goes_on_from_there()
    {
        var (host, o) = Setup();
        Tween.MoveTo(o, x: 1, time: 1);
        Tween.ScaleTo(o, x: 3, time: 1);
        host.RunSeconds(0.25);
        Tween.Pause(o);
        // The pause outlasts the tweens' time, so a clock that kept running would show. Scale
        // starts at 1, so a quarter of the way to 3 is 1.5.
        host.RunSeconds(2);
        Near(0.25f, o.Position.X);
        Near(1.5f, o.LocalScale.X);
        Assert.False(Tween.IsRunning(o, TweenKind.Move));

        Tween.Resume(o);
        host.RunSeconds(0.5);
        Near(0.75f, o.Position.X);
        Near(2.5f, o.LocalScale.X);
    }

    [Fact]
    public void Pause_during_the_delay_keeps_the_remaining_delay()
    {
        var (host, o) = Setup();
        Tween.MoveTo(o, x: 1, time: 1, delay: 1);
        host.RunSeconds(0.5);
        Tween.Pause(o);
        // Half the delay is left here and must be used up after the resume, however long the
        // pause.
        host.RunSeconds(5);
        Tween.Resume(o);
        host.RunSeconds(0.5);
        Near(0f, o.Position.X);
        host.RunSeconds(0.5);
        Near(0.5f, o.Position.X);
    }

    [Fact]
    public void Stop_ends_every_named_tween_of_the_object_without_completion_and_leaves_chained_ones()
    {
        var (host, o) = Setup();
        var completions = 0;
        Tween.MoveTo(o, x: 1, time: 1, onComplete: () => completions++);
        Tween.RotateTo(o, 90, time: 1);
        // Started through Chain, so Tween.Stop leaves it to reach 2.
        Chain.Scale(o, new Vector3(2, 2, 1), 1).SetEase(Ease.Linear);
        host.RunSeconds(0.5);
        Tween.Stop(o);
        host.RunSeconds(1);
        Near(0.5f, o.Position.X);
        Near(45f, o.Rotation);
        Assert.Equal(2, o.LocalScale.X);
        Assert.Equal(0, completions);
    }

    /// <summary>
    /// Passes CraneOut as a method group: each press makes a new delegate, but delegates to the
    /// same method on the same instance compare equal, so the presses make equal requests. Ended
    /// counts completions.
    /// </summary>
    private sealed class Drive : Behaviour
    {
        public int Ended;

        public void CraneOut() => Ended++;

        // Each press asks for the same drive again; a paused drive must then go on, not restart.
        public void Press() => Tween.MoveTo(GameObject, x: -4.75f, y: 0, time: 8, onComplete: CraneOut);
    }

    [Fact]
    public void An_identical_request_is_dropped_so_a_paused_drive_resumed_goes_on_where_it_stopped()
    {
        var (host, camera) = Setup(x: 6.24f);
        var drive = camera.AddComponent<Drive>();
        var start = camera.Position.X;
        var frames = 0;
        // Eight presses of one second each, with pauses between them.
        for (var press = 0; press < 8; press++)
        {
            drive.Press();
            Tween.Resume(camera);
            host.RunSeconds(1);
            frames += 60;
            Tween.Pause(camera);
            // Only unpaused frames count: after two presses 120 of 480 have run, a quarter of the
            // way from 6.24 to -4.75, at about 3.49.
            Near(start + (-4.75f - start) * frames / 480f, camera.Position.X);
            host.RunSeconds(0.5);
        }
        Tween.Resume(camera);
        host.RunFrames(1);
        Assert.Equal(-4.75f, camera.Position.X);
        Assert.Equal(1, drive.Ended);
    }

    [Fact]
    public void An_identical_request_while_running_does_not_restart_the_tween()
    {
        var (host, o) = Setup();
        Tween.RotateTo(o, 1080, time: 7, loop: LoopMode.Loop);
        host.RunSeconds(3.5);
        Tween.RotateTo(o, 1080, time: 7, loop: LoopMode.Loop);
        host.RunSeconds(0.5);
        // 4 of 7 seconds is about 617 degrees; a restart at 3.5 s would go on from 540 and read
        // about 579.
        Near(1080 * 4 / 7f, o.Rotation, 0.05f);
    }

    [Fact]
    public void A_different_request_of_the_same_kind_replaces_the_old_one_and_starts_from_where_it_is()
    {
        var (host, o) = Setup();
        var oldEnded = false;
        Tween.MoveTo(o, x: 10, time: 1, onComplete: () => oldEnded = true);
        host.RunSeconds(0.5);
        // Only the time differs, which is enough to replace the tween. The new one goes from 5 to
        // 10 in 2 s, so it is at 7.5 after one.
        Tween.MoveTo(o, x: 10, time: 2);
        host.RunSeconds(1);
        Near(7.5f, o.Position.X);
        host.RunSeconds(1);
        Assert.Equal(10, o.Position.X);
        Assert.False(oldEnded);
    }

    [Fact]
    public void A_request_replaces_a_paused_tween_that_differs_and_other_kinds_are_left_alone()
    {
        var (host, o) = Setup();
        Tween.MoveTo(o, x: 1, time: 1);
        Tween.RotateTo(o, 90, time: 1);
        host.RunSeconds(0.5);
        Tween.Pause(o);
        // Runs at once though the object was paused, while the turn stays paused at 45.
        Tween.MoveTo(o, x: -1, time: 1);
        host.RunSeconds(1);
        Assert.Equal(-1, o.Position.X);
        Near(45, o.Rotation);
    }

    [Fact]
    public void Rotating_to_minus_1080_by_speed_turns_three_whole_times()
    {
        var (host, o) = Setup();
        Tween.RotateTo(o, -1080, speed: 45);
        // 1080 / 45 is 24 s in all, so 8 s makes one whole turn and 12 s one and a half.
        host.RunSeconds(8);
        Near(-360, o.Rotation, 0.05f);
        host.RunSeconds(4);
        Near(-540, o.Rotation, 0.05f);
        host.RunSeconds(12.1);
        Assert.Equal(-1080, o.Rotation);
    }

    [Fact]
    public void Rotations_are_never_wrapped_and_RotateBy_adds_to_the_angle()
    {
        var (host, o) = Setup();
        o.Rotation = 350;
        // Wrapping would end at 20 instead of 350 + 30 = 380.
        Tween.RotateBy(o, 30, time: 0.5f);
        host.RunSeconds(1);
        Assert.Equal(380, o.Rotation);
    }

    [Fact]
    public void ScaleTo_and_ScaleBy_change_the_local_scale()
    {
        var (host, o) = Setup();
        Tween.ScaleTo(o, x: 1.1f, y: 1.1f, time: 0.5f);
        host.RunSeconds(1);
        Assert.Equal(new Vector3(1.1f, 1.1f, 1), o.LocalScale);
        // Adds and does not multiply: 1.1 + 1 = 2.1 for x, and y stays.
        Tween.ScaleBy(o, x: 1, time: 0.5f);
        host.RunSeconds(1);
        Near(new Vector3(2.1f, 1.1f, 1), o.LocalScale);
    }

    private sealed class Owner : Behaviour
    {
        public int Done;

        public void Finished() => Done++;
    }

    [Fact]
    public void A_completion_step_of_a_removed_behaviour_is_dropped()
    {
        var (host, o) = Setup();
        var owner = host.World.Create("owner").AddComponent<Owner>();
        // Passing the method itself makes the Owner the delegate's Target; a capturing lambda
        // would have a closure there instead.
        Tween.MoveTo(o, x: 1, time: 0.5f, onComplete: owner.Finished);
        host.RunSeconds(0.25);
        owner.GameObject.Destroy();
        host.RunSeconds(1);
        Assert.Equal(1, o.Position.X);
        Assert.Equal(0, owner.Done);
    }

    [Fact]
    public void Completions_run_after_every_tween_of_the_frame_has_moved()
    {
        var host = NewHost();
        var a = host.World.Create("a");
        var b = host.World.Create("b");
        float bSeen = -1;
        // Both tweens end on the same frame. If a's callback ran as soon as a had moved, b would
        // still be at 29/30.
        Tween.MoveTo(a, x: 1, time: 0.5f, onComplete: () => bSeen = b.Position.X);
        Tween.MoveTo(b, x: 1, time: 0.5f);
        host.RunSeconds(0.5);
        Assert.Equal(1, bSeen);
    }

    [Fact]
    public void A_failing_completion_is_logged_once_and_does_not_hold_up_the_others()
    {
        // With rethrow off the exception is logged and the test goes on. One error after a full
        // second shows that the callback is not tried again on later frames.
        var host = NewHost(rethrow: false);
        var a = host.World.Create("a");
        var b = host.World.Create("b");
        var bDone = 0;
        Tween.MoveTo(a, x: 1, time: 0.25f, onComplete: () => throw new InvalidOperationException("boom"));
        Tween.MoveTo(b, x: 1, time: 0.25f, onComplete: () => bDone++);
        host.RunSeconds(1);
        Assert.Equal(1, bDone);
        Assert.Equal(1, host.World.Log.ErrorCount);
        Assert.Equal(0, host.World.Tweens.Count);
    }

    [Fact]
    public void A_destroyed_object_takes_its_tweens_with_it()
    {
        var (host, o) = Setup();
        var ended = false;
        Tween.MoveTo(o, x: 1, time: 0.5f, onComplete: () => ended = true);
        host.RunSeconds(0.25);
        o.Destroy();
        host.RunSeconds(1);
        Assert.False(ended);
        Assert.Equal(0, host.World.Tweens.Count);
        // A request for a destroyed object is ignored without an exception and leaves no tween.
        Tween.MoveTo(o, x: 1, time: 0.5f);
        Assert.Equal(0, host.World.Tweens.Count);
    }
}
