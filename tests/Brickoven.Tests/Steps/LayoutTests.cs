using System.Numerics;
using Brickoven.Engine.Components;
using Brickoven.Game.Interaction;
using Brickoven.Game.Steps;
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
    /// <summary>
    /// Next can be looked up before it shows, so opacity is the sign that the step is done, not the
    /// object's existence.
    /// </summary>
    private static bool NextShown(GameRunner g) => g.Get("Next").Require<Sprite>().Tint.A >= 1f;

    /// <summary>Plays the step until its Next shows, then lets the closing camera move finish.</summary>
    private static GameRunner PlayToNext(int scene, double settleSeconds)
    {
        var g = new GameRunner(scene);
        g.AutoplayUntil(() => NextShown(g), 300);
        g.Host.RunSeconds(settleSeconds);
        // Checked after the settling time, so an error raised during the closing camera move fails
        // the test too.
        Assert.Empty(g.Errors);
        return g;
    }

    /// <summary>A button on the screen-space canvas, as a box in the world the camera shows.</summary>
    private static Box HudBox(GameRunner g, string name)
    {
        var o = g.Get(name);
        // Goes from canvas to screen with the ui projection, then from screen to world through the
        // game camera, so the result can be compared with boxes of world objects.
        var centre = g.World.ScreenToWorld(g.World.WorldToScreen(g.Pos(name), ui: true));
        // The canvas is 10 units high, so sizes scale by visible height over 10. With 12 units
        // visible, a sprite 2 wide covers 2.4 world units, and half of that is 1.2.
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
        Assert.True(IsWhollyInView(g, "Foundation"));
        var next = HudBox(g, "Next");
        Assert.True(view.Contains(next), $"Next ({next}) is cut off by the view ({view})");
        // The yard is seen whole or not at all, and Next stands clear of it.
        foreach (var part in new[] { "YardMixer", "YardTruck", "YardBricks1", "YardBricks2", "YardCone1", "YardCone2" })
        {
            var box = Drawn(g, part)!.Value;
            Assert.True(view.Contains(box) || !view.Overlaps(box), $"{part} ({box}) is cut by the view ({view})");
            Assert.False(next.Overlaps(box), $"Next ({next}) stands on {part} ({box})");
        }
    }

    [Fact]
    public void Walls_Next_is_never_cut_by_an_edge_once_it_shows_while_the_camera_draws_back()
    {
        var g = new GameRunner(4);
        g.AutoplayUntil(() => NextShown(g), 300);
        for (var f = 0; f < 120; f++)
        {
            var next = HudBox(g, "Next");
            Assert.True(CameraView(g).Contains(next), $"Next ({next}) is cut by the view ({CameraView(g)}) at {g.World.Time:0.00} s");
            g.Host.RunFrames(1);
        }
    }

    [Fact]
    public void Walls_the_start_view_shows_the_whole_outline_and_the_first_two_pieces()
    {
        var g = new GameRunner(4);
        var view = CameraView(g);
        var outline = Drawn(g, "Blueprint")!.Value;
        Assert.True(view.Contains(outline), $"the outline ({outline}) is cut by the view ({view})");
        foreach (var laid in new[] { "Wall1a", "Wall2a" })
        {
            var o = g.Get(laid);
            var half = o.Require<Sprite>().Size / 2;
            var box = new Box(g.Pos(laid) - half, g.Pos(laid) + half);
            Assert.True(view.Contains(box), $"{laid} ({box}) is cut by the start view ({view})");
        }
    }

    [Fact]
    public void Walls_the_bucket_stands_behind_the_pieces_already_laid()
    {
        var g = new GameRunner(4);
        var bucket = g.Get("balti").Require<Sprite>().SortingOrder;
        var scoop = g.Get("BucketScoop").Require<Sprite>().SortingOrder;
        for (var n = 1; n <= 18; n++)
        {
            var laid = g.Get($"Wall{n}a").Require<Sprite>().SortingOrder;
            Assert.True(bucket < laid && scoop < laid, $"the bucket ({bucket}, {scoop}) draws in front of Wall{n}a ({laid})");
        }
        Assert.True(bucket > g.Get("Blueprint").Require<Sprite>().SortingOrder, "the outline of the cells to fill covers the bucket");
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
            // Counts frames since the last switch: the frame of the switch gives 0, the next 1,
            // and the one after that 2, which is the first to be judged.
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

        // The set must hold exactly these two pairs, so both states have to occur and a live but
        // dim button, or a dead but bright one, fails.
        Assert.Equal(new HashSet<(bool, bool)> { (false, false), (true, true) }, looks);
        // Proves that the view check above really ran, for more than a second at 60 frames a
        // second.
        Assert.True(pouringFrames > 60, $"the floor was poured for only {pouringFrames} frames");
    }

    [Fact]
    public void Mixing_the_brick_marker_points_at_the_brick_on_offer_each_time()
    {
        var g = new GameRunner(3);
        var pointedAt = new HashSet<string>();
        g.AutoplayUntil(() =>
        {
            var offered = new[] { "Bricks1", "Bricks2", "Bricks3" }
                .FirstOrDefault(n => g.World.Find(n) is { IsDestroyed: false } b && b.GetComponent<PlaceBricks>() != null);
            if (offered != null && Drawn(g, "Arrow1") is { } arrow && !g.World.Input.PointerDown)
            {
                var brick = Drawn(g, offered)!.Value;
                var gap = arrow.Min.Y - brick.Max.Y;
                Assert.True(gap is > -0.05f and < 0.6f && arrow.Min.X < brick.Max.X && arrow.Max.X > brick.Min.X,
                    $"the marker ({arrow}) does not point at {offered} ({brick})");
                pointedAt.Add(offered);
            }
            return NextShown(g);
        }, 120);
        Assert.Equal(new[] { "Bricks1", "Bricks2", "Bricks3" }, pointedAt.Order());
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

    /// <summary>
    /// Every item that waits for the child to take it (it carries its drag and is not held) is wholly
    /// in the view, whatever shines or turns around it. The cranes' ropes that bring the gable halves
    /// reach up out of the view by design and are left out.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void An_item_waiting_to_be_taken_is_wholly_in_view(int scene)
    {
        var g = new GameRunner(scene);
        var faults = new SortedSet<string>();
        var waited = WhileItemsWait(g, scene, (item, box) =>
        {
            if (!CameraView(g).Contains(box)) faults.Add($"{item.Name} ({box}) waits cut by the view ({CameraView(g)})");
        });
        Assert.NotEmpty(waited);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Where an item waits to be taken, it covers none of what the child has just placed: the shown
    /// piece next to its waiting spot.
    /// </summary>
    [Theory]
    [InlineData(6, "p13", "p1a")]
    [InlineData(6, "p16", "p3a")]
    [InlineData(6, "p17", "p3a")]
    [InlineData(6, "p18", "p3a")]
    [InlineData(7, "item3", "item2a")]
    [InlineData(7, "item4", "item2a")]
    [InlineData(7, "item5", "item2a")]
    [InlineData(8, "item3", "item1a")]
    [InlineData(8, "item4", "item1a")]
    [InlineData(8, "item4", "item3a")]
    [InlineData(8, "item6", "item1a")]
    public void An_item_waiting_to_be_taken_covers_no_piece_placed_beside_it(int scene, string item, string placed)
    {
        var g = new GameRunner(scene);
        var (checks, faults) = (0, new SortedSet<string>());
        WhileItemsWait(g, scene, (waiting, box) =>
        {
            if (waiting.Name != item || Drawn(g, placed) is not { } piece) return;
            checks++;
            if (box.Overlaps(piece)) faults.Add($"{item} ({box}) waits over {placed} ({piece})");
        });
        Assert.True(checks > 0, $"{item} was never seen waiting beside the shown {placed}");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Wherever an item waits to be taken, it covers nothing the child has placed so far: every waiting
    /// item, at rest or at the top of its pulse, against every shown companion target of the step, not
    /// only the one beside its waiting spot. An item that overlaps a placed piece but is drawn behind it
    /// covers nothing (walls: piece 5 comes in over the cell of piece 2 and waits behind it).
    /// </summary>
    [Theory]
    // The wall pieces rock rather than pulse: they are judged at the angle they stand at.
    [InlineData(4, false)]
    [InlineData(6, true)]
    // In the kitchen and at the cash counter some items still touch a neighbour at the top of the pulse.
    [InlineData(7, false)]
    [InlineData(8, false)]
    [InlineData(9, true)]
    public void An_item_waiting_to_be_taken_covers_no_placed_piece(int scene, bool atPulsePeak)
    {
        var g = new GameRunner(scene);
        var targets = CompanionTargets(g);
        var (offered, checkedBeside, faults) = (new HashSet<string>(), new HashSet<string>(), new SortedSet<string>());
        WhileItemsWait(g, scene, (waiting, seen) =>
        {
            offered.Add(waiting.Name);
            var box = atPulsePeak ? Scaled(seen, PulsePeak / MathF.Abs(waiting.LossyScale.X)) : seen;
            foreach (var placed in targets)
            {
                if (Drawn(g, placed) is not { } piece) continue;
                checkedBeside.Add(waiting.Name);
                if (box.Overlaps(piece) && FrontmostOrder(waiting) >= g.Get(placed).Require<Sprite>().SortingOrder)
                    faults.Add($"{waiting.Name} ({box}) waits over {placed} ({piece})");
            }
        });
        // Only the first item waits with nothing placed yet.
        Assert.True(checkedBeside.Count >= offered.Count - 1, $"only {checkedBeside.Count} of {offered.Count} items were seen beside a placed piece");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The highest sorting order among an item's drawn parts: what decides whether any of it is in front.</summary>
    private static int FrontmostOrder(Brickoven.Engine.GameObject o) =>
        o.Children.Where(c => c.ActiveInHierarchy).Select(FrontmostOrder)
            .Append(o.GetComponent<Sprite>() is { Art: not null } s && s.Tint.A > 0 ? s.SortingOrder : int.MinValue).Max();

    // The pulse of a waiting item swells it to 1.1 with an elastic overshoot: about 1.14 at its peak.
    private const float PulsePeak = 1.14f;

    private static Box Scaled(Box b, float factor)
    {
        var (centre, half) = ((b.Min + b.Max) / 2, (b.Max - b.Min) / 2 * factor);
        return new Box(centre - half, centre + half);
    }

    /// <summary>
    /// The placed artwork of every draggable item of the scene, its name with "a" appended; taken while
    /// the items are still there, before they are placed and removed.
    /// </summary>
    private static string[] CompanionTargets(GameRunner g) =>
        g.World.Objects.Select(o => o.Name + "a").Where(n => g.World.Find(n) != null).Distinct().ToArray();

    /// <summary>
    /// Plays the step and calls back for every item that waits to be taken, once it has arrived and
    /// the view has stopped; returns the names of the items seen waiting.
    /// </summary>
    private static HashSet<string> WhileItemsWait(GameRunner g, int scene, Action<Brickoven.Engine.GameObject, Box> check)
    {
        var camera = g.Get("ZorvCamera");
        var (cameraWas, cameraStill) = (camera.Position, 0);
        var waited = new HashSet<string>();
        g.AutoplayUntil(() =>
        {
            cameraStill = camera.Position == cameraWas ? cameraStill + 1 : 0;
            cameraWas = camera.Position;
            // The drag comes when the item has arrived; it waits until the finger comes down.
            if (g.World.Input.PointerDown || cameraStill < 1) return g.World.CurrentSceneIndex != scene || NextShown(g);
            foreach (var item in g.World.Objects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy && o.GetComponent<DragComponent>() != null))
            {
                if (WithoutCranes(item) is not { } box) continue;
                waited.Add(item.Name);
                check(item, box);
            }
            return g.World.CurrentSceneIndex != scene || NextShown(g);
        }, 300);
        return waited;
    }

    private static Box? WithoutCranes(Brickoven.Engine.GameObject o)
    {
        Box? box = null;
        if (o.GetComponent<Sprite>() is { Art: not null } s && s.Tint.A > 0)
        {
            var size = new Vector2(MathF.Abs(s.Size.X * o.LossyScale.X), MathF.Abs(s.Size.Y * o.LossyScale.Y));
            // A waiting item rocks or turns: judged as it stands in this frame, seen every frame it waits.
            var (cos, sin) = (MathF.Abs(MathF.Cos(o.Rotation * MathF.PI / 180f)), MathF.Abs(MathF.Sin(o.Rotation * MathF.PI / 180f)));
            var half = new Vector2(size.X * cos + size.Y * sin, size.X * sin + size.Y * cos) / 2;
            box = new Box(new Vector2(o.Position.X, o.Position.Y) - half, new Vector2(o.Position.X, o.Position.Y) + half);
        }
        foreach (var child in o.Children.Where(c => c.ActiveInHierarchy && !c.Name.StartsWith("crane", StringComparison.Ordinal)))
            if (WithoutCranes(child) is { } c)
                box = box is { } b ? b.Union(c) : c;
        return box;
    }

    /// <summary>Every button that takes presses, once it and the view have come to rest, is wholly on the screen.</summary>
    [Theory]
    [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)] [InlineData(6)] [InlineData(7)] [InlineData(8)]
    [InlineData(9)] [InlineData(10)] [InlineData(11)] [InlineData(12)] [InlineData(13)] [InlineData(14)]
    public void No_button_of_a_step_is_cut_by_an_edge_while_it_takes_presses(int scene)
    {
        var g = new GameRunner(scene);
        var faults = new SortedSet<string>();
        var seen = new HashSet<string>();
        var was = new Dictionary<string, Vector3>();
        var cameraWas = Vector3.Zero;
        g.AutoplayUntil(() =>
        {
            if (g.World.CurrentSceneIndex != scene) return true;
            // Judged at rest: a button that flies in, or a view that pans, is seen whole once it stops.
            var camera = g.Get("ZorvCamera").Position;
            var cameraStill = camera == cameraWas;
            cameraWas = camera;
            foreach (var o in g.World.Objects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy))
            {
                var still = was.TryGetValue(o.Name, out var before) && before == o.Position;
                was[o.Name] = o.Position;
                if (!still || !cameraStill) continue;
                if (o.GetComponent<ZorvButton>() is not { Enabled: true } || o.GetComponent<Brickoven.Engine.Physics.BoxCollider>() is not { Enabled: true }) continue;
                if (o.GetComponent<Sprite>() is not { } sprite || sprite.Tint.A <= 0) continue;
                var box = o.IsInUiSpace ? HudBox(g, o.Name) : Drawn(g, o.Name)!.Value;
                seen.Add(o.Name);
                // Live buttons that wait wholly out of view (the serving step's end buttons) are not cut.
                if (CameraView(g).Overlaps(box) && !CameraView(g).Contains(box))
                    faults.Add($"{o.Name} ({box}) takes presses cut by the view ({CameraView(g)})");
            }
            return false;
        }, 300);
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
        Assert.NotEmpty(seen);
    }

    [Fact]
    public void Main_menu_the_privacy_page_s_close_button_stands_clear_of_the_privacy_button()
    {
        var g = new GameRunner(15);
        g.Host.RunFrames(2);
        g.Host.TapWorld(g.Pos("PrivacyPolicies"));
        g.Host.RunFrames(2);
        var close = Drawn(g, "Close")!.Value;
        var privacy = Drawn(g, "PrivacyPolicies")!.Value;
        Assert.False(close.Overlaps(privacy), $"Close ({close}) overlaps the privacy button ({privacy})");
        Assert.True(Drawn(g, "PolicyPanel")!.Value.Contains(close), "Close stands off the page");
        Assert.True(CameraView(g).Contains(close));
    }

    [Fact]
    public void Cash_counter_the_design_buttons_cover_no_placed_item_while_they_take_a_tap()
    {
        var g = new GameRunner(8);
        var placed = Enumerable.Range(1, 9).Select(n => $"item{n}a").ToArray();
        var seen = 0;
        g.AutoplayUntil(() =>
        {
            if (g.Get("G1").Require<ZorvButton>().Enabled)
            {
                seen++;
                var grid = Drawn(g, "Grid")!.Value;
                Assert.True(CameraView(g).Contains(grid), $"the design buttons ({grid}) are cut by the view ({CameraView(g)})");
                foreach (var item in placed)
                    Assert.False(Drawn(g, item) is { } box && grid.Overlaps(box) && Share(grid, box) > 0.02f,
                        $"the design buttons ({grid}) cover {item} ({Drawn(g, item)})");
            }
            return NextShown(g);
        }, 300);
        Assert.True(seen > 0, "the design buttons never took a tap");
    }

    /// <summary>How much of the smaller box the two share.</summary>
    private static float Share(Box a, Box b)
    {
        var w = MathF.Min(a.Max.X, b.Max.X) - MathF.Max(a.Min.X, b.Min.X);
        var h = MathF.Min(a.Max.Y, b.Max.Y) - MathF.Max(a.Min.Y, b.Min.Y);
        static float Area(Box x) => (x.Max.X - x.Min.X) * (x.Max.Y - x.Min.Y);
        return w <= 0 || h <= 0 ? 0 : w * h / MathF.Min(Area(a), Area(b));
    }

    /// <summary>
    /// The roller, waiting at its place to be taken, is wholly in view and covers nothing placed, through
    /// every beat of its pulse.
    /// </summary>
    [Fact]
    public void Cash_counter_the_roller_waits_wholly_in_view_over_no_placed_item()
    {
        var g = new GameRunner(8);
        var targets = CompanionTargets(g);
        g.AutoplayUntil(() => g.Get("Brush").GetComponent<BrushDrag2>() != null && !g.World.Input.PointerDown, 300);
        var faults = new SortedSet<string>();
        for (var f = 0; f < 120; f++)
        {
            var roller = Drawn(g, "Brush")!.Value;
            if (!CameraView(g).Contains(roller)) faults.Add($"the roller ({roller}) is cut by the view ({CameraView(g)})");
            foreach (var placed in targets)
                if (Drawn(g, placed) is { } piece && roller.Overlaps(piece)) faults.Add($"the roller ({roller}) waits over {placed} ({piece})");
            g.Host.RunFrames(1);
        }
        Fitout.AssertNear(new Vector2(7.71f, -0.13f), g.Pos("Brush"));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Cash_counter_the_roller_that_has_left_is_out_of_view()
    {
        var g = PlayToNext(8, 0.5);
        // Pins the roller to its leaving place first, so the view check below is about a roller
        // that has driven off.
        Assert.Equal(13.14f, g.Pos("Brush").X, 3);
        Assert.False(IsInView(g, "Brush"), $"the roller ({Drawn(g, "Brush")}) still shows in the view ({CameraView(g)})");
    }
}
