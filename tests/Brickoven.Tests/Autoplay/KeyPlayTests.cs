using System.Numerics;
using System.Text;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Hosting;
using Brickoven.Engine.Physics;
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
    /// tool is rubbed (a switch only taps: the rub goes on by itself) or an answer asks to be held.
    /// A key goes down or up at most every few frames.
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

        /// <summary>Frames spent waiting for the scanning ring to come to what was wanted, by scene.</summary>
        public readonly Dictionary<int, int> WaitingFrames = new();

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
            // A rub started with one switch goes on by itself; the pedal stays down until it has gone.
            if (keys.IsHolding)
            {
                if (oneSwitch && _pressed is { Latches: true } pedal && OutOfSight(pedal)) Tap();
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
                else WaitingFrames[keys.World.CurrentSceneIndex] = WaitingFrames.GetValueOrDefault(keys.World.CurrentSceneIndex) + 1;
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
            if ((p.Kind == TargetKind.Rub || p.Latches) && oneSwitch) return true;
            if (p.Latches) return OutOfSight(p) || _heldFor > 60 * 40;
            if (p.Kind == TargetKind.Rub || p.Hold) return !stillThere || _heldFor > 60 * 40;
            return _heldFor >= ButtonHoldFrames;
        }

        // The pedal is put away once the drive is over.
        private static bool OutOfSight(FocusTarget t) =>
            t.Object is not { IsDestroyed: false, ActiveInHierarchy: true } o || o.GetComponent<Sprite>() is { Tint.A: <= 0.01f };

        private void Tap()
        {
            _pressed = null;
            _heldFor = 0;
            Send(PlayKey.Act, true);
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
        var seconds = new Dictionary<int, double>();
        var since = world.Time;
        world.SceneLoaded += (index, _) =>
        {
            seconds[entered[^1]] = seconds.GetValueOrDefault(entered[^1]) + world.Time - since;
            since = world.Time;
            entered.Add(index);
        };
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

        output.WriteLine(Table(child.PressesByScene, seconds, world.Time));
        if (oneSwitch) output.WriteLine("waited for the ring: " + string.Join(", ", child.WaitingFrames.OrderBy(p => p.Key).Select(p => $"scene {p.Key} {p.Value / 60.0:0.0} s")));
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

    // ------------------------------------------------------------------ the ring and the keys, up close

    /// <summary>Six buttons in two rows of three, 4 units apart: top row B1 B2 B3, bottom row B4 B5 B6.</summary>
    private static (World World, HeadlessHost Host, KeyPlayer Keys) Grid()
    {
        var world = new World();
        for (var i = 0; i < 6; i++) AddButton(world, "B" + (i + 1), -4 + 4 * (i % 3), i < 3 ? 2 : -2);
        return (world, new HeadlessHost(world), new KeyPlayer(world));
    }

    private static void AddButton(World world, string name, float x, float y)
    {
        var o = world.CreateObject(name);
        o.Position = new Vector3(x, y, 0);
        o.AddComponent<BoxCollider>().Size = new Vector2(2, 2);
        o.AddComponent<UiButton>();
    }

    private static void Press(HeadlessHost host, KeyPlayer keys, PlayKey key)
    {
        keys.Key(key, true);
        keys.Key(key, false);
        keys.BeforeFrame();
        host.Frame();
        keys.BeforeFrame();
        host.Frame();
    }

    [Theory]
    [InlineData("", "B1")]                      // the first key only shows the ring
    [InlineData("Right", "B2")]
    [InlineData("Right Right Right", "B3")]     // nothing further right: it stays
    [InlineData("Down", "B4")]
    [InlineData("Right Down Left", "B4")]
    [InlineData("Down Up Up", "B1")]
    [InlineData("Next Next Next", "B4")]        // reading order: along the top row, then the bottom one
    [InlineData("Previous", "B6")]              // round the ring backwards
    public void The_keys_move_the_ring_in_reading_order_and_by_direction(string moves, string expected)
    {
        var (_, host, keys) = Grid();
        Press(host, keys, PlayKey.Next);
        Assert.Equal("B1", keys.Focus?.Key);
        foreach (var m in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Press(host, keys, Enum.Parse<PlayKey>(m));
        Assert.Equal(expected, keys.Focus?.Key);
    }

    [Fact]
    public void Until_it_is_first_moved_the_ring_waits_on_the_likeliest_move_even_one_that_comes_in_late()
    {
        var (world, host, keys) = Grid();
        Press(host, keys, PlayKey.Next);
        Assert.Equal("B1", keys.Focus?.Key);
        AddButton(world, "Play", 0, 0);
        keys.BeforeFrame();
        Assert.Equal("Play", keys.Focus?.Key);

        Press(host, keys, PlayKey.Right);
        Assert.NotEqual("Play", keys.Focus?.Key);
        var moved = keys.Focus?.Key;
        AddButton(world, "Home", 6, 0);
        keys.BeforeFrame();
        Assert.Equal(moved, keys.Focus?.Key);
    }

    [Fact]
    public void The_ring_follows_its_target_when_the_camera_moves()
    {
        var (world, host, keys) = Grid();
        var camera = world.CreateObject("Camera");
        camera.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        Press(host, keys, PlayKey.Next);
        var before = keys.Focus!.ScreenRect(world);
        camera.Position = new Vector3(1, 0, -10);
        keys.BeforeFrame();
        var after = keys.Focus!.ScreenRect(world);
        // 720 pixels show 10 units: one unit to the right moves everything 72 pixels to the left.
        Assert.Equal(before.Min.X - 72, after.Min.X, 2);
        Assert.Equal(before.Min.Y, after.Min.Y, 2);
        Assert.Equal("B1", keys.Focus.Key);
    }

    [Fact]
    public void Scanning_steps_the_ring_on_at_its_pace_and_holds_while_the_switch_is_down()
    {
        var (world, host, keys) = Grid();
        keys.Scanning = true;
        keys.ScanSeconds = 1;
        var seen = new List<string?>();
        for (var f = 0; f < 230; f++)
        {
            keys.BeforeFrame();
            host.Frame();
            if (f % 60 == 30) seen.Add(keys.Focus?.Key);
        }
        Assert.Equal(new[] { "B1", "B2", "B3", "B4" }, seen);

        keys.Key(PlayKey.Act, true);
        for (var f = 0; f < 150; f++)
        {
            keys.BeforeFrame();
            host.Frame();
        }
        // A held press keeps the ring (and the finger) where it is.
        Assert.Equal("B4", keys.Focus?.Key);
        Assert.True(world.Input.PointerDown);
        keys.Key(PlayKey.Act, false);
        keys.BeforeFrame();
        Assert.False(world.Input.PointerDown);
    }

    [Fact]
    public void A_charge_is_carried_to_its_ring_or_back_home_by_the_steps_own_rules()
    {
        var game = new GameRunner(SceneTable.FirstStep);
        var keys = new KeyPlayer(game.World);
        void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                keys.BeforeFrame();
                game.Host.Frame();
            }
        }
        void Tap(PlayKey key)
        {
            keys.Key(key, true);
            Run(3);
            keys.Key(key, false);
            Run(3);
        }
        Tap(PlayKey.Next); // shows the ring
        for (var i = 0; i < 60 * 20 && keys.Focus?.Kind != TargetKind.Item; i++) Run(1);
        var charge = keys.Focus!.Key;
        var home = game.Pos(charge);

        Tap(PlayKey.Act);
        Assert.True(keys.IsCarrying);
        Assert.Equal(new[] { "place", "back" }, keys.Targets.Select(t => t.Key));
        Assert.Equal("place", keys.Focus!.Key);
        Tap(PlayKey.Next);
        Assert.Equal("back", keys.Focus!.Key);
        Tap(PlayKey.Act);
        Run(120);
        // Let go away from its ring: the step sent it home, and it can be taken again.
        Assert.False(keys.IsCarrying);
        Assert.True(Vector2.Distance(home, game.Pos(charge)) < 0.05f, $"{charge} at {game.Pos(charge)}, home {home}");
        Assert.Equal(0, GameManager.Instance.Demo);

        Assert.Equal(charge, keys.Focus!.Key);
        Tap(PlayKey.Act);
        Tap(PlayKey.Act);
        Run(120);
        Assert.Equal(1, GameManager.Instance.Demo);
        Assert.Null(game.World.Find(charge));
    }

    // Keys pressed for a while and let go in the menu, the player looking before every frame.
    private sealed class MenuKeys(GameRunner game, KeyPlayer keys, double settle)
    {
        public void Run(double seconds)
        {
            for (var i = 0; i < (int)(seconds * 60); i++)
            {
                keys.BeforeFrame();
                game.Host.Frame();
            }
        }

        public void Tap(PlayKey key, double seconds = 0.05)
        {
            keys.Key(key, true);
            Run(seconds);
            keys.Key(key, false);
            Run(settle);
        }
    }

    [Theory]
    [InlineData("GrownUpHold", 0.5, false)]   // a child's press on the marked button is not enough
    [InlineData("GrownUpHold", 3.3, true)]    // a grown-up holds it for its 3 s
    [InlineData("GrownUpBack", 0.1, false)]   // the way back closes the check
    public void Over_a_grown_up_check_the_ring_offers_only_its_two_buttons(string button, double holdSeconds, bool storeOpened)
    {
        var game = new GameRunner(SceneTable.MainMenu);
        var keys = new KeyPlayer(game.World);
        var taps = new MenuKeys(game, keys, settle: 0.1);
        void Run(double seconds) => taps.Run(seconds);
        void Tap(PlayKey key, double seconds = 0.05) => taps.Tap(key, seconds);
        Run(2);
        Tap(PlayKey.Next);
        for (var n = 0; n < 5 && keys.Focus?.Key != "Rate"; n++) Tap(PlayKey.Next);
        Assert.Equal("Rate", keys.Focus?.Key);
        Tap(PlayKey.Act);
        Run(0.5);
        Assert.NotNull(GrownUpCheck.OpenIn(game.World));
        Assert.Equal(new[] { "GrownUpHold", "GrownUpBack" }, keys.Targets.Select(t => t.Key));

        for (var n = 0; n < 2 && keys.Focus?.Key != button; n++) Tap(PlayKey.Next);
        Tap(PlayKey.Act, holdSeconds);
        Run(1);
        Assert.Equal(storeOpened, game.Device.OpenedUrls.Count == 1);
        Assert.Equal(button == "GrownUpHold" && !storeOpened, GrownUpCheck.OpenIn(game.World) != null);
    }

    [Fact]
    public void The_grown_ups_page_is_reached_and_used_with_keys_alone()
    {
        var game = new GameRunner(SceneTable.MainMenu);
        var keys = new KeyPlayer(game.World);
        var taps = new MenuKeys(game, keys, settle: 0.2);
        void Run(double seconds) => taps.Run(seconds);
        void Tap(PlayKey key, double seconds = 0.05) => taps.Tap(key, seconds);
        void RingTo(string name)
        {
            for (var n = 0; n < 10 && keys.Focus?.Key != name; n++) Tap(PlayKey.Next);
            Assert.Equal(name, keys.Focus?.Key);
        }
        Run(2);
        Tap(PlayKey.Next);
        RingTo(GrownUpsCorner.ButtonName);
        Tap(PlayKey.Act);
        RingTo(GrownUpCheck.HoldName);
        Tap(PlayKey.Act, 3.3);
        Run(0.5);
        Assert.NotNull(GrownUpsPage.OpenIn(game.World));
        // The way back, sound, volume down and up, full screen, ads, the check, forget, one switch, pace down and up.
        Assert.Equal(11, keys.Targets.Count);

        var muted = game.World.Platform.Settings.Choices.Mute;
        RingTo(GrownUpsPage.SoundName);
        Tap(PlayKey.Act);
        Assert.Equal(!muted, game.World.Platform.Settings.Choices.Mute);
        // One switch switched on from the page: what the host hands on to this player.
        RingTo(GrownUpsPage.ScanningName);
        Tap(PlayKey.Act);
        Assert.True(game.World.Platform.Settings.Choices.Scanning);
        RingTo(GrownUpsPage.BackName);
        Tap(PlayKey.Act);
        Run(0.5);
        Assert.Null(GrownUpsPage.OpenIn(game.World));
        Assert.Contains(keys.Targets, t => t.Key == "Play");
    }

    [Fact]
    public void The_pointer_in_use_hides_the_ring_and_lets_go_of_what_the_keys_held()
    {
        var (world, host, keys) = Grid();
        Press(host, keys, PlayKey.Next);
        keys.Key(PlayKey.Act, true);
        keys.BeforeFrame();
        host.Frame();
        Assert.True(world.Input.PointerDown);

        keys.PointerUsed();
        Assert.False(world.Input.PointerDown);
        Assert.Null(keys.Focus);
        keys.BeforeFrame();
        Assert.Null(keys.Focus);
        // The next key brings the ring back without acting.
        Press(host, keys, PlayKey.Act);
        Assert.NotNull(keys.Focus);
        Assert.False(world.Input.PointerDown);
        // Scanning too waits for the switch once the pointer has been used.
        keys.Scanning = true;
        keys.PointerUsed();
        for (var f = 0; f < 10; f++) keys.BeforeFrame();
        Assert.Null(keys.Focus);
        Press(host, keys, PlayKey.Act);
        Assert.NotNull(keys.Focus);
        Assert.False(world.Input.PointerDown);
    }

    private static string Table(Dictionary<int, Dictionary<PlayKey, int>> byScene, Dictionary<int, double> seconds, double total)
    {
        var sb = new StringBuilder($"played in {total / 60:0.0} game minutes\nscene                 seconds  keys\n");
        foreach (var (scene, presses) in byScene.OrderBy(p => p.Key))
            sb.AppendLine($"{scene,2} {SceneTable.Entries[scene].Name,-18} {seconds.GetValueOrDefault(scene),7:0}  {string.Join(", ", presses.Select(p => $"{p.Key} {p.Value}"))}");
        return sb.ToString();
    }
}
