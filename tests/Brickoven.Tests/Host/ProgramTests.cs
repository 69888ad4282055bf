/*
 * Runs the program's entry point inside the test process and judges it by exit code, console text
 * and the JSON report it writes. Tests go through the Main helper, which swaps the process-wide
 * console writers for string writers during one call and then puts the old ones back. Exit code 0
 * stands for success, 2 for a command line that is refused, and 1 for a scene that will not open
 * or fails its check. Files a test makes go in a scratch folder that the constructor creates and
 * Dispose deletes, while the good scene and its art come from HostProcess.Fixtures.
 */
using System.Text.Json;
using Brickoven.Desktop;
using Xunit;

namespace Brickoven.Tests.Host;

/// <summary>The executable's entry point, run in this process: exit codes, headless runs, scene checks.</summary>
public class ProgramTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each case its own folder
    /// and no report or broken scene is left for another to find.
    /// </summary>
    private readonly string _scratch = Path.Combine(Path.GetTempPath(), "brickoven-program-" + Guid.NewGuid().ToString("N"));

    public ProgramTests() => Directory.CreateDirectory(_scratch);

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    /// <summary>
    /// Console redirection affects the whole process, not just this call. It works here because
    /// xUnit runs the tests of one class one after another.
    /// </summary>
    private static (int Code, string Output, string Errors) Main(params string[] args)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var output = new StringWriter();
        var errors = new StringWriter();
        Console.SetOut(output);
        Console.SetError(errors);
        try
        {
            // Tuple elements are evaluated from left to right, so the program has finished before
            // either writer is read. With the order turned round, both texts would be empty.
            return (Program.Main(args), output.ToString(), errors.ToString());
        }
        finally
        {
            // Restoring in the finally block keeps a throwing run from leaving later tests writing
            // into these abandoned writers.
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    private static string Fixture => Path.Combine(HostProcess.Fixtures, "fixture.yaml");
    private static string Assets => Path.Combine(HostProcess.Fixtures, "assets");

    /// <summary>
    /// The values sit just outside what is accepted where that can be done: 16 is the first scene
    /// past 15, and 99999999999 is beyond the 2147483647 an int can hold.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--no-such-option" }, 2, "unknown option")]
    [InlineData(new[] { "--headless" }, 2, "--headless needs --autoplay")]
    [InlineData(new[] { "--start-scene", "16" }, 2, "--start-scene must be from 0 to 15")]
    [InlineData(new[] { "--start-scene", "99" }, 2, "--start-scene must be from 0 to 15, not 99")]
    [InlineData(new[] { "--scene-file", "/nonexistent/scene.yaml" }, 2, "there is no scene file")]
    [InlineData(new[] { "--assets", "/nonexistent/assets" }, 2, "there is no assets folder")]
    [InlineData(new[] { "--seed", "99999999999" }, 2, "'99999999999' is too large")]
    [InlineData(new[] { "--screenshots", "/proc/version/shots" }, 2, "screenshots cannot be saved in /proc/version/shots: ")] // under a file
    [InlineData(new[] { "--screenshots", "/proc/brickoven-shots" }, 2, "screenshots cannot be saved in /proc/brickoven-shots: ")] // a folder no one may write
    public void BadCommandLinesExitWithTwoSayWhyAndPointToHelp(string[] args, int code, string message)
    {
        var (c, _, errors) = Main(args);
        Assert.Equal(code, c);
        Assert.Contains(message, errors);
        // The hint has to be the last thing printed, after the reason. TrimEnd drops the closing
        // line break, which would otherwise defeat EndsWith.
        Assert.EndsWith("Run with --help to see the options.", errors.TrimEnd());
    }

    [Fact]
    public void VersionPrintsTheVersionOfTheProjectFile()
    {
        // The expected version is read from the project file, so raising it there needs no change
        // here. Single throws unless exactly one Version element exists.
        var project = System.Xml.Linq.XDocument.Load(Path.Combine(HostProcess.SourceRoot, "src", "Brickoven", "Brickoven.csproj"));
        var version = project.Descendants("Version").Single().Value;
        var (code, output, _) = Main("--version");
        Assert.Equal(0, code);
        Assert.Equal($"Brickoven {version}", output.Trim());
    }

    [Fact]
    public void TheStepsTraceLinesReachTheConsoleOnlyWithVerboseAndTheReportAlways()
    {
        // Plastering logs "Collide With Planner" and "complete function called " as the trowel works.
        string[] Run(params string[] extra) =>
            new[] { "--headless", "--autoplay", "--start-scene", "5", "--max-seconds", "60", "--mute", "--no-ads" }.Concat(extra).ToArray();
        var report = Path.Combine(_scratch, "quiet.json");

        var (quietCode, quiet, _) = Main(Run("--report", report));
        var (verboseCode, verbose, _) = Main(Run("--verbose"));

        Assert.Equal(0, quietCode);
        Assert.Equal(0, verboseCode);
        Assert.DoesNotContain("Collide With Planner", quiet);
        Assert.Contains("scene 5 Plastering entered at 0.00s", quiet);
        // Removing carriage returns lets the same "\n" match on each platform. The line break also
        // shows that the trace text ends its line.
        Assert.Contains("Collide With Planner\n", verbose.Replace("\r", ""));
        Assert.Contains("complete function called \n", verbose.Replace("\r", ""));
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var log = json.RootElement.GetProperty("log").EnumerateArray().Select(l => l.GetString()).ToList();
        // Here whole list entries are compared, not substrings, so the trailing space in the
        // second text counts. The report comes from the quiet run, whose console left the trace
        // out.
        Assert.Contains("Collide With Planner", log);
        Assert.Contains("complete function called ", log);
    }

    [Fact]
    public void HelpExitsWithZero()
    {
        var (code, output, _) = Main("--help");
        Assert.Equal(0, code);
        Assert.Contains("--autoplay", output);
    }

    [Fact]
    public void AHeadlessRunPrintsItsScenesAndWritesTheReport()
    {
        // The "out" folder does not exist yet, so the run must create it to be able to write the
        // report.
        var report = Path.Combine(_scratch, "out", "report.json");
        var (code, output, errors) = Main("--headless", "--autoplay", "--scene-file", Fixture, "--assets", Assets,
            "--max-seconds", "2", "--report", report);

        Assert.True(code == 0, output + errors);
        Assert.Contains("scene 0 fixture entered at 0.00s", output);
        Assert.Contains("summary scene 0 fixture: 2.0s of game time", output);

        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var r = json.RootElement;
        Assert.Equal("headless", r.GetProperty("mode").GetString());
        // Two seconds of game time at 60 frames a second make 120 frames, however fast the machine
        // runs them.
        Assert.Equal(120, r.GetProperty("frameMilliseconds").GetProperty("frames").GetInt32());
        Assert.True(r.GetProperty("frameMilliseconds").GetProperty("p99").GetDouble() >= r.GetProperty("frameMilliseconds").GetProperty("p50").GetDouble());
        Assert.True(r.GetProperty("peakWorkingSetBytes").GetInt64() > 0);
        Assert.Equal(1, r.GetProperty("soundsStarted").GetInt32());
        Assert.Equal(0, r.GetProperty("errors").GetArrayLength());
    }

    [Fact]
    public void AHeadlessRunWhoseSceneWillNotOpenExitsWithOne()
    {
        var broken = Path.Combine(_scratch, "broken.yaml");
        // The YAML itself is well formed; the art name is what cannot be resolved. That makes it a
        // failure of the run, code 1, and not of the command line, code 2.
        File.WriteAllText(broken, "scene: Broken\nobjects:\n  - name: A\n    sprite: { art: fixture/nothing }\n");
        var (code, _, errors) = Main("--headless", "--autoplay", "--scene-file", broken, "--assets", Assets, "--max-seconds", "1");
        Assert.Equal(1, code);
        Assert.Contains("unknown art 'fixture/nothing'", errors);
    }

    [Fact]
    public void CheckScenesNamesTheFileTheObjectAndTheFault()
    {
        var broken = Path.Combine(_scratch, "faulty.yaml");
        File.WriteAllText(broken, """
            scene: Faulty
            objects:
              - name: Sign
                sprite: { art: fixture/red }
              - name: Knob
                sprite: { art: fixture/missing }
              - name: Knob2
                uiButton: { target: Sign, onClick: Explode }
            """);
        var (code, output, _) = Main("--check-scenes", "--scene-file", broken, "--assets", Assets);
        Assert.Equal(1, code);
        // One check must report both faults, the art of Knob and the method of Knob2, so it cannot
        // stop at the first.
        Assert.Contains(broken, output);
        Assert.Contains("Knob", output);
        Assert.Contains("unknown art 'fixture/missing'", output);
        Assert.Contains("unknown method 'Explode'", output);

        // The good scene passes under the same options, which ties the exit code above to the
        // faults in the file.
        var (good, goodOutput, _) = Main("--check-scenes", "--scene-file", Fixture, "--assets", Assets);
        Assert.True(good == 0, goodOutput);
    }
}
