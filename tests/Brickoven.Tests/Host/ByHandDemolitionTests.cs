using System.Numerics;
using Xunit;

namespace Brickoven.Tests.Host;

/// <summary>
/// The demolition step played by hand, from the main menu, with xdotool alone: Play, each charge
/// dragged onto its ring, the pedal held until the crane has gone, Next. The game only says where
/// things are; the step is finished when Next leads through the loading screen to the mixing step.
/// With BRICKOVEN_TEST_SHOTS set, the game's screenshots of the run are kept there.
/// </summary>
public class ByHandDemolitionTests : IDisposable
{
    // The crane has driven out of view once it is here (the demolition step's exit point, less a little).
    private const float CraneGoneX = 11.2f;

    private readonly string _scratch = Path.Combine(Path.GetTempPath(), "brickoven-by-hand-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_scratch)) Directory.Delete(_scratch, recursive: true);
    }

    [NeedsOsInputFact]
    public void TheDemolitionStepCanBePlayedByHandThroughTheOperatingSystem()
    {
        var shots = OsShots.Folder is { } kept ? Path.Combine(kept, "by-hand-demolition") : Path.Combine(_scratch, "shots");
        using var display = new OsDisplay();
        using var game = new GameSession(display, "--start-scene", "15", "--no-ads", "--screenshots", shots);

        Click(game, game.WaitUntilPressable("Play").Grip);
        var demolition = game.LineCount;
        game.WaitForLine("scene 2 Demolition entered");

        foreach (var charge in new[] { "S1", "S2", "S3", "S4" })
        {
            var item = game.WaitUntilDraggable(charge, "DemoDD");
            var ring = game.Where(charge + "a");
            game.DragAbsolute(item.Grip, ring.At + (item.Grip - item.At));
            game.WaitUntil(charge, s => s.State == "missing", "placed");
        }

        // The pedal: held down, the pointer following it should it move, until the crane has left.
        var pedal = game.WaitUntilPressable("Play").Grip;
        game.MoveTo(pedal);
        display.Xdotool("mousedown", "1");
        while (game.Where("Crane").World.X < CraneGoneX)
        {
            if (game.Where("Play") is { State: not "missing" } now && Vector2.Distance(now.Grip, pedal) > 2)
            {
                pedal = now.Grip;
                game.MoveTo(pedal);
            }
            Thread.Sleep(100);
        }
        display.Xdotool("mouseup", "1");

        var next = game.LineCount;
        Click(game, game.WaitUntilPressable("Next").Grip);
        game.WaitForLine("scene 1 LoadingScreen entered", next);
        game.WaitForLine("scene 3 Mixing entered", next);

        // Every charge went down under a press of the real pointer, and the pedal was held through it.
        var presses = game.Lines.Skip(demolition).Where(l => l.StartsWith("pointer down", StringComparison.Ordinal)).ToList();
        foreach (var taken in new[] { "S1", "S2", "S3", "S4", "Play", "Next" })
            Assert.Contains(presses, l => l.EndsWith(" on " + taken, StringComparison.Ordinal));
        Assert.NotEmpty(Directory.GetFiles(shots, "*-2-Demolition.png"));
    }

    private static void Click(GameSession game, Vector2 at)
    {
        game.MoveTo(at);
        game.Display.Xdotool("click", "1");
    }
}
