using System.Numerics;
using Brickoven.Engine.Components;
using Brickoven.Game.Interaction;
using Brickoven.Tests.Shell;
using Brickoven.Tests.Support;
using Xunit;
using static Brickoven.Tests.Support.ViewCheck;

namespace Brickoven.Tests.Steps;

/// <summary>
/// What the child sees, played by the built-in player: what was built is in view when a step ends,
/// and a tool that has left is out of view (or behind the scenery that stands in front of it).
/// </summary>
public sealed class LayoutTests : ShellTest
{
    private static bool NextShown(GameRunner g) => g.Get("Next").Require<Sprite>().Tint.A >= 1f;

    /// <summary>Plays the step until its Next shows, then lets the closing camera move finish.</summary>
    private static GameRunner PlayToNext(int scene, double settleSeconds)
    {
        var g = new GameRunner(scene);
        g.AutoplayUntil(() => NextShown(g), 300);
        g.Host.RunSeconds(settleSeconds);
        Assert.Empty(g.Errors);
        return g;
    }

    /// <summary>A button on the screen-space canvas, as a box in the world the camera shows.</summary>
    private static Box HudBox(GameRunner g, string name)
    {
        var o = g.Get(name);
        var centre = g.World.ScreenToWorld(g.World.WorldToScreen(g.Pos(name), ui: true));
        var half = o.Require<Sprite>().Size * (g.Get("ZorvCamera").Require<Camera>().VisibleHeight / 10f) / 2;
        return new Box(centre - half, centre + half);
    }

    [Fact]
    public void Kitchen_the_closing_view_shows_every_piece_and_Next_stands_clear_of_them()
    {
        var g = PlayToNext(7, 1.5);
        var view = CameraView(g);
        var next = HudBox(g, "Next");
        for (var n = 1; n <= 7; n++)
        {
            var piece = Drawn(g, $"item{n}a") ?? throw new Xunit.Sdk.XunitException($"item{n}a is not shown");
            Assert.True(view.Contains(piece), $"item{n}a ({piece}) is cut off by the view ({view})");
            Assert.False(next.Overlaps(piece), $"Next ({next}) covers item{n}a ({piece})");
        }
    }

    [Fact]
    public void Walls_the_finished_shop_and_Next_are_wholly_in_view_once_Next_shows()
    {
        var g = PlayToNext(4, 1.6);
        var view = CameraView(g);
        for (var n = 1; n <= 18; n++)
            foreach (var part in new[] { $"Wall{n}a", $"Wall{n}aa" })
                Assert.True(IsWhollyInView(g, part), $"{part} ({Drawn(g, part)}) is cut off by the view ({view})");
        Assert.True(IsWhollyInView(g, "Next"));
        Assert.True(IsWhollyInView(g, "Foundation"));
    }

    [Fact]
    public void Mixing_the_truck_is_wholly_in_view_while_it_pours_and_Mix_looks_live_only_while_it_takes_a_tap()
    {
        var g = new GameRunner(3);
        var mix = g.Get("MixBtn");
        var (steady, wasLive, looks, pouringFrames) = (0, false, new HashSet<(bool Live, bool Bright)>(), 0);

        g.AutoplayUntil(() =>
        {
            var live = mix.Require<ZorvButton>().Enabled;
            steady = live == wasLive ? steady + 1 : 0;
            wasLive = live;
            // The look follows a switch within a frame; judge it once the state has held for two.
            if (steady >= 2) looks.Add((live, mix.Require<Sprite>().Tint.R >= 1f));
            if (g.Get("cmt2").Require<ParticleEmitter>().IsPlaying)
            {
                pouringFrames++;
                Assert.True(IsWhollyInView(g, "Truck2"), $"the truck ({Drawn(g, "Truck2")}) is cut off by the view ({CameraView(g)})");
            }
            return NextShown(g);
        }, 120);

        Assert.Equal(new HashSet<(bool, bool)> { (false, false), (true, true) }, looks);
        Assert.True(pouringFrames > 60, $"the floor was poured for only {pouringFrames} frames");
    }

    [Fact]
    public void Plastering_tools_that_have_left_are_out_of_view_or_behind_the_house_and_sandbags_in_front()
    {
        var g = new GameRunner(5);
        var front = new[] { Drawn(g, "NeighbourHouse")!.Value, Drawn(g, "Sandbags")!.Value };
        var checks = 0;
        void Hidden(string tool)
        {
            checks++;
            if (Drawn(g, tool) is not { } box) return;
            Assert.True(IsHiddenBehind(box, CameraView(g), front),
                $"{tool} ({box}) has left but shows in the view ({CameraView(g)}) at {g.World.Time:0.00} s");
        }
        var exit = new Vector2(13.7f, -4.14f);

        g.AutoplayUntil(() =>
        {
            // The trowel rides on the carrier, at the offset it had when it filled the section's last patch.
            foreach (var tool in new[] { "Moving", "balti" })
                if (Vector2.Distance(g.Pos(tool), exit) < 0.01f) Hidden(tool);
            if (MathF.Abs(g.Pos("Planner").X - 11.03f) < 0.01f) Hidden("Planner");
            return NextShown(g);
        }, 300);
        g.Host.RunSeconds(3);
        Hidden("Moving");
        Hidden("balti");
        Hidden("Planner");
        Assert.True(checks > 100);
    }

    /// <summary>
    /// After a later section's last patch the trowel keeps the offset it had when its blade touched the
    /// patch; a child may come at the patch from any side, and wherever the trowel then rests it is out
    /// of view or behind what stands in front, until it is brought in again.
    /// </summary>
    [Theory]
    [InlineData(5, -1, 0)] [InlineData(5, 1, 0)] [InlineData(5, 0, -1)] [InlineData(5, 0, 1)]
    [InlineData(8, -1, 0)] [InlineData(8, 1, 0)] [InlineData(8, 0, -1)] [InlineData(8, 0, 1)]
    [InlineData(11, -1, 0)] [InlineData(11, 1, 0)] [InlineData(11, 0, -1)] [InlineData(11, 0, 1)]
    public void Plastering_the_trowel_that_left_from_its_patch_rests_out_of_sight_whichever_side_it_came_from(
        int patch, int sideX, int sideY)
    {
        var g = new GameRunner(5);
        var front = new[] { Drawn(g, "NeighbourHouse")!.Value, Drawn(g, "Sandbags")!.Value };
        var kandi = g.Get("Kandi");
        g.AutoplayUntil(() => Brickoven.Game.Shell.GameManager.Instance.Count2 == patch
            && kandi.GetComponent<Brickoven.Game.Steps.KandiDrag>() != null, 300);

        var blade = g.Get("KandiCollider").LocalPosition;
        var target = g.Pos($"C{patch}") - new Vector2(blade.X, blade.Y);
        var side = new Vector2(sideX, sideY);
        g.Host.PressWorld(g.Pos("Kandi"));
        g.Host.MoveWorld(target + side * 2.5f);
        for (var d = 2.5f; d > -2f && kandi.GetComponent<Brickoven.Game.Steps.KandiDrag>() != null; d -= 0.05f)
            g.Host.MoveWorld(target + side * d);
        Assert.Null(kandi.GetComponent<Brickoven.Game.Steps.KandiDrag>());
        g.Host.Release();

        var frames = 0;
        g.AutoplayUntil(() =>
        {
            if (Vector2.Distance(g.Pos("Moving"), new Vector2(13.7f, -4.14f)) > 0.01f) return false;
            frames++;
            Assert.True(IsHiddenBehind(Drawn(g, "Kandi")!.Value, CameraView(g), front),
                $"the trowel ({Drawn(g, "Kandi")}) shows in the view ({CameraView(g)}) at {g.World.Time:0.00} s");
            return kandi.LocalPosition == Vector3.Zero || NextShown(g);
        }, 60);
        g.Host.RunSeconds(2);
        Assert.True(kandi.LocalPosition == Vector3.Zero || IsHiddenBehind(Drawn(g, "Kandi")!.Value, CameraView(g), front));
        Assert.True(frames > 120, $"checked only {frames} frames");
    }

    [Fact]
    public void Plastering_the_marker_over_the_trowel_never_covers_the_sun()
    {
        var g = new GameRunner(5);
        // The rays turn, but they are round: their box is their size about their centre.
        var sun = new Box(g.Pos("SunRays") - g.Get("SunRays").Require<Sprite>().Size / 2,
            g.Pos("SunRays") + g.Get("SunRays").Require<Sprite>().Size / 2);
        var shown = 0;
        g.AutoplayUntil(() =>
        {
            if (Drawn(g, "Arrow1") is { } marker && CameraView(g).Overlaps(sun))
            {
                shown++;
                Assert.False(marker.Overlaps(sun), $"the marker ({marker}) covers the sun ({sun})");
            }
            return NextShown(g);
        }, 300);
        Assert.True(shown > 10, $"the marker was seen with the sun for only {shown} frames");
    }

    [Fact]
    public void Cash_counter_the_roller_that_has_left_is_out_of_view()
    {
        var g = PlayToNext(8, 0.5);
        Assert.Equal(13.14f, g.Pos("Brush").X, 3);
        Assert.False(IsInView(g, "Brush"), $"the roller ({Drawn(g, "Brush")}) still shows in the view ({CameraView(g)})");
    }
}
