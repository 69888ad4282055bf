/*
 * Feeds system pointer and key events to an OsPointer and checks what InputState shows after each
 * game update. The OsPointer fills an InputQueue, and each ApplyTo call carries the next part of
 * it into the InputState, so the tests put in a whole sequence first and then step through
 * updates. A press and its release must show in separate updates however close together they came,
 * while moves between them may merge. Pointer cases sit in one table run by a single theory;
 * mapping, keys and discarding have their own tests.
 */
using System.Numerics;
using Brickoven.Desktop.Window;
using Brickoven.Engine.Input;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using Xunit;
using static Brickoven.Desktop.Window.OsPointer;

namespace Brickoven.Tests.Host;

/// <summary>
/// The system's events as the game receives them, update by update: every press and release in
/// order and at its own place, moves with or without a button, one finger, Escape and F11.
/// </summary>
public class OsInputQueueTests
{
    /// <summary>
    /// All sizes are 1280x720 with no offset, so positions come through unchanged and expected
    /// values can be read straight from the events.
    /// </summary>
    private static readonly WindowMapping Plain = WindowMapping.For(new Rectangle(0, 0, 1280, 720), new Vector2(1280, 720), (1280, 720), (1280, 720));

    // What the game's pointer is after each update: "down x,y" or "up x,y".
    private static List<string> Updates(Action<OsPointer> events, int updates, WindowMapping? mapping = null)
    {
        var queue = new InputQueue();
        // Every event is queued before the first update, as if all came within one frame.
        events(new OsPointer(queue));
        var input = new InputState();
        var seen = new List<string>();
        for (var i = 0; i < updates; i++)
        {
            queue.ApplyTo(input, mapping ?? Plain);
            seen.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{(input.PointerDown ? "down" : "up")} {input.PointerPosition.X:0.#},{input.PointerPosition.Y:0.#}"));
        }
        return seen;
    }

    private static Vector2 P(float x, float y) => new(x, y);

    /// <summary>
    /// The length of Expected sets how many updates run. An entry past the last change, such as the
    /// second "up 100,50" of the 0 ms click, shows that nothing is left over in the queue.
    /// </summary>
    private static readonly Dictionary<string, (Action<OsPointer> Events, string[] Expected)> Cases = new()
    {
        ["a 0 ms click presses in one update and releases in the next"] = (
            o => { o.MouseButton(0, LeftButton, true, P(100, 50)); o.MouseButton(0, LeftButton, false, P(100, 50)); },
            new[] { "down 100,50", "up 100,50", "up 100,50" }
        ),
        ["two quick taps are two taps, each where it was"] = (
            o =>
            {
                o.MouseButton(0, LeftButton, true, P(10, 10)); o.MouseButton(0, LeftButton, false, P(10, 10));
                // This move gets no update of its own: the second press brings the pointer to
                // 300,200 once the first release has been seen at 10,10.
                o.MouseMoved(0, P(300, 200));
                o.MouseButton(0, LeftButton, true, P(300, 200)); o.MouseButton(0, LeftButton, false, P(300, 200));
            },
            new[] { "down 10,10", "up 10,10", "down 300,200", "up 300,200" }
        ),
        ["a drag inside one update: the held pointer reaches the end before the release"] = (
            o =>
            {
                o.MouseMoved(0, P(5, 5)); o.MouseButton(0, LeftButton, true, P(100, 100));
                // Both moves merge into the second update, which shows only 400,300; the release
                // waits for the third, so the end of the drag is seen while still held.
                o.MouseMoved(0, P(200, 150)); o.MouseMoved(0, P(400, 300)); o.MouseButton(0, LeftButton, false, P(400, 300));
            },
            new[] { "down 100,100", "down 400,300", "up 400,300" }
        ),
        ["a release somewhere else with no move reported is still seen held there first"] = (
            o => { o.MouseButton(0, LeftButton, true, P(100, 100)); o.MouseButton(0, LeftButton, false, P(500, 100)); },
            new[] { "down 100,100", "down 500,100", "up 500,100" }
        ),
        ["moves with no button move the pointer; other buttons press nothing"] = (
            o => { o.MouseMoved(0, P(70, 80)); o.MouseButton(0, 3, true, P(70, 80)); o.MouseButton(0, 3, false, P(70, 80)); },
            new[] { "up 70,80", "up 70,80" }
        ),
        ["a finger drags, and the mouse events made from it are not counted again"] = (
            o =>
            {
                o.Finger(7, 1, FingerPhase.Down, P(100, 100)); o.MouseButton(TouchMouseId, LeftButton, true, P(100, 100));
                o.Finger(7, 1, FingerPhase.Move, P(250, 120)); o.MouseMoved(TouchMouseId, P(250, 120));
                o.Finger(7, 1, FingerPhase.Up, P(250, 120)); o.MouseButton(TouchMouseId, LeftButton, false, P(250, 120));
                // No finger is down any more, yet this press is dropped too: the filter goes by
                // the mouse id, not by whether a touch is under way.
                o.MouseButton(TouchMouseId, LeftButton, true, P(900, 700));
            },
            new[] { "down 100,100", "down 250,120", "up 250,120", "up 250,120" }
        ),
        ["other fingers and the mouse leave the first finger's pointer alone"] = (
            o =>
            {
                o.Finger(7, 1, FingerPhase.Down, P(100, 100));
                o.Finger(7, 2, FingerPhase.Down, P(600, 600)); o.Finger(7, 2, FingerPhase.Move, P(650, 600));
                // Finger 1 owns the pointer until it lifts, so this press at 900,10 does not move
                // it, and the later releases of the mouse and finger 2 do not end its drag.
                o.MouseMoved(0, P(900, 10)); o.MouseButton(0, LeftButton, true, P(900, 10));
                o.Finger(7, 1, FingerPhase.Move, P(120, 140));
                o.Finger(7, 2, FingerPhase.Up, P(650, 600)); o.MouseButton(0, LeftButton, false, P(900, 10));
                o.Finger(7, 1, FingerPhase.Up, P(120, 140));
            },
            new[] { "down 100,100", "down 120,140", "up 120,140", "up 120,140" }
        ),
        ["touches the system makes from the mouse are not a second pointer"] = (
            o => o.Finger(MouseTouchId, 0, FingerPhase.Down, P(100, 100)),
            new[] { "up 0,0" }
        ),
    };

    /// <summary>
    /// Only names go to xUnit, which can serialise strings but not delegates; the test looks up the
    /// rest in Cases.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void ThePointerReachesTheGameAsTheSystemReportedIt(string what)
    {
        var (events, expected) = Cases[what];
        Assert.Equal(expected, Updates(events, expected.Length));
    }

    [Fact]
    public void WindowCoordinatesAreMappedThroughTheLetterboxAndTheDisplayScale()
    {
        // A 1280x800 window drawn at twice its size: the 16:9 box is 2560x1440, 80 pixels down.
        var mapping = WindowMapping.For(new Rectangle(0, 80, 2560, 1440), new Vector2(1280, 720), (1280, 800), (2560, 1600));
        // Doubled, 640,40 is 1280,80 in drawn pixels; less the box's offset of 80 that is 1280,0,
        // and scaled by 1280/2560 it is 640,0, the top centre of the game's area.
        var seen = Updates(o => o.MouseButton(0, LeftButton, true, P(640, 40)), 1, mapping);
        Assert.Equal(new[] { "down 640,0" }, seen);
        Assert.Equal(P(640, 40), mapping.ToWindow(P(640, 0)));
    }

    [Fact]
    public void EscapeShorterThanAnUpdateIsAPressAndARelease_AndF11PressesAreCounted()
    {
        var queue = new InputQueue();
        var os = new OsPointer(queue);
        os.Key(EscapeKey, down: true, repeat: false);
        // A repeat while Escape is held adds no second press, so BackDown is true in just one of
        // the three updates.
        os.Key(EscapeKey, down: true, repeat: true);
        os.Key(EscapeKey, down: false, repeat: false);
        os.Key(F11Key, down: true, repeat: false);
        os.Key(F11Key, down: true, repeat: true);
        os.Key(F11Key, down: false, repeat: false);
        var input = new InputState();
        var back = new List<bool>();
        for (var i = 0; i < 3; i++)
        {
            queue.ApplyTo(input, Plain);
            back.Add(input.BackDown);
        }
        Assert.Equal(new[] { true, false, false }, back);
        Assert.Equal(1, queue.TakeFullScreenToggles());
        // Taking the count also resets it, so one F11 press cannot toggle full screen twice.
        Assert.Equal(0, queue.TakeFullScreenToggles());
    }

    [Fact]
    public void WhileSomeoneElsePlaysTheSystemsEventsAreDropped()
    {
        var queue = new InputQueue();
        var os = new OsPointer(queue);
        os.MouseButton(0, LeftButton, true, P(100, 100));
        os.Key(EscapeKey, down: true, repeat: false);
        // Discarding must come between the events and the update: the queued press and Escape then
        // never reach the InputState.
        queue.DiscardInput();
        var input = new InputState();
        queue.ApplyTo(input, Plain);
        Assert.False(input.PointerDown);
        Assert.False(input.BackDown);
    }
}
