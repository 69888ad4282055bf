/*
 * Checks the step in which sauce, vegetables and cheese go on the pizza, using a headless game at
 * scene 12 and a simulated pointer. The step is a chain: the stick is dipped, then spreads the
 * sauce, the bowl is tipped, and the cheese is rubbed six times, each tool becoming draggable
 * after the one before is done. Helpers such as LoadedStickReady and CheeseReady play the chain up
 * to the stage a test needs. Progress is read from the GameManager flags and counter, from drag
 * components coming and going, and from positions, alphas and sounds. The last test lets autoplay
 * run the whole step and compares it with the Turns and Cheers tables.
 */
using System.Numerics;
using Brickoven.Engine.Components;
using Brickoven.Engine.Physics;
using Brickoven.Game.Shell;
using Brickoven.Game.Steps;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Steps;

/// <summary>The toppings step played through the synthetic pointer on the real scene.</summary>
public sealed class ToppingsTests
{
    /// <summary>
    /// Drop targets inside the bounds checked below: the bowl spans x 1.85 to 4.35 and y -2.95 to
    /// -1.15, the base x -2.05 to 1.8 and y -3.05 to -0.95.
    /// </summary>
    private static readonly Vector2 IntoSauce = new(3.1f, -1.7f);
    private static readonly Vector2 OverBase = new(0f, -1.6f);
    private static readonly Vector2 OverPizza = new(0f, -0.9f);

    /// <summary>
    /// Fetched anew at each use, so it follows the instance in force after a runner has reset the
    /// game state.
    /// </summary>
    private static GameManager Gm => GameManager.Instance;

    private static GameRunner Start(int seed = 1, Action? beforeStart = null) => new(12, seed, beforeStart: beforeStart);

    /// <summary>
    /// Waits until the tool can be dragged, then carries it until its drag component goes, which is
    /// the sign that the spot took it. The wait of up to 8 s also covers the leaving of the
    /// previous tool.
    /// </summary>
    private static void Drop(GameRunner g, string tool, Vector2 to)
    {
        CookingKit.WaitReady<s8_Drag1>(g, tool, 8);
        CookingKit.Carry(g, tool, to, stop: () => !CookingKit.Has<s8_Drag1>(g, tool));
        g.Host.Release();
    }

    private static GameRunner LoadedStickReady()
    {
        var g = Start();
        Drop(g, "Stick", IntoSauce);
        // stick2 turns true once the dipped stick is back with its sauce; only then is the second
        // drag awaited, so the first one cannot be mistaken for it.
        Assert.True(g.RunUntil(() => Gm.stick2, 2));
        CookingKit.WaitReady<s8_Drag1>(g, "Stick", 1);
        return g;
    }

    /// <summary>
    /// The order of the drops matters, because each tool is offered after the previous one has done
    /// its work; skipping one would let the next wait run out.
    /// </summary>
    private static GameRunner CheeseReady(int seed = 1)
    {
        var g = Start(seed);
        Drop(g, "Stick", IntoSauce);
        Drop(g, "Stick", OverBase);
        Drop(g, "VegeBowl", OverPizza);
        CookingKit.WaitReady<s8_Drag1>(g, "Chees", 8);
        return g;
    }

    /// <summary>With the cheese held, one rub: up across the grater's band and back down.</summary>
    private static void Rub(GameRunner g)
    {
        // The resting point of the cheese; a rub goes up to y 1.036 and returns here.
        var rest = new Vector2(0.33f, 0.436f);
        foreach (var to in new[] { rest + new Vector2(0, 0.6f), rest })
            for (var i = 1; i <= 5; i++) g.Host.MoveWorld(Vector2.Lerp(g.Pos("Chees"), to, i / 5f));
    }

    /// <summary>
    /// Sets leftovers as from an earlier round, so the cleared values must come from the scene
    /// start and not from the runner's own reset, which happens before the callback.
    /// </summary>
    [Fact]
    public void The_scene_start_clears_the_stick_flags_and_the_cheese_count()
    {
        var g = Start(beforeStart: () =>
        {
            Gm.stick1 = true;
            Gm.stick2 = true;
            Gm.CheesCount = 4;
        });
        g.Host.Frame();
        Assert.False(Gm.stick1);
        Assert.False(Gm.stick2);
        Assert.Equal(0, Gm.CheesCount);
        // The cheese cannot be grabbed until its turn comes.
        Assert.False(g.Get("Chees").Require<BoxCollider>().Enabled);
        Assert.True(g.Get("scene8").Require<scene8>().chees);
    }

    /// <summary>
    /// Each excluded case puts one coordinate exactly on a bound and keeps the other well inside,
    /// so one side is tested at a time. The included cases sit 0.001 inside a corner: 1.851 and
    /// -1.151 for the bowl with bounds 1.85 and -1.15.
    /// </summary>
    [Theory]
    [InlineData("sauce bowl", 1.85f, -2f, false)]
    [InlineData("sauce bowl", 4.35f, -2f, false)]
    [InlineData("sauce bowl", 3f, -2.95f, false)]
    [InlineData("sauce bowl", 3f, -1.15f, false)]
    [InlineData("sauce bowl", 1.851f, -1.151f, true)]
    [InlineData("base", -2.05f, -2f, false)]
    [InlineData("base", 1.8f, -2f, false)]
    [InlineData("base", 0f, -3.05f, false)]
    [InlineData("base", 0f, -0.95f, false)]
    [InlineData("base", 1.799f, -0.951f, true)]
    [InlineData("pizza", 2.3f, 0f, false)]
    [InlineData("pizza", 0f, 1.25f, false)]
    [InlineData("pizza", 2.299f, 1.249f, true)]
    public void The_tool_spots_exclude_their_bounds(string spot, float x, float y, bool inside)
    {
        var box = spot switch { "sauce bowl" => s8_Drag1.InSauceBowl, "base" => s8_Drag1.OverBase, _ => s8_Drag1.OverPizza };
        Assert.Equal(inside, box.Holds(new Vector3(x, y, 0)));
    }

    [Fact]
    public void The_loose_stick_points_at_the_sauce_and_dipped_comes_back_loaded()
    {
        var g = Start();
        CookingKit.WaitReady<s8_Drag1>(g, "Stick", 4);
        // stick1 marks the stick as waiting without sauce, stick2 as waiting with it; between the
        // two, during the dip, both are false.
        Assert.True(Gm.stick1);
        g.Host.PressWorld(g.Pos("Stick"));
        CookingKit.AssertNear(new Vector2(3.15f, -1.3f), g.Get("Arrow").Position);
        Assert.Equal(100, CookingKit.Order(g, "Stick"));
        // Released without having been moved, so the stick goes back to its place and its marker
        // shows again.
        g.Host.Release();
        CookingKit.AssertNear(new Vector3(3.1f, -0.32f, 0), g.Get("Stick").Position);
        Assert.Equal(1f, CookingKit.Alpha(g, "Arrow1"));

        Drop(g, "Stick", IntoSauce);
        // The snap point is a local position, unlike the resting place, which is checked in world
        // coordinates.
        CookingKit.AssertNear(new Vector3(3.78f, -1.6f, 0), g.Get("Stick").LocalPosition);
        Assert.Equal(1f, CookingKit.Alpha(g, "StickLayer"));
        Assert.False(Gm.stick1);
        Assert.False(Gm.stick2);
        Assert.Equal(30, CookingKit.Order(g, "Stick"));

        Assert.True(g.RunUntil(() => Gm.stick2, 2));
        CookingKit.AssertNear(new Vector3(3.1f, -0.32f, 0), g.Get("Stick").Position);
        Assert.Equal(1f, CookingKit.Alpha(g, "Arrow1"));
        Assert.True(CookingKit.Has<s8_Drag1>(g, "Stick"));
    }

    [Fact]
    public void The_loaded_stick_points_at_the_pizza_draws_its_sauce_above_it_and_goes_back_when_let_go()
    {
        var g = LoadedStickReady();
        g.Host.PressWorld(g.Pos("Stick"));
        CookingKit.AssertNear(new Vector2(0f, -1.15f), g.Get("Arrow").Position);
        Assert.Equal(100, CookingKit.Order(g, "Stick"));
        // The sauce layer stays one above the stick, so lifting the stick to 100 must lift the
        // layer as well or the sauce would vanish behind it.
        Assert.Equal(101, CookingKit.Order(g, "StickLayer"));

        // Short of the base (its right bound is x 1.8).
        g.Host.MoveWorld(new Vector2(1.85f, -1.6f));
        // Still true, since x 1.85 is beyond the base and no sauce was spread; the release then
        // returns the stick to its place and order 30.
        Assert.True(Gm.stick2);
        g.Host.Release();
        CookingKit.AssertNear(new Vector3(3.1f, -0.32f, 0), g.Get("Stick").Position);
        Assert.Equal(30, CookingKit.Order(g, "Stick"));
    }

    [Fact]
    public void The_loaded_stick_over_the_base_spreads_the_sauce_and_both_sauce_tools_leave()
    {
        var g = LoadedStickReady();
        Drop(g, "Stick", OverBase);
        CookingKit.AssertNear(new Vector3(-0.35f, -1.3f, 0), g.Get("Stick").LocalPosition);
        // Cleared as soon as the stick snaps on, before the sauce becomes visible on the dough.
        Assert.False(Gm.stick2);

        Assert.True(g.RunUntil(() => CookingKit.Alpha(g, "DoughLayer") == 1f, 2));
        CookingKit.AssertNear(new Vector3(2.11f, -1.36f, 0), g.Get("Stick").Position);
        Assert.Equal(0f, CookingKit.Alpha(g, "StickLayer"));

        // The success sound comes with both tools already gone: each ends 10 units to the right of
        // its place, as from x 3.1 to 13.1 for the stick.
        Assert.True(g.RunUntil(() => CookingKit.TimesStarted(g, "task4") == 1, 3));
        CookingKit.AssertNear(new Vector3(13.1f, -0.32f, 0), g.Get("Stick").Position);
        CookingKit.AssertNear(new Vector3(13.15f, -2.15f, 0), g.Get("KetchupBowl").Position);
        CookingKit.WaitReady<s8_Drag1>(g, "VegeBowl", 2);
    }

    [Fact]
    public void The_tipped_bowl_throws_its_ten_pieces_and_the_toppings_take_their_place()
    {
        var g = Start();
        Drop(g, "Stick", IntoSauce);
        Drop(g, "Stick", OverBase);
        Drop(g, "VegeBowl", OverPizza);
        CookingKit.AssertNear(new Vector3(-1.65f, 0.41f, 0), g.Get("VegeBowl").LocalPosition);

        // The pieces are children of the bowl until they are thrown. Waiting for the first and
        // then checking all ten in the same frame shows that they come loose together.
        Assert.True(g.RunUntil(() => g.Get("vege1").Parent == null, 2));
        Assert.All(Enumerable.Range(1, 10), n => Assert.Null(g.Get(scene8.Piece(n)).Parent));
        Assert.True(g.RunUntil(() => CookingKit.Alpha(g, "vegee1") == 1f, 1));
        // Each piece is swapped for its topping: the topping turns visible while the piece turns
        // invisible at the point where it landed.
        Assert.All(Enumerable.Range(1, 10), n =>
        {
            Assert.Equal(1f, CookingKit.Alpha(g, scene8.Topping(n)));
            Assert.Equal(0f, CookingKit.Alpha(g, scene8.Piece(n)));
            Assert.True(Inside(new WorldBox(-0.85f, 0.75f, -1.75f, -1.48f), g.Get(scene8.Piece(n)).Position), $"vege{n} landed off the pizza");
        });

        Assert.True(g.RunUntil(() => CookingKit.TimesStarted(g, "task3") == 1, 3));
        CookingKit.AssertNear(new Vector3(-13.44f, -1.7f, 0), g.Get("VegeBowl").Position);
        // The bowl has been turned upright again by the time it stands 10 units to the left of its
        // place.
        Assert.Equal(0f, g.Get("VegeBowl").Rotation, 2);
    }

    [Fact]
    public void Six_rubs_drop_the_six_shreds_in_order_on_the_pizza_and_end_the_cheese_task()
    {
        var g = CheeseReady();
        Assert.Equal(1f, CookingKit.Alpha(g, "Arrow3"));
        Assert.True(g.Get("Arrow3").Require<Animator>().Enabled);
        g.Host.PressWorld(g.Pos("Chees"));
        // After rub n the shreds up to n have dropped and n + 1 still hangs on its parent. The
        // loop stops at 5 because the sixth rub ends the task and has no following shred to look
        // at.
        for (var n = 1; n <= 5; n++)
        {
            Rub(g);
            Assert.Equal(n, Gm.CheesCount);
            Assert.Null(g.Get(CheesCollider.Shred(n)).Parent);
            Assert.NotNull(g.Get(CheesCollider.Shred(n + 1)).Parent);
        }
        Rub(g);

        // The task ended in the frame of the sixth entry, with the cheese still held.
        Assert.Equal(0, Gm.CheesCount);
        Assert.False(g.Get("scene8").Require<scene8>().chees);
        Assert.False(CookingKit.Has<s8_Drag1>(g, "Chees"));
        Assert.False(CookingKit.Has<BoxCollider>(g, "Chees"));
        g.Host.Release();
        // With the drag component gone, letting go no longer puts the cheese back, so it keeps the
        // held order 100 instead of returning to 45.
        Assert.Equal(100, CookingKit.Order(g, "Chees"));
        Assert.All(Enumerable.Range(1, 6), n => Assert.True(Inside(CheesCollider.ShredLanding, g.Get(CheesCollider.Shred(n)).Position)));

        Assert.True(g.RunUntil(() => CookingKit.TimesStarted(g, "task1") == 1, 3));
        CookingKit.AssertNear(new Vector3(13f, 0.645f, 0), g.Get("Chees").Position);
        CookingKit.AssertNear(new Vector3(13f, 0.436f, 0), g.Get("CheesStand").Position);
        Assert.True(g.RunUntil(() => CookingKit.Alpha(g, "Next") == 1f, 1));
        CookingKit.TapNext(g);
        // Tapping Next has stored the following scene, the oven, for the loading screen.
        Assert.Equal(13, GameManager.Instance.sceneNumber);
    }

    [Fact]
    public void Letting_the_cheese_go_puts_it_back_and_hides_its_marker_for_good()
    {
        var g = CheeseReady();
        g.Host.PressWorld(g.Pos("Chees"));
        Rub(g);
        // Moves well away from the grater, so the release is not part of another rub.
        g.Host.MoveWorld(new Vector2(-3f, -2f));
        g.Host.Release();

        CookingKit.AssertNear(new Vector3(0.33f, 0.436f, 0), g.Get("Chees").Position);
        Assert.Equal(45, CookingKit.Order(g, "Chees"));
        Assert.Equal(0f, CookingKit.Alpha(g, "Arrow3"));
        // Letting go keeps the rubs made so far; the player carries on from one.
        Assert.Equal(1, Gm.CheesCount);
        // Two further seconds show that the marker stays hidden and is not brought back later.
        g.Host.RunSeconds(2);
        Assert.Equal(0f, CookingKit.Alpha(g, "Arrow3"));
    }

    [Fact]
    public void Two_runs_with_other_seeds_scatter_the_pieces_differently()
    {
        // Each call plays its own game to the end and copies out the positions before the next
        // runner resets the shared state. The arrays differ as soon as one piece lies elsewhere.
        Vector3[] Landed(int seed)
        {
            var g = CheeseReady(seed);
            return Enumerable.Range(1, 10).Select(n => g.Get(scene8.Piece(n)).Position).ToArray();
        }
        Assert.NotEqual(Landed(1), Landed(2));
    }

    /// <summary>
    /// The tools' turns in order (the stick has two): where each waits, where the hint arrow points
    /// while it is held, where it snaps (local) on its spot, and how far it tips; then the three successes with where the tool that has
    /// left stands.
    /// </summary>
    private static readonly (string Tool, Vector3 Spot, Vector3? Arrow, Vector3? Snap, float Tip)[] Turns =
    {
        ("Stick", new(3.1f, -0.32f, 0), new(3.15f, -1.3f, 0), new(3.78f, -1.6f, 0), 0f),
        ("Stick", new(3.1f, -0.32f, 0), new(0f, -1.15f, 0), new(-0.35f, -1.3f, 0), 0f),
        ("VegeBowl", new(-3.44f, -1.7f, 0), new(0f, -1.15f, 0), new(-1.65f, 0.41f, 0), -113f),
        ("Chees", new(0.33f, 0.436f, 0), null, null, 0f),
    };

    /// <summary>
    /// One row per success in the order they occur: the tool that has just left, where it stands in
    /// that frame, the success sounds, and the particle bursts seen with them.
    /// </summary>
    private static readonly (string Tool, Vector3 At, string Success, string Bursts)[] Cheers =
    {
        ("Stick", new(13.1f, -0.32f, 0), "task task4", "Particle2"),
        ("VegeBowl", new(-13.44f, -1.7f, 0), "task task3", "Particle3"),
        ("Chees", new(13f, 0.645f, 0), "task task1", "Particle1 Particle2"),
    };

    [Fact]
    public void Autoplay_offers_the_stick_twice_the_bowl_and_the_cheese_as_written_and_goes_on_to_the_oven()
    {
        var g = Start();
        // Filled from the per-frame callback. TryAdd keeps the position from the first frame of
        // the turn, so it does not matter that the object slides away later.
        var stands = new Dictionary<string, Vector3>();
        var tools = new (string, string?, string)[] { ("Stick", "Arrow1", "Stick"), ("VegeBowl", "Arrow2", "VegeBowl"), ("Chees", "Arrow3", "Chees") };
        var (turns, cheers) = ToolPlay.Run<s8_Drag1>(g, tools, new[] { "Particle1", "Particle2", "Particle3" },
            (turn, _) =>
            {
                // Where the sauce bowl and the grater stand wait while their tool is in use.
                if (turn == 0) stands.TryAdd("KetchupBowl", g.Get("KetchupBowl").Position);
                // Turns count from 0, with the stick holding 0 and 1 and the bowl 2, so 3 is the
                // cheese.
                if (turn == 3) stands.TryAdd("CheesStand", g.Get("CheesStand").Position);
            });

        Assert.Equal(Turns.Select(t => t.Tool), turns.Select(t => t.Tool));
        for (var k = 0; k < Turns.Length; k++)
        {
            var row = Turns[k];
            CookingKit.AssertNear(row.Spot, turns[k].Spot);
            // The row number is part of both tuples so that a failure message tells which turn was
            // wrong. The marker must be fully visible when its tool becomes draggable.
            Assert.Equal((k, 1f), (k, turns[k].Marker));
            // The cheese has no arrow in its row, so this also demands that the arrow never showed
            // during its turn.
            Assert.Equal((k, row.Arrow.HasValue), (k, turns[k].ArrowAt.HasValue));
            if (row.Arrow is { } arrow) CookingKit.AssertNear(arrow, turns[k].ArrowAt!.Value);
            if (row.Snap is { } snap) CookingKit.AssertNear(snap, turns[k].LeftAt!.Value.Local);
            // Compared to one decimal; the value is the largest turn in size, sign kept, so the
            // bowl gives -113 although it is upright again afterwards.
            Assert.Equal(row.Tip, turns[k].Tip, 1);
        }
        Assert.Equal(Cheers.Length, cheers.Count);
        for (var k = 0; k < Cheers.Length; k++)
        {
            var row = Cheers[k];
            // Row k is matched with the k-th success, and the tool is looked up among the
            // positions recorded in that same frame.
            CookingKit.AssertNear(row.At, cheers[k].Tools[row.Tool]);
            Assert.Equal((row.Tool, row.Success, row.Bursts), (row.Tool, cheers[k].Cue.Tasks, cheers[k].Cue.Particles));
        }
        CookingKit.AssertNear(new Vector3(3.15f, -2.15f, 0), stands["KetchupBowl"]);
        CookingKit.AssertNear(new Vector3(0.03f, 0.645f, 0), stands["CheesStand"]);
        Assert.Equal(13, GameManager.Instance.sceneNumber);
    }

    /// <summary>
    /// Takes in the edges of the box, unlike the tool spots, which leave theirs out, and also
    /// requires the piece to lie at depth 0 exactly.
    /// </summary>
    private static bool Inside(WorldBox box, Vector3 p) =>
        p.X >= box.MinX && p.X <= box.MaxX && p.Y >= box.MinY && p.Y <= box.MaxY && p.Z == 0;
}
