using Xunit;

namespace Brickoven.Tests.Host;

/// <summary>
/// The demolition step played from the main menu with the keyboard alone, through the X server:
/// Tab shows the ring, Enter presses Play, picks each charge up and drops it on its ring, is held
/// for the pedal until the crane has gone, and presses Next. The mouse is never touched; every
/// press the step gets is the keyboard player's.
/// </summary>
public class KeysDemolitionTests : IDisposable
{
    private const float CraneGoneX = 11.2f;

    private readonly string _scratch = Path.Combine(Path.GetTempPath(), "brickoven-keys-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_scratch)) Directory.Delete(_scratch, recursive: true);
    }

    [NeedsOsInputFact]
    public void TheDemolitionStepCanBePlayedWithKeysThroughTheOperatingSystem()
    {
        var shots = OsShots.Folder is { } kept ? Path.Combine(kept, "keys-demolition") : Path.Combine(_scratch, "shots");
        using var display = new OsDisplay();
        using var game = new GameSession(display, "--start-scene", "15", "--no-ads", "--screenshots", shots);
        var mouseAtStart = MouseAt(display);

        game.WaitUntilPressable("Play");
        Key(game, "Tab");
        var demolition = game.LineCount;
        Key(game, "Return");
        game.WaitForLine("scene 2 Demolition entered", demolition);

        foreach (var charge in new[] { "S1", "S2", "S3", "S4" })
        {
            game.WaitUntilDraggable(charge, "DemoDD");
            var held = game.LineCount;
            Key(game, "Return");
            game.WaitFor(l => l.StartsWith("pointer down", StringComparison.Ordinal) && l.EndsWith(" on " + charge, StringComparison.Ordinal), $"{charge} picked up", held);
            Key(game, "Return");
            game.WaitUntil(charge, s => s.State == "missing", "placed");
        }

        // The pedal: Enter held down until the crane has left.
        game.WaitUntilPressable("Play");
        display.Xdotool("keydown", "--window", game.Window, "Return");
        game.WaitUntil("Crane", s => s.World.X >= CraneGoneX, "gone");
        display.Xdotool("keyup", "--window", game.Window, "Return");

        var next = game.LineCount;
        game.WaitUntilPressable("Next");
        Key(game, "Return");
        game.WaitForLine("scene 1 LoadingScreen entered", next);
        game.WaitForLine("scene 3 Mixing entered", next);

        var presses = game.Lines.Skip(demolition).Where(l => l.StartsWith("pointer down", StringComparison.Ordinal)).ToList();
        foreach (var taken in new[] { "S1", "S2", "S3", "S4", "Play", "Next" })
            Assert.Contains(presses, l => l.EndsWith(" on " + taken, StringComparison.Ordinal));
        // The mouse stayed where it was: the presses were the keys'.
        Assert.Equal(mouseAtStart, MouseAt(display));
        Assert.NotEmpty(Directory.GetFiles(shots, "*-2-Demolition.png"));
    }

    // "x:640 y:360 screen:0 window:123": the position only.
    private static string MouseAt(OsDisplay display) => string.Join(' ', display.Xdotool("getmouselocation").Split(' ').Take(2));

    private static void Key(GameSession game, string key)
    {
        game.Display.Xdotool("keydown", "--window", game.Window, key);
        Thread.Sleep(60);
        game.Display.Xdotool("keyup", "--window", game.Window, key);
    }
}
