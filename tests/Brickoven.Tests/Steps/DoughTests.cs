/*
 * Plays the dough step through a synthetic pointer and checks its two tools in turn: the bowl,
 * which tips out its dough once carried over the table, then the pin, whose entries into two zones
 * are counted. Tests wait until a tool carries its s7_Drag1, drive the pointer, then read
 * positions, alphas and sorting orders back by object name. The count lives in the GameManager
 * singleton, outside the scene's own objects, and the scene start has to clear it. The autoplay
 * test runs the same step without hand-made strokes and compares it with the Tools table.
 */
using System.Numerics;
using Brickoven.Engine.Components;
using Brickoven.Engine.Physics;
using Brickoven.Game.Shell;
using Brickoven.Game.Steps;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Steps;

/// <summary>The dough step played through the synthetic pointer on the real scene.</summary>
public sealed class DoughTests
{
    // Pin positions on its line: at rest, and inside the upper and the lower dough zone.
    private static readonly Vector2 Rest = new(0, -1.55f);
    /// <summary>
    /// Both points lie just inside the pin's travel, which stops at -0.6 above and -2.45 below, so
    /// a stroke to them reaches its zone without being cut short.
    /// </summary>
    private static readonly Vector2 Up = new(0, -0.7f);
    private static readonly Vector2 Down = new(0, -2.4f);

    private static int Strokes => GameManager.Instance.DoughCounter;

    /// <summary>
    /// The callback runs before the scene starts, which lets a test plant state that the start is
    /// expected to overwrite.
    /// </summary>
    private static GameRunner Start(Action? beforeStart = null) => new(11, beforeStart: beforeStart);

    /// <summary>The bowl tipped out and gone: the pin waits on the dough, its collider on.</summary>
    private static GameRunner PinReady()
    {
        var g = Start();
        CookingKit.WaitReady<s7_Drag1>(g, "Bowl", 3);
        CookingKit.Carry(g, "Bowl", new Vector2(-0.5f, -0.9f));
        g.Host.Release();
        // The pin gets its drag component only after the bowl has tipped and left, hence the
        // longer limit of 8 against the bowl's 3.
        CookingKit.WaitReady<s7_Drag1>(g, "Belna", 8);
        return g;
    }

    /// <summary>With the pin held, moves the finger to a point on the line in a few frames.</summary>
    private static void RollTo(GameRunner g, Vector2 to, int frames = 6)
    {
        // Starting from where the pin is now, not from the last finger position, makes consecutive
        // strokes join without a jump.
        var from = g.Pos("Belna");
        // The cast matters: integer division would give 0 until the last step. From rest to Up in
        // 6 frames the first stop is y = -1.55 + 0.85 / 6, about -1.41, and the last is exactly
        // the target.
        for (var i = 1; i <= frames; i++) g.Host.MoveWorld(Vector2.Lerp(from, to, i / (float)frames));
    }

    [Fact]
    public void The_counter_is_cleared_when_the_scene_starts()
    {
        // A count of 5 is planted first, so the 0 read after one frame can only come from the
        // scene's own start.
        var g = Start(() => GameManager.Instance.DoughCounter = 5);
        g.Host.Frame();
        Assert.Equal(0, Strokes);
        Assert.True(g.Get("scene7").Require<scene7>().dc);
    }

    /// <summary>
    /// The area runs from -2.05 to 2.3 in x and -3.05 to 1.25 in y. Four rows sit exactly on one
    /// bound each and must fail; the last is 0.001 inside a corner and must pass.
    /// </summary>
    [Theory]
    [InlineData(-2.05f, 0f, false)]
    [InlineData(2.3f, 0f, false)]
    [InlineData(0f, -3.05f, false)]
    [InlineData(0f, 1.25f, false)]
    [InlineData(-2.049f, 1.249f, true)]
    public void The_table_area_excludes_its_bounds(float x, float y, bool inside) =>
        Assert.Equal(inside, s7_Drag1.OverTable.Holds(new Vector3(x, y, 0)));

    [Fact]
    public void The_bowl_let_go_short_of_the_table_goes_back_to_its_spot()
    {
        var g = Start();
        CookingKit.WaitReady<s7_Drag1>(g, "Bowl", 3);
        Assert.Equal(1f, CookingKit.Alpha(g, "Arrow1"));
        // x = -2.1 is 0.05 short of the area's left bound of -2.05, while y is well inside, so x
        // alone keeps the bowl off the table.
        CookingKit.Carry(g, "Bowl", new Vector2(-2.1f, -1.81f));
        Assert.Equal(100, CookingKit.Order(g, "Bowl"));
        g.Host.Release();

        CookingKit.AssertNear(new Vector3(-3.2f, -1.81f, 0), g.Get("Bowl").Position);
        Assert.Equal(22, CookingKit.Order(g, "Bowl"));
        Assert.Equal(1f, CookingKit.Alpha(g, "Arrow1"));
        Assert.Equal(0f, CookingKit.Alpha(g, "Arrow"));
    }

    [Fact]
    public void The_bowl_over_the_table_tips_the_dough_out_and_leaves_before_the_pin_comes()
    {
        var g = Start();
        CookingKit.WaitReady<s7_Drag1>(g, "Bowl", 3);
        // The stop condition ends the carry as soon as the bowl loses its drag component, with the
        // pointer still down, so the snapped position is read before the tipping moves on.
        CookingKit.Carry(g, "Bowl", new Vector2(-0.5f, -0.9f), stop: () => !CookingKit.Has<s7_Drag1>(g, "Bowl"));
        CookingKit.AssertNear(new Vector3(-1.65f, 0.41f, 0), g.Get("Bowl").LocalPosition);
        Assert.Equal(0f, CookingKit.Alpha(g, "Arrow1"));
        g.Host.Release();

        // Tipped, and the dough dropped out onto the table.
        Assert.True(g.RunUntil(() => CookingKit.Alpha(g, "DoughLayer1") == 1f, 3));
        // The dough has left its parent by now, so the bowl sliding away cannot take it along; its
        // position below is therefore a world position.
        Assert.Null(g.Get("DoughLayer").Parent);
        Assert.Equal(0f, CookingKit.Alpha(g, "DoughLayer"));
        CookingKit.AssertNear(new Vector3(0f, -1.69f, 0), g.Get("DoughLayer").Position);

        // Checked while the bowl is still on its way out: the pin must not be grabbable before its
        // own turn.
        Assert.False(g.Get("Belna").Require<BoxCollider>().Enabled);
        Assert.True(g.RunUntil(() => CookingKit.TimesStarted(g, "task4") == 1, 3));
        // The bowl ends 10 units left of its resting spot of -3.2, at the same height and upright
        // again.
        CookingKit.AssertNear(new Vector3(-13.2f, -1.81f, 0), g.Get("Bowl").Position);
        Assert.Equal(0f, g.Get("Bowl").Rotation, 2);

        CookingKit.WaitReady<s7_Drag1>(g, "Belna", 2);
        CookingKit.AssertNear(new Vector3(0f, -1.55f, 0), g.Get("Belna").Position);
        Assert.True(g.Get("Belna").Require<BoxCollider>().Enabled);
        Assert.Equal(1f, CookingKit.Alpha(g, "Arrow2"));
    }

    /// <summary>
    /// x is held at 0 and y is clamped to -2.45 through -0.6: a finger at (-4, 3) leaves the pin at
    /// (0, -0.6), while y = -1 is within range and kept.
    /// </summary>
    [Theory]
    [InlineData(3f, -1f, 0f, -1f)]
    [InlineData(-4f, 3f, 0f, -0.6f)]
    [InlineData(2f, -4f, 0f, -2.45f)]
    public void The_pin_rolls_only_along_its_line(float toX, float toY, float expectX, float expectY)
    {
        var g = PinReady();
        g.Host.PressWorld(Rest);
        g.Host.MoveWorld(new Vector2(toX, toY));
        CookingKit.AssertNear(new Vector2(expectX, expectY), g.Get("Belna").Position);
    }

    [Fact]
    public void Every_entry_into_a_zone_counts_and_shows_that_zone_s_dough()
    {
        var g = PinReady();
        g.Host.PressWorld(Rest);
        Assert.True(g.Get("Belna").Require<SpriteAnimator>().IsPlaying);
        // The rest position lies between the two zones, so grabbing the pin there counts nothing.
        Assert.Equal(0, Strokes);

        RollTo(g, Up);
        Assert.Equal(1, Strokes);
        Assert.Equal((1f, 0f), (CookingKit.Alpha(g, "DoughLayer1"), CookingKit.Alpha(g, "DoughLayer2")));

        RollTo(g, Down);
        Assert.Equal(2, Strokes);
        Assert.Equal((0f, 1f), (CookingKit.Alpha(g, "DoughLayer1"), CookingKit.Alpha(g, "DoughLayer2")));

        // Back into the same zone without visiting the other: it counts again.
        RollTo(g, Rest);
        RollTo(g, Down);
        Assert.Equal(3, Strokes);
    }

    [Fact]
    public void A_pin_let_go_returns_to_its_rest_and_keeps_the_count()
    {
        var g = PinReady();
        g.Host.PressWorld(Rest);
        RollTo(g, Up);
        g.Host.Release();

        CookingKit.AssertNear(new Vector3(0f, -1.55f, 0), g.Get("Belna").Position);
        // The pin drops from the held order of 100 to its own resting order of 30.
        Assert.Equal(30, CookingKit.Order(g, "Belna"));
        Assert.Equal(1f, CookingKit.Alpha(g, "Arrow2"));
        Assert.Equal(0f, CookingKit.Alpha(g, "Arrow"));
        Assert.False(g.Get("Belna").Require<SpriteAnimator>().IsPlaying);
        // Letting go does not clear the count, so strokes add up over several grabs.
        Assert.Equal(1, Strokes);
    }

    [Fact]
    public void The_twelfth_entry_while_held_ends_the_rolling_at_once_and_the_pin_leaves()
    {
        var g = PinReady();
        g.Host.PressWorld(Rest);
        // Six strokes up and five down give eleven entries; the stroke down after the loop is the
        // twelfth.
        for (var i = 0; i < 6; i++)
        {
            RollTo(g, Up);
            if (i < 5) RollTo(g, Down);
        }
        Assert.Equal(11, Strokes);
        RollTo(g, Down);

        // The per-frame check in the same frame as the twelfth entry.
        Assert.False(CookingKit.Has<s7_Drag1>(g, "Belna"));
        Assert.False(CookingKit.Has<BoxCollider>(g, "Belna"));
        // The twelfth entry resets the counter, so it reads 0 here, not 12, and the flag that was
        // true at the start is now false.
        Assert.Equal(0, Strokes);
        Assert.False(g.Get("scene7").Require<scene7>().dc);
        Assert.Equal((0f, 0f, 1f), (CookingKit.Alpha(g, "DoughLayer1"), CookingKit.Alpha(g, "DoughLayer2"), CookingKit.Alpha(g, "DoughLayer3")));
        Assert.Equal(0f, CookingKit.Alpha(g, "Arrow2"));

        // Still held: no release puts it back; it keeps order 100 and keeps rolling its picture.
        var at = g.Get("Belna").Position;
        g.Host.Release();
        CookingKit.AssertNear(at, g.Get("Belna").Position);
        Assert.Equal(100, CookingKit.Order(g, "Belna"));
        Assert.True(g.Get("Belna").Require<SpriteAnimator>().IsPlaying);

        Assert.True(g.RunUntil(() => CookingKit.TimesStarted(g, "task3") == 1, 2));
        CookingKit.AssertNear(new Vector3(12f, -1.55f, 0), g.Get("Belna").Position);
        Assert.True(g.RunUntil(() => CookingKit.Alpha(g, "Next") == 1f, 1));
        CookingKit.TapNext(g);
        Assert.Equal(12, GameManager.Instance.sceneNumber);
    }

    /// <summary>
    /// The bowl, then the pin: where each waits, its hint marker, where the hint arrow points while it
    /// is held, where it snaps (local) over the table, how far it tips, where it is when its success plays, and that success.
    /// </summary>
    private static readonly (string Tool, string Hint, Vector3 Spot, Vector3? Arrow, Vector3? Snap, float Tip, Vector3 AtSuccess, string Success, string Burst)[] Tools =
    {
        ("Bowl", "Arrow1", new(-3.2f, -1.81f, 0), new(0f, -0.65f, 0), new(-1.65f, 0.41f, 0), -113.04f, new(-13.2f, -1.81f, 0), "task task4", "Particle4"),
        ("Belna", "Arrow2", new(0f, -1.55f, 0), null, null, 0f, new(12f, -1.55f, 0), "task task3", "Particle3"),
    };

    [Fact]
    public void Autoplay_brings_the_bowl_and_the_pin_to_their_places_and_cheers_as_written_then_goes_on_to_the_toppings()
    {
        var g = Start();
        Vector3? doughDropped = null;
        var (turns, cheers) = ToolPlay.Run<s7_Drag1>(g, Tools.Select(t => (t.Tool, (string?)t.Hint, t.Tool)).ToArray(), new[] { "Particle3", "Particle4" },
            (_, _) =>
            {
                // Called during the run; the null check keeps the position from the first call
                // that finds the dough fully visible.
                if (doughDropped == null && CookingKit.Alpha(g, "DoughLayer1") == 1f) doughDropped = g.Get("DoughLayer").Position;
            });

        Assert.Equal(Tools.Select(t => t.Tool), turns.Select(t => t.Tool));
        Assert.Equal(Tools.Length, cheers.Count);
        // Turns and cheers come back in playing order, so index k refers to the same tool in both
        // lists and in Tools. The tool name is repeated on both sides of the tuples so that a
        // failure shows which tool it was.
        for (var k = 0; k < Tools.Length; k++)
        {
            var row = Tools[k];
            CookingKit.AssertNear(row.Spot, turns[k].Spot);
            Assert.Equal((row.Tool, 1f), (row.Tool, turns[k].Marker));
            Assert.Equal((row.Tool, row.Arrow.HasValue), (row.Tool, turns[k].ArrowAt.HasValue));
            if (row.Arrow is { } arrow) CookingKit.AssertNear(arrow, turns[k].ArrowAt!.Value);
            // The pin has no snap spot in the table, so this check is skipped for it, whereas its
            // missing arrow is asserted above.
            if (row.Snap is { } snap) CookingKit.AssertNear(snap, turns[k].LeftAt!.Value.Local);
            Assert.Equal(row.Tip, turns[k].Tip, 1);
            CookingKit.AssertNear(row.AtSuccess, cheers[k].Tools[row.Tool]);
            Assert.Equal((row.Tool, row.Success, row.Burst), (row.Tool, cheers[k].Cue.Tasks, cheers[k].Cue.Particles));
        }
        CookingKit.AssertNear(new Vector3(0f, -1.69f, 0), doughDropped!.Value);
        Assert.Equal(12, GameManager.Instance.sceneNumber);
    }
}
