/*
 * Plays the serving scene headless with a synthetic pointer and checks what the world shows after
 * each stage. The helpers build on one another: Start makes the runner, PlateReady waits out the
 * plate's slide, Carry or CarryUntilPlaced moves the plate towards "platea", and Served goes on
 * until the end buttons are at rest. GameManager is process-wide state that the runner resets as
 * it is constructed, so tests seed it through the beforeStart callback, which runs after that
 * reset and before the world is created.
 */
using System.Numerics;
using Brickoven.Engine.Components;
using Brickoven.Game.Interaction;
using Brickoven.Game.Shell;
using Brickoven.Game.Steps;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Steps;

/// <summary>The serving step played through the synthetic pointer on the real scene.</summary>
public sealed class ServingTests
{
    /// <summary>
    /// One frame at 60 per second, about 0.016667 s, plus a microsecond so that a time exactly one
    /// frame off does not fail through rounding.
    /// </summary>
    private const double Frame = 1 / 60.0 + 1e-6;

    /// <summary>
    /// Where the plate ends its slide in, and where it must return when it is let go away from its
    /// place.
    /// </summary>
    private static readonly Vector2 PlateRest = new(-2.75f, -1.23f);

    private static readonly Vector2Comparer Close = new(1e-3f);

    private static GameRunner Start(Action? beforeStart = null) => new(SceneTable.Serving, beforeStart: beforeStart);

    private static float Alpha(GameRunner g, string name) => g.Get(name).Require<Sprite>().Alpha;

    /// <summary>
    /// False before the plate has arrived and again once it is placed, whether the plate is
    /// missing, destroyed or has lost its ServingD. A test can therefore read false as "placed"
    /// only after PlateReady has seen it true.
    /// </summary>
    private static bool Draggable(GameRunner g) =>
        g.World.Find("plate") is { IsDestroyed: false } plate && plate.GetComponent<ServingD>() is { IsRemoved: false };

    /// <summary>
    /// The slide takes one second, so the limit of 1.5 s leaves half a second to spare before the
    /// wait counts as failed.
    /// </summary>
    private static GameRunner PlateReady(Action? beforeStart = null)
    {
        var g = Start(beforeStart);
        Assert.True(g.RunUntil(() => Draggable(g), 1.5), "the plate did not come in");
        g.Host.Frame();
        return g;
    }

    /// <summary>Presses the plate and carries it in even steps to a world point (held, not released).</summary>
    private static void Carry(GameRunner g, Vector2 to, int steps = 20)
    {
        // Read once before the press: the plate follows the pointer, so reading it inside the loop
        // would shift the start of the path.
        var from = g.Pos("plate");
        g.Host.PressWorld(from);
        // Starts at 1 because the press already stands at step 0, and ends at exactly 1.0, so the
        // last move lands on the target. With 20 steps each move covers 5% of the way.
        for (var i = 1; i <= steps; i++) g.Host.MoveWorld(Vector2.Lerp(from, to, i / (float)steps));
    }

    /// <summary>Carries the plate towards its place until it is placed; returns the game time of that frame.</summary>
    private static double CarryUntilPlaced(GameRunner g)
    {
        var from = g.Pos("plate");
        var to = g.Pos("platea");
        g.Host.PressWorld(from);
        for (var i = 1; i <= 20; i++)
        {
            g.Host.MoveWorld(Vector2.Lerp(from, to, i / 20f));
            // Checked after each move, as the plate is taken before the pointer reaches the centre
            // of its place. Finishing the loop first would give a later time than the placing.
            if (!Draggable(g)) return g.World.Time;
        }
        throw new Xunit.Sdk.XunitException("the plate was not placed");
    }

    /// <summary>Serves the pizza and waits until the three end buttons have arrived.</summary>
    private static GameRunner Served(Action? beforeStart = null)
    {
        var g = PlateReady(beforeStart);
        // The plate is placed while still held, during the carry; the release afterwards just
        // frees the pointer for the button taps that follow.
        Carry(g, g.Pos("platea"));
        g.Host.Release();
        Assert.True(g.RunUntil(() => ButtonsArrived(g), 1.5), "the end buttons did not arrive");
        return g;
    }

    /// <summary>
    /// The resting places of the three buttons, which also tell Served when the slide in is over.
    /// </summary>
    private static bool ButtonsArrived(GameRunner g) =>
        Close.Equals(g.Pos("Home"), new Vector2(-2.86f, 0.8f)) && Close.Equals(g.Pos("Reply"), new Vector2(0.11f, 0.75f)) && Close.Equals(g.Pos("Rate"), new Vector2(3f, 0.75f));

    private static string WallArt(GameRunner g) => g.Get("Wall").Require<Sprite>().Art!;

    /// <summary>
    /// Looks the art up by its key in the wall's own collection; Single makes the test fail if the
    /// key is missing or occurs twice.
    /// </summary>
    private static string DesignNamed(GameRunner g, string name) =>
        g.Get("Wall").Require<Sprite>().Collection.Single(e => e.Key == name).Value;

    /// <summary>
    /// The keys do not follow the roller number: roller 1 picks key "5", whose art is
    /// counter/wall_design1, while roller 4 picks "wall1", whose art is counter/wall_design4.
    /// </summary>
    [Theory]
    [InlineData(1, "5")]
    [InlineData(2, "3")]
    [InlineData(3, "2")]
    [InlineData(4, "wall1")]
    public void The_wall_wears_the_design_picked_at_the_cash_counter(int roller, string design)
    {
        var g = Start(() => GameManager.Instance.Roller = roller);
        // Taken before the first frame, because the design replaces the authored art during that
        // frame.
        var authored = WallArt(g);
        g.Host.Frame();

        Assert.Equal(DesignNamed(g, design), WallArt(g));
        Assert.NotEqual(authored, WallArt(g));
        Assert.Equal($"counter/wall_design{roller}", WallArt(g));
    }

    /// <summary>
    /// Zero and 5 lie just outside the range 1 to 4 that has designs, and -1 covers a negative
    /// value.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    public void Any_other_roller_value_keeps_the_authored_wall(int roller)
    {
        var g = Start(() => GameManager.Instance.Roller = roller);
        g.Host.Frame();
        Assert.Equal("serving/wall_plain", WallArt(g));
    }

    [Fact]
    public void The_plate_slides_in_in_one_second_linear_then_becomes_draggable_and_pulses()
    {
        var g = Start();
        var start = g.Pos("plate");
        g.Host.RunSeconds(0.5);
        // Halfway in time must be halfway in distance; an eased slide could reach the same end in
        // the same second, so the end alone would not show an even pace.
        Assert.Equal(Vector2.Lerp(start, PlateRest, 0.5f), g.Pos("plate"), Close);
        Assert.False(Draggable(g));

        Assert.True(g.RunUntil(() => Draggable(g), 0.6));
        Assert.InRange(g.World.Time, 1.0 - Frame, 1.0 + Frame);
        Assert.Equal(PlateRest, g.Pos("plate"), Close);
        Assert.NotNull(g.Get("plate").GetComponent<ScaleBtnEffect>());
    }

    [Fact]
    public void Holding_the_plate_half_lights_its_place_and_letting_go_elsewhere_puts_it_back()
    {
        var g = PlateReady();
        // Kept from before the press, since holding lifts the plate to 200 and letting go must
        // bring this value back.
        var order = g.Get("plate").Require<Sprite>().SortingOrder;

        Carry(g, new Vector2(1f, -1f));
        Assert.Equal(0.5f, Alpha(g, "platea"));
        Assert.Equal(200, g.Get("plate").Require<Sprite>().SortingOrder);
        // The pizza rides on the plate, drawn over it.
        Assert.Equal(201, g.Get("pizza1").Require<Sprite>().SortingOrder);
        Assert.Equal(1f, Alpha(g, "pizza1"));
        Assert.Equal(0f, Alpha(g, "Arrow1"));
        Assert.Equal(1f, Alpha(g, "Arrow"));
        Assert.Contains(g.World.SoundsStarted, s => s.Object == "click");

        g.Host.Release();
        Assert.Equal(PlateRest, g.Pos("plate"), Close);
        Assert.Equal(0f, Alpha(g, "platea"));
        Assert.Equal(order, g.Get("plate").Require<Sprite>().SortingOrder);
        Assert.Equal(order + 1, g.Get("pizza1").Require<Sprite>().SortingOrder);
        Assert.True(Draggable(g));
        Assert.Equal(0f, Alpha(g, "Arrow1"));
    }

    /// <summary>
    /// The limit holds for each axis by itself, not as a radius: (-0.399, -0.399) is about 0.564
    /// away from the place and still counts, while 0.401 on one axis alone does not.
    /// </summary>
    [Theory]
    [InlineData(0.399f, 0f, true)]
    [InlineData(0f, 0.399f, true)]
    [InlineData(-0.399f, -0.399f, true)]
    [InlineData(0.401f, 0f, false)]
    [InlineData(0f, -0.401f, false)]
    public void The_plate_is_placed_only_strictly_within_0_4_of_its_place(float dx, float dy, bool placed)
    {
        var g = PlateReady();
        var target = g.Pos("platea");
        // Come in from above the place, so the way there passes no closer than the point itself.
        Carry(g, target + new Vector2(dx, 2f));
        // Carry stopped 2 above the place with the plate still held; this move drops straight down
        // at the same x offset, so the tested point is the first one near the place.
        g.Host.MoveWorld(target + new Vector2(dx, dy));
        Assert.Equal(placed, !Draggable(g));
    }

    [Fact]
    public void Placing_the_plate_serves_the_pizza_brings_in_the_end_buttons_and_resets_every_step_counter()
    {
        var g = PlateReady(() =>
        {
            var m = GameManager.Instance;
            m.Bricks = 3; m.Count = 18; m.Count2 = 11; m.itemCount = 21; m.DoughCounter = 12; m.CheesCount = 6;
            m.kitchenItem = 7; m.Cash1Count = 9; m.Cash2Count = 9; m.Roller = 2; m.Demo = 4; m.Piza = 0;
            m.stick1 = true; m.stick2 = true; m.sceneNumber = 14;
            GameManager.CounterAdNumber = 25;
        });
        // Shows that the seeded values survive the start of the scene, so the zeros found later
        // come from placing the plate.
        Assert.Equal(9, GameManager.Instance.Cash1Count);

        var placedAt = CarryUntilPlaced(g);

        Assert.Equal(1f, Alpha(g, "platea"));
        Assert.Equal(1f, Alpha(g, "pizza11"));
        // The carried pizza goes with its plate.
        Assert.True(g.World.Find("pizza1") is null or { IsDestroyed: true });
        Assert.Equal(0f, Alpha(g, "Arrow"));
        Assert.Equal(0f, Alpha(g, "Arrow1"));
        Assert.True(g.World.Find("plate") is null or { IsDestroyed: true });
        Assert.Contains(g.World.SoundsStarted, s => s.Object == "task1");
        Assert.Contains(g.World.SoundsStarted, s => s.Object == "task");
        Assert.True(g.Get("Particle1").Require<ParticleEmitter>().AliveCount > 0);
        Assert.True(g.Get("Particle2").Require<ParticleEmitter>().AliveCount > 0);

        var m = GameManager.Instance;
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 },
            new[] { m.Bricks, m.Count, m.Count2, m.itemCount, m.DoughCounter, m.CheesCount, m.kitchenItem, m.Cash1Count, m.Cash2Count, m.Roller, m.Demo, m.Piza });
        Assert.False(m.stick1);
        Assert.False(m.stick2);
        // The reset spares these two: the scene number and the ad counter keep their seeded
        // values.
        Assert.Equal(14, m.sceneNumber);
        Assert.Equal(25, GameManager.CounterAdNumber);

        foreach (var button in new[] { "Home", "Reply", "Rate" }) Assert.NotNull(g.Get(button).GetComponent<ButtonEffect>());
        Assert.True(g.RunUntil(() => ButtonsArrived(g), 1.2));
        // Measured from the frame of the placing, so the buttons' slide is timed without the carry
        // before it.
        Assert.InRange(g.World.Time - placedAt, 1.0 - Frame, 1.0 + Frame);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void The_wall_keeps_the_served_design_after_the_reset_but_a_replay_would_show_the_authored_wall()
    {
        var g = Served(() => GameManager.Instance.Roller = 3);
        Assert.Equal(0, GameManager.Instance.Roller);
        Assert.Equal(DesignNamed(g, "2"), WallArt(g));

        // A new runner resets GameManager and seeds no roller, so this scene starts without a
        // picked design.
        var again = Start();
        again.Host.Frame();
        Assert.Equal("serving/wall_plain", WallArt(again));
    }

    [Theory]
    [InlineData("Reply", SceneTable.FirstStep)]
    [InlineData("Home", SceneTable.MainMenu)]
    public void Replay_and_Home_leave_through_the_loading_screen(string button, int next)
    {
        var g = Served();
        g.Host.TapWorld(g.Pos(button));
        // Leaving takes two stages: the loading screen comes up first, with the destination
        // already in sceneNumber, and then gives way to that scene.
        Assert.True(g.RunUntil(() => g.World.CurrentSceneIndex == SceneTable.LoadingScreen, 1));
        Assert.Equal(next, GameManager.Instance.sceneNumber);
        Assert.True(g.RunUntil(() => g.World.CurrentSceneIndex == next, 5));
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void Rate_opens_the_store_page_each_time_and_leaves_the_scene_as_it_is()
    {
        var g = Served();
        // The address is static and outlives this test, so it is put back in the finally block
        // even when a tap or the check fails.
        var before = StoreLink.Address;
        StoreLink.Address = "https://example.org/store/brickoven";
        try
        {
            for (var i = 0; i < 3; i++)
            {
                g.Host.TapWorld(g.Pos("Rate"));
                // The check comes up anew for each of the three taps, and the page opens once it
                // has been passed.
                g.PassGrownUpCheck();
                g.Host.RunSeconds(0.5);
            }
        }
        finally
        {
            StoreLink.Address = before;
        }
        Assert.Equal(Enumerable.Repeat("https://example.org/store/brickoven", 3), g.Device.OpenedUrls);
        g.Host.RunSeconds(1);
        Assert.Equal(SceneTable.Serving, g.World.CurrentSceneIndex);
        Assert.Null(g.World.PendingScene);
        Assert.True(ButtonsArrived(g));
        Assert.Equal(1f, Alpha(g, "pizza11"));
    }

    [Fact]
    public void The_end_buttons_are_live_but_out_of_view_until_the_pizza_is_served()
    {
        var g = PlateReady();
        foreach (var button in new[] { "Home", "Reply", "Rate" })
        {
            Assert.True(g.Get(button).Require<ZorvButton>().Enabled);
            Assert.True(g.Pos(button).Y > 5.9f, $"{button} should wait above the view");
        }
    }

    [Fact]
    public void Autoplay_comes_in_from_the_loading_screen_serves_the_pizza_and_goes_home_to_the_main_menu()
    {
        var g = new GameRunner(SceneTable.LoadingScreen, beforeStart: () =>
        {
            GameManager.Instance.sceneNumber = SceneTable.Serving;
            // Seeded with a value other than zero, so that the zero at the end proves the pizza
            // was served on the way to the menu.
            GameManager.Instance.Roller = 1;
        });
        g.AutoplayUntil(() => g.World.CurrentSceneIndex == SceneTable.MainMenu, 30);
        Assert.Equal(0, GameManager.Instance.Piza);
        Assert.Equal(0, GameManager.Instance.Roller);
        Assert.Empty(g.Errors);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Points within the tolerance count as equal and must share a hash code. A hash made from
        /// the coordinates could differ for two such points, so a constant is used.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
