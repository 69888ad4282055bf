/*
 * Drives the cement mixing step on its real scene, mostly with synthetic presses, moves and
 * releases, and checks positions, sprite orders, sounds, logs and timings. The step runs in a
 * fixed order that the helpers follow: three bricks, the bag, the bucket, the Mix button, the
 * poured floor, then Next. AtTheBag builds on LayBrick, and AtMix builds on AtTheBag and Pour, so
 * a test can begin at the stage it needs. An item can be dragged while it carries its drag
 * component, which is why WaitFor and Has look for that component. Progress is also read from the
 * shared GameManager.Instance.
 */
using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Tweening;
using Brickoven.Game.Interaction;
using Brickoven.Game.Shell;
using Brickoven.Game.Steps;
using Brickoven.Tests.Shell;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Steps;

/// <summary>
/// Cement mixing and bricks (scene 3) played through the synthetic pointer on the real scene: the
/// bricks one at a time, the exclusive rectangles over the drum's mouth, what holding and releasing
/// the bag does, the pour's timing, the Mix button, and the run to Next with the built-in player.
/// </summary>
public sealed class MixingTests : ShellTest
{
    private const int Scene = 3;
    /// <summary>
    /// One frame at 60 per second, used as the slack in timing checks because waits end on a frame.
    /// </summary>
    private const double Frame = 1 / 60.0;

    // Well inside the rectangles over the drum's mouth.
    private static readonly Vector2 BagOverMouth = new(-7.085f, 0.99f);
    private static readonly Vector2 BucketOverMouth = new(-7.18f, 1.09f);

    private static GameRunner Start() => new(Scene);

    private static float Alpha(GameRunner g, string name) => g.Get(name).Require<Sprite>().Tint.A;

    /// <summary>
    /// False both when the object cannot be found and when it lacks the component, so a laid brick,
    /// which is gone from the world, simply reads as not draggable.
    /// </summary>
    private static bool Has<T>(GameRunner g, string name) where T : class => g.World.Find(name)?.GetComponent<T>() != null;

    private static void WaitFor<T>(GameRunner g, string name, double seconds = 20) where T : Behaviour
    {
        // Runs the game until the component turns up, and names the object and the component if
        // the time runs out.
        Assert.True(g.RunUntil(() => Has<T>(g, name), seconds), $"{name} never got its {typeof(T).Name}");
        g.Host.Frame(); // the component starts: its start position is taken now
    }

    // The press click aside, the sounds started since a moment, in order.
    private static IEnumerable<string> SoundsSince(GameRunner g, double time) =>
        g.World.SoundsStarted.Where(s => s.Time >= time - 1e-9 && s.Object != "click").Select(s => s.Object);

    /// <summary>
    /// Counts exact matches of the whole line among the recent log lines, so a test can tell once
    /// from twice.
    /// </summary>
    private static int Logged(GameRunner g, string line) => g.World.Log.Recent.Count(l => l.Line == line);

    private static void LayBrick(GameRunner g, int n)
    {
        WaitFor<PlaceBricks>(g, "Bricks" + n);
        g.Host.DragWorld(g.Pos("Bricks" + n), g.Pos("Bricks" + n + "a"));
        // A laid brick leaves the world, while its counterpart with the suffix \"a\" stays to show
        // it in place.
        Assert.Null(g.World.Find("Bricks" + n));
    }

    private static GameRunner AtTheBag()
    {
        var g = Start();
        // The bricks have to be laid in order, because each is offered after the one before it and
        // the bag gets its drag after the third.
        for (var n = 1; n <= 3; n++) LayBrick(g, n);
        WaitFor<MixingDrag>(g, "Cement");
        return g;
    }

    /// <summary>Presses the item where it lies and, in one step, carries it to a point; still held.</summary>
    private static void CarryTo(GameRunner g, string item, Vector2 to)
    {
        g.Host.PressWorld(g.Pos(item));
        // One jump, with no points between, so the item is judged at the target alone and not at
        // places it would cross on the way.
        g.Host.MoveWorld(to);
    }

    private static void Pour(GameRunner g, string item, Vector2 over)
    {
        CarryTo(g, item, over);
        g.Host.Release();
        // Losing the drag component is the sign of success; an item that missed the mouth would
        // keep it.
        Assert.False(Has<MixingDrag>(g, item), $"{item} was not tipped in");
    }

    // ------------------------------------------------------------------ the bricks

    [Fact]
    public void Bricks_are_offered_one_at_a_time_and_each_laid_brick_plays_its_cue_and_offers_the_next()
    {
        var g = Start();
        // Shortly after the start there is neither a draggable brick nor a hint, so the first
        // offer comes with a delay.
        g.Host.RunSeconds(0.15);
        Assert.False(Has<PlaceBricks>(g, "Bricks1"));
        Assert.Equal(0f, Alpha(g, "Arrow1"));

        // One row per brick: the two sounds in the order they start, then the particle burst.
        var cues = new[] { new[] { "task3", "task", "Particle3" }, new[] { "task2", "task", "Particle3" }, new[] { "task1", "task", "Particle1" } };
        for (var n = 1; n <= 3; n++)
        {
            WaitFor<PlaceBricks>(g, "Bricks" + n);
            Assert.Equal(1f, Alpha(g, "Arrow1"));
            for (var later = n + 1; later <= 3; later++) Assert.False(Has<PlaceBricks>(g, "Bricks" + later));

            // Taken before the drag, so the sounds collected below belong to this brick and not to
            // the earlier ones.
            var before = g.World.Time;
            // The pointer stays down, so the checks that follow show that reaching the spot lays
            // the brick, not letting go of it.
            g.Host.DragWorld(g.Pos("Bricks" + n), g.Pos("Bricks" + n + "a"), release: false);
            Assert.Equal(n, GameManager.Instance.Bricks);
            Assert.Equal(1f, Alpha(g, "Bricks" + n + "a"));
            Assert.Null(g.World.Find("Bricks" + n));
            var played = SoundsSince(g, before).ToList();
            Assert.Equal(cues[n - 1].Take(2), played);
            Assert.True(g.Get(cues[n - 1][2]).Require<ParticleEmitter>().AliveCount > 0);
            g.Host.Release();
        }

        // The third brick sends the truck off; no brick hint any more.
        Assert.Equal(1, Logged(g, "all bricks Done"));
        Assert.Equal(0f, Alpha(g, "Arrow1"));
        // The move has already begun when the third brick is down; no time has been run in
        // between.
        Assert.True(Tween.IsRunning(g.Get("Truck"), TweenKind.Move));
        // Long enough for the truck's move to end, after which its position must equal the target
        // exactly.
        g.Host.RunSeconds(4.05);
        Assert.Equal(new Vector2(13.2f, 0.02f), g.Pos("Truck"));
    }

    /// <summary>
    /// The limit applies to each axis separately. An offset of (0.399, 0.399) is about 0.56 away in
    /// a straight line and still lays the brick, while (0.401, 0) is nearer and does not.
    /// </summary>
    [Theory]
    [InlineData(0.399f, 0.399f, true)]
    [InlineData(-0.399f, -0.399f, true)]
    [InlineData(0.401f, 0f, false)]
    [InlineData(0f, -0.401f, false)]
    [InlineData(0.6f, 0.6f, false)]
    public void A_brick_is_laid_the_moment_it_comes_strictly_within_0_4_of_its_spot(float dx, float dy, bool laid)
    {
        var g = Start();
        WaitFor<PlaceBricks>(g, "Bricks1");
        var spot = g.Pos("Bricks1a");

        CarryTo(g, "Bricks1", spot + new Vector2(dx, dy));

        Assert.Equal(laid, g.World.Find("Bricks1") == null);
        Assert.Equal(laid ? 1 : 0, GameManager.Instance.Bricks);
        // The spot is fully opaque once the brick is laid, and half transparent while a brick is
        // held and still looking for its place.
        Assert.Equal(laid ? 1f : 0.5f, Alpha(g, "Bricks1a"));
    }

    [Fact]
    public void A_released_brick_goes_back_to_the_truck_and_the_hint_shows_again()
    {
        var g = Start();
        WaitFor<PlaceBricks>(g, "Bricks1");
        var home = g.Get("Bricks1").Position;
        // The resting order is read from the scene, so the check after the release does not depend
        // on a fixed number.
        var order = g.Get("Bricks1").Require<Sprite>().SortingOrder;

        CarryTo(g, "Bricks1", new Vector2(2.5f, 0.5f));
        Assert.Equal(0f, Alpha(g, "Arrow1"));
        Assert.Equal(0.5f, Alpha(g, "Bricks1a"));
        // A held brick is drawn at order 200, which the release has to undo.
        Assert.Equal(200, g.Get("Bricks1").Require<Sprite>().SortingOrder);

        g.Host.Release();
        // Compared with no extra time run after the release, so the brick must jump home and not
        // glide there.
        Assert.Equal(home, g.Get("Bricks1").Position);
        Assert.Equal(order, g.Get("Bricks1").Require<Sprite>().SortingOrder);
        Assert.Equal(0f, Alpha(g, "Bricks1a"));
        Assert.Equal(1f, Alpha(g, "Arrow1"));
        Assert.True(Has<PlaceBricks>(g, "Bricks1"));
        Assert.Equal(0, GameManager.Instance.Bricks);
    }

    // ------------------------------------------------------------------ the bag and the bucket

    [Theory]
    [InlineData("Cement", -7.849f, 1.0f, true)]
    [InlineData("Cement", -7.851f, 1.0f, false)]
    [InlineData("Cement", -6.321f, 1.0f, true)]
    [InlineData("Cement", -6.319f, 1.0f, false)]
    [InlineData("Cement", -7.0f, 0.381f, true)]
    [InlineData("Cement", -7.0f, 0.379f, false)]
    [InlineData("Cement", -7.0f, 1.599f, true)]
    [InlineData("Cement", -7.0f, 1.601f, false)]
    [InlineData("Bucket", -8.004f, 1.0f, true)]
    [InlineData("Bucket", -8.006f, 1.0f, false)]
    [InlineData("Bucket", -6.351f, 1.0f, true)]
    [InlineData("Bucket", -6.349f, 1.0f, false)]
    [InlineData("Bucket", -7.0f, 0.419f, true)]
    [InlineData("Bucket", -7.0f, 0.417f, false)]
    [InlineData("Bucket", -7.0f, 1.762f, true)]
    [InlineData("Bucket", -7.0f, 1.764f, false)]
    public void The_bag_and_the_bucket_tip_in_only_strictly_inside_their_rectangles_over_the_drum(string item, float x, float y, bool tips)
    {
        // The rows lie 0.001 to either side of a bound. The bag's rectangle runs from -7.85 to
        // -6.32 in X and 0.38 to 1.6 in Y, the bucket's from -8.005 to -6.35 and 0.418 to 1.763.
        var g = AtTheBag();
        if (item == "Bucket")
        {
            // The bucket is not offered until the bag has been poured, so its rows have to play
            // that part first.
            Pour(g, "Cement", BagOverMouth);
            WaitFor<MixingDrag>(g, "Bucket");
        }
        // The local place and sprite order the item must snap to, wherever inside the rectangle it
        // was carried.
        var (placed, placedOrder) = item == "Cement" ? (new Vector3(-7.2f, 1.08f, 0), 11) : (new Vector3(-7.03f, 1.23f, 0), 4);

        CarryTo(g, item, new Vector2(x, y));

        // The pointer is still down here, so tipping in is decided while carrying.
        Assert.Equal(tips, !Has<MixingDrag>(g, item));
        // The line is logged once per item tipped in. In a bucket row the bag has already logged
        // one, so the count is 2 when the bucket tips and 1 when it does not.
        Assert.Equal((item == "Bucket" ? 1 : 0) + (tips ? 1 : 0), Logged(g, "in req"));
        var o = g.Get(item);
        if (tips)
        {
            Assert.Equal(placed, o.LocalPosition);
            Assert.Equal(placedOrder, o.Require<Sprite>().SortingOrder);
            Assert.Equal(new Color4(0, 0, 0, 0), g.Get("Arrow").Require<Sprite>().Tint);
            Assert.Null(o.GetComponent<Brickoven.Engine.Physics.BoxCollider>());
        }
        else
        {
            // An item that missed is still in the hand, and a held item is kept at Z -2.
            Assert.Equal(-2f, o.Position.Z);
        }
    }

    /// <summary>
    /// In each row one coordinate sits on a bound and the other well within its range, so that one
    /// edge alone decides the result.
    /// </summary>
    [Theory]
    [InlineData("Cement", -7.85f, 1.0f)]
    [InlineData("Cement", -6.32f, 1.0f)]
    [InlineData("Cement", -7.0f, 0.38f)]
    [InlineData("Cement", -7.0f, 1.6f)]
    [InlineData("Bucket", -8.005f, 1.0f)]
    [InlineData("Bucket", -6.35f, 1.0f)]
    [InlineData("Bucket", -7.0f, 0.418f)]
    [InlineData("Bucket", -7.0f, 1.763f)]
    public void A_point_exactly_on_an_edge_of_a_pouring_rectangle_is_outside_it(string item, float x, float y)
    {
        // Pointer positions pass through screen pixels, so the exact edges are checked on the rectangles themselves.
        var spot = MixingDrag.Spots[item];
        // With X at -7.85, the bag's MinX, the test for being inside must be strict to return
        // false. The row also fails if the stored bound is moved outwards.
        Assert.False(DragBase.IsInRect(new Vector3(x, y, 0), spot.MinX, spot.MaxX, spot.MinY, spot.MaxY));
    }

    [Fact]
    public void Pressing_the_bag_while_it_slides_in_does_nothing()
    {
        var g = Start();
        for (var n = 1; n <= 3; n++) LayBrick(g, n);
        var bag = g.Get("Cement");
        // The bag slides towards X -8.77, so past -10 with its move still running it is on screen
        // but has not arrived.
        Assert.True(g.RunUntil(() => Tween.IsRunning(bag, TweenKind.Move) && bag.Position.X > -10f, 8), "the bag never slid in");

        g.Host.PressWorld(g.Pos("Cement"));
        g.Host.MoveWorld(BagOverMouth, 3);
        Assert.Equal(0f, Alpha(g, "Arrow"));
        // Order 30 and Z 0 are the resting values; a bag that had been picked up would show 60 and
        // -2.
        Assert.Equal(30, bag.Require<Sprite>().SortingOrder);
        Assert.Equal(0f, bag.Position.Z);
        g.Host.Release();

        WaitFor<MixingDrag>(g, "Cement", 1);
        // The press must not have disturbed the slide: the bag still ends exactly at its waiting
        // place.
        Assert.Equal(new Vector2(-8.77f, 0.99f), g.Pos("Cement"));
        Assert.Equal(0, Logged(g, "in req"));
    }

    [Fact]
    public void Holding_the_bag_raises_it_and_points_at_the_mouth_and_letting_go_puts_it_back()
    {
        var g = AtTheBag();
        var bag = g.Get("Cement");
        var home = bag.Position;
        Assert.Equal(new Vector3(-8.77f, 0.99f, 0), home);

        // This point is left of and below the drum's rectangle, so the bag stays held and does not
        // tip in.
        CarryTo(g, "Cement", new Vector2(-9.5f, -0.5f));
        Assert.Equal(60, bag.Require<Sprite>().SortingOrder);
        Assert.Equal(-2f, bag.Position.Z);
        Assert.Equal(1f, Alpha(g, "Arrow"));
        Assert.NotNull(g.Get("Arrow").GetComponent<DownArrowEffect>());
        var arrow = g.Pos("Arrow");
        Assert.Equal(-6.5f, arrow.X, 3);
        // The arrow bobs under DownArrowEffect, so Y may be anywhere from 1.06 to 1.261 while X is
        // fixed.
        Assert.InRange(arrow.Y, 1.26f - 0.2f, 1.26f + 1e-3f);
        Assert.False(Tween.IsRunning(bag, TweenKind.Scale)); // the pulse is paused while held

        g.Host.Release();
        Assert.Equal(home, bag.Position);
        Assert.Equal(30, bag.Require<Sprite>().SortingOrder);
        Assert.Equal(0f, Alpha(g, "Arrow"));
        Assert.True(Tween.IsRunning(bag, TweenKind.Scale)); // the pulse goes on
        Assert.True(Has<MixingDrag>(g, "Cement"));
    }

    [Fact]
    public void The_bag_tips_pours_for_2_6_seconds_and_leaves_then_the_bucket_comes()
    {
        var g = AtTheBag();
        CarryTo(g, "Cement", BagOverMouth);
        // The clock starts when the bag reaches the mouth, before the release, because that is the
        // moment it tips in.
        var placedAt = g.World.Time;
        g.Host.Release();
        var bag = g.Get("Cement");

        Assert.True(g.RunUntil(() => g.Get("cmt").Require<ParticleEmitter>().IsPlaying, 2));
        // Allows one frame less and two more than 0.6 s, which is about 0.583 to 0.633 s.
        Assert.InRange(g.World.Time - placedAt, 0.6 - Frame, 0.6 + 2 * Frame);
        // The bag has reached its full tilt by the time the cement starts to flow.
        Assert.Equal(-50f, bag.Rotation, 3);
        var pourStart = g.World.Time;

        Assert.True(g.RunUntil(() => !g.Get("cmt").Require<ParticleEmitter>().IsPlaying, 4));
        Assert.InRange(g.World.Time - pourStart, 2.6 - Frame, 2.6 + 2 * Frame);
        // Asking for sounds since the present moment keeps those started in the very frame the
        // pour ended.
        Assert.Equal(new[] { "task", "task1" }, SoundsSince(g, g.World.Time).ToArray());

        // In this time the bag turns upright again and leaves to the left, at the same height it
        // waited at.
        g.Host.RunSeconds(2.05);
        Assert.Equal(0f, bag.Rotation, 3);
        Assert.Equal(new Vector2(-11.28f, 0.99f), g.Pos("Cement"));
        WaitFor<MixingDrag>(g, "Bucket", 1.2);
        // The bucket takes over the place where the bag waited.
        Assert.Equal(new Vector2(-8.77f, 0.99f), g.Pos("Bucket"));
    }

    [Fact]
    public void The_water_runs_out_of_the_bucket_while_it_pours()
    {
        var g = AtTheBag();
        Pour(g, "Cement", BagOverMouth);
        WaitFor<MixingDrag>(g, "Bucket");
        Pour(g, "Bucket", BucketOverMouth);

        Assert.True(g.RunUntil(() => g.Get("wtr").Require<ParticleEmitter>().IsPlaying, 2));
        Assert.Equal(-70f, g.Get("Bucket").Rotation, 3);
        g.Host.RunSeconds(1.2);
        // The water's X scale has to be near 0.5 after 1.2 s and 0 after 1.2 + 1.25 = 2.45 s, so
        // it shrinks along with the pour and does not vanish at the end.
        Assert.InRange(g.Get("waterS").LocalScale.X, 0.4f, 0.6f);
        g.Host.RunSeconds(1.25);
        Assert.Equal(0f, g.Get("waterS").LocalScale.X, 3);
    }

    // ------------------------------------------------------------------ Mix and the floor

    private static GameRunner AtMix()
    {
        // Returns as soon as the bucket is tipped in, while Mix is still off; callers have to wait
        // for the button to be enabled.
        var g = AtTheBag();
        Pour(g, "Cement", BagOverMouth);
        WaitFor<MixingDrag>(g, "Bucket");
        Pour(g, "Bucket", BucketOverMouth);
        return g;
    }

    /// <summary>
    /// The drum's animation is the visible proof that a tap on Mix was accepted.
    /// </summary>
    private static bool Mixing(GameRunner g) => g.Get("Drum").Require<SpriteAnimator>().IsPlaying;

    [Fact]
    public void Mix_ignores_taps_until_the_bucket_has_left_and_a_second_tap_does_nothing()
    {
        var g = AtMix();
        g.Host.RunSeconds(2);
        g.Host.TapWorld(g.Pos("MixBtn"));
        // Half a second is given for a tap to take effect, so the check below cannot pass merely
        // because it came too early.
        g.Host.RunFrames(30);
        Assert.False(Mixing(g));

        Assert.True(g.RunUntil(() => g.Get("MixBtn").Require<ZorvButton>().Enabled, 5));
        g.Host.Frame();
        Assert.NotNull(g.Get("MixBtn").GetComponent<ButtonEffect>());
        g.Host.TapWorld(g.Pos("MixBtn"));
        Assert.True(g.RunUntil(() => Mixing(g), 1));
        // Mix switches itself off when it is taken, which is what keeps a further tap from
        // starting the drum again.
        Assert.False(g.Get("MixBtn").Require<ZorvButton>().Enabled);
        // The button's pulse has to stop as well, so no tween may be left on it.
        Assert.Equal(0, Tween.CountOf(g.Get("MixBtn")));
    }

    [Fact]
    public void From_Mix_to_Next_takes_12_5_seconds_and_the_third_wheel_turns_on_while_the_floor_is_poured()
    {
        var g = AtMix();
        Assert.True(g.RunUntil(() => g.Get("MixBtn").Require<ZorvButton>().Enabled, 8));
        g.Host.Frame();
        g.Host.PressWorld(g.Pos("MixBtn"));
        // The button is held for a few frames to show that the press alone does not start the
        // drum.
        g.Host.RunFrames(4);
        Assert.False(Mixing(g)); // sent when the press ends over the button
        g.Host.Release();
        Assert.True(g.RunUntil(() => Mixing(g), 0.5));
        // The 12.5 s up to Next are counted from here, when the drum starts, not from the press.
        var mixAt = g.World.Time;

        // While the floor is poured: the truck and its first two wheels stand, the third turns.
        Assert.True(g.RunUntil(() => g.Get("cmt2").Require<ParticleEmitter>().IsPlaying, 8));
        Assert.Equal(new Vector2(10.03f, -0.4f), g.Pos("Truck2"));
        Assert.Null(g.Get("Truck2").Parent);
        // Rotations are noted when the pour starts and compared a second later: equal means the
        // wheel stands, different means it turns.
        var turns = new[] { "tyre1", "tyre2", "tyre3" }.Select(t => g.Get(t).Rotation).ToArray();
        g.Host.RunSeconds(1);
        Assert.Equal(turns[0], g.Get("tyre1").Rotation);
        Assert.Equal(turns[1], g.Get("tyre2").Rotation);
        Assert.NotEqual(turns[2], g.Get("tyre3").Rotation);
        // A second into the pour the floor has hardly begun to spread.
        Assert.InRange(g.Get("Floor").LocalScale.X, 0f, 0.1f);

        Assert.True(g.RunUntil(() => Alpha(g, "Next") == 1f, 12));
        // The accepted range is about 12.483 to 12.567 s.
        Assert.InRange(g.World.Time - mixAt, 12.5 - Frame, 12.5 + 4 * Frame);
        // Copying the floor's own Z into the expected value limits the check to X and Y, which
        // must both be exactly 1.
        Assert.Equal(Vector3.One with { Z = g.Get("Floor").LocalScale.Z }, g.Get("Floor").LocalScale);
        Assert.True(g.Get("Next").Require<ZorvButton>().Enabled);
        Assert.False(g.Get("cmt2").Require<ParticleEmitter>().IsPlaying);

        // Both trucks end out of view (the mixer truck drives on for a second after its move).
        g.Host.RunSeconds(3.1);
        foreach (var truck in new[] { "Truck", "Truck2" })
            Assert.False(ViewCheck.IsInView(g, truck), $"{truck} is still in view");
    }

    // ------------------------------------------------------------------ the whole step

    /// <summary>
    /// The drags in turn: where each waits (the bricks' places are the scene's own), whether the brick
    /// hint shows, where the hint arrow points while it is held, where it sits (local) and at which
    /// order once tipped in, and how far it tips.
    /// </summary>
    private static readonly (string Tool, Vector3? Spot, bool Hint, Vector3? Arrow, (Vector3 Local, int Order)? Placed, float Tip)[] Turns =
    {
        ("Bricks1", null, true, null, null, 0f),
        ("Bricks2", null, true, null, null, 0f),
        ("Bricks3", null, true, null, null, 0f),
        ("Cement", new(-8.77f, 0.99f, 0), false, new(-6.5f, 1.26f, 0), (new(-7.2f, 1.08f, 0), 11), -50f),
        ("Bucket", new(-8.77f, 0.99f, 0), false, new(-6.5f, 1.26f, 0), (new(-7.03f, 1.23f, 0), 4), -70f),
    };

    /// <summary>The successes in order: the three bricks, the bag's pour, the bucket's pour, the floor.</summary>
    private static readonly (string Sounds, string Bursts)[] Cheers =
    {
        ("task3 task", "Particle3"), ("task2 task", "Particle3"), ("task1 task", "Particle1"),
        ("task task1", "Particle1 Particle2"), ("task task1", "Particle1 Particle2"), ("task task3", "Particle3"),
    };

    /// <summary>
    /// Where the tests above check single rules, this one records a whole automatic run through
    /// ToolPlay and compares it with the Turns and Cheers tables, then with positions noted along
    /// the way.
    /// </summary>
    [Fact]
    public void The_built_in_player_plays_every_drag_pour_and_move_as_written_to_Next_and_on_into_the_loading_screen()
    {
        var g = Start();
        // Gives the recorder each tool with its hint, or null where the table says that no brick
        // hint shows.
        var tools = Turns.Select(t => (t.Tool, t.Hint ? "Arrow1" : null, t.Tool)).ToArray();
        // Filled with TryAdd, so the first reading under a name is kept and later frames cannot
        // overwrite it.
        var seen = new Dictionary<string, Vector3>();
        var (turns, cheers) = ToolPlay.Run<DragBase>(g, tools, new[] { "Particle1", "Particle2", "Particle3" }, (turn, played) =>
        {
            // Turns are counted from 0, so 3 is the bag's row. By then the brick truck has left
            // and the camera has moved over to the drum.
            if (turn == 3) { seen.TryAdd("Truck", g.Get("Truck").Position); seen.TryAdd("camera at the bag", new Vector3(g.Get("ZorvCamera").Position.X, 0, 0)); }
            if (turn == 4) seen.TryAdd("Cement", g.Get("Cement").Position);
            // Mix is enabled after the bucket has gone, so this is the moment to read where the
            // bucket ended.
            if (g.Get("MixBtn").Require<ZorvButton>().Enabled) seen.TryAdd("Bucket", g.Get("Bucket").Position);
            // This pair of sounds occurs once in Cheers, in the last row, and therefore marks the
            // finished floor.
            if (played.Tasks == "task task3")
            {
                seen.TryAdd("camera at the floor", new Vector3(g.Get("ZorvCamera").Position.X, 0, 0));
                seen.TryAdd("Truck2", g.Get("Truck2").Position);
                seen.TryAdd("Floor", g.Get("Floor").LocalScale with { Z = 0 });
            }
        });

        // Comparing the names first also settles the number of turns, so the loop below can index
        // both lists by k.
        Assert.Equal(Turns.Select(t => t.Tool), turns.Select(t => t.Tool));
        for (var k = 0; k < Turns.Length; k++)
        {
            var row = Turns[k];
            if (row.Spot is { } spot) Assert.True(Vector3.Distance(spot, turns[k].Spot) < 1e-3f, $"{row.Tool} waited at {turns[k].Spot}");
            // The tool's name is put into both tuples so that a failure shows which row it came
            // from.
            Assert.Equal((row.Tool, row.Hint ? 1f : (float?)null), (row.Tool, turns[k].Marker));
            Assert.Equal((row.Tool, row.Arrow.HasValue), (row.Tool, turns[k].ArrowAt.HasValue));
            if (row.Arrow is { } arrow) Assert.True(Vector3.Distance(arrow, turns[k].ArrowAt!.Value) < 1e-3f, $"the arrow stood at {turns[k].ArrowAt} for {row.Tool}");
            if (row.Placed is { } placed) Assert.Equal((row.Tool, placed), (row.Tool, turns[k].LeftAt!.Value));
            // Compared to one decimal, as a rotation is the result of an animation.
            Assert.Equal(row.Tip, turns[k].Tip, 1);
        }
        Assert.Equal(Cheers, cheers.Select(c => (c.Cue.Tasks, c.Cue.Particles)));

        var expected = new Dictionary<string, Vector3>
        {
            ["Truck"] = new(13.2f, 0.02f, 0),
            ["camera at the bag"] = new(-4.77f, 0, 0),
            ["Cement"] = new(-11.28f, 0.99f, 0),
            ["Bucket"] = new(-11.28f, 0.99f, 0),
            ["camera at the floor"] = new(4.78f, 0, 0),
            ["Truck2"] = new(10.03f, -0.4f, 0),
            ["Floor"] = new(1f, 1f, 0),
        };
        // A moment that never came has no entry in seen, so the lookup throws and the test fails.
        foreach (var (name, at) in expected)
            Assert.True(Vector3.Distance(at, seen[name]) < 1e-3f, $"{name}: {seen[name]}, not {at}");
        // The step of scene 3 has passed on 4 as the scene to load, and the brick count is kept.
        Assert.Equal(4, GameManager.Instance.sceneNumber);
        Assert.Equal(3, GameManager.Instance.Bricks);
    }
}
