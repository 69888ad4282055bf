/*
 * Plays the cash counter step, scene 8, from its first item to the loading screen. The step has a
 * fixed order that the helpers follow: nine items are placed one by one, a strip with four designs
 * slides in, a tap picks one, and a roller is dragged over the wall until the design has faded in
 * and Next appears. BringInDesigns and ChooseDesign play up to a given stage so that a test can
 * begin there, and Fitout does the placing, tapping and waiting. Progress is read from Cash1Count
 * and Roller in GameManager, which the base class resets around each test.
 */
using System.Numerics;
using Brickoven.Engine.Components;
using Brickoven.Engine.Physics;
using Brickoven.Game.Interaction;
using Brickoven.Game.Shell;
using Brickoven.Game.Steps;
using Brickoven.Tests.Shell;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Steps;

public sealed class CashCounterTests : ShellTest
{
    /// <summary>
    /// Indexed by design number minus one: design 3 puts DesignArts[2] on the wall.
    /// </summary>
    private static readonly string[] DesignArts =
        { "counter/wall_design1", "counter/wall_design2", "counter/wall_design3", "counter/wall_design4" };

    private static GameRunner StartCounter() => Start(8).Game;

    /// <summary>Where item N comes in and waits (index N − 1).</summary>
    private static readonly Vector2[] WaitingSpots =
    {
        new(-4.9f, -1.58f), new(-4.9f, -1.58f), new(4.47f, -2.23f), new(4.47f, -2.23f), new(-3.9f, -0.23f),
        new(3.6f, -1.6f), new(-0.5f, -0.4f), new(-0.5f, -0.4f), new(-4.7f, -0.3f),
    };

    /// <summary>Where the camera pans to after the second, sixth, eighth and ninth items.</summary>
    private static readonly Vector2[] PanTargets = { new(4.43f, 0f), new(-0.3f, 1.11f), new(-4.68f, 1.11f), new(4.72f, 0f) };

    /// <summary>
    /// Where the roller rests once it has come in, and where a release sends it back to while the
    /// wall is unfinished.
    /// </summary>
    private static readonly Vector2 RollerPlace = new(7.71f, -0.13f);

    private static float WallAlpha(GameRunner g) => Fitout.Alpha(g, "Wall");

    /// <summary>
    /// The roller can be dragged as long as it carries a BrushDrag2, which is absent until the
    /// roller has arrived and gone again once the wall is fully painted.
    /// </summary>
    private static bool RollerReady(GameRunner g) => g.Get("Brush").GetComponent<BrushDrag2>() != null;

    private static SpriteAnimator Clip(GameRunner g, int design) => g.Get("clip" + design).Require<SpriteAnimator>();

    /// <summary>
    /// Placing the ninth item is not enough: the camera pans and the strip slides in first, so the
    /// wait ends only when G1 takes taps.
    /// </summary>
    private static void BringInDesigns(GameRunner g)
    {
        Fitout.PlaceUpTo(g, 9);
        Assert.True(g.RunUntil(() => Fitout.ButtonLive(g, "G1"), 5), "the design buttons were never switched on");
    }

    /// <summary>
    /// Returns the game time of the tap, from which later delays can be measured. The tap counts as
    /// taken when GameManager holds the design number; the roller follows about two seconds later,
    /// hence the second wait.
    /// </summary>
    private static double ChooseDesign(GameRunner g, int design)
    {
        BringInDesigns(g);
        var at = Fitout.TapDesign(g, design, () => GameManager.Instance.Roller == design);
        Assert.True(g.RunUntil(() => RollerReady(g), 3), "the roller never became draggable");
        return at;
    }

    /// <summary>Where a finger takes the roller: the middle of what is drawn (its collider), not its origin.</summary>
    private static Vector2 Grip(GameRunner g)
    {
        var (min, max) = g.Get("Brush").Require<BoxCollider>().WorldRect;
        return (min + max) / 2;
    }

    /// <summary>A finger point that puts the roller's drum (its painting tip) on the given spot.</summary>
    private static Vector2 GripForTipAt(GameRunner g, Vector2 spot)
    {
        // Spot minus drum offset is where the roller's origin must be; adding the way from origin
        // to grip turns that into a finger point. With the drum at (-1, 1) and the grip at (0.5,
        // -1) from the origin, a spot at (2, 0) needs the origin at (3, -1) and the finger at
        // (3.5, -2).
        var tip = g.Get("BrushCollider").LocalPosition;
        return spot - new Vector2(tip.X, tip.Y) + (Grip(g) - g.Pos("Brush"));
    }

    [Fact]
    public void The_first_item_comes_in_at_once_when_the_scene_starts()
    {
        var g = StartCounter();
        // Taken before the three frames run, so a difference shows that the item is under way
        // without any input.
        var start = g.Pos("item1");
        g.Host.RunFrames(3);
        Assert.NotEqual(start, g.Pos("item1"));
        Fitout.WaitDraggable(g, 1);
        Fitout.AssertNear(WaitingSpots[0], g.Pos("item1"));
        // The whole entrance, from the start of the scene to a draggable item, has to fit in 1.1 s
        // of game time.
        Assert.True(g.World.Time <= 1.1);
    }

    // Per placement: the sounds, the bursts, and the pan (1 to 4) that comes before what follows, or 0.
    public static readonly TheoryData<int, string, string[], int> Script = new()
    {
        { 1, "task1", new[] { "Particle1", "Particle2" }, 0 },
        { 2, "task2", new[] { "Particle2", "Particle1" }, 1 },
        { 3, "task3", new[] { "Particle3" }, 0 },
        { 4, "task4", new[] { "Particle4" }, 0 },
        { 5, "task1", new[] { "Particle1", "Particle2" }, 0 },
        { 6, "task2", new[] { "Particle3" }, 2 },
        { 7, "task4", new[] { "Particle4" }, 0 },
        { 8, "task1", new[] { "Particle1", "Particle2" }, 3 },
        { 9, "task3", new[] { "shine" }, 4 },
    };

    [Theory]
    [MemberData(nameof(Script))]
    public void Each_placement_counts_cues_and_leads_on_with_or_without_a_pan(int n, string task, string[] bursts, int pan)
    {
        var g = StartCounter();
        // The items before n are placed first, so each row starts from the state its placement
        // follows; row 1 places none.
        Fitout.PlaceUpTo(g, n - 1);
        var (placed, bursting) = Fitout.Place(g, n);

        Assert.Equal(n, GameManager.Instance.Cash1Count);
        Assert.Equal(new[] { task, "task" }, Fitout.SoundsSince(g, placed));
        // Compared as sets: the order of names in a Script row does not matter, but a missing or
        // extra burst fails.
        Assert.Equal(bursts.ToHashSet(), bursting);

        // What follows: the next item, or after the ninth the design strip.
        var next = n < 9 ? Fitout.Item(n + 1) : "Grid";
        // Two looks bracket the two-second pan. With a pan the next object must still rest at 1.95
        // s and have moved by 2.05 s, with the camera at its target; without one it must have
        // moved after 0.1 s.
        var resting = g.Pos(next);
        Fitout.RunTo(g, placed + (pan > 0 ? 1.95 : 0.1));
        Assert.Equal(pan == 0, g.Pos(next) != resting);
        if (pan > 0)
        {
            Fitout.RunTo(g, placed + 2.05);
            Fitout.AssertNear(PanTargets[pan - 1], g.Pos("ZorvCamera"));
            Assert.NotEqual(resting, g.Pos(next));
        }
        if (n == 9) return;
        Fitout.WaitDraggable(g, n + 1);
        // Index n belongs to item n + 1: after placement 2 this is item 3, waiting at
        // WaitingSpots[2], (4.47, -2.23).
        Fitout.AssertNear(WaitingSpots[n], g.Pos(next));
    }

    [Fact]
    public void The_design_strip_slides_in_and_only_then_its_buttons_rock_and_take_taps()
    {
        var g = StartCounter();
        Fitout.PlaceUpTo(g, 9);
        // The strip stands at (12.5, -0.04) before it comes in, so the first frame with another
        // position is the start of the slide, when no button may be live yet.
        Assert.True(g.RunUntil(() => g.Pos("Grid") != new Vector2(12.5f, -0.04f), 3));
        Assert.All(Enumerable.Range(1, 4), n => Assert.False(Fitout.ButtonLive(g, "G" + n)));

        Assert.True(g.RunUntil(() => Fitout.ButtonLive(g, "G4"), 2));
        // The buttons go live only with the strip in place, so its position is checked as soon as
        // G4 takes taps.
        Fitout.AssertNear(new Vector2(8.32f, -0.04f), g.Pos("Grid"));
        Assert.All(Enumerable.Range(1, 4), n => Assert.NotNull(g.Get("G" + n).GetComponent<ButtonEffect>()));
        // The strip stands in view and clear of the hidden Next button's corner: nothing takes a tap from a button.
        Assert.All(Enumerable.Range(1, 4), n =>
            Assert.True(g.World.Physics.RayHitsFirst(g.Get("G" + n).Require<BoxCollider>(), g.World.WorldToScreen(g.Pos("G" + n))), "G" + n));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_design_tap_keeps_the_choice_gives_the_wall_its_art_and_switches_every_button_off(int design)
    {
        var g = StartCounter();
        BringInDesigns(g);
        var tapped = Fitout.TapDesign(g, design, () => GameManager.Instance.Roller == design);

        Assert.Equal(DesignArts[design - 1], g.Get("Wall").Require<Sprite>().Art);
        // The art changes while the wall is fully transparent, so nothing of the design shows
        // until the roller adds alpha.
        Assert.Equal(0f, WallAlpha(g));
        for (var n = 1; n <= 4; n++)
        {
            Assert.False(Fitout.ButtonLive(g, "G" + n));
            // Only the clip of the chosen design may be visible: design 3 gives the alphas 0, 0,
            // 1, 0.
            Assert.Equal(n == design ? 1f : 0f, Fitout.Alpha(g, "clip" + n));
        }

        // The rocking stops where it is: a button's rotation no longer changes.
        var tilt = g.Get("G1").Rotation;
        g.Host.RunSeconds(0.3);
        Assert.Equal(tilt, g.Get("G1").Rotation);

        // A later tap on another design changes nothing.
        g.Host.TapWorld(g.Pos("G" + (design % 4 + 1)));
        // The expression design % 4 + 1 is the next design round the circle, 1 to 2 and 4 to 1, so
        // the tap goes to a different button in all four rows.
        g.Host.RunSeconds(0.3);
        Assert.Equal(design, GameManager.Instance.Roller);

        // The strip leaves; the roller waits a second, then comes in and can be taken.
        Fitout.RunTo(g, tapped + 1.9);
        // Not ready at 1.9 s but ready within 0.3 s more: the roller has to become draggable
        // between 1.9 and 2.2 s after the tap.
        Assert.False(RollerReady(g));
        Fitout.AssertNear(new Vector2(11.07f, -0.04f), g.Pos("Grid"));
        Assert.True(g.RunUntil(() => RollerReady(g), 0.3));
        Fitout.AssertNear(RollerPlace, g.Pos("Brush"));
        Assert.NotNull(g.Get("Brush").GetComponent<ScaleBtnEffect>());
    }

    [Fact]
    public void The_roller_animation_runs_only_while_the_roller_is_held_and_a_release_sends_the_roller_back()
    {
        var g = StartCounter();
        ChooseDesign(g, 3);
        var clip = Clip(g, 3);
        Assert.False(clip.IsPlaying);

        var grip = Grip(g);
        g.Host.PressWorld(grip);
        Assert.True(clip.IsPlaying);
        Assert.Equal("clip3", clip.Current!.Name);
        // The held roller is drawn at sorting order 250; the release below has to put it back to
        // 30.
        Assert.Equal(250, g.Get("Brush").Require<Sprite>().SortingOrder);
        // Nothing painted yet: the hint to the wall shows.
        Assert.Equal(1f, Fitout.Alpha(g, "Arrow2"));

        g.Host.MoveWorld(grip + new Vector2(-1, 1), frames: 5);
        Assert.True(clip.IsPlaying);
        g.Host.Release();
        Assert.False(clip.IsPlaying);
        Assert.Equal(0f, Fitout.Alpha(g, "Arrow2"));
        Fitout.AssertNear(RollerPlace, g.Pos("Brush"));
        Assert.Equal(30, g.Get("Brush").Require<Sprite>().SortingOrder);
    }

    [Fact]
    public void Rolling_over_the_wall_fades_the_design_in_with_the_paint_sound_and_leaving_the_wall_silences_it()
    {
        var g = StartCounter();
        ChooseDesign(g, 2);
        var wall = g.Pos("Wall");

        g.Host.PressWorld(Grip(g));
        g.Host.MoveWorld(GripForTipAt(g, wall), frames: 30);
        var painted = WallAlpha(g);
        // At 0.005 a physics step, 0.05 is ten steps and a full wall is 200, so the range says
        // that painting has begun and is not finished.
        Assert.InRange(painted, 0.05f, 0.99f);
        Assert.True(g.Get("PaintSound").Require<AudioSource>().IsPlaying);
        // Some paint is on: the next drag step hides the hint.
        Assert.Equal(0f, Fitout.Alpha(g, "Arrow2"));

        // Held off the wall (over the floor), the paint stops growing and the sound stops.
        g.Host.MoveWorld(GripForTipAt(g, new Vector2(wall.X, -4.5f)), frames: 10);
        // Read only once the drum is off the wall, because the first frames of the move away can
        // still add paint.
        var after = WallAlpha(g);
        g.Host.RunFrames(20);
        Assert.Equal(after, WallAlpha(g));
        Assert.False(g.Get("PaintSound").Require<AudioSource>().IsPlaying);
        g.Host.Release();

        // Each physics step on the wall adds 0.005.
        g.Host.PressWorld(Grip(g));
        g.Host.MoveWorld(GripForTipAt(g, wall), frames: 30);
        // The second stroke builds on the first: the alpha reached before the release is kept and
        // grows further.
        Assert.True(WallAlpha(g) > after);
        g.Host.Release();
    }

    [Fact]
    public void A_fully_painted_wall_stops_the_roller_where_the_finger_is_sends_it_off_and_brings_Next_which_keeps_the_design()
    {
        var g = StartCounter();
        ChooseDesign(g, 4);
        var wall = g.Pos("Wall");

        g.Host.PressWorld(Grip(g));
        var spot = GripForTipAt(g, wall);
        g.Host.MoveWorld(spot, frames: 10);
        // The finger stays still here: touching the wall is enough to paint, and the 200 steps to
        // full alpha have to fit in six seconds.
        Assert.True(g.RunUntil(() => WallAlpha(g) >= 1f, 6), "the wall was never fully painted");
        var completed = g.World.Time;
        // One more frame lets the step act on the finished wall before the stopping place is read.
        g.Host.Frame();
        var stopped = g.Pos("Brush");

        // Still held: the roller no longer follows the finger, its animation and sound are off.
        g.Host.MoveWorld(spot + new Vector2(-2, -1), frames: 5);
        Assert.False(RollerReady(g));
        Assert.False(Clip(g, 4).IsPlaying);
        Assert.False(g.Get("Wall").Require<BoxCollider>().Enabled);
        Assert.False(g.Get("BrushCollider").Require<BoxCollider>().Enabled);
        Assert.False(g.Get("PaintSound").Require<AudioSource>().IsPlaying);
        // The finger went left and down, so a roller still following it would have a smaller X and
        // a lower Y. Moving right at the same height is the way out.
        Assert.True(g.Pos("Brush").X > stopped.X, "the roller is on its way out");
        Assert.Equal(stopped.Y, g.Pos("Brush").Y, 3);
        g.Host.Release();

        // Next must be hidden at 0.95 s and shown at 1.1 s, which brackets its arrival about one
        // second after the wall is done.
        Fitout.RunTo(g, completed + 0.95);
        Assert.Equal(0f, Fitout.Alpha(g, "Next"));
        Fitout.RunTo(g, completed + 1.1);
        Assert.Equal(13.14, (double)g.Pos("Brush").X, 3);
        Assert.Equal(1f, Fitout.Alpha(g, "Next"));
        Assert.True(Fitout.ButtonLive(g, "Next"));

        Fitout.TapHud(g, "Next");
        Assert.Equal(SceneTable.LoadingScreen, g.World.CurrentSceneIndex);
        // The number of the following step, one above this scene's 8, is stored, and the chosen
        // design has to outlive the change of scene.
        Assert.Equal(9, GameManager.Instance.sceneNumber);
        Assert.Equal(4, GameManager.Instance.Roller);
        Assert.Empty(g.Errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void A_design_number_outside_one_to_four_changes_nothing_and_leaves_the_buttons_live(int number)
    {
        var g = StartCounter();
        BringInDesigns(g);
        // The step is called directly, since the buttons stand for 1 to 4 only. After a real
        // choice the roller is ready within 2.2 s, so three seconds are enough for a wrongly
        // accepted number to show.
        g.Get("CashCounter").Require<CashCounter>().clickBtn(number);
        g.Host.RunSeconds(3);
        Assert.Equal(0, GameManager.Instance.Roller);
        Assert.All(Enumerable.Range(1, 4), n => Assert.True(Fitout.ButtonLive(g, "G" + n)));
        Assert.False(RollerReady(g));
    }

    /// <summary>
    /// The bound is 0.4 on each axis by itself: 0.41 on one axis fails even with the other at zero,
    /// while (0.39, -0.39) is accepted although it lies about 0.55 from the target.
    /// </summary>
    [Theory]
    [InlineData(0.39f, -0.39f, true)]
    [InlineData(0.41f, 0f, false)]
    [InlineData(0f, 0.41f, false)]
    public void An_item_is_laid_only_strictly_within_the_bounds_and_otherwise_springs_back_on_release(float dx, float dy, bool placed)
    {
        var g = StartCounter();
        Fitout.WaitDraggable(g, 1);
        Fitout.HoldNearTarget(g, 1, new Vector2(dx, dy));
        // Checked before the release: an item within the bounds is laid while the finger still
        // holds it.
        Assert.Equal(placed, Fitout.IsGone(g, "item1"));
        g.Host.Release();
        Assert.Equal(placed ? 1 : 0, GameManager.Instance.Cash1Count);
        if (!placed) Fitout.AssertNear(WaitingSpots[0], g.Pos("item1"));
    }

    [Fact]
    public void Autoplay_plays_the_cash_counter_from_its_start_to_Next_and_into_the_loading_screen()
    {
        Fitout.AutoplayToLoading(8);
        Assert.Equal(9, GameManager.Instance.Cash1Count);
        // Which design autoplay picks is left open; it only has to have picked one.
        Assert.InRange(GameManager.Instance.Roller, 1, 4);
    }
}
