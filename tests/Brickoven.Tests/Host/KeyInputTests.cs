/*
 * Checks three routes of player input without a window or a device: KeyBindings turning key codes
 * into PlayKey values, Gamepads turning successive pad states into down and up calls, and
 * OsPointer telling InputQueue that the pointer was really used. The gamepad tests record each
 * callback as text and compare the whole list, so a missing, extra or misplaced event fails.
 * Gamepads and OsPointer remember earlier input, so the order of the calls within a test is part
 * of what is tested.
 */
using Brickoven.Autoplay.Keys;
using Brickoven.Desktop.Window;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Xunit;

namespace Brickoven.Tests.Host;

/// <summary>Which keys and gamepad buttons reach the keyboard player, and as what.</summary>
public class KeyInputTests
{
    /// <summary>
    /// The name lookup handed to KeyBindings. A name that is missing here yields 0, which is how an
    /// unknown key shows itself. The_default_keys repeats some of these codes as literals, so
    /// change both together.
    /// </summary>
    private static readonly Dictionary<string, int> Codes = new()
    {
        ["Tab"] = 9, ["Return"] = 13, ["Space"] = 32, ["Keypad Enter"] = 0x40000058, ["Up"] = 0x40000052, ["Down"] = 0x40000051,
        ["Left"] = 0x40000050, ["Right"] = 0x4000004F, ["F5"] = 0x4000003E, ["N"] = 110,
    };

    /// <summary>
    /// Without names the default keys apply; without a list, reports of unknown names go to one
    /// that nobody reads.
    /// </summary>
    private static KeyBindings Bindings(Dictionary<PlayKey, string[]>? names = null, bool oneSwitch = false, List<string>? unknown = null) =>
        new(names ?? new(), n => Codes.GetValueOrDefault(n), (unknown ?? new()).Add, oneSwitch);

    [Theory]
    [InlineData(9, 0, false, PlayKey.Next)]
    [InlineData(9, 1, false, PlayKey.Previous)]        // Shift+Tab
    [InlineData(0x40000052, 0, false, PlayKey.Up)]
    [InlineData(32, 0, false, PlayKey.Act)]
    [InlineData(13, 0, false, PlayKey.Act)]
    [InlineData(0x40000058, 0, false, PlayKey.Act)]
    [InlineData(110, 0, false, null)]                 // a key that plays nothing
    [InlineData(32, 0, true, PlayKey.Act)]
    [InlineData(9, 0, true, null)]                    // with one switch only the switch counts
    public void The_default_keys(int code, int mod, bool oneSwitch, PlayKey? expected) =>
        Assert.Equal(expected, Bindings(oneSwitch: oneSwitch).Map(code, (ushort)mod));

    [Fact]
    public void The_settings_replace_the_keys_they_name_and_unknown_names_are_told()
    {
        var unknown = new List<string>();
        // Act gets one name that resolves and one that does not: F5 must work while Flux is
        // reported. Naming any key for an action drops its defaults, so Space and Tab go quiet,
        // while Left, not named, keeps its own.
        var b = Bindings(new() { [PlayKey.Act] = new[] { "F5", "Flux" }, [PlayKey.Next] = new[] { "N" } }, unknown: unknown);
        Assert.Equal(PlayKey.Act, b.Map(Codes["F5"], 0));
        Assert.Null(b.Map(Codes["Space"], 0));
        Assert.Equal(PlayKey.Next, b.Map(Codes["N"], 0));
        Assert.Null(b.Map(Codes["Tab"], 0));
        Assert.Equal(PlayKey.Left, b.Map(Codes["Left"], 0));
        Assert.Equal(new[] { "Flux" }, unknown);
    }

    /// <summary>
    /// Combines the buttons into one set of flags. Even with no buttons this is a connected pad
    /// with nothing held, unlike default, which is a disconnected one.
    /// </summary>
    private static GamePadState Pad(params Buttons[] buttons) => new(default, default, new GamePadButtons(buttons.Aggregate((Buttons)0, (a, b) => a | b)), default);

    [Fact]
    public void A_gamepad_moves_the_ring_acts_goes_back_and_lets_go_when_pulled_out()
    {
        var seen = new List<string>();
        var pads = new Gamepads(oneSwitch: false, (k, d) => seen.Add($"{k} {(d ? "down" : "up")}"), d => seen.Add($"Back {(d ? "down" : "up")}"));
        pads.Read(0, Pad(Buttons.DPadRight));
        pads.Read(0, Pad());
        // Stick up is positive, so -0.9 means down.
        pads.Read(0, new GamePadState(new GamePadThumbSticks(new Vector2(0, -0.9f), Vector2.Zero), default, default, default));
        pads.Read(0, Pad(Buttons.B));
        pads.Read(0, Pad());
        pads.Read(0, Pad(Buttons.A));
        // A second read with A still held must not add another press.
        pads.Read(0, Pad(Buttons.A));
        pads.Read(0, default); // pulled out with A held
        // Directions are reported only as they go down, while Back and Act also report their
        // release. Pulling the pad out counts as releasing A.
        Assert.Equal(new[] { "Right down", "Down down", "Back down", "Back up", "Act down", "Act up" }, seen);
    }

    [Fact]
    public void With_one_switch_any_gamepad_button_is_the_switch()
    {
        var seen = new List<string>();
        var pads = new Gamepads(oneSwitch: true, (k, d) => seen.Add($"{k} {(d ? "down" : "up")}"), d => seen.Add("Back"));
        pads.Read(1, Pad(Buttons.X));
        pads.Read(1, Pad(Buttons.X, Buttons.B));
        pads.Read(1, Pad(Buttons.B));
        pads.Read(1, Pad());
        pads.Read(1, Pad(Buttons.Start));
        // The switch is down while any button is held. X, then X with B, then B alone is one
        // press, released only by the empty state; Start begins the second. B does not go back
        // here.
        Assert.Equal(new[] { "Act down", "Act up", "Act down" }, seen);
    }

    /// <summary>
    /// The first move only sets the starting place. From there 1 pixel is ignored and 30 pixels
    /// count, while a press counts without any move.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("move 100,100", false)]                         // where the pointer is as the window opens
    [InlineData("move 100,100; move 101,100", false)]           // a tremor of a pixel
    [InlineData("move 100,100; move 130,100", true)]
    [InlineData("press 100,100", true)]
    [InlineData("key Tab; key Return", false)]
    public void Only_a_real_use_of_the_pointer_puts_the_ring_away(string events, bool used)
    {
        var queue = new InputQueue();
        var os = new OsPointer(queue) { Bindings = Bindings() };
        foreach (var e in events.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var (what, arg) = (e.Split(' ')[0], e.Split(' ')[1]);
            // A key name has no comma, so its position stays at the default and is not used.
            var at = arg.Contains(',') ? new System.Numerics.Vector2(float.Parse(arg.Split(',')[0]), float.Parse(arg.Split(',')[1])) : default;
            switch (what)
            {
                case "move": os.MouseMoved(0, at); break;
                case "press": os.MouseButton(0, OsPointer.LeftButton, true, at); break;
                case "key": os.Key(Codes[arg], true, false); break;
            }
        }
        Assert.Equal(used, queue.TakePointerUse());
        // Taking the use also clears it, so a second call finds nothing.
        Assert.False(queue.TakePointerUse());
    }
}
