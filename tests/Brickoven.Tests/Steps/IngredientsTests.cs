/*
 * Plays scene 10, the ingredients step, through a synthetic pointer and checks it by reading
 * positions, sprite alpha, sorting order and the log of started sounds. The tools come in a fixed
 * order, jug, flour (named Floor), egg and beater, and a tool can be taken only once it carries a
 * live s6_Drag1, so a test about a later tool has to play the earlier ones first. The static
 * helpers do the looking, waiting and carrying, and the test methods build a new GameRunner and
 * call them in that order. The last test lets ToolPlay.Run play the scene instead and compares
 * what it recorded with the Tools table.
 */
using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Tweening;
using Brickoven.Game.Interaction;
using Brickoven.Game.Shell;
using Brickoven.Game.Steps;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Steps;

/// <summary>What the three cooking-step test classes share: looking at the scene, and carrying a tool.</summary>
internal static class CookingKit
{
    public static float Alpha(GameRunner g, string name) => g.Get(name).Require<Sprite>().Alpha;

    public static int Order(GameRunner g, string name) => g.Get(name).Require<Sprite>().SortingOrder;

    /// <summary>The tool carries a live drag of this kind that has started (it knows its rest spot).</summary>
    public static bool Ready<T>(GameRunner g, string tool) where T : DragComponent =>
        g.World.Find(tool)?.GetComponent<T>() is { IsRemoved: false } d && d.pos == d.GameObject.Position;

    /// <summary>
    /// False when the object is missing, has no such component, or has one already marked removed.
    /// The tests use the change from true to false as the sign that the step has taken the tool out
    /// of the player's hand.
    /// </summary>
    public static bool Has<T>(GameRunner g, string tool) where T : Component =>
        g.World.Find(tool)?.GetComponent<T>() is { IsRemoved: false };

    /// <summary>
    /// Counts starts over the whole run so far, not since the last check, so expected totals add
    /// up: task3 stands at 3 after jug, flour and egg.
    /// </summary>
    public static int TimesStarted(GameRunner g, string obj) => g.World.SoundsStarted.Count(s => s.Object == obj);

    /// <summary>
    /// Runs the game until the drag is live and fails the test on a timeout, so the lines after it
    /// may press the tool at once.
    /// </summary>
    public static void WaitReady<T>(GameRunner g, string tool, double seconds = 10) where T : DragComponent =>
        Assert.True(g.RunUntil(() => Ready<T>(g, tool), seconds), $"{tool} did not become draggable");

    /// <summary>Presses the tool where it stands and moves the finger by even steps to a world point; stops early when <paramref name="stop"/> holds.</summary>
    public static void Carry(GameRunner g, string tool, Vector2 to, int steps = 20, Func<bool>? stop = null)
    {
        // The start is read once, before the press, so the path stays a straight line even if the
        // tool snaps away midway. From x 3.55 to 0.8 in 20 steps, the finger moves 0.1375 a step.
        // The finger is still down on return, and the caller has to release it.
        var from = g.Pos(tool);
        g.Host.PressWorld(from);
        for (var i = 1; i <= steps && !(stop?.Invoke() ?? false); i++) g.Host.MoveWorld(Vector2.Lerp(from, to, i / (float)steps));
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    /// <summary>
    /// Puts the expected point at z 0, so a tool that drifted in depth fails too.
    /// </summary>
    public static void AssertNear(Vector2 expected, Vector3 actual, float tolerance = 1e-3f) =>
        AssertNear(new Vector3(expected, 0), actual, tolerance);

    /// <summary>Taps the Next button (it sits in screen space) and waits for the loading screen.</summary>
    public static void TapNext(GameRunner g)
    {
        // The world position is turned into screen coordinates with the ui flag, because a plain
        // world press would go through the scene camera instead.
        g.Host.PressScreen(g.World.WorldToScreen(g.Pos("Next"), ui: true));
        g.Host.Release();
        Assert.True(g.RunUntil(() => g.World.CurrentSceneIndex == 1, 1));
    }
}

/// <summary>The ingredients step played through the synthetic pointer on the real scene.</summary>
public sealed class IngredientsTests
{
    /// <summary>
    /// Well inside the pour area, whose bounds are x -2.05 to 2.3 and y -3.05 to 1.25.
    /// </summary>
    private static readonly Vector2 OverBowl = new(0.8f, -0.4f);

    /// <summary>Where the jug, the flour and the beater leave to.</summary>
    private static readonly Vector3 ToolsExit = new(10f, -1.55f, 0);

    private static GameRunner Start() => new(10);

    /// <summary>
    /// Returns right after the release, while the tool may still be tipping or leaving. Callers
    /// rely on the next WaitReady to run through that time.
    /// </summary>
    private static void Pour(GameRunner g, string tool)
    {
        CookingKit.WaitReady<s6_Drag1>(g, tool);
        CookingKit.Carry(g, tool, OverBowl);
        g.Host.Release();
    }

    /// <summary>The jug and the flour poured and the egg cracked: the beater waits in the bowl.</summary>
    private static GameRunner BeaterReady()
    {
        // The order matters: the flour is waited for only after the jug is poured, and so on down
        // to the beater. The egg goes to (-0.6, 0.2), which also lies inside the pour area. The
        // beater is ready but not yet pressed when this returns.
        var g = Start();
        Pour(g, "MilkJug");
        Pour(g, "Floor");
        CookingKit.WaitReady<s6_Drag1>(g, "Egg1");
        CookingKit.Carry(g, "Egg1", new Vector2(-0.6f, 0.2f));
        g.Host.Release();
        CookingKit.WaitReady<s6_Drag1>(g, "Beater");
        return g;
    }

    /// <summary>Where a finger presses the beater: its collider sits on its motor.</summary>
    private static Vector2 BeaterGrip(GameRunner g) => g.Pos("Beater") + new Vector2(0, 0.5f);

    [Fact]
    public void The_jug_comes_in_and_waits_with_its_marker_at_one_and_a_half_seconds()
    {
        var g = Start();
        // The two runs, 1.4 s and then 0.15 s more, put the checks at 1.4 s and 1.55 s, on either
        // side of the 1.5 s arrival.
        g.Host.RunSeconds(1.4);
        Assert.False(CookingKit.Has<s6_Drag1>(g, "MilkJug"));
        Assert.Equal(0f, CookingKit.Alpha(g, "Arrow1"));

        g.Host.RunSeconds(0.15);
        CookingKit.AssertNear(new Vector3(3.55f, -1.55f, 0), g.Get("MilkJug").Position);
        Assert.Equal(1f, CookingKit.Alpha(g, "Arrow1"));
        Assert.True(CookingKit.Has<s6_Drag1>(g, "MilkJug"));
    }

    [Fact]
    public void Pressing_the_jug_raises_it_to_100_clicks_and_points_the_arrow_at_the_bowl()
    {
        var g = Start();
        CookingKit.WaitReady<s6_Drag1>(g, "MilkJug");
        // The finger does not move after this press, so everything checked below comes from the
        // press alone.
        g.Host.PressWorld(g.Pos("MilkJug"));

        Assert.Equal(100, CookingKit.Order(g, "MilkJug"));
        Assert.Equal(1, CookingKit.TimesStarted(g, "click"));
        Assert.Equal(0f, CookingKit.Alpha(g, "Arrow1"));
        Assert.Equal(1f, CookingKit.Alpha(g, "Arrow"));
        CookingKit.AssertNear(new Vector2(0, -0.65f), g.Get("Arrow").Position);
        Assert.NotNull(g.Get("Arrow").GetComponent<DownArrowEffect>());
    }

    [Fact]
    public void A_tool_let_go_outside_the_pour_area_goes_back_and_shows_its_marker_again()
    {
        var g = Start();
        CookingKit.WaitReady<s6_Drag1>(g, "MilkJug");
        // Just right of the area's right bound.
        CookingKit.Carry(g, "MilkJug", new Vector2(2.32f, -1.0f));
        // The whole path from x 3.55 to 2.32 stays right of the 2.3 bound, so no step on the way
        // can set off the pour. The live drag shows that it did not.
        Assert.True(CookingKit.Has<s6_Drag1>(g, "MilkJug"));
        g.Host.Release();

        CookingKit.AssertNear(new Vector3(3.55f, -1.55f, 0), g.Get("MilkJug").Position);
        Assert.Equal(30, CookingKit.Order(g, "MilkJug"));
        Assert.Equal(1f, CookingKit.Alpha(g, "Arrow1"));
        Assert.Equal(0f, CookingKit.Alpha(g, "Arrow"));
    }

    /// <summary>
    /// The first four rows put one coordinate exactly on a bound and expect false. The last two sit
    /// 0.001 inside two opposite corners and expect true, so the test pins strict comparison on all
    /// four sides.
    /// </summary>
    [Theory]
    [InlineData(-2.05f, 0f, false)]
    [InlineData(2.3f, 0f, false)]
    [InlineData(0f, -3.05f, false)]
    [InlineData(0f, 1.25f, false)]
    [InlineData(-2.049f, 1.249f, true)]
    [InlineData(2.299f, -3.049f, true)]
    public void The_pour_area_excludes_its_bounds(float x, float y, bool inside) =>
        Assert.Equal(inside, s6_Drag1.PourArea.Holds(new Vector3(x, y, 0)));

    [Fact]
    public void The_jug_over_the_bowl_snaps_tips_pours_and_leaves_before_the_flour_comes()
    {
        var g = Start();
        CookingKit.WaitReady<s6_Drag1>(g, "MilkJug");
        // Stops the finger once the drag is gone. The snap, sorting order and arrows are then
        // checked before the release, which shows that the pour starts on entering the area and
        // not on letting go.
        CookingKit.Carry(g, "MilkJug", OverBowl, stop: () => !CookingKit.Has<s6_Drag1>(g, "MilkJug"));

        var jug = g.Get("MilkJug");
        // This is the local position, relative to the jug's parent, unlike the world positions
        // checked elsewhere.
        CookingKit.AssertNear(new Vector3(1.35f, 0.65f, 0), jug.LocalPosition);
        Assert.Equal(30, CookingKit.Order(g, "MilkJug"));
        Assert.Equal(0f, CookingKit.Alpha(g, "Arrow"));
        Assert.Equal(0f, CookingKit.Alpha(g, "Arrow1"));
        g.Host.Release();

        // Tipped after its 0.25 s delay and 0.75 s turn; then it pours.
        g.Host.RunSeconds(1.02);
        Assert.Equal(85f, jug.Rotation, 2);
        Assert.True(g.Get("PouringS").Require<AudioSource>().IsPlaying);
        Assert.True(g.Get("watr").Require<ParticleEmitter>().IsPlaying);
        // The jug swaps its two sprites while it pours; jugLayer2 is hidden again once it stands
        // upright.
        Assert.Equal(1f, CookingKit.Alpha(g, "jugLayer2"));
        Assert.Equal(0f, CookingKit.Alpha(g, "JugLayer1"));

        // The milk has grown in the bowl by the time the jug stands up again (1.65 s + 0.75 s).
        g.Host.RunSeconds(2.45);
        // By now 1.02 + 2.45 = 3.47 s have passed since the release. The steps add up to 0.25 +
        // 0.75 + 1.65 + 0.75 = 3.40 s, which leaves a small margin for whole frames.
        Assert.Equal(0f, jug.Rotation, 2);
        Assert.Equal(Vector3.One, g.Get("MilkLayer").LocalScale);
        Assert.False(g.Get("PouringS").Require<AudioSource>().IsPlaying);
        Assert.Equal(0f, CookingKit.Alpha(g, "jugLayer2"));

        // The success sound marks the moment the jug has reached its exit, so the position is read
        // only after this wait. The flour must then become ready within 1.5 s.
        Assert.True(g.RunUntil(() => CookingKit.TimesStarted(g, "task3") == 1, 2));
        CookingKit.AssertNear(ToolsExit, jug.Position);
        Assert.Equal(1, CookingKit.TimesStarted(g, "task"));
        CookingKit.WaitReady<s6_Drag1>(g, "Floor", 1.5);
    }

    [Fact]
    public void The_egg_leaves_its_tray_and_cracks_in_three_frames_before_the_beater_comes()
    {
        var g = Start();
        Pour(g, "MilkJug");
        Pour(g, "Floor");
        CookingKit.WaitReady<s6_Drag1>(g, "Egg1");
        // The egg comes in on its tray but has no parent by the time it can be dragged, so
        // carrying it leaves the tray behind.
        Assert.Null(g.Get("Egg1").Parent);
        Assert.Equal(1f, CookingKit.Alpha(g, "Arrow2"));

        CookingKit.Carry(g, "Egg1", new Vector2(-0.6f, 0.2f), stop: () => !CookingKit.Has<s6_Drag1>(g, "Egg1"));
        g.Host.Release();
        Assert.Equal(0f, CookingKit.Alpha(g, "Arrow2"));

        // Egg1 and egg1 are different objects, and the case of the name matters: Egg1 is the
        // dragged egg, now hidden, while egg1 to egg4 are the cracking sprites.
        Assert.True(g.RunUntil(() => CookingKit.Alpha(g, "egg1") == 1f, 1));
        CookingKit.AssertNear(new Vector3(-0.48f, 0.732f, 0), g.Get("Egg1").Position);
        Assert.Equal(0f, CookingKit.Alpha(g, "Egg1"));
        Assert.Equal(1f, CookingKit.Alpha(g, "egg2"));
        Assert.Equal(1, CookingKit.TimesStarted(g, "EggS"));

        // The crack moves from egg1 and egg2 together, to egg3 alone by 0.36 s, to egg4 alone by
        // 0.71 s.
        g.Host.RunSeconds(0.36);
        Assert.Equal(new[] { 0f, 0f, 1f, 0f }, new[] { "egg1", "egg2", "egg3", "egg4" }.Select(e => CookingKit.Alpha(g, e)));
        g.Host.RunSeconds(0.35);
        Assert.Equal(new[] { 0f, 0f, 0f, 1f }, new[] { "egg1", "egg2", "egg3", "egg4" }.Select(e => CookingKit.Alpha(g, e)));
        Assert.Equal(3, CookingKit.TimesStarted(g, "task3"));
        CookingKit.WaitReady<s6_Drag1>(g, "Beater", 2);
        CookingKit.AssertNear(new Vector3(0.45f, -0.15f, 0), g.Get("Beater").Position);
    }

    [Fact]
    public void The_beater_held_still_mixes_once_a_frame_and_the_168th_drag_step_finishes()
    {
        var g = BeaterReady();
        g.Host.PressWorld(BeaterGrip(g));
        Assert.True(g.Get("Dough").Require<SpriteAnimator>().IsPlaying);

        // 167 held frames: the dough passes full but the beater is still in the bowl.
        g.Host.RunFrames(167);
        // The dough gains 0.006 alpha a step, so 167 steps give 1.002, already past 1 with the
        // drag still live. The milk and egg layers lose 0.01 a step and stand at 1 - 1.67 = -0.67.
        Assert.True(CookingKit.Has<s6_Drag1>(g, "Beater"));
        Assert.InRange(CookingKit.Alpha(g, "Dough"), 1.0015f, 1.0025f);
        Assert.Equal(1, CookingKit.TimesStarted(g, "machinesound"));
        // The layers fade past 0; nothing clamps them.
        Assert.InRange(CookingKit.Alpha(g, "MilkLayer"), 1 - 1.68f, 1 - 1.66f);
        Assert.InRange(CookingKit.Alpha(g, "egg4"), 1 - 1.68f, 1 - 1.66f);

        // One more held frame is the 168th step, and it removes the drag, stops the animation and
        // motor, and restores the sorting order.
        g.Host.Frame();
        Assert.False(CookingKit.Has<s6_Drag1>(g, "Beater"));
        Assert.False(g.Get("Dough").Require<SpriteAnimator>().IsPlaying);
        Assert.False(g.Get("machinesound").Require<AudioSource>().IsPlaying);
        Assert.Equal(0f, CookingKit.Alpha(g, "Arrow3"));
        Assert.Equal(30, CookingKit.Order(g, "Beater"));
    }

    [Fact]
    public void A_beater_pressed_while_it_comes_in_does_not_mix_until_the_finger_lifts_and_presses_again()
    {
        var g = Start();
        Pour(g, "MilkJug");
        Pour(g, "Floor");
        CookingKit.WaitReady<s6_Drag1>(g, "Egg1");
        CookingKit.Carry(g, "Egg1", new Vector2(-0.6f, 0.2f));
        g.Host.Release();
        // Catches the beater on its way down, above its resting y of -0.15. The next check
        // confirms that it has no live drag yet.
        Assert.True(g.RunUntil(() => g.Pos("Beater").Y < 1f, 5), "the beater did not come in");
        Assert.False(CookingKit.Has<s6_Drag1>(g, "Beater"));
        // Taken as baselines, because the earlier tools have already been pressed and only a
        // change from here on counts.
        var clicks = CookingKit.TimesStarted(g, "click");
        var dough = CookingKit.Alpha(g, "Dough");

        g.Host.PressWorld(BeaterGrip(g));
        CookingKit.WaitReady<s6_Drag1>(g, "Beater", 2);
        // Thirty frames would raise the dough by 0.18 alpha if the old press were mixing, so the
        // exact equality below would catch it.
        g.Host.MoveWorld(OverBowl, frames: 30);

        CookingKit.AssertNear(new Vector3(0.45f, -0.15f, 0), g.Get("Beater").Position);
        Assert.False(g.Get("Dough").Require<SpriteAnimator>().IsPlaying);
        Assert.Equal(dough, CookingKit.Alpha(g, "Dough"));
        Assert.Equal(clicks, CookingKit.TimesStarted(g, "click"));
        Assert.Equal(0, CookingKit.TimesStarted(g, "machinesound"));
        Assert.Equal(1f, CookingKit.Alpha(g, "Arrow3"));
        g.Host.Release();

        // The grip is worked out again, since the beater has moved to its resting place since the
        // first press.
        g.Host.PressWorld(BeaterGrip(g));
        Assert.True(g.Get("Dough").Require<SpriteAnimator>().IsPlaying);
        Assert.Equal(clicks + 1, CookingKit.TimesStarted(g, "click"));
        Assert.Equal(0f, CookingKit.Alpha(g, "Arrow3"));
    }

    [Fact]
    public void Letting_the_beater_go_halfway_keeps_the_mixing_and_the_motor()
    {
        var g = BeaterReady();
        g.Host.PressWorld(BeaterGrip(g));
        g.Host.RunFrames(100);
        g.Host.Release();

        CookingKit.AssertNear(new Vector3(0.45f, -0.15f, 0), g.Get("Beater").Position);
        Assert.Equal(1f, CookingKit.Alpha(g, "Arrow3"));
        Assert.False(g.Get("Dough").Require<SpriteAnimator>().IsPlaying);
        Assert.True(g.Get("machinesound").Require<AudioSource>().IsPlaying);
        // 100 steps of 0.006 give 0.6, and the release does not reset it. The next press goes on
        // from there: 67 more frames make 167, and the single frame after that is the 168th.
        Assert.InRange(CookingKit.Alpha(g, "Dough"), 0.599f, 0.601f);

        // The rest of the 168 steps, after a fresh press.
        g.Host.PressWorld(BeaterGrip(g));
        g.Host.RunFrames(67);
        Assert.True(CookingKit.Has<s6_Drag1>(g, "Beater"));
        g.Host.Frame();
        Assert.False(CookingKit.Has<s6_Drag1>(g, "Beater"));
        // Still one start after two presses, because the motor was left running between them.
        Assert.Equal(1, CookingKit.TimesStarted(g, "machinesound"));
    }

    /// <summary>
    /// The first two rows pull far past opposite corners and show the limits, x -0.45 to 1.16 and y
    /// -0.54 to 0.09, held on each axis separately. The third lies inside and must come through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(-5f, 5f, -0.45f, 0.09f)]
    [InlineData(5f, -5f, 1.16f, -0.54f)]
    [InlineData(0.8f, -0.3f, 0.8f, -0.3f)]
    public void The_beater_stays_inside_the_bowl(float toX, float toY, float expectX, float expectY)
    {
        var g = BeaterReady();
        var grip = BeaterGrip(g);
        // The finger holds the beater 0.5 above its position. Adding the same offset to the target
        // makes the beater itself head for the row's point: a finger at (0.8, 0.2) puts it at
        // (0.8, -0.3).
        var offset = grip - g.Pos("Beater");
        g.Host.PressWorld(grip);
        g.Host.MoveWorld(new Vector2(toX, toY) + offset);
        CookingKit.AssertNear(new Vector2(expectX, expectY), g.Get("Beater").Position);
    }

    [Fact]
    public void After_the_beater_leaves_Next_comes_half_a_second_after_the_success_and_leads_to_the_dough()
    {
        var g = BeaterReady();
        g.Host.PressWorld(BeaterGrip(g));
        // Holding still is enough to mix, so the test only waits for the drag to go.
        Assert.True(g.RunUntil(() => !CookingKit.Has<s6_Drag1>(g, "Beater"), 4));
        g.Host.Release();

        Assert.True(g.RunUntil(() => CookingKit.TimesStarted(g, "task4") == 1, 2));
        var success = g.World.Time;
        CookingKit.AssertNear(ToolsExit, g.Get("Beater").Position);
        Assert.True(g.Get("Particle4").Require<ParticleEmitter>().Simulation.IsAlive);
        Assert.True(g.RunUntil(() => CookingKit.Alpha(g, "Next") == 1f, 1));
        // Measured from the frame where task4 was seen, with room for frame rounding around 0.5 s.
        Assert.InRange(g.World.Time - success, 0.49, 0.52);
        Assert.True(g.Get("Next").Require<ZorvButton>().Enabled);

        CookingKit.TapNext(g);
        Assert.Equal(11, GameManager.Instance.sceneNumber);
    }

    /// <summary>
    /// The four tools in turn: the object whose place is its spot (the egg rides on its tray), that
    /// spot, its hint marker, where the hint arrow points while it is held, where it snaps (local) when
    /// dropped in the pour area, how far it tips, its stream
    /// and what grows in the bowl, where it is when its success plays, and that success.
    /// </summary>
    private static readonly (string Tool, string Rests, Vector3 Spot, string Hint, Vector3? Arrow, Vector3? Snap, float Tip, string? Stream, string? Layer, Vector3 AtSuccess, string Success, string Burst)[] Tools =
    {
        ("MilkJug", "MilkJug", new(3.55f, -1.55f, 0), "Arrow1", new(0f, -0.65f, 0), new(1.35f, 0.65f, 0), 85f, "watr", "MilkLayer", new(10f, -1.55f, 0), "task task3", "Particle3"),
        ("Floor", "Floor", new(3.55f, -1.55f, 0), "Arrow1", new(0f, -0.65f, 0), new(1.35f, 0.65f, 0), 85f, "watr2", "FloorLayer", new(10f, -1.55f, 0), "task task3", "Particle3"),
        ("Egg1", "EggTray", new(-3.35f, -1.41f, 0), "Arrow2", new(0f, -0.65f, 0), null, 0f, null, null, new(-0.48f, 0.732f, 0), "task task3", "Particle3"),
        ("Beater", "Beater", new(0.45f, -0.15f, 0), "Arrow3", null, null, 0f, null, null, new(10f, -1.55f, 0), "task task4", "Particle4"),
    };

    [Fact]
    public void Autoplay_brings_each_tool_to_its_place_pours_and_cheers_as_written_then_goes_on_to_the_dough()
    {
        var g = Start();
        var streams = new[] { "watr", "watr2" };
        // Holds each stream's state from the previous call, so that a pour lasting many frames is
        // listed once, when it starts.
        var wasPouring = new bool[streams.Length];
        var started = Tools.Select(_ => new List<string>()).ToArray();
        var layers = new Dictionary<int, Vector3>();
        var (turns, cheers) = ToolPlay.Run<s6_Drag1>(g, Tools.Select(t => (t.Tool, (string?)t.Hint, t.Rests)).ToArray(), new[] { "Particle3", "Particle4" },
            (turn, played) =>
            {
                // A negative turn has no row in Tools, and using it as an index would throw.
                if (turn < 0) return;
                for (var i = 0; i < streams.Length; i++)
                {
                    var pouring = g.Get(streams[i]).Require<ParticleEmitter>().IsPlaying;
                    if (pouring && !wasPouring[i]) started[turn].Add(streams[i]);
                    wasPouring[i] = pouring;
                }
                // Records the layer's size when a task sound is reported, so growth that finishes
                // only after the success would fail the check below.
                if (played.Tasks != "" && Tools[turn].Layer is { } layer) layers[turn] = g.Get(layer).LocalScale;
            });

        Assert.Equal(Tools.Select(t => t.Tool), turns.Select(t => t.Tool));
        Assert.Equal(Tools.Length, cheers.Count);
        for (var k = 0; k < Tools.Length; k++)
        {
            var row = Tools[k];
            CookingKit.AssertNear(row.Spot, turns[k].Spot);
            // The tool name is paired with the value here and below only so that a failure message
            // tells which row broke.
            Assert.Equal((row.Tool, 1f), (row.Tool, turns[k].Marker));
            Assert.Equal((row.Tool, row.Arrow.HasValue), (row.Tool, turns[k].ArrowAt.HasValue));
            if (row.Arrow is { } arrow) CookingKit.AssertNear(arrow, turns[k].ArrowAt!.Value);
            if (row.Snap is { } snap) CookingKit.AssertNear(snap, turns[k].LeftAt!.Value.Local);
            Assert.Equal(row.Tip, turns[k].Tip, 1);
            // A row without a stream expects an empty string, so the egg and beater must start
            // neither. A repeated or wrong stream shows up in the joined text, for example as
            // "watr watr2".
            Assert.Equal((row.Tool, row.Stream ?? ""), (row.Tool, string.Join(" ", started[k])));
            if (row.Layer != null) Assert.Equal((row.Tool, Vector3.One), (row.Tool, layers[k]));
            CookingKit.AssertNear(row.AtSuccess, cheers[k].Tools[row.Tool]);
            Assert.Equal((row.Tool, row.Success, row.Burst), (row.Tool, cheers[k].Cue.Tasks, cheers[k].Cue.Particles));
        }
        Assert.Equal(11, GameManager.Instance.sceneNumber);
    }
}
