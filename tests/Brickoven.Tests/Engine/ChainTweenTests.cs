/*
 * Starts chained tweens on a headless host and reads the object back after a set stretch of game
 * time. Each test builds its own host, starts motion through Chain, advances it with RunSeconds or
 * Frame, then compares. Values caught in mid-motion go through Near, because they depend on summed
 * frame times, while most end values are compared exactly, since a finished tween has to land on
 * its target. Some tests also use Tween on the same host to show where the two styles part: the
 * way round a rotation takes, and what a pause or a cancel reaches.
 */
using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Tweening;
using Xunit;
using static Brickoven.Tests.Engine.EngineTestKit;

namespace Brickoven.Tests.Engine;

public class ChainTweenTests
{
    [Fact]
    public void The_default_ease_is_ease_out_quad_and_the_target_is_reached_exactly()
    {
        var host = NewHost();
        var o = host.World.Create("o");
        var done = 0;
        Chain.Move(o, new Vector3(4, -2, 0), 1).SetOnComplete(() => done++);
        // Half way through, ease-out quad gives 1 - (1 - 0.5) * (1 - 0.5) = 0.75, so the object
        // stands at (3, -1.5). A linear ease would give (2, -1).
        host.RunSeconds(0.5);
        Near(new Vector3(3, -1.5f, 0), o.Position);
        host.RunSeconds(0.6);
        Assert.Equal(new Vector3(4, -2, 0), o.Position);
        Assert.Equal(1, done);
    }

    [Fact]
    public void SetEase_and_SetDelay_shape_the_motion()
    {
        var host = NewHost();
        var o = host.World.Create("o");
        Chain.Move(o, new Vector3(1, 0, 0), 1).SetDelay(0.5f).SetEase(Ease.Linear);
        host.RunSeconds(0.5);
        Near(0f, o.Position.X);
        // The delay is added to the duration: at 0.75 s in all, 0.25 s of the motion has run.
        host.RunSeconds(0.25);
        Near(0.25f, o.Position.X);
    }

    [Fact]
    public void MoveLocal_moves_in_the_parent_space()
    {
        var host = NewHost();
        var parent = host.World.Create("parent", 5, 0);
        var o = host.World.Create("o", parent: parent);
        Chain.MoveLocal(o, new Vector3(1, 0, 0), 0.5f);
        host.RunSeconds(1);
        Assert.Equal(6, o.Position.X);
    }

    /// <summary>
    /// The end is the start plus the difference with whole turns taken out: from 720 to -90 is
    /// -810, which leaves -90 and ends at 630. The angle is not wrapped into 0 to 360, so 350 to 10
    /// ends at 370.
    /// </summary>
    [Theory]
    [InlineData(0f, -1080f, 0f)]
    [InlineData(10f, 350f, -10f)]
    [InlineData(350f, 10f, 370f)]
    [InlineData(0f, 90f, 90f)]
    [InlineData(720f, -90f, 630f)]
    public void Rotate_takes_the_shortest_way(float from, float to, float end)
    {
        var host = NewHost();
        var o = host.World.Create("o");
        o.Rotation = from;
        var passed = new List<float>();
        Chain.Rotate(o, to, 1).SetEase(Ease.Linear);
        // Seventy frames outlast the one second, and each angle is kept because the end value
        // alone would not show a detour.
        for (var i = 0; i < 70; i++)
        {
            host.Frame();
            passed.Add(o.Rotation);
        }
        Near(end, o.Rotation);
        // It never strays outside the short arc.
        Assert.All(passed, r => Assert.InRange(r, MathF.Min(from, end) - 1e-3f, MathF.Max(from, end) + 1e-3f));
    }

    [Fact]
    public void Full_way_rotation_of_the_named_style_against_the_shortest_way_of_the_chained_style()
    {
        var host = NewHost();
        var named = host.World.Create("named");
        var chained = host.World.Create("chained");
        Tween.RotateTo(named, -1080, time: 3);
        Chain.Rotate(chained, -1080, 3).SetEase(Ease.Linear);
        host.RunSeconds(1);
        // The named turn covers -1080 in 3 s, so -360 after one. For the chained one, three whole
        // turns are no difference at all.
        Near(-360, named.Rotation, 0.05f);
        Near(0, chained.Rotation);
        host.RunSeconds(2.1);
        Assert.Equal(-1080, named.Rotation);
        Assert.Equal(0, chained.Rotation);
    }

    [Fact]
    public void Scale_and_fill_amount_tween_to_their_values()
    {
        var host = NewHost();
        var bar = host.World.Create("bar");
        var image = bar.AddComponent<UiImage>();
        image.FillAmount = 0;
        Chain.Fill(image, 1, 4).SetEase(Ease.Linear);
        Chain.Scale(bar, new Vector3(2, 3, 1), 1).SetEase(Ease.Linear);
        host.RunSeconds(2);
        Near(0.5f, image.FillAmount);
        Assert.Equal(new Vector3(2, 3, 1), bar.LocalScale);
        host.RunSeconds(2.1);
        Assert.Equal(1, image.FillAmount);
    }

    [Fact]
    public void Several_run_side_by_side_with_no_conflict_rule_and_named_pause_leaves_them_running()
    {
        var host = NewHost();
        var o = host.World.Create("o");
        var ends = 0;
        // Both moves share one target, so the position cannot tell them apart; the two completions
        // show that neither replaced the other.
        Chain.Move(o, new Vector3(1, 0, 0), 1).SetOnComplete(() => ends++);
        Chain.Move(o, new Vector3(1, 0, 0), 1).SetOnComplete(() => ends++);
        Chain.Rotate(o, 90, 1);
        Tween.Pause(o);
        host.RunSeconds(1.1);
        Assert.Equal(2, ends);
        Assert.Equal(1, o.Position.X);
        Assert.Equal(90, o.Rotation);
    }

    [Fact]
    public void Cancel_ends_the_chained_tweens_of_an_object_without_their_completions()
    {
        var host = NewHost();
        var o = host.World.Create("o");
        var ends = 0;
        Chain.Move(o, new Vector3(1, 0, 0), 1).SetEase(Ease.Linear).SetOnComplete(() => ends++);
        Tween.RotateTo(o, 90, time: 1);
        host.RunSeconds(0.5);
        Chain.Cancel(o);
        host.RunSeconds(1);
        // The move stays where the cancel caught it, while the rotation started through Tween
        // still reaches 90.
        Near(0.5f, o.Position.X);
        Assert.Equal(90, o.Rotation);
        Assert.Equal(0, ends);
    }

    /// <summary>
    /// The type's name is part of the fault message expected below, so renaming it breaks that
    /// check.
    /// </summary>
    private sealed class Step : Behaviour
    {
    }

    [Fact]
    public void A_completion_written_in_place_belongs_to_the_behaviour_it_is_given()
    {
        var host = NewHost();
        var o = host.World.Create("o");
        var step = host.World.Create("controller").AddComponent<Step>();
        var ends = 0;
        Chain.Move(o, new Vector3(1, 0, 0), 0.5f).SetOnComplete(() => ends++, step);
        host.RunSeconds(1);
        Assert.Equal(1, ends);

        // Its fault is the owner's, named in the report.
        Chain.Move(o, new Vector3(2, 0, 0), 0.5f).SetOnComplete(() => throw new InvalidOperationException("no arrow"), step);
        var fault = Assert.Throws<InvalidOperationException>(() => host.RunSeconds(1));
        Assert.Equal("Step on 'controller' failed: no arrow", fault.Message);

        // Once the owner has gone, the step is dropped.
        Chain.Move(o, new Vector3(3, 0, 0), 0.5f).SetOnComplete(() => ends++, step);
        // The owner goes while the completion is still pending. The motion belongs to the moved
        // object and carries on to 3; only the callback is lost, so the count stays at 1.
        host.RunSeconds(0.25);
        step.GameObject.Destroy();
        host.RunSeconds(1);
        Assert.Equal(3, o.Position.X);
        Assert.Equal(1, ends);
    }
}
