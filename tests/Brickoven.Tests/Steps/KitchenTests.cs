using System.Numerics;
using Brickoven.Engine.Components;
using Brickoven.Game.Interaction;
using Brickoven.Game.Shell;
using Brickoven.Game.Steps;
using Brickoven.Tests.Shell;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Steps;

/// <summary>Plays the fit-out scenes by hand: items carried through the synthetic pointer, as a child would.</summary>
internal static class Fitout
{
    public static string Item(int n) => "item" + n;

    public static bool IsGone(GameRunner g, string name) => g.World.Find(name) is null or { IsDestroyed: true };

    public static bool IsDraggable(GameRunner g, int n) =>
        g.World.Find(Item(n)) is { IsDestroyed: false } o && o.GetComponent<DragComponent>() != null;

    public static void WaitDraggable(GameRunner g, int n) =>
        Assert.True(g.RunUntil(() => IsDraggable(g, n), 10), $"{Item(n)} never became draggable");

    /// <summary>When an item was laid down, and which bursts were playing at that frame.</summary>
    public sealed record Placement(double Time, IReadOnlySet<string> Bursting);

    private static readonly string[] Bursts = { "Particle1", "Particle2", "Particle3", "Particle4", "shine" };

    // A burst started in this frame: a handful of particles not yet a frame old (a running emitter
    // adds at most one a frame).
    private static bool JustBurst(ParticleEmitter e)
    {
        var young = 0;
        foreach (var p in e.Simulation.Particles)
            if (p.Age < 0.01f) young++;
        return young >= 3;
    }

    /// <summary>Carries item N towards its place until it lays itself down on the way, then lets go.</summary>
    public static Placement Place(GameRunner g, int n)
    {
        WaitDraggable(g, n);
        var from = g.Pos(Item(n));
        var to = g.Pos(Item(n) + "a");
        g.Host.PressWorld(from);
        for (var i = 1; i <= 12 && !IsGone(g, Item(n)); i++) g.Host.MoveWorld(Vector2.Lerp(from, to, i / 12f));
        Assert.True(IsGone(g, Item(n)), $"{Item(n)} was not placed");
        var bursting = Bursts.Where(b => g.World.Find(b)?.GetComponent<ParticleEmitter>() is { } e && JustBurst(e)).ToHashSet();
        var placement = new Placement(g.World.Time, bursting);
        g.Host.Release();
        return placement;
    }

    public static void PlaceUpTo(GameRunner g, int last)
    {
        for (var n = 1; n <= last; n++) Place(g, n);
    }

    /// <summary>The audio objects started since a moment, in order.</summary>
    public static string[] SoundsSince(GameRunner g, double time) =>
        g.World.SoundsStarted.Where(s => s.Time >= time - 1e-9).Select(s => s.Object).ToArray();

    public static float Alpha(GameRunner g, string name) => g.Get(name).Require<Sprite>().Alpha;

    public static bool ButtonLive(GameRunner g, string name) => g.Get(name).Require<ZorvButton>().Enabled;

    public static void RunTo(GameRunner g, double time) => g.RunUntil(() => g.World.Time >= time - 1e-9, 30);

    public static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Presses item N and moves the finger in one jump so the item rests at its target plus an
    /// offset, then holds it there a few frames; the placement test sees only that spot.
    /// </summary>
    public static void HoldNearTarget(GameRunner g, int n, Vector2 offset)
    {
        g.Host.PressWorld(g.Pos(Item(n)));
        g.Host.MoveWorld(g.Pos(Item(n) + "a") + offset, frames: 5);
    }

    /// <summary>Presses and releases a button of the screen-space HUD, then lets its press play out.</summary>
    public static void TapHud(GameRunner g, string name)
    {
        g.Host.PressScreen(g.World.WorldToScreen(g.Pos(name), ui: true));
        g.Host.Release();
        g.Host.RunSeconds(0.2);
    }

    /// <summary>Taps a design button and runs until the wall shows the art it gives; returns that moment.</summary>
    public static double TapDesign(GameRunner g, int n, Func<bool> taken)
    {
        g.Host.TapWorld(g.Pos("G" + n));
        Assert.True(g.RunUntil(taken, 1), $"G{n} was not taken");
        return g.World.Time;
    }

    /// <summary>The autoplay player from the scene's start to its Next and into the loading screen.</summary>
    public static GameRunner AutoplayToLoading(int scene)
    {
        var g = new GameRunner(scene);
        g.AutoplayUntil(() => g.World.CurrentSceneIndex == SceneTable.LoadingScreen, 120);
        Assert.Empty(g.Errors);
        Assert.Equal(scene + 1, GameManager.Instance.sceneNumber);
        return g;
    }
}

public sealed class KitchenTests : ShellTest
{
    private static GameRunner StartKitchen() => Start(7).Game;

    /// <summary>Where piece N waits after bouncing in (index N − 1).</summary>
    private static readonly Vector2[] WaitingSpots =
    {
        new(-6.9f, -0.03f), new(-6.9f, -0.03f), new(-6.9f, -0.03f), new(-7.2f, -0.7f), new(-7.2f, -0.7f), new(1.22f, -0.53f), new(1.22f, -0.53f),
    };

    private static readonly Vector2 GridIn = new(7.33f, -0.04f);

    private static Kitchen Controller(GameRunner g) => g.Get("Kitchen").Require<Kitchen>();

    private static string WallArt(GameRunner g) => g.Get("Wall").Require<Sprite>().Art ?? "";

    private static void BringInFinishes(GameRunner g)
    {
        Fitout.PlaceUpTo(g, 7);
        Assert.True(g.RunUntil(() => Fitout.ButtonLive(g, "G1"), 3), "the finish buttons were never switched on");
    }

    private static double TapFinish(GameRunner g, int n, string art) =>
        Fitout.TapDesign(g, n, () => Fitout.Alpha(g, "Wall") == 1f && WallArt(g) == art);

    [Fact]
    public void At_start_the_banner_is_hidden_and_the_fridge_bounces_to_its_waiting_spot_before_it_can_be_taken()
    {
        var (g, ads) = Start(7, withAdComponent: true);
        g.Host.RunFrames(2);
        Assert.Equal(new[] { "RemoveBanner" }, ads!.Names);
        Assert.False(Fitout.IsDraggable(g, 1));

        Fitout.WaitDraggable(g, 1);
        Fitout.AssertNear(WaitingSpots[0], g.Pos("item1"));
        Assert.NotNull(g.Get("item1").GetComponent<ScaleBtnEffect>());
        Assert.True(g.World.Time <= 1.1, "the entry takes one second");
    }

    // Per placement: its task sound, its bursts, and where a 2 s pan takes the camera before the next piece (x, y; none: no pan).
    public static readonly TheoryData<int, string, string[], float[]> Script = new()
    {
        { 1, "task1", new[] { "Particle1", "Particle2" }, Array.Empty<float>() },
        { 2, "task2", new[] { "Particle3" }, Array.Empty<float>() },
        { 3, "task4", new[] { "Particle4" }, new[] { -3.49f, 0f } },
        { 4, "task1", new[] { "Particle1" }, Array.Empty<float>() },
        { 5, "task2", new[] { "Particle3" }, new[] { 3.93f, 0f } },
        { 6, "task3", new[] { "Particle3" }, Array.Empty<float>() },
    };

    [Theory]
    [MemberData(nameof(Script))]
    public void Each_placement_counts_cues_and_brings_the_next_piece_after_a_pan_where_the_kitchen_goes_on(
        int n, string task, string[] bursts, float[] panTo)
    {
        var pans = panTo.Length == 2;
        var g = StartKitchen();
        Fitout.PlaceUpTo(g, n - 1);
        var (placed, bursting) = Fitout.Place(g, n);

        Assert.Equal(n, GameManager.Instance.kitchenItem);
        Assert.Equal(new[] { task, "task" }, Fitout.SoundsSince(g, placed));
        Assert.Equal(bursts.ToHashSet(), bursting);
        Assert.Equal(1f, Fitout.Alpha(g, Fitout.Item(n) + "a"));
        Assert.Equal(0f, Fitout.Alpha(g, "Arrow"));

        var next = Fitout.Item(n + 1);
        var resting = g.Pos(next);
        Fitout.RunTo(g, placed + (pans ? 1.95 : 0.1));
        Assert.Equal(!pans, g.Pos(next) != resting);
        if (pans)
        {
            var pan = new Vector2(panTo[0], panTo[1]);
            Fitout.RunTo(g, placed + 2.05);
            Fitout.AssertNear(pan, g.Pos("ZorvCamera"));
            Assert.NotEqual(resting, g.Pos(next));
        }
        Fitout.WaitDraggable(g, n + 1);
        Fitout.AssertNear(WaitingSpots[n], g.Pos(next));
    }

    [Fact]
    public void The_seventh_piece_brings_in_the_finish_panel_whose_buttons_wake_only_when_it_has_arrived()
    {
        var g = StartKitchen();
        Fitout.PlaceUpTo(g, 6);
        var (placed, bursting) = Fitout.Place(g, 7);
        Assert.Equal(new[] { "task1", "task" }, Fitout.SoundsSince(g, placed));
        Assert.Equal(new HashSet<string> { "Particle1", "Particle2" }, bursting);

        // While the panel slides in, a tap on a finish does nothing.
        g.Host.RunSeconds(0.5);
        Assert.All(Enumerable.Range(1, 4), n => Assert.False(Fitout.ButtonLive(g, "G" + n)));
        g.Host.TapWorld(g.Pos("G1"));
        g.Host.RunSeconds(0.2);
        Assert.Equal(0f, Fitout.Alpha(g, "Wall"));

        Fitout.RunTo(g, placed + 1.05);
        Fitout.AssertNear(GridIn, g.Pos("Grid"));
        Assert.All(Enumerable.Range(1, 4), n =>
        {
            Assert.True(Fitout.ButtonLive(g, "G" + n));
            Assert.NotNull(g.Get("G" + n).GetComponent<ButtonEffect>());
        });
    }

    [Theory]
    [InlineData(1, "kitchen/finish_tiles")]
    [InlineData(2, "kitchen/finish_stripes")]
    [InlineData(3, "kitchen/finish_flowers")]
    [InlineData(4, "kitchen/finish_checks")]
    public void A_finish_tap_covers_the_wall_and_four_seconds_later_the_panel_leaves_the_camera_pans_back_and_Next_comes(int button, string art)
    {
        var g = StartKitchen();
        BringInFinishes(g);
        var tapped = TapFinish(g, button, art);

        Assert.All(Enumerable.Range(1, 4), n => Assert.True(Fitout.ButtonLive(g, "G" + n)));

        // Next stays hidden and a tap where it will be does nothing until NextCome.
        Fitout.RunTo(g, tapped + 3.8);
        Assert.Equal(0f, Fitout.Alpha(g, "Next"));
        Assert.False(Fitout.ButtonLive(g, "Next"));
        Fitout.TapHud(g, "Next");
        Assert.Equal(7, g.World.CurrentSceneIndex);
        Assert.Equal(0, GameManager.Instance.sceneNumber);

        Fitout.RunTo(g, tapped + 4.05);
        Assert.Equal(1f, Fitout.Alpha(g, "Next"));
        Assert.True(Fitout.ButtonLive(g, "Next"));
        Fitout.RunTo(g, tapped + 5.5);
        Fitout.AssertNear(new Vector2(-4.7f, 0), g.Pos("ZorvCamera"));
        Fitout.AssertNear(new Vector2(11.15f, -0.04f), g.Pos("Grid"));

        Fitout.TapHud(g, "Next");
        Assert.Equal(SceneTable.LoadingScreen, g.World.CurrentSceneIndex);
        Assert.Equal(8, GameManager.Instance.sceneNumber);
    }

    [Fact]
    public void A_second_tap_within_the_four_seconds_changes_the_finish_and_Next_still_comes_four_seconds_after_the_first()
    {
        var g = StartKitchen();
        BringInFinishes(g);
        var first = TapFinish(g, 1, "kitchen/finish_tiles");
        Fitout.RunTo(g, first + 2);
        TapFinish(g, 3, "kitchen/finish_flowers");

        Fitout.RunTo(g, first + 3.95);
        Assert.Equal(0f, Fitout.Alpha(g, "Next"));
        Fitout.RunTo(g, first + 4.05);
        Assert.Equal(1f, Fitout.Alpha(g, "Next"));

        // The second tap's own exit runs too and changes nothing: one rocking effect, the last finish.
        Fitout.RunTo(g, first + 6.5);
        Assert.Single(g.Get("Next").Components.OfType<ButtonEffect>());
        Assert.Equal("kitchen/finish_flowers", WallArt(g));
        Assert.Empty(g.Errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    public void A_finish_number_outside_one_to_four_does_nothing_at_all(int number)
    {
        var g = StartKitchen();
        BringInFinishes(g);
        Controller(g).clickBtn(number);
        g.Host.RunSeconds(5);
        Assert.Equal(0f, Fitout.Alpha(g, "Wall"));
        Assert.Equal(0f, Fitout.Alpha(g, "Next"));
        Fitout.AssertNear(GridIn, g.Pos("Grid"));
    }

    [Theory]
    [InlineData(0.39f, 0.39f, true)]
    [InlineData(-0.39f, -0.39f, true)]
    [InlineData(0.41f, 0f, false)]
    [InlineData(0f, -0.41f, false)]
    [InlineData(0.39f, 0.45f, false)]
    public void A_piece_is_laid_the_moment_it_comes_strictly_within_the_bounds_and_a_release_elsewhere_sends_it_back(
        float dx, float dy, bool placed)
    {
        var g = StartKitchen();
        Fitout.WaitDraggable(g, 1);
        var order = g.Get("item1").Require<Sprite>().SortingOrder;
        Fitout.HoldNearTarget(g, 1, new Vector2(dx, dy));

        Assert.Equal(placed, Fitout.IsGone(g, "item1"));
        Assert.Equal(placed ? 1 : 0, GameManager.Instance.kitchenItem);
        if (placed) return;

        // Still held: the target is half-lit, the piece carried in front.
        Assert.Equal(0.5f, Fitout.Alpha(g, "item1a"));
        Assert.Equal(200, g.Get("item1").Require<Sprite>().SortingOrder);
        g.Host.Release();
        Fitout.AssertNear(WaitingSpots[0], g.Pos("item1"));
        Assert.Equal(order, g.Get("item1").Require<Sprite>().SortingOrder);
        Assert.Equal(0f, Fitout.Alpha(g, "item1a"));
        Assert.Equal(0f, Fitout.Alpha(g, "Arrow1"));
    }

    [Fact]
    public void The_next_piece_cannot_be_taken_while_it_is_still_bouncing_in()
    {
        var g = StartKitchen();
        Fitout.Place(g, 1);
        g.Host.RunSeconds(0.25);
        var entering = g.Pos("item2");
        g.Host.DragWorld(entering, g.Pos("item2a"), steps: 8);

        Assert.False(Fitout.IsGone(g, "item2"));
        Assert.Equal(1, GameManager.Instance.kitchenItem);
        Fitout.WaitDraggable(g, 2);
        Fitout.AssertNear(WaitingSpots[1], g.Pos("item2"));
    }

    [Fact]
    public void Autoplay_plays_the_kitchen_from_its_start_to_Next_and_into_the_loading_screen()
    {
        Fitout.AutoplayToLoading(7);
        Assert.Equal(7, GameManager.Instance.kitchenItem);
    }
}
