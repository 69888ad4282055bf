using System.Numerics;
using Brickoven.Engine.Components;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Steps;

/// <summary>
/// The timings a child lives through, played by the built-in player: in each step that pans, every
/// pan goes to its stop in its time at an even pace (halfway there at half the time), in the order of
/// the script; and each item that comes in to be dragged takes its entry time to arrive.
/// </summary>
public sealed class StepTimingTests
{
    private const double FrameTime = 1 / 60.0;

    private readonly record struct Pan(double Start, double End, Vector2 From, Vector2 To, Vector2 Halfway);

    public static TheoryData<int, double[], float[]> Steps => new()
    {
        // Scene, seconds of each pan, and the stops as x, y pairs.
        { 4, Enumerable.Repeat(1.5, 12).ToArray(),
            [4.77f, -3.17f, -4.76f, -2.83f, 4.72f, -2.95f, -4.7f, 2.01f, 4.7f, 2.01f, -4.7f, 2.01f,
             4.7f, 2.01f, -4.7f, 2.01f, 0.2f, 2.01f, 4.7f, 2.01f, -4.66f, 3.1f, 4.8f, 3.1f] },
        { 5, [2, 2, 2], [4.72f, -2.8f, -4.33f, 2.14f, 4.64f, 2.14f] },
        { 6, Enumerable.Repeat(2.0, 14).ToArray(),
            [2.42f, -0.3f, -6.76f, 2.72f, 2.46f, 2.72f, -6.92f, 6.07f, 2.46f, 6.07f, -5.83f, 0.21f, -3.3f, 0.21f,
             2.29f, 0.21f, -6.93f, 0.21f, 2.51f, 0.21f, -4.67f, 0.21f, -6.94f, 0.21f, -6.94f, 4.2f, 1.61f, 4.2f] },
        { 7, [2, 2, 1.4], [-3.49f, 0f, 3.93f, 0f, -4.7f, 0f] },
        { 8, [2, 2, 2, 2], [4.43f, 0f, -0.3f, 1.11f, -4.68f, 1.11f, 4.72f, 0f] },
        { 9, [2, 2], [4.75f, 0f, -4.75f, 0f] },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_pan_reaches_its_stop_in_its_time_at_an_even_pace(int scene, double[] seconds, float[] stops)
    {
        var pans = Record(scene);
        Assert.True(pans.Count >= seconds.Length, $"{pans.Count} pans");
        for (var k = 0; k < seconds.Length; k++)
        {
            var pan = pans[k];
            var stop = new Vector2(stops[2 * k], stops[2 * k + 1]);
            Assert.True(Vector2.Distance(stop, pan.To) < 1e-3f, $"pan {k + 1} ended at {pan.To}, not {stop}");
            Assert.True(Math.Abs(pan.End - pan.Start - seconds[k]) <= FrameTime + 1e-6, $"pan {k + 1} took {pan.End - pan.Start:0.000} s, not {seconds[k]}");
            var middle = Vector2.Lerp(pan.From, pan.To, 0.5f);
            Assert.True(Vector2.Distance(middle, pan.Halfway) < 0.02f + Vector2.Distance(pan.From, pan.To) * 0.012f,
                $"pan {k + 1} was at {pan.Halfway} halfway through its time, not at {middle}");
        }
    }

    /// <summary>Every stretch of frames in which the camera moved, until Next shows and the moves with it end.</summary>
    private static List<Pan> Record(int scene)
    {
        var g = new GameRunner(scene);
        var pans = new List<Pan>();
        var was = g.Pos("ZorvCamera");
        (double Start, Vector2 From)? open = null;
        var halfway = new Dictionary<int, Vector2>();
        var times = new List<(double T, Vector2 At)>();
        var seen = -1L;
        bool Frame()
        {
            if (g.World.CurrentSceneIndex != scene) return true;
            // Looked at once a frame, however often the player asks.
            if (g.World.FrameCount == seen) return false;
            seen = g.World.FrameCount;
            var at = g.Pos("ZorvCamera");
            if (at != was && open == null) open = (g.World.Time - FrameTime, was);
            if (open != null) times.Add((g.World.Time, at));
            if (at == was && open is { } o)
            {
                var end = g.World.Time - FrameTime;
                var half = times.MinBy(t => Math.Abs(t.T - (o.Start + end) / 2)).At;
                pans.Add(new Pan(o.Start, end, o.From, was, half));
                open = null;
                times.Clear();
            }
            was = at;
            return false;
        }
        // Played until Next shows; then left alone for the moves that come with it, Next untouched.
        g.AutoplayUntil(() => Frame() || g.World.Find("Next")?.GetComponent<Sprite>() is { Alpha: >= 1f }, 300);
        for (var f = 0; f < 240; f++)
        {
            g.Host.RunFrames(1);
            if (Frame()) break;
        }
        return pans;
    }
    /// <summary>Scene, the seconds every item takes from setting off to being draggable, and how many come.</summary>
    [Theory]
    [InlineData(4, 1.0, 18)]
    [InlineData(6, 1.0, 21)]
    [InlineData(7, 1.0, 7)]
    [InlineData(8, 1.0, 9)]
    [InlineData(9, 1.0, 9)]
    public void Each_item_takes_its_entry_time_to_come_in_and_is_draggable_when_it_arrives(int scene, double seconds, int items)
    {
        var g = new GameRunner(scene);
        var setOff = new Dictionary<string, double>();
        var start = new Dictionary<string, Vector3>();
        var entries = new List<(string Item, double Took)>();
        var seen = -1L;
        bool Look()
        {
            if (g.World.CurrentSceneIndex != scene) return true;
            if (g.World.FrameCount == seen) return false;
            seen = g.World.FrameCount;
            foreach (var o in g.World.Objects.Where(o => !o.IsDestroyed && o.Name.StartsWith(scene == 4 ? "Wall" : scene == 6 ? "p" : "item")))
            {
                if (!start.TryGetValue(o.Name, out var at)) { start[o.Name] = o.Position; continue; }
                if (!setOff.ContainsKey(o.Name) && o.Position != at) setOff[o.Name] = g.World.Time - FrameTime;
                if (setOff.TryGetValue(o.Name, out var t0) && o.GetComponent<Brickoven.Game.Interaction.DragComponent>() != null
                    && entries.All(e => e.Item != o.Name))
                    entries.Add((o.Name, g.World.Time - t0));
            }
            return false;
        }
        g.AutoplayUntil(() => Look() || g.World.Find("Next")?.GetComponent<Sprite>() is { Alpha: >= 1f }, 300);

        Assert.Equal(items, entries.Count);
        foreach (var (item, took) in entries)
            // Seen from the frame after it set off to the frame its drag was there: within a frame either way.
            Assert.True(Math.Abs(took - seconds) <= 2 * FrameTime + 1e-6, $"{item} took {took:0.000} s to come in, not {seconds}");
    }
}
