using System.Numerics;
using Brickoven.Desktop.Drawing;
using SkiaSharp;
using Xunit;

namespace Brickoven.Tests.Host;

/// <summary>
/// The real window with input sent through the operating system: xdotool through the X server's
/// input extension (as a mouse, touchpad or remote desktop does), and SDL's own event queue for a
/// touch screen's finger, which xdotool cannot make. Nothing here writes into the game's input.
/// </summary>
public class OsInputTests
{
    private static readonly Vector2 PopupShown = new(-0.06f, -0.4f);

    [NeedsOsInputFact]
    public void AZeroMillisecondClickOnPlayOpensTheLoadingScreen()
    {
        using var display = new OsDisplay();
        using var game = new GameSession(display, "--start-scene", "15", "--no-ads");
        var play = game.WaitUntilPressable("Play");
        game.MoveTo(play.Grip);
        var from = game.LineCount;
        display.Xdotool("click", "1");
        Assert.EndsWith(" on Play", game.WaitForLine("pointer down", from));
        game.WaitForLine("pointer up", from);
        game.WaitForLine("scene 1 LoadingScreen entered", from);
    }

    [NeedsOsInputTheory]
    [InlineData("absolute")]
    [InlineData("relative")]
    [InlineData("finger")]
    public void AChargeDraggedToItsRingIsPlaced(string moves)
    {
        using var display = new OsDisplay();
        using var game = new GameSession(display, "--start-scene", "2", "--no-ads");
        var charge = game.WaitUntilDraggable("S1", "DemoDD");
        var ring = game.Where("S1a");
        // The charge's own position goes onto the ring's; the pointer keeps its grip on the charge.
        var to = ring.At + (charge.Grip - charge.At);
        var from = game.LineCount;
        switch (moves)
        {
            case "absolute": game.DragAbsolute(charge.Grip, to); break;
            case "relative": game.DragRelative(charge.Grip, to); break;
            default: FingerDrag(game, charge.Grip, to); break;
        }
        Assert.EndsWith(" on S1", game.WaitForLine("pointer down", from));
        game.WaitForLine("pointer up", from);
        Assert.Equal("missing", game.Where("S1").State);
        // The next charge comes in, as after any placement.
        game.WaitUntilDraggable("S2", "DemoDD");
    }

    private static void FingerDrag(GameSession game, Vector2 from, Vector2 to)
    {
        game.Send($"finger down {from.X} {from.Y} 1");
        // A second finger lands and wanders meanwhile: it must not take the charge.
        game.Send($"finger down {to.X} {from.Y} 2");
        for (var i = 1; i <= 6; i++)
        {
            var p = Vector2.Lerp(from, to, i / 6f);
            game.Send($"finger move {p.X} {p.Y} 1");
            game.Send($"finger move {from.X} {p.Y} 2");
        }
        game.Send($"finger up {to.X} {to.Y} 1");
        game.Send($"finger up {from.X} {to.Y} 2");
    }

    [NeedsOsInputFact]
    public void APressOnPlaySlidOffAndReleasedElsewhereDoesNotStartTheGame()
    {
        using var display = new OsDisplay();
        using var game = new GameSession(display, "--start-scene", "15", "--no-ads");
        var play = game.WaitUntilPressable("Play");
        game.MoveTo(play.Grip);
        var from = game.LineCount;
        display.Xdotool("mousedown", "1");
        Assert.EndsWith(" on Play", game.WaitForLine("pointer down", from));

        var off = play.Grip + new Vector2(400, 0);
        game.MoveTo(off);
        // The game sees the held pointer off the button, and the button has a moment (its own clock) to notice.
        var seen = WaitForPointer(game, p => p.Down && Vector2.Distance(p.At, off) < 2, "the held pointer off Play");
        while (game.Pointer().Real < seen.Real + 0.3) Thread.Sleep(50);
        display.Xdotool("mouseup", "1");
        game.WaitForLine("pointer up", from);

        game.WaitForGameTime(seen.Time + 2);
        Assert.DoesNotContain(game.Lines.Skip(from), l => l.StartsWith("scene 1 ", StringComparison.Ordinal));
        game.WaitUntilPressable("Play");
    }

    [NeedsOsInputFact]
    public void AZeroMillisecondEscapeInTheMenuBringsTheExitPopup()
    {
        using var display = new OsDisplay();
        using var game = new GameSession(display, "--start-scene", "15", "--no-ads");
        game.WaitUntilPressable("Play");
        Assert.True(Vector2.Distance(game.Where("pop").World, PopupShown) > 1, "the popup starts out of sight");
        display.Xdotool("windowfocus", "--sync", game.Window);
        display.Xdotool("key", "--delay", "0", "Escape");
        game.WaitUntil("pop", s => Vector2.Distance(s.World, PopupShown) < 0.02f, "at its place in view");
        Assert.NotEqual("pressable", game.Where("Play").State);
    }

    [NeedsOsInputFact]
    public void FullScreenFromTheCommandLineStaysThroughTheMenu()
    {
        using var display = new OsDisplay();
        using var game = new GameSession(display, "--start-scene", "15", "--no-ads", "--fullscreen");
        game.WaitUntilPressable("Play");
        game.WaitForGameTime(2);
        var windowLines = game.Lines.Where(l => l.StartsWith("window ", StringComparison.Ordinal)).ToList();
        Assert.All(windowLines, l => Assert.EndsWith(" full screen", l));
        FrameMatchesTheWindow(game, windowLines[^1], "main-menu-fullscreen");
    }

    /// <summary>
    /// A grown-up's visit to the grown-ups' page with the mouse: the corner button, the check held for
    /// its three seconds, the volume down twice and full screen on. The window is asked for full screen
    /// and the file holds both choices.
    /// </summary>
    [NeedsOsInputFact]
    public void The_grown_ups_page_played_with_the_mouse_changes_the_window_and_keeps_the_choices()
    {
        using var display = new OsDisplay();
        using var game = new GameSession(display, "--start-scene", "15", "--no-ads");
        Click(game, game.WaitUntilPressable("GrownUps").Grip);

        var hold = game.WaitUntil("GrownUpHold", s => s.State != "missing", "up");
        game.MoveTo(hold.Grip);
        var held = game.Pointer();
        display.Xdotool("mousedown", "1");
        game.WaitUntil("GrownUpsBack", s => s.State != "missing", "up (the check passed)");
        Assert.True(game.Pointer().Real - held.Real >= 3, "the page opened only after the three-second hold");
        display.Xdotool("mouseup", "1");

        var from = game.LineCount;
        Click(game, game.Where("ChoiceVolumeDown").Grip);
        Click(game, game.Where("ChoiceVolumeDown").Grip);
        Click(game, game.Where("ChoiceFullScreen").Grip);
        var window = game.WaitFor(l => l.StartsWith("window ", StringComparison.Ordinal) && l.EndsWith(" full screen", StringComparison.Ordinal),
            "the window in full screen", from);
        FrameMatchesTheWindow(game, window, "grown-ups-page-full-screen");

        var settings = Path.Combine(game.ConfigFolder, "settings.json");
        var kept = WaitForFile(game, settings, s => s.Contains("\"volume\": 0.8") && s.Contains("\"fullScreen\": true"));
        Assert.DoesNotContain("mute", kept);

        display.Xdotool("windowfocus", "--sync", game.Window);
        display.Xdotool("key", "--delay", "0", "Escape");
        game.WaitUntil(GrownUpsPageRoot, s => s.State == "missing", "gone after Escape");
        Assert.True(Vector2.Distance(game.Where("pop").World, PopupShown) > 1, "the Escape that closed the page left the menu alone");
    }

    private const string GrownUpsPageRoot = "GrownUpsPage";

    private static void Click(GameSession game, Vector2 at)
    {
        game.MoveTo(at);
        var from = game.LineCount;
        game.Display.Xdotool("click", "1");
        game.WaitForLine("pointer up", from);
    }

    private static string WaitForFile(GameSession game, string path, Func<string, bool> holds)
    {
        var last = "";
        for (var tries = 0; tries < 2400; tries++)
        {
            last = File.Exists(path) ? File.ReadAllText(path) : "(no file)";
            if (holds(last)) return last;
            game.Pointer();
            Thread.Sleep(50);
        }
        Assert.Fail($"{path} never held the choices; last:\n{last}");
        return last;
    }

    /// <summary>
    /// F11 (a 0 ms press) and resizes, on a server with no window manager: full screen is asked for
    /// and not given, so the window keeps its size; every change must end with a frame of the
    /// window's real size, the fixture scene letterboxed into it.
    /// </summary>
    [NeedsOsInputFact]
    public void F11AndResizesEndWithAFrameOfTheWindowsRealSize()
    {
        using var display = new OsDisplay(1280, 800);
        var fixtures = HostProcess.Fixtures;
        using var game = new GameSession(display, "--scene-file", Path.Combine(fixtures, "fixture.yaml"), "--assets",
            Path.Combine(fixtures, "assets"), "--size", "960x540");
        var line = game.WaitForLine("window 960 540 windowed");
        FrameMatchesTheWindow(game, line, "fixture-960x540");

        display.Xdotool("windowfocus", "--sync", game.Window);
        var steps = new (string[] Xdotool, string Line, string Shot)[]
        {
            (new[] { "key", "--delay", "0", "F11" }, "window 960 540 full screen", "fixture-f11-on"),
            (new[] { "windowsize", game.Window, "1000", "700" }, "window 1000 700 full screen", "fixture-resized-in-full-screen"),
            (new[] { "key", "--delay", "0", "F11" }, "window 960 540 windowed", "fixture-f11-off"),
            (new[] { "windowsize", game.Window, "1100", "500" }, "window 1100 500 windowed", "fixture-1100x500"),
        };
        foreach (var (command, expected, shot) in steps)
        {
            var from = game.LineCount;
            display.Xdotool(command);
            // A busy server may pass through a size on the way; what counts is the size the window ends at.
            var seen = game.WaitForLine(expected, from);
            FrameMatchesTheWindow(game, seen, shot);
        }
    }

    /// <summary>
    /// The back buffer the game reported is the window's size as the X server has it, and the screen
    /// shows the frame fitted into the window: bars where the window is not 16:9, and for the fixture
    /// scene its background at the box's corner and its sprites where the scene puts them, scaled.
    /// </summary>
    private static void FrameMatchesTheWindow(GameSession game, string windowLine, string shotName)
    {
        var words = windowLine.Split(' ');
        var (width, height) = (int.Parse(words[1]), int.Parse(words[2]));
        var g = game.Display.Geometry(game.Window);
        Assert.Equal((g.Width, g.Height), (width, height));

        var box = Letterbox.Fit(width, height);
        (int X, int Y) InBox((int X, int Y) p) =>
            ((int)MathF.Round(g.X + box.X + p.X * box.Width / 1280f), (int)MathF.Round(g.Y + box.Y + p.Y * box.Height / 720f));
        var bar = new SKColor(14, 14, 20);
        var expected = new List<((int X, int Y) At, SKColor Colour, string What)>();
        if (box.Y > 4) expected.Add(((g.X + width / 2, g.Y + box.Y / 2), bar, "the bar above the box"));
        if (box.X > 4) expected.Add(((g.X + box.X / 2, g.Y + height / 2), bar, "the bar left of the box"));
        if (shotName.StartsWith("fixture", StringComparison.Ordinal))
        {
            expected.Add((InBox((20, 20)), WindowSmokeTests.Background, "the scene's background at the box's corner"));
            expected.Add((InBox(WindowSmokeTests.World(-6, 3)), WindowSmokeTests.Red, "the red sprite, scaled into the box"));
            expected.Add((InBox(WindowSmokeTests.Ui(-1.5f, -4.3f)), WindowSmokeTests.Magenta, "the UI bar, scaled into the box"));
        }

        // The art may still be on its way at the new size: look again for up to three seconds of game time.
        var until = game.Pointer().Time + 3;
        while (true)
        {
            // Two more answers: a frame after the change has been drawn and shown by then.
            game.Pointer();
            using var screen = game.Display.Screen();
            var wrong = expected.Where(e => !WindowSmokeTests.Near(screen.GetPixel(e.At.X, e.At.Y), e.Colour, 14))
                .Select(e => $"{e.What}: expected {e.Colour} at {e.At}, found {screen.GetPixel(e.At.X, e.At.Y)}").ToList();
            var centre = screen.GetPixel(g.X + width / 2, g.Y + height / 2);
            if (WindowSmokeTests.Near(centre, bar, 4) || WindowSmokeTests.Near(centre, SKColors.Black, 4))
                wrong.Add($"nothing drawn in the middle of the window ({centre})");
            if (wrong.Count == 0 || game.Pointer().Time > until)
            {
                OsShots.Keep(screen, shotName);
                Assert.True(wrong.Count == 0, $"{windowLine}, window at {g}:\n{string.Join('\n', wrong)}");
                return;
            }
        }
    }

    private static (Vector2 At, bool Down, double Time, double Real) WaitForPointer(GameSession game,
        Func<(Vector2 At, bool Down, double Time, double Real), bool> condition, string what)
    {
        for (var tries = 0; ; tries++)
        {
            var p = game.Pointer();
            if (condition(p)) return p;
            Assert.True(tries < 2400, $"never saw {what}; last {p}");
            Thread.Sleep(50);
        }
    }
}

/// <summary>Screens the window tests saw, kept in the folder BRICKOVEN_TEST_SHOTS names (when it is set), to look at.</summary>
internal static class OsShots
{
    public static string? Folder => Environment.GetEnvironmentVariable("BRICKOVEN_TEST_SHOTS") is { Length: > 0 } dir ? dir : null;

    public static void Keep(SKBitmap screen, string name)
    {
        if (Folder is not { } dir) return;
        Directory.CreateDirectory(dir);
        using var data = screen.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(dir, name + ".png"), data.ToArray());
    }
}
