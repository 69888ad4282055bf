/*
 * Plays scene 13 through a simulated pointer and checks what the step does at each stage:
 * positions, scales, sorting orders, alphas, sounds, log lines and timings. Every test builds its
 * own GameRunner and brings it to the wanted stage with helpers that stack: WaitForPizza and Carry
 * make up PutPizzaIn, and LidsReady uses that twice. The order is fixed by the step: pizza 1,
 * pizza 2, Lid1, Lid2, then Next, so a test of a later stage has to play the earlier ones first.
 * The last tests leave the playing to the autoplayer and check only where it ends up.
 */
using System.Numerics;
using Brickoven.Engine.Components;
using Brickoven.Engine.Physics;
using Brickoven.Game.Interaction;
using Brickoven.Game.Shell;
using Brickoven.Game.Steps;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Steps;

/// <summary>The oven step played through the synthetic pointer on the real scene.</summary>
public sealed class OvenTests
{
    // Timings are frame-quantized: a wait ends within one 1/60 s frame of its time.
    private const double Frame = 1 / 60.0 + 1e-6;

    // PizzaIn 0.25 s after the start, then 0.25 s delay and a 0.75 s move.
    private const double FirstPizzaArrives = 1.25;

    /// <summary>
    /// Where either pizza waits on the table, and where it returns when let go outside the oven.
    /// Tests compare it exactly, because a pizza at rest must stand on this very point.
    /// </summary>
    private static readonly Vector2 Rest = new(-2.5f, -2.14f);

    /// <summary>A point well inside the oven's mouth, over the first chamber.</summary>
    private static readonly Vector2 IntoOven = new(0.8f, -1.2f);

    /// <summary>
    /// Used for a pizza that is still under the pointer; resting places are compared without
    /// tolerance.
    /// </summary>
    private static readonly Vector2Comparer Close = new(1e-4f);

    private static GameRunner Start() => new(13);

    private static float Alpha(GameRunner g, string name) => g.Get(name).Require<Sprite>().Alpha;

    private static int Order(GameRunner g, string name) => g.Get(name).Require<Sprite>().SortingOrder;

    /// <summary>
    /// The drag component is there only while the pizza can be picked up, so its absence is how the
    /// tests see that a pizza is not yet in or already placed. A component still found but flagged
    /// as removed counts as gone too.
    /// </summary>
    private static bool Draggable(GameRunner g, string pizza) => g.Get(pizza).GetComponent<s9_Drag1>() is { IsRemoved: false };

    /// <summary>
    /// Needs both collider and button, so a false result says only that at least one of them is
    /// off.
    /// </summary>
    private static bool LidLive(GameRunner g, string lid) =>
        g.Get(lid).Require<BoxCollider>().Enabled && g.Get(lid).Require<ZorvButton>().Enabled;

    private static scene9 Step(GameRunner g) => g.Get("scene9").Require<scene9>();

    private static bool Started(GameRunner g, string obj) => g.World.SoundsStarted.Any(s => s.Object == obj);

    /// <summary>Runs until the pizza waits on the table with its drag started (one frame after it was added).</summary>
    private static void WaitForPizza(GameRunner g, int n)
    {
        // The 3 s is a limit, not a wait: the run stops as soon as the pizza can be dragged. Pizza
        // 2 gets there only after pizza 1 is in the oven.
        Assert.True(g.RunUntil(() => Draggable(g, "pizza" + n), 3), $"pizza{n} did not come in");
        g.Host.Frame();
    }

    /// <summary>Presses the pizza and carries it to a world point in even steps (held, not released).</summary>
    private static void Carry(GameRunner g, string pizza, Vector2 to, int steps = 20)
    {
        var from = g.Pos(pizza);
        g.Host.PressWorld(from);
        // Counting from 1 makes the last move land exactly on the target. From Rest to IntoOven
        // each of the 20 steps is 0.165 in x, so step 11 (x = -0.685) is the first past the
        // mouth's left bound of -0.72; the later moves happen with the pizza already placed.
        for (var i = 1; i <= steps; i++) g.Host.MoveWorld(Vector2.Lerp(from, to, i / (float)steps));
    }

    /// <summary>Carries the pizza towards the oven until it goes in; returns the game time of that frame.</summary>
    private static double CarryUntilIn(GameRunner g, string pizza)
    {
        var from = g.Pos(pizza);
        g.Host.PressWorld(from);
        for (var i = 1; i <= 20; i++)
        {
            g.Host.MoveWorld(Vector2.Lerp(from, IntoOven, i / 20f));
            // Stops at the step that takes the pizza in, so the time is that of the entry and not
            // of the end of the path. The pointer is still down; the caller has to release it.
            if (!Draggable(g, pizza)) return g.World.Time;
        }
        throw new Xunit.Sdk.XunitException($"{pizza} did not go into the oven");
    }

    private static void PutPizzaIn(GameRunner g, int n)
    {
        WaitForPizza(g, n);
        Carry(g, "pizza" + n, IntoOven);
        g.Host.Release();
    }

    /// <summary>Both pizzas in, and the first lid awake.</summary>
    private static GameRunner LidsReady()
    {
        var g = Start();
        PutPizzaIn(g, 1);
        PutPizzaIn(g, 2);
        // Lid1 wakes about half a second after the second pizza goes in, so 1 s is enough.
        Assert.True(g.RunUntil(() => LidLive(g, "Lid1"), 1));
        return g;
    }

    [Fact]
    public void Scene_start_silences_both_lids_and_the_first_pizza_arrives_on_the_table_with_its_hint()
    {
        var g = Start();
        g.Host.Frame();
        Assert.Equal(0, Step(g).counter);
        Assert.False(LidLive(g, "Lid1"));
        // LidLive is already false with one part off; these two lines pin down Lid1's collider and
        // Lid2's button by themselves.
        Assert.False(g.Get("Lid1").Require<BoxCollider>().Enabled);
        Assert.False(g.Get("Lid2").Require<ZorvButton>().Enabled);
        Assert.False(LidLive(g, "Lid2"));

        Assert.True(g.RunUntil(() => Step(g).counter == 1, 1));
        Assert.InRange(g.World.Time, 0.25, 0.25 + Frame);

        Assert.True(g.RunUntil(() => Draggable(g, "pizza1"), 2));
        // Two frames of slack, since each chained wait can end up to a frame late: 1.25 s to about
        // 1.283 s.
        Assert.InRange(g.World.Time, FirstPizzaArrives, FirstPizzaArrives + 2 * Frame);
        Assert.Equal(Rest, g.Pos("pizza1"));
        Assert.Equal(1f, Alpha(g, "Arrow3"));
        Assert.False(Draggable(g, "pizza2"));
        Assert.True(g.Pos("pizza2").X < -9f, "the second pizza waits out of view");
        Assert.Empty(g.Errors);
    }

    [Theory]
    [InlineData(1, 0.85f, -0.5f)]
    [InlineData(2, 3.3f, -0.5f)]
    public void Pressing_a_pizza_lifts_it_to_order_100_clicks_and_moves_the_hint_over_its_chamber(int n, float hintX, float hintY)
    {
        var g = Start();
        if (n == 2) PutPizzaIn(g, 1);
        WaitForPizza(g, n);
        var pizza = "pizza" + n;
        var startOrder = Order(g, pizza);
        // Counted before the press, because carrying pizza 1 in for the second case has already
        // added clicks.
        var clicks = g.World.SoundsStarted.Count(s => s.Object == "click");

        g.Host.PressWorld(g.Pos(pizza));

        Assert.Equal(100, Order(g, pizza));
        Assert.Equal(clicks + 1, g.World.SoundsStarted.Count(s => s.Object == "click"));
        Assert.Equal(0f, Alpha(g, "Arrow3"));
        Assert.Equal(1f, Alpha(g, "Arrow"));
        Assert.NotNull(g.Get("Arrow").GetComponent<DownArrowEffect>());
        var arrow = g.Pos("Arrow");
        Assert.Equal(hintX, arrow.X, 1e-4f);
        // The arrow bobs, so its height is only bounded: from 0.2 below the hint point up to it,
        // here -0.7 to -0.5.
        Assert.InRange(arrow.Y, hintY - 0.2f - 1e-4f, hintY + 1e-4f);

        // Let go on the table: back to its place and order, the pizza hint back, the arrow gone.
        g.Host.MoveWorld(Rest + new Vector2(-1.5f, 1.5f));
        // This point is (-4, -0.64), left of the mouth's bound at x = -0.72, so the pizza is still
        // being dragged and the release sends it home.
        Assert.Equal(Rest + new Vector2(-1.5f, 1.5f), g.Pos(pizza), Close);
        Assert.Equal(0f, g.Get(pizza).Position.Z);
        g.Host.Release();
        Assert.Equal(Rest, g.Pos(pizza));
        Assert.Equal(startOrder, Order(g, pizza));
        Assert.Equal(1f, Alpha(g, "Arrow3"));
        Assert.Equal(0f, Alpha(g, "Arrow"));
        Assert.True(Draggable(g, pizza));
    }

    [Theory]
    [InlineData(1, 0.75f, "task3", "Particle3")]
    [InlineData(2, 3.35f, "task4", "Particle4")]
    public void Each_pizza_settles_in_its_own_place_at_0_6_of_its_scale_with_its_own_cue(int n, float placeX, string sound, string burst)
    {
        var g = Start();
        if (n == 2) PutPizzaIn(g, 1);
        WaitForPizza(g, n);
        var pizza = g.Get("pizza" + n);
        // Scale and order are read before the carry, because entering the oven changes the first
        // and pressing changes the second.
        var authoredScale = pizza.LocalScale;
        var startOrder = Order(g, pizza.Name);

        // The pointer stays down, so the checks that follow show that crossing into the mouth
        // places the pizza, not the release.
        Carry(g, pizza.Name, IntoOven);

        // The place is local to OvenRoom, which has become the pizza's parent.
        Assert.Equal(new Vector3(placeX, -1.45f, 0), pizza.LocalPosition);
        // Only x and y shrink; z keeps its scale.
        Assert.Equal(new Vector3(0.6f * authoredScale.X, 0.6f * authoredScale.Y, authoredScale.Z), pizza.LocalScale);
        Assert.Equal("OvenRoom", pizza.Parent!.Name);
        Assert.Null(pizza.GetComponent<s9_Drag1>());
        Assert.Equal(startOrder, Order(g, pizza.Name));
        Assert.Equal(0f, Alpha(g, "Arrow"));
        Assert.Equal(0f, Alpha(g, "Arrow3"));
        Assert.True(Started(g, "task"));
        Assert.True(Started(g, sound));
        Assert.True(g.Get(burst).Require<ParticleEmitter>().AliveCount > 0);
        Assert.Contains(g.World.Log.Recent, l => l.Line == $" pizza{n} debug");

        // The finger lifts later: the pizza stays baked where it is.
        g.Host.MoveWorld(Rest);
        g.Host.Release();
        Assert.Equal(new Vector3(placeX, -1.45f, 0), pizza.LocalPosition);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void The_two_pizzas_share_the_oven_mouth_but_end_in_different_chambers()
    {
        var g = Start();
        PutPizzaIn(g, 1);
        PutPizzaIn(g, 2);
        var one = g.Get("pizza1").Position;
        var two = g.Get("pizza2").Position;
        Assert.NotEqual(one, two);
        // Both inside the oven's mouth: x strictly between -0.72 and 4.65, y between -2.55 and 0.48.
        static bool InMouth(Vector3 p) => p.X > -0.72f && p.X < 4.65f && p.Y > -2.55f && p.Y < 0.48f;
        // World positions are used here, as the bounds of the mouth are in world units.
        Assert.True(InMouth(one) && InMouth(two), $"{one} {two}");
        Assert.Equal(g.Get("pizza1").LocalScale, g.Get("pizza2").LocalScale);
    }

    [Theory]
    // Just outside each bound of the oven's mouth, then just inside, reached from that side.
    [InlineData(-0.721f, -1f, "left", false)]
    [InlineData(-0.719f, -1f, "left", true)]
    [InlineData(4.651f, -1f, "right", false)]
    [InlineData(4.649f, -1f, "right", true)]
    [InlineData(1f, -2.551f, "below", false)]
    [InlineData(1f, -2.549f, "below", true)]
    [InlineData(1f, 0.481f, "above", false)]
    [InlineData(1f, 0.479f, "above", true)]
    public void A_pizza_goes_in_only_strictly_inside_the_oven_mouth(float x, float y, string side, bool goesIn)
    {
        var g = Start();
        WaitForPizza(g, 1);
        // Round the oven outside its mouth to the side, then step onto the point.
        Vector2[] way = side switch
        {
            "left" => new Vector2[] { new(-2.5f, y) },
            "right" => new Vector2[] { new(-2.5f, -3.2f), new(5.5f, -3.2f), new(5.5f, y) },
            "below" => new Vector2[] { new(-2.5f, -3.2f), new(x, -3.2f) },
            _ => new Vector2[] { new(-2.5f, 1.5f), new(x, 1.5f) },
        };
        g.Host.PressWorld(g.Pos("pizza1"));
        var from = g.Pos("pizza1");
        foreach (var stop in way)
        {
            // Each leg runs outside the mouth. For "right" the path drops to y = -3.2, below the
            // bound of -2.55, crosses to x = 5.5, beyond 4.65, and then rises to the height of the
            // point.
            for (var i = 1; i <= 10; i++) g.Host.MoveWorld(Vector2.Lerp(from, stop, i / 10f));
            from = stop;
        }
        // If the detour itself had put the pizza in, the result at the final point would prove
        // nothing.
        Assert.True(Draggable(g, "pizza1"), "the way round entered the oven");
        // One single move, so no other point inside the mouth is visited on the way to the tested
        // one.
        g.Host.MoveWorld(new Vector2(x, y));
        Assert.Equal(!goesIn, Draggable(g, "pizza1"));
    }

    /// <summary>
    /// Asks the rule directly instead of dragging, since a tiny rounding of the pointer position
    /// would decide these cases. Each point lies on one bound and well within the others, so only
    /// the strictness of that bound is tested.
    /// </summary>
    [Theory]
    [InlineData(-0.72f, 0f)]
    [InlineData(4.65f, 0f)]
    [InlineData(1f, -2.55f)]
    [InlineData(1f, 0.48f)]
    public void A_pizza_exactly_on_a_bound_of_the_oven_mouth_is_not_in(float x, float y) =>
        Assert.False(s9_Drag1.InOven.Holds(new Vector3(x, y, 0)));

    [Fact]
    public void The_second_pizza_comes_only_after_the_first_is_in_and_the_counter_is_0_after_both()
    {
        var g = Start();
        WaitForPizza(g, 1);
        // Far longer than pizza 2 needs to arrive once it is called (under 1.1 s, below), so its
        // absence is no matter of timing.
        g.Host.RunSeconds(3);
        Assert.False(Draggable(g, "pizza2"));
        Assert.Equal(1, Step(g).counter);

        Carry(g, "pizza1", IntoOven);
        Assert.Equal(2, Step(g).counter);
        g.Host.Release();
        Assert.True(g.RunUntil(() => Draggable(g, "pizza2"), 1.1));
        Assert.Equal(Rest, g.Pos("pizza2"));

        Carry(g, "pizza2", IntoOven);
        // The counter runs 1, 2, 0; it is back at 0 at once, while Lid1 still sleeps for about
        // half a second.
        Assert.Equal(0, Step(g).counter);
        Assert.False(LidLive(g, "Lid1"));
    }

    [Fact]
    public void The_lids_wake_in_turn_and_each_slides_shut_once_tapped()
    {
        var g = Start();
        PutPizzaIn(g, 1);
        WaitForPizza(g, 2);
        // The lid's delay is measured from the entry, so the exact time of that step is needed
        // here.
        var secondIn = CarryUntilIn(g, "pizza2");
        g.Host.Release();
        var lid2Open = g.Pos("Lid2");

        Assert.True(g.RunUntil(() => LidLive(g, "Lid1"), 1));
        Assert.InRange(g.World.Time - secondIn, 0.5 - Frame, 0.5 + 2 * Frame);
        Assert.Equal(1f, Alpha(g, "Arrow1"));
        Assert.False(LidLive(g, "Lid2"));

        // The second lid is still asleep: a tap does nothing.
        g.Host.TapWorld(g.Pos("Lid2"));
        // Longer than the 1 s slide, so a lid that had wrongly taken the tap would have moved by
        // now.
        g.Host.RunSeconds(1.5);
        Assert.Equal(lid2Open, g.Pos("Lid2"));
        Assert.Equal(0f, Alpha(g, "Arrow2"));

        g.Host.TapWorld(g.Pos("Lid1"));
        Assert.True(g.RunUntil(() => !LidLive(g, "Lid1"), 0.5));
        // The slide is timed from the frame in which the lid goes dead, which is how the tap shows
        // its effect.
        var tapped = g.World.Time;
        Assert.Equal(0f, Alpha(g, "Arrow1"));
        // Exact equality: a slide that ended merely near its target would run into the 2 s limit
        // and fail.
        Assert.True(g.RunUntil(() => g.Pos("Lid1") == new Vector2(0.736f, -1.1435f), 2));
        Assert.InRange(g.World.Time - tapped, 1.0 - Frame, 1.0 + 2 * Frame);
        Assert.False(LidLive(g, "Lid2"));

        Assert.True(g.RunUntil(() => LidLive(g, "Lid2"), 1));
        Assert.Equal(1f, Alpha(g, "Arrow2"));
        // A shut lid takes no further taps.
        Assert.False(LidLive(g, "Lid1"));

        g.Host.TapWorld(g.Pos("Lid2"));
        Assert.True(g.RunUntil(() => !LidLive(g, "Lid2"), 0.5));
        Assert.Equal(0f, Alpha(g, "Arrow2"));
        Assert.True(g.RunUntil(() => g.Pos("Lid2") == new Vector2(3.29f, -1.1435f), 2));
        var shut = g.World.Time;
        Assert.Equal(0f, Alpha(g, "Next"));

        Assert.True(g.RunUntil(() => Alpha(g, "Next") == 1f, 1));
        Assert.InRange(g.World.Time - shut, 0.25 - Frame, 0.25 + 2 * Frame);
        Assert.True(g.Get("Next").Require<ZorvButton>().Enabled);
        Assert.NotNull(g.Get("Next").GetComponent<ButtonEffect>());
        Assert.Contains(g.World.Log.Recent, l => l.Line == " Next Button Comes in the scene 9 .... Pizza in oven  wala ");
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void The_lids_sleep_while_the_pizzas_are_not_both_in()
    {
        var g = Start();
        PutPizzaIn(g, 1);
        // Six times the half second that Lid1 takes to wake once both pizzas are in.
        g.Host.RunSeconds(3);
        Assert.False(LidLive(g, "Lid1"));
        Assert.False(LidLive(g, "Lid2"));
        Assert.Equal(0f, Alpha(g, "Arrow1"));
    }

    [Fact]
    public void Next_opens_the_loading_screen_bound_for_serving()
    {
        var g = LidsReady();
        g.Host.TapWorld(g.Pos("Lid1"));
        Assert.True(g.RunUntil(() => LidLive(g, "Lid2"), 3));
        g.Host.TapWorld(g.Pos("Lid2"));
        Assert.True(g.RunUntil(() => g.Get("Next").Require<ZorvButton>().Enabled, 3));

        // Next lies on the screen-space canvas, so its position is converted with ui: true and
        // pressed as a screen point, unlike the lids, which are tapped in the world.
        g.Host.PressScreen(g.World.WorldToScreen(g.Pos("Next"), ui: true));
        g.Host.Release();
        // Scene 1 is the loading screen; sceneNumber holds the scene it will open next.
        Assert.True(g.RunUntil(() => g.World.CurrentSceneIndex == 1, 1));
        Assert.Equal(14, GameManager.Instance.sceneNumber);
    }

    [Fact]
    public void Autoplay_plays_the_step_from_its_start_to_Next_and_into_the_loading_screen()
    {
        var g = Start();
        g.AutoplayUntil(() => g.World.CurrentSceneIndex == 1, 60);
        Assert.Equal(14, GameManager.Instance.sceneNumber);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void Autoplay_comes_in_from_the_loading_screen_after_the_toppings_and_plays_on_to_the_serving()
    {
        // The destination has to be set before scene 1 starts, so that the loading screen leads to
        // the oven step.
        var g = new GameRunner(1, beforeStart: () => GameManager.Instance.sceneNumber = 13);
        var entered = new List<int>();
        // Attached after the runner has been built on scene 1, so that first load is not in the
        // list and the entries begin with 13.
        g.World.SceneLoaded += (index, _) => entered.Add(index);
        g.AutoplayUntil(() => g.World.CurrentSceneIndex == 14, 80);
        Assert.Equal(new[] { 13, 1, 14 }, entered);
        Assert.Empty(g.Errors);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Points within the tolerance count as equal and must share a hash code, so all of them
        /// get the same one.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
