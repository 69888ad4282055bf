/*
 * Plays the dough and toppings steps, scenes 11 and 12, and checks the rhythm of what happens as
 * well as the result. Each test hooks a Timeline to the host's AfterFrame event, works the tools
 * until Next is visible, then gives AssertIs the expected rows. The Timeline compares each frame
 * with the one before; changes in the same frame form one row, and a row is timed from the row
 * before it. It has to be created before the play begins, since its first look sets both the
 * baseline and the zero of time.
 */
using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Physics;
using Brickoven.Game.Interaction;
using Brickoven.Game.Steps;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Steps;

/// <summary>
/// The dough and toppings steps as a child lives them, frame by frame: what the step shows, moves and
/// sounds, and how long after the thing before. Between the child's own moves every gap is the script's
/// delays and move times, held to within two frames (waits end on the first frame past their time).
/// While the finger is down only what the finger cannot cause is noted: a tool giving up its drag.
/// </summary>
public sealed class CookingTimelineTests
{
    /// <summary>
    /// Turns frame counts into seconds, so it has to equal the time the host advances per frame;
    /// otherwise the measured gaps would be scaled wrongly.
    /// </summary>
    private const double FrameTime = 1 / 60.0;

    /// <summary>One row: the seconds since the row before (null where the child decides), and what happened in that frame.</summary>
    private sealed record Row(double? After, params string[] What);

    [Fact]
    public void The_dough_step_keeps_its_delays_and_move_times()
    {
        var g = new GameRunner(11);
        // Apart from the task sounds, only what is named here is watched. Adding a name means
        // adding its rows to the expected list below.
        var timeline = new Timeline(g, tools: ["Bowl", "Belna"], sprites: ["Arrow1", "Arrow2", "DoughLayer1", "DoughLayer3", "Next"],
            drags: [("Bowl", Has<s7_Drag1>(g, "Bowl")), ("Belna", Has<s7_Drag1>(g, "Belna"))],
            colliders: ["Belna"], animators: []);

        Drop<s7_Drag1>(g, "Bowl", new Vector2(-0.5f, -0.9f));
        CookingKit.WaitReady<s7_Drag1>(g, "Belna", 8);
        g.Host.PressWorld(g.Pos("Belna"));
        // Rolls until Belna gives up its drag, with a cap of 20 strokes of 12 moves so that a step
        // that never finishes cannot loop forever. Each move covers i/6 of the way left from the
        // present position, so the sixth lands on the end point. The drag is asked for before each
        // move, so none follows once it is gone.
        for (var stroke = 0; stroke < 20 && Has<s7_Drag1>(g, "Belna")(); stroke++)
            foreach (var to in new[] { new Vector2(0, -0.7f), new Vector2(0, -2.4f) })
                for (var i = 1; i <= 6 && Has<s7_Drag1>(g, "Belna")(); i++) g.Host.MoveWorld(Vector2.Lerp(g.Pos("Belna"), to, i / 6f));
        // The release has to come before Belna leaves about half a second later, because tool
        // movement is not noted while the finger is down.
        g.Host.Release();
        Assert.True(g.RunUntil(() => CookingKit.Alpha(g, "Next") == 1f, 5), "Next did not come");

        // Sums keep the separate waits visible. The first row expects 0.5 + 0.5 s, which is 60
        // frames, and passes from 58 to 62. A null stands where the child's pace decides, and the
        // row after it is timed from that act.
        timeline.AssertIs(
            new Row(0.5 + 0.5, "Bowl moves"),
            new Row(0.75, "Bowl stops", "Arrow1 shows", "Bowl takes its drag"),
            new Row(null, "Bowl gives up its drag"),
            new Row(0.25, "Bowl moves"), // tips
            new Row(0.75, "Bowl stops"),
            new Row(0.25 + 0.75, "DoughLayer1 shows"), // the dough has dropped onto the table
            new Row(0.25, "Bowl moves"), // rights itself
            new Row(0.75, "Bowl stops"),
            new Row(0.5, "Bowl moves"), // leaves
            new Row(0.75, "Bowl stops", "sounds task task4"),
            new Row(0.5 + 0.5, "Belna moves"),
            new Row(0.75, "Belna stops", "Arrow2 shows", "Belna takes its drag", "Belna's collider is on"),
            new Row(null, "Belna gives up its drag", "DoughLayer3 shows"),
            new Row(0.01 + 0.5, "Belna moves"),
            new Row(0.75, "Belna stops", "sounds task task3"),
            new Row(0.5, "Next shows"));
    }

    [Fact]
    public void The_toppings_step_keeps_its_delays_and_move_times()
    {
        var g = new GameRunner(12);
        var timeline = new Timeline(g, tools: ["KetchupBowl", "Stick", "VegeBowl", "CheesStand", "Chees"],
            sprites: ["Arrow1", "Arrow2", "Arrow3", "DoughLayer", "vegee1", "Next"],
            drags: [("Stick", Has<s8_Drag1>(g, "Stick")), ("VegeBowl", Has<s8_Drag1>(g, "VegeBowl")), ("Chees", Has<s8_Drag1>(g, "Chees"))],
            colliders: ["Chees"], animators: ["Arrow3"]);

        // The stick is dropped twice, first to be dipped and then over the base. The second Drop
        // waits for the drag that the stick takes again after springing back.
        Drop<s8_Drag1>(g, "Stick", new Vector2(3.1f, -1.7f));
        Drop<s8_Drag1>(g, "Stick", new Vector2(0f, -1.6f));
        Drop<s8_Drag1>(g, "VegeBowl", new Vector2(0f, -0.9f));
        CookingKit.WaitReady<s8_Drag1>(g, "Chees", 8);
        // Rubbing is laid out from where Chees rests, 0.6 up and back, and not from fixed points
        // on the table.
        var rest = g.Pos("Chees");
        g.Host.PressWorld(rest);
        for (var rub = 0; rub < 20 && Has<s8_Drag1>(g, "Chees")(); rub++)
            foreach (var to in new[] { rest + new Vector2(0, 0.6f), rest })
                for (var i = 1; i <= 5 && Has<s8_Drag1>(g, "Chees")(); i++) g.Host.MoveWorld(Vector2.Lerp(g.Pos("Chees"), to, i / 5f));
        g.Host.Release();
        Assert.True(g.RunUntil(() => CookingKit.Alpha(g, "Next") == 1f, 5), "Next did not come");

        // Two movements overlap after VegeBowl has tipped. Counted from that stop, the bowl starts
        // back at 0.25 s, the pieces land at 0.05 + 0.5 = 0.55 s and the bowl stops at 0.25 + 0.75
        // = 1 s. Rows hold only the gap to the row before, hence the subtractions: 0.25, then 0.3,
        // then 0.45.
        timeline.AssertIs(
            new Row(0.5 + 0.25, "KetchupBowl moves"),
            new Row(0.75, "KetchupBowl stops"),
            new Row(0.25, "Stick moves"),
            new Row(0.75, "Stick stops", "Arrow1 shows", "Stick takes its drag"),
            new Row(null, "Stick gives up its drag"), // dipped
            new Row(0.25, "Stick moves"), // springs back loaded
            new Row(0.75, "Stick stops", "Arrow1 shows", "Stick takes its drag"),
            new Row(null, "Stick gives up its drag"), // over the base
            new Row(0.25, "Stick moves"),
            new Row(0.75, "Stick stops", "DoughLayer shows"),
            new Row(0.25, "Stick moves"), // leaves
            new Row(0.75, "Stick stops"),
            new Row(0.25, "KetchupBowl moves"),
            new Row(0.75, "KetchupBowl stops", "sounds task task4"),
            new Row(0.5 + 0.25, "VegeBowl moves"),
            new Row(0.75, "VegeBowl stops", "Arrow2 shows", "VegeBowl takes its drag"),
            new Row(null, "VegeBowl gives up its drag"),
            new Row(0.25, "VegeBowl moves"), // tips
            new Row(0.75, "VegeBowl stops"),
            new Row(0.25, "VegeBowl moves"), // rights itself while the pieces fly
            new Row(0.05 + 0.5 - 0.25, "vegee1 shows"), // the pieces have landed
            new Row(0.25 + 0.75 - (0.05 + 0.5), "VegeBowl stops"),
            new Row(0.05, "VegeBowl moves"), // leaves
            new Row(0.75, "VegeBowl stops", "sounds task task3"),
            new Row(0.5 + 0.25, "CheesStand moves"),
            new Row(0.75, "CheesStand stops"),
            new Row(0.25, "Chees moves"),
            new Row(0.75, "Chees stops", "Arrow3 shows", "Arrow3 animates", "Chees takes its drag", "Chees's collider is on"),
            new Row(null, "Chees gives up its drag"),
            new Row(0.01 + 0.25, "Chees moves"),
            new Row(0.75, "Chees stops"),
            new Row(0.25, "CheesStand moves"),
            new Row(0.75, "CheesStand stops", "sounds task task1"),
            new Row(0.5, "Next shows"));
    }

    /// <summary>
    /// Hands back a question, not an answer, so the Timeline and the loops can ask it anew in each
    /// frame.
    /// </summary>
    private static Func<bool> Has<T>(GameRunner g, string tool) where T : Component => () => CookingKit.Has<T>(g, tool);

    private static void Drop<T>(GameRunner g, string tool, Vector2 to) where T : DragComponent
    {
        // Waits up to eight seconds for the tool to take its drag, then carries it only until the
        // drag is given up, so a tool that has done its work is not pulled further towards the
        // target.
        CookingKit.WaitReady<T>(g, tool, 8);
        CookingKit.Carry(g, tool, to, stop: () => !CookingKit.Has<T>(g, tool));
        g.Host.Release();
    }

    /// <summary>
    /// Notes, after every frame, what changed: a tool starting or ending a move or turn (while no finger
    /// is down), a sprite coming to full view, a drag taken or given up, a collider or an animator
    /// switched on, the success sounds started. The first frame, when the step starts, is row zero.
    /// </summary>
    private sealed class Timeline
    {
        private readonly GameRunner _g;
        /// <summary>
        /// Entries can arrive out of frame order, because a stop is entered for the frame before;
        /// AssertIs sorts them.
        /// </summary>
        private readonly List<(long Frame, string What)> _seen = new();
        /// <summary>
        /// A state is noted when it turns from false to true. WhileHeld says whether that also
        /// counts with the finger down.
        /// </summary>
        private readonly List<(string What, Func<bool> Holds, bool WhileHeld)> _states = new();
        private readonly Dictionary<string, bool> _was = new();
        private readonly string[] _tools;
        /// <summary>
        /// The pose of each tool in the last frame, and whether it was moving by itself then.
        /// </summary>
        private readonly Dictionary<string, (Vector3 At, float Turn, bool Moving)> _poses = new();
        /// <summary>
        /// Stays -1 until the first look, then holds the frame from which the first row is timed.
        /// </summary>
        private long _first = -1;

        public Timeline(GameRunner g, string[] tools, string[] sprites, (string Tool, Func<bool> Has)[] drags, string[] colliders, string[] animators)
        {
            _g = g;
            _tools = tools;
            // DoughLayer3 comes to full view under the child's rolling, so it alone among the
            // sprites is noted with the finger down.
            foreach (var s in sprites) _states.Add(($"{s} shows", () => CookingKit.Alpha(g, s) >= 1f, s == "DoughLayer3"));
            foreach (var (tool, has) in drags)
            {
                _states.Add(($"{tool} takes its drag", has, false));
                // A drag is given up in the middle of the child's move, with the finger still
                // down, so this state is noted regardless of the finger.
                _states.Add(($"{tool} gives up its drag", () => !has(), true));
            }
            // An object that cannot be found counts as a collider that is off, so one that turns
            // up later is noted when its collider is on.
            foreach (var c in colliders) _states.Add(($"{c}'s collider is on", () => g.World.Find(c)?.GetComponent<BoxCollider>() is { Enabled: true }, false));
            foreach (var a in animators) _states.Add(($"{a} animates", () => g.Get(a).Require<Animator>().Enabled, false));
            g.Host.AfterFrame += Look;
        }

        private void Look()
        {
            var frame = _g.World.FrameCount;
            var held = _g.World.Input.PointerDown;
            if (_first < 0) _first = frame;
            foreach (var tool in _tools)
            {
                var o = _g.Get(tool);
                var (at, turn) = (o.Position, o.Rotation);
                // In the first look and while the finger is down, the pose is only stored, with
                // Moving set to false. Carrying a tool therefore makes no rows, and after the
                // release the comparison starts from the last held pose.
                if (_poses.TryGetValue(tool, out var was) && !held)
                {
                    var changed = at != was.At || turn != was.Turn;
                    if (changed && !was.Moving) _seen.Add((frame, $"{tool} moves"));
                    // A stop shows only in the first frame without a change, so it is dated one
                    // frame back. With changes in frames 61 to 105 the start is noted at 61 and
                    // the stop at 105: 44 frames or 0.733 s, within the tolerance for a move of
                    // 0.75 s.
                    if (!changed && was.Moving) _seen.Add((frame - 1, $"{tool} stops"));
                    _poses[tool] = (at, turn, changed);
                }
                else _poses[tool] = (at, turn, false);
            }
            foreach (var (what, holds, whileHeld) in _states)
            {
                var now = holds();
                // A state already true in the first look has no earlier value and makes no row. A
                // change passed over because of the finger still updates _was, so it is not
                // reported late after the release.
                if (_was.TryGetValue(what, out var before) && now && !before && (whileHeld || !held)) _seen.Add((frame, what));
                _was[what] = now;
            }
            var time = _g.World.Time;
            // Matching on the exact time of this frame leaves out the earlier sounds still in the
            // list. The names keep the order in which they started, as in "task task4".
            var tasks = _g.World.SoundsStarted.Where(s => s.Time == time && s.Object.StartsWith("task", StringComparison.Ordinal)).Select(s => s.Object).ToList();
            if (tasks.Count > 0) _seen.Add((frame, "sounds " + string.Join(" ", tasks)));
        }

        public void AssertIs(params Row[] expected)
        {
            // Names within a row are sorted just as the expected ones are below, so a Row may list
            // them in any order.
            var rows = _seen.GroupBy(s => s.Frame).OrderBy(r => r.Key)
                .Select(r => (r.Key, What: string.Join(" + ", r.Select(s => s.What).Order(StringComparer.Ordinal)))).ToList();
            var told = string.Join("\n", rows.Select(r => $"{(r.Key - _first) * FrameTime,7:0.000} s  {r.What}"));
            // The count is checked first because the loop indexes rows by expected position; a
            // failure prints the whole timeline.
            Assert.True(rows.Count == expected.Length, $"{rows.Count} rows, not {expected.Length}:\n{told}");
            var previous = _first;
            for (var k = 0; k < expected.Length; k++)
            {
                var (frame, what) = rows[k];
                Assert.True(string.Join(" + ", expected[k].What.Order(StringComparer.Ordinal)) == what, $"row {k + 1} is \"{what}\":\n{told}");
                // Gaps are whole numbers of frames; the 1e-9 below keeps one that is exactly two
                // frames off from failing on floating-point rounding.
                var gap = (frame - previous) * FrameTime;
                if (expected[k].After is { } after)
                    Assert.True(Math.Abs(gap - after) <= 2 * FrameTime + 1e-9, $"row {k + 1} ({what}) came {gap:0.000} s after the one before, not {after} s:\n{told}");
                previous = frame;
            }
        }
    }
}
