using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Brickoven.Autoplay;
using Brickoven.Engine;

namespace Brickoven.Desktop.Window;

/// <summary>
/// Lines on standard input and output for tests that play the real window through the operating
/// system (<c>--test-console</c>). The test moves the pointer with the system's own tools; this only
/// tells it where things are and what the game saw, and sends what those tools cannot (touches).
/// Positions are window coordinates; times are the game's clock and its real-time clock.
/// <code>
///   where NAME                  where NAME pressable|shown|hidden with BEHAVIOUR,..|- grip X Y at X Y world X Y time G R
///                               (where NAME missing time G R)
///   pointer                     pointer X Y down|up time G R
///   finger down|move|up X Y [ID]  a touch-screen finger, pushed into SDL's event queue
/// </code>
/// As they happen it writes <c>pointer down X Y on NAME|nothing</c>, <c>pointer up X Y</c>, and
/// <c>window W H full screen|windowed</c> (the back buffer's size).
/// </summary>
internal sealed class TestConsole : IDisposable
{
    // Any device id but SDL's "made from the mouse" one.
    private const long TouchDeviceId = 1;

    private readonly ConcurrentQueue<string> _commands = new();
    private readonly TextWriter _output;
    private readonly SdlLibrary? _sdl;
    private readonly IntPtr _window;
    private readonly IntPtr _event = Marshal.AllocHGlobal(SdlEvent.Size);
    private PlayContext? _look;
    private bool _wasDown;
    private (int, int, bool) _lastWindow;

    public TestConsole(TextReader input, TextWriter output, SdlLibrary? sdl, IntPtr window)
    {
        _output = output;
        _sdl = sdl;
        _window = window;
        var reader = new Thread(() =>
        {
            while (input.ReadLine() is { } line) _commands.Enqueue(line);
        }) { IsBackground = true, Name = "test console" };
        reader.Start();
    }

    /// <summary>Runs the commands that came in; before the input of the coming frame is taken, so pushed touches reach it.</summary>
    public void BeforeInput(World world, WindowMapping mapping)
    {
        while (_commands.TryDequeue(out var line))
        {
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            var reply = words[0] switch
            {
                "where" when words.Length == 2 => Where(world, mapping, words[1]),
                "pointer" when words.Length == 1 => PointerLine(world, mapping),
                "finger" when words.Length is 4 or 5 => Finger(words),
                _ => $"unknown command: {line}",
            };
            if (reply != null) Write(reply);
        }
    }

    /// <summary>Reports what the frame did with the pointer, and a changed window.</summary>
    public void AfterFrame(World world, WindowMapping mapping, (int Width, int Height) backBuffer, bool fullScreen)
    {
        var input = world.Input;
        if (input.PointerDown != _wasDown)
        {
            _wasDown = input.PointerDown;
            var at = Xy(mapping.ToWindow(input.PointerPosition));
            Write(_wasDown ? $"pointer down {at} on {world.PressedObject?.Name ?? "nothing"}" : $"pointer up {at}");
        }
        var window = (backBuffer.Width, backBuffer.Height, fullScreen);
        if (window != _lastWindow)
        {
            _lastWindow = window;
            Write($"window {backBuffer.Width} {backBuffer.Height} {(fullScreen ? "full screen" : "windowed")}");
        }
    }

    private string Where(World world, WindowMapping mapping, string name)
    {
        var look = _look ??= new AutoPlayer(world).Context;
        var o = look.Find(name);
        if (o == null || o.IsDestroyed) return $"where {name} missing {Time(world)}";
        var state = look.IsPressable(name) ? "pressable" : look.IsShown(name) ? "shown" : "hidden";
        var ui = o.IsInUiSpace;
        var position = look.PositionOf(name);
        var grip = mapping.ToWindow(world.WorldToScreen(look.GripOf(name), ui));
        var at = mapping.ToWindow(world.WorldToScreen(position, ui));
        return $"where {name} {state} with {Behaviours(o)} grip {Xy(grip)} at {Xy(at)} world {Xy(position, "0.###")} {Time(world)}";
    }

    // The live behaviours on the object, so a test can wait for a drag or a button to be added.
    private static string Behaviours(GameObject o)
    {
        var names = o.Components.OfType<Behaviour>().Where(b => b.Enabled && !b.IsRemoved).Select(b => b.GetType().Name).ToList();
        return names.Count == 0 ? "-" : string.Join(',', names);
    }

    private static string PointerLine(World world, WindowMapping mapping) =>
        $"pointer {Xy(mapping.ToWindow(world.Input.PointerPosition))} {(world.Input.PointerDown ? "down" : "up")} {Time(world)}";

    private string? Finger(string[] words)
    {
        var type = words[1] switch
        {
            "down" => SdlEvent.FingerDown,
            "move" => SdlEvent.FingerMotion,
            "up" => SdlEvent.FingerUp,
            _ => 0u,
        };
        if (type == 0 || !float.TryParse(words[2], CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(words[3], CultureInfo.InvariantCulture, out var y))
            return $"unknown command: {string.Join(' ', words)}";
        var finger = words.Length == 5 && long.TryParse(words[4], CultureInfo.InvariantCulture, out var id) ? id : 0;
        if (_sdl == null) return "finger: no SDL event queue";

        // SDL_TouchFingerEvent, as a touch screen's driver would fill it: fractions of the window.
        var (w, h) = _sdl.WindowSize(_window);
        for (var i = 0; i < SdlEvent.Size; i += 8) Marshal.WriteInt64(_event, i, 0);
        Marshal.WriteInt32(_event, SdlEvent.Type, (int)type);
        Marshal.WriteInt64(_event, SdlEvent.FingerTouchId, TouchDeviceId);
        Marshal.WriteInt64(_event, SdlEvent.FingerId, finger);
        Marshal.WriteInt32(_event, SdlEvent.FingerX, BitConverter.SingleToInt32Bits(w > 0 ? x / w : 0));
        Marshal.WriteInt32(_event, SdlEvent.FingerY, BitConverter.SingleToInt32Bits(h > 0 ? y / h : 0));
        Marshal.WriteInt32(_event, SdlEvent.FingerPressure, BitConverter.SingleToInt32Bits(type == SdlEvent.FingerUp ? 0f : 1f));
        Marshal.WriteInt32(_event, SdlEvent.FingerWindowId, (int)_sdl.WindowId(_window));
        return _sdl.PushEvent(_event) ? null : "finger: SDL refused the event";
    }

    private static string Xy(Vector2 v, string format = "0.#") =>
        v.X.ToString(format, CultureInfo.InvariantCulture) + " " + v.Y.ToString(format, CultureInfo.InvariantCulture);

    private static string Time(World world) =>
        string.Create(CultureInfo.InvariantCulture, $"time {world.Time:0.000} {world.RealTime:0.000}");

    private void Write(string line)
    {
        _output.WriteLine(line);
        _output.Flush();
    }

    public void Dispose() => Marshal.FreeHGlobal(_event);
}
