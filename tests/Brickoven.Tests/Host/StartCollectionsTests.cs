using System.Text.Json;
using Xunit;

namespace Brickoven.Tests.Host;

/// <summary>
/// At start the game makes every sound and the first scenes' art while the splash shows, and on a first
/// run the test ad network paints its full-screen consent dialog: megabytes of samples and pixels. None
/// of it may set off a full collection, whose pause would land in the first frames a child sees.
/// </summary>
public class StartCollectionsTests : IDisposable
{
    private readonly string _scratch = Path.Combine(Path.GetTempPath(), "brickoven-start-gc-" + Guid.NewGuid().ToString("N"));

    public StartCollectionsTests() => Directory.CreateDirectory(_scratch);

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    [NeedsDisplayFact]
    public void Making_the_sounds_and_the_first_art_sets_off_no_full_collection()
    {
        var report = Path.Combine(_scratch, "report.json");
        var openAlConfig = Path.Combine(_scratch, "alsoft.conf");
        File.WriteAllText(openAlConfig, $"[general]\ndrivers = wave\n[wave]\nfile = {Path.Combine(_scratch, "heard.wav")}\n");
        var result = HostProcess.Run(new[] { "--autoplay", "--size", "1280x720", "--max-seconds", "4", "--report", report },
            TimeSpan.FromSeconds(90), new Dictionary<string, string>
            {
                ["XDG_CONFIG_HOME"] = _scratch, ["ALSOFT_CONF"] = openAlConfig, ["ALSOFT_DRIVERS"] = "wave",
            });

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.True(root.GetProperty("window").GetProperty("firstFrameSeconds").GetDouble() > 0, "no frame was shown");
        // Counted from the start of the program, before the window opened.
        Assert.Equal(0, root.GetProperty("collections").GetProperty("gen2").GetInt32());
    }
}
