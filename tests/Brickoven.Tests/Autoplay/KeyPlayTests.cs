using System.Text;
using Brickoven.Autoplay.Keys;
using Brickoven.Game.Shell;
using Brickoven.Tests.Shell;
using Brickoven.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Brickoven.Tests.Autoplay;

/// <summary>
/// The whole game without a pointer: a child at the keyboard (Tab and Enter) and a child with one
/// switch (the ring scanning by itself) each play from the splash through every step back to the
/// main menu. Nothing but keys reaches the game; every press the steps get comes from the keyboard
/// player's pointer.
/// </summary>
public sealed class KeyPlayTests(ITestOutputHelper output) : ShellTest
{
    private const int MaxFrames = 60 * 60 * 60;

    /// <summary>
    /// Someone at the keys who wants a likely next move: with the keyboard they Tab the ring to it,
    /// with one switch they wait for the ring to come to it; then they press, and hold the key while a
    /// tool is rubbed or an answer asks to be held. A key goes down or up at most every few frames.
    /// </summary>
    private sealed class KeyChild(KeyPlayer keys, bool oneSwitch)
    {
        private const int Pause = 4;
        private const int ButtonHoldFrames = 30;
        private int _wait;
        private int _heldFor;
        private bool _actDown;
        private FocusTarget? _pressed;

        public readonly Dictionary<int, Dictionary<PlayKey, int>> PressesByScene = new();

        public void BeforeFrame()
        {
            if (_wait-- > 0) return;
            if (_actDown)
            {
                _heldFor++;
                if (!LetGoNow()) return;
                Send(PlayKey.Act, false);
                return;
            }
            if (keys.Focus is not { } focus)
            {
                // The first key shows the ring.
                if (!oneSwitch && !keys.RingShown) Send(PlayKey.Next, true);
                return;
            }
            // Of the items in reach they want the last in reading order, so the ring has to travel to it.
            var wanted = keys.IsCarrying ? keys.Targets.FirstOrDefault(t => t.Key == "place") : FocusTargets.Suggested(keys.Targets.Reverse().ToList());
            if (wanted == null) return;
            if (!focus.SameAs(wanted))
            {
                if (!oneSwitch) Send(PlayKey.Next, true);
                return;
            }
            _pressed = focus;
            _heldFor = 0;
            Send(PlayKey.Act, true);
        }

        // A button is let go after a short press; a rub or a held answer once it has left the ring's choices.
        private bool LetGoNow()
        {
            if (_pressed is not { } p) return true;
            if (p.Kind is TargetKind.Item or TargetKind.Place) return true;
            var stillThere = keys.Targets.Any(t => t.SameAs(p));
            if (p.Kind == TargetKind.Rub || p.Hold) return !stillThere || _heldFor > 60 * 40;
            return _heldFor >= ButtonHoldFrames;
        }

        private void Send(PlayKey key, bool down)
        {
            keys.Key(key, down);
            if (key == PlayKey.Act) _actDown = down;
            if (down)
            {
                var scene = keys.World.CurrentSceneIndex;
                if (!PressesByScene.TryGetValue(scene, out var presses)) PressesByScene[scene] = presses = new();
                presses[key] = presses.GetValueOrDefault(key) + 1;
            }
            _wait = Pause;
        }
    }

    public static TheoryData<bool> Ways => new() { false, true };

    [Theory]
    [MemberData(nameof(Ways))]
    public void The_whole_game_plays_from_the_splash_back_to_the_menu_with_keys_alone(bool oneSwitch)
    {
        var (game, _) = Start(SceneTable.Splash, withAdComponent: true);
        var world = game.World;
        var keys = new KeyPlayer(world) { Scanning = oneSwitch, ScanSeconds = 1.5 };
        var child = new KeyChild(keys, oneSwitch);
        var entered = new List<int> { world.CurrentSceneIndex };
        world.SceneLoaded += (index, _) => entered.Add(index);
        string? loadFailure = null;
        world.SceneLoadFailed += e => loadFailure ??= e.Message;

        var frames = 0;
        var servedAndHome = false;
        for (; frames < MaxFrames && !servedAndHome; frames++)
        {
            child.BeforeFrame();
            keys.BeforeFrame();
            game.Host.Frame();
            Assert.Null(loadFailure);
            servedAndHome = entered.Count > 3 && entered[^1] == SceneTable.MainMenu && entered.Contains(SceneTable.Serving);
        }

        output.WriteLine(Table(child.PressesByScene, world.Time));
        var expected = new List<int> { SceneTable.Splash, SceneTable.MainMenu };
        for (var step = SceneTable.FirstStep; step <= SceneTable.Serving; step++) expected.AddRange(new[] { SceneTable.LoadingScreen, step });
        expected.AddRange(new[] { SceneTable.LoadingScreen, SceneTable.MainMenu });
        Assert.True(servedAndHome, $"stopped in scene {world.CurrentSceneIndex} after {world.Time:0} s; scenes {string.Join(" ", entered)}; ring on {keys.Focus}, choices {string.Join(", ", keys.Targets)}");
        Assert.Equal(expected, entered);
        Assert.Empty(game.Errors);
        // Every step took presses of Act; one switch never needed another key.
        for (var step = SceneTable.FirstStep; step <= SceneTable.Serving; step++)
            Assert.True(child.PressesByScene.GetValueOrDefault(step)?.GetValueOrDefault(PlayKey.Act) > 0, $"step {step} took no Act");
        if (oneSwitch) Assert.All(child.PressesByScene.Values, d => Assert.Equal(new[] { PlayKey.Act }, d.Keys));
        else Assert.True(child.PressesByScene.Where(p => p.Key >= SceneTable.FirstStep).Count(p => p.Value.GetValueOrDefault(PlayKey.Next) > 0) >= 3,
            "the ring was Tabbed in fewer than three steps");
    }

    private static string Table(Dictionary<int, Dictionary<PlayKey, int>> byScene, double seconds)
    {
        var sb = new StringBuilder($"played in {seconds / 60:0.0} game minutes\nscene                 keys\n");
        foreach (var (scene, presses) in byScene.OrderBy(p => p.Key))
            sb.AppendLine($"{scene,2} {SceneTable.Entries[scene].Name,-18} {string.Join(", ", presses.Select(p => $"{p.Key} {p.Value}"))}");
        return sb.ToString();
    }
}
