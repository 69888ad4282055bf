using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Game.Shell;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Steps;

/// <summary>
/// Plays a step with the autoplay player up to the loading screen, frame by frame, and records what
/// the step's tables speak of: each tool's turns (one per life of its drag component) and every
/// success it cheers.
/// </summary>
internal static class ToolPlay
{
    /// <summary>One life of a tool's drag component: where the tool stood, what it showed and where it was left.</summary>
    public sealed class Turn(string tool, Vector3 spot, float? marker)
    {
        public string Tool { get; } = tool;

        /// <summary>Where the tool (or what it rides on) stood when it became draggable.</summary>
        public Vector3 Spot { get; } = spot;

        /// <summary>The alpha of the tool's hint marker at that moment; null for a tool without one.</summary>
        public float? Marker { get; } = marker;

        /// <summary>Where the hint arrow first showed while the tool was draggable; null if it never did.</summary>
        public Vector3? ArrowAt { get; set; }

        /// <summary>The tool's local position and sorting order in the frame its drag went.</summary>
        public (Vector3 Local, int Order)? LeftAt { get; set; }

        /// <summary>The rotation of largest size the tool reached until the next turn.</summary>
        public float Tip { get; set; }
    }

    /// <summary>A frame that played success sounds, with where every tool stood in it.</summary>
    public sealed record Cheer(CueWatch.Played Cue, IReadOnlyDictionary<string, Vector3> Tools);

    /// <summary>
    /// Each tool names its hint marker (or null) and the object whose place is its spot; a tool is
    /// draggable while it carries a <typeparamref name="T"/>. <paramref name="eachFrame"/> sees the
    /// number of the current turn (−1 before the first) and what the frame played.
    /// </summary>
    public static (List<Turn> Turns, List<Cheer> Cheers) Run<T>(GameRunner g, (string Tool, string? Marker, string Spot)[] tools,
        string[] bursts, Action<int, CueWatch.Played>? eachFrame = null) where T : Component
    {
        var scene = g.World.CurrentSceneIndex;
        var player = new Brickoven.Autoplay.AutoPlayer(g.World);
        var watch = new CueWatch(g, bursts);
        var turns = new List<Turn>();
        var cheers = new List<Cheer>();
        var open = new Turn?[tools.Length];
        for (var frames = 0; frames < 60 * 150 && g.World.CurrentSceneIndex == scene; frames++)
        {
            var played = watch.Frame(player.BeforeFrame);
            Assert.Null(player.Failure);
            if (g.World.CurrentSceneIndex != scene) break;
            for (var i = 0; i < tools.Length; i++)
            {
                var (tool, marker, spot) = tools[i];
                var item = g.World.Find(tool);
                var has = item?.GetComponent<T>() is { IsRemoved: false };
                if (has && open[i] == null)
                {
                    open[i] = new Turn(tool, g.Get(spot).Position, marker == null ? null : Alpha(g, marker));
                    turns.Add(open[i]!);
                }
                else if (!has && open[i] != null)
                {
                    if (item != null) open[i]!.LeftAt = (item.LocalPosition, item.Require<Sprite>().SortingOrder);
                    open[i] = null;
                }
            }
            if (turns.Count > 0 && g.World.Find(turns[^1].Tool) is { } current)
            {
                var turn = turns[^1];
                if (turn.ArrowAt == null && current.GetComponent<T>() is { IsRemoved: false } && Alpha(g, "Arrow") == 1f)
                    turn.ArrowAt = g.Get("Arrow").Position;
                if (MathF.Abs(current.Rotation) > MathF.Abs(turn.Tip)) turn.Tip = current.Rotation;
            }
            eachFrame?.Invoke(turns.Count - 1, played);
            if (played.Tasks != "")
                cheers.Add(new Cheer(played, tools.Where(t => g.World.Find(t.Tool) != null).ToDictionary(t => t.Tool, t => g.Get(t.Tool).Position)));
        }
        Assert.Equal(SceneTable.LoadingScreen, g.World.CurrentSceneIndex);
        Assert.Empty(g.Errors);
        return (turns, cheers);
    }

    private static float Alpha(GameRunner g, string name) => g.Get(name).Require<Sprite>().Tint.A;
}
