/*
 * Plays scene 9, the second cash counter, and checks its nine item placements from the first entry
 * to the Next button. Fitout does the shared work: it lays earlier items, waits until an item can
 * be dragged, and returns the time of a placement. The tests measure from that time with RunTo, so
 * each check falls just before or just after an expected change. Progress is read from
 * GameManager, whose Cash2Count must rise here while Cash1Count stays as it was.
 */
using System.Numerics;
using Brickoven.Game.Shell;
using Brickoven.Game.Steps;
using Brickoven.Tests.Shell;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Steps;

public sealed class CashCounterExTests : ShellTest
{
    private static GameRunner StartExtension() => Start(9).Game;

    /// <summary>Where item N comes in and waits (index N − 1).</summary>
    private static readonly Vector2[] WaitingSpots =
    {
        new(-6.05f, -1.2f), new(-4.08f, -2.03f), new(-4.08f, -2.03f), new(-4.08f, -2.03f), new(-5.16f, -2f),
        new(1.9f, -2.14f), new(1.9f, -2.14f), new(1.9f, -2.14f), new(1.9f, -2.14f),
    };

    [Fact]
    public void At_start_the_banner_is_shown_and_the_first_item_comes_in_at_once()
    {
        var (g, ads) = Start(9, withAdComponent: true);
        var start = g.Pos("item1");
        // Three frames are enough to see that the item has left its start, with no delay before
        // the entry.
        g.Host.RunFrames(3);
        Assert.Equal(new[] { "ShowBanner" }, ads!.Names);
        Assert.NotEqual(start, g.Pos("item1"));
        Fitout.WaitDraggable(g, 1);
        Fitout.AssertNear(WaitingSpots[0], g.Pos("item1"));
    }

    // Per placement: the sounds and bursts, and whether the camera pans before what follows.
    public static readonly TheoryData<int, string, string[], bool> Script = new()
    {
        { 1, "task1", new[] { "Particle1", "Particle2" }, false },
        { 2, "task2", new[] { "Particle3" }, false },
        { 3, "task3", new[] { "Particle3" }, false },
        { 4, "task4", new[] { "Particle4" }, false },
        { 5, "task1", new[] { "Particle1", "Particle2" }, true },
        { 6, "task2", new[] { "Particle3" }, false },
        { 7, "task1", new[] { "Particle1", "Particle2" }, false },
        { 8, "task3", new[] { "Particle3" }, false },
        { 9, "task4", new[] { "Particle4" }, true },
    };

    [Theory]
    [MemberData(nameof(Script))]
    public void Each_placement_counts_in_its_own_counter_cues_and_leads_on(int n, string task, string[] bursts, bool pans)
    {
        var g = StartExtension();
        // A value set beforehand exposes a placement that resets or raises the wrong counter; it
        // must still be 9 afterwards.
        GameManager.Instance.Cash1Count = 9;
        Fitout.PlaceUpTo(g, n - 1);
        var (placed, bursting) = Fitout.Place(g, n);

        Assert.Equal(n, GameManager.Instance.Cash2Count);
        Assert.Equal(9, GameManager.Instance.Cash1Count);
        Assert.Equal(new[] { task, "task" }, Fitout.SoundsSince(g, placed));
        // Compared as sets, so the order in which the bursts fire does not matter.
        Assert.Equal(bursts.ToHashSet(), bursting);
        Assert.Equal(0f, Fitout.Alpha(g, "Arrow"));
        Assert.Equal(0f, Fitout.Alpha(g, "Arrow1"));

        if (n == 9) return;
        var next = Fitout.Item(n + 1);
        // Taken right after the placement, as the reference for whether the next item has moved.
        var resting = g.Pos(next);
        // A pan takes about 2 seconds. At 1.95 the next item must still be at rest, while without
        // a pan it must have moved after 0.1.
        Fitout.RunTo(g, placed + (pans ? 1.95 : 0.1));
        Assert.Equal(!pans, g.Pos(next) != resting);
        Fitout.WaitDraggable(g, n + 1);
        // The array starts at 0, so index n belongs to item n + 1: after placement 5,
        // WaitingSpots[5] is where item 6 waits.
        Fitout.AssertNear(WaitingSpots[n], g.Pos(next));
        // Of the placements that get this far only the fifth pans, so this is the one camera
        // position to check.
        if (pans) Fitout.AssertNear(new Vector2(4.75f, 0), g.Pos("ZorvCamera"));
    }

    [Fact]
    public void The_lamp_light_shows_as_the_fifth_item_sets_off_and_the_fifth_glides_in_evenly()
    {
        var g = StartExtension();
        Fitout.PlaceUpTo(g, 3);
        Fitout.WaitDraggable(g, 4);
        // Read before the fourth placement, because item 5 already moves in that same frame and a
        // later reading would miss its start.
        var from = g.Pos("item5");
        Assert.Equal(0f, Fitout.Alpha(g, "shadow1"));

        var (placed, _) = Fitout.Place(g, 4);
        Assert.Equal(1f, Fitout.Alpha(g, "shadow1"));
        Assert.True(g.Pos("item5") != from, "item 5 starts in the frame of the fourth placement");

        // A linear entry: it covers the same distance in every tenth of a second.
        Vector2 Step(double at)
        {
            Fitout.RunTo(g, placed + at);
            var p = g.Pos("item5");
            // Six frames make up the tenth of a second, so each call returns the distance covered
            // from the given time on: 0.2 to 0.3, then 0.7 to 0.8.
            g.Host.RunFrames(6);
            return g.Pos("item5") - p;
        }
        var early = Step(0.2);
        var late = Step(0.7);
        // Without this check an item standing still would pass, since two zero steps are equal as
        // well.
        Assert.True(early.Length() > 0.3f, "item 5 is moving");
        Fitout.AssertNear(early, late);
    }

    [Fact]
    public void The_ninth_item_puts_up_the_bunting_and_sign_before_the_pan_back_and_Next_stays_inert_until_it_ends()
    {
        var g = StartExtension();
        Fitout.PlaceUpTo(g, 8);
        Fitout.WaitDraggable(g, 9);
        var camera = g.Pos("ZorvCamera");
        var (placed, _) = Fitout.Place(g, 9);

        Assert.Equal(1f, Fitout.Alpha(g, "Byik"));
        Assert.Equal(1f, Fitout.Alpha(g, "Byik2"));
        Assert.True(g.Pos("ZorvCamera").X < camera.X, "the pan back has begun");

        Fitout.RunTo(g, placed + 1.9);
        Assert.Equal(0f, Fitout.Alpha(g, "Next"));
        // Tapped while Next is still invisible. The scene index must stay at 9, so the button
        // cannot be used before the pan back ends.
        Fitout.TapHud(g, "Next");
        Assert.Equal(9, g.World.CurrentSceneIndex);

        Fitout.RunTo(g, placed + 2.05);
        Fitout.AssertNear(new Vector2(-4.75f, 0), g.Pos("ZorvCamera"));
        Assert.Equal(1f, Fitout.Alpha(g, "Next"));
        Assert.True(Fitout.ButtonLive(g, "Next"));
        Assert.Equal(0f, Fitout.Alpha(g, "Arrow"));
        Assert.Equal(0f, Fitout.Alpha(g, "Arrow1"));

        Fitout.TapHud(g, "Next");
        Assert.Equal(SceneTable.LoadingScreen, g.World.CurrentSceneIndex);
        // The loading screen comes first, and sceneNumber holds the scene to follow: 10 after
        // scene 9.
        Assert.Equal(10, GameManager.Instance.sceneNumber);
    }

    [Fact]
    public void An_item_still_on_its_way_in_cannot_be_taken_and_a_release_off_target_sends_a_waiting_one_back()
    {
        var g = StartExtension();
        // After 0.3 seconds item 1 is still coming in, so a drag all the way to its target must
        // neither lay it nor raise the count.
        g.Host.RunSeconds(0.3);
        g.Host.DragWorld(g.Pos("item1"), g.Pos("item1a"), steps: 8);
        Assert.False(Fitout.IsGone(g, "item1"));
        Assert.Equal(0, GameManager.Instance.Cash2Count);

        Fitout.WaitDraggable(g, 1);
        // Held 0.41 above the target, just too far to be laid, so the release has to send the item
        // back to its waiting spot.
        Fitout.HoldNearTarget(g, 1, new Vector2(0, 0.41f));
        Assert.False(Fitout.IsGone(g, "item1"));
        g.Host.Release();
        Fitout.AssertNear(WaitingSpots[0], g.Pos("item1"));
    }

    [Fact]
    public void Autoplay_plays_the_extension_from_its_start_to_Next_and_into_the_loading_screen()
    {
        Fitout.AutoplayToLoading(9);
        Assert.Equal(9, GameManager.Instance.Cash2Count);
    }
}
