/*
 * Runs the game in a child process against files written into a scratch folder, then judges it by
 * its exit code and by the lines it prints. The table of cases pairs each file with the way it is
 * read and the text its fault must contain, and one theory walks that table. Run turns a way of
 * reading into command-line arguments, with BeepRun supplying a small scene wherever the file is a
 * sound or a config file. The file has to be in place before the child starts, because BeepRun
 * looks in the sounds folder to decide what its scene plays. Two further tests cover text quoted
 * in log lines and a start without a home folder.
 */
using System.Diagnostics;
using Brickoven.Tests.Host;
using Xunit;

namespace Brickoven.Tests.Hardening;

/// <summary>
/// Files made to hurt, each a few generated lines: scene files, sound recipes and config files that
/// once overflowed the stack, hung the start or filled the memory. Each is read by the real game in a
/// child process (a stack overflow would otherwise take the test run down with it), whose heap is
/// capped and whose run is bounded in time, and must end in its named fault or the defaults.
/// </summary>
public sealed class HostileFileTests : IDisposable
{
    // Far above what reading any of these files needs, far below what the faults used to take.
    private const string HeapCap = "0x20000000"; // 512 MB
    /// <summary>
    /// Applies to each child process, not to a whole test, so a test that starts two may take up to
    /// twice this.
    /// </summary>
    private static readonly TimeSpan TimeBound = TimeSpan.FromSeconds(120);

    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory case, so every case
    /// gets a folder of its own and no hostile file is left lying for the next one.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brickoven-hostile-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Lays out the folders the child is pointed at: assets through --assets, config through
    /// XDG_CONFIG_HOME.
    /// </summary>
    public HostileFileTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "assets", "art"));
        Directory.CreateDirectory(Path.Combine(_root, "assets", "sounds"));
        Directory.CreateDirectory(Path.Combine(_root, "config"));
        // A well-formed recipe of 0.2 s, so that a run aimed at a config file has a sound to play
        // that raises no fault of its own.
        File.WriteAllText(Path.Combine(_root, "assets", "sounds", "beep.yaml"), "length: 0.2\nlayers:\n  - wave: sine\n    freq: A4\n");
    }

    /// <summary>
    /// Runs after a failed test as well. Deleting a symbolic link removes only the link, so
    /// /dev/zero itself is not touched.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>How a hostile file is read: checked as a scene file, opened as the scene of a run, played as a sound, or met as a config file at start-up.</summary>
    public enum Reading { SceneCheck, SceneRun, Sound, Config }

    /// <param name="File">where the file goes, under the scratch folder</param>
    /// <param name="Make">writes the file at the path given</param>
    /// <param name="Outcome">the text of the one line that must name the fault</param>
    /// <param name="Refused">whether the run fails for it (a scene file's faults do), or goes on with a warning</param>
    public sealed record Hostile(Reading Reading, string File, Action<string> Make, string Outcome, bool? Refused = null);

    /// <summary>
    /// Only the returned action touches the disk. The text itself is built when the table of cases
    /// is, so the megabyte strings are made once, as the class is first used.
    /// </summary>
    private static Action<string> Text(string text) => path => System.IO.File.WriteAllText(path, text);

    /// <summary>
    /// Reading a named pipe that nobody writes to blocks for good, which is how such a file could
    /// hang a start. It is made with the system's mkfifo command, which must therefore be on the
    /// PATH.
    /// </summary>
    private static Action<string> Pipe => path =>
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        // The exit code can be read only once the process has ended, and the pipe must exist
        // before the game is started on it.
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    };

    /// <summary>
    /// The bad bytes are joined in raw, because a string encoded as UTF-8 could not produce them.
    /// For example, 0xC3 announces a two-byte character but 0x28 is not a valid second byte, and
    /// 0xFF never occurs in UTF-8.
    /// </summary>
    private static Action<string> Bytes(string before, byte[] bad, string after) =>
        path => System.IO.File.WriteAllBytes(path, [.. System.Text.Encoding.UTF8.GetBytes(before), .. bad, .. System.Text.Encoding.UTF8.GetBytes(after)]);

    /// <summary>
    /// The argument order is the link first, then what it points to.
    /// </summary>
    private static Action<string> LinkTo(string target) => path => System.IO.File.CreateSymbolicLink(path, target);

    private static string Repeat(string part, int times) => string.Concat(Enumerable.Repeat(part, times));

    /// <summary>Ten-fold aliases, level upon level: a few lines that stand for 10^levels values.</summary>
    private static string Laughs(int levels, string indent = "") =>
        $"{indent}l0: &l0 [a, a, a, a, a, a, a, a, a, a]\n" + string.Concat(Enumerable.Range(1, levels)
            .Select(l => $"{indent}l{l}: &l{l} [{string.Join(", ", Enumerable.Repeat($"*l{l - 1}", 10))}]\n"));

    private static readonly Dictionary<string, Hostile> Cases = new()
    {
        ["scene: an alias inside the part it names"] = new(Reading.SceneCheck, "scene.yaml",
            Text("objects:\n  - &a {name: Cyc, children: [*a]}\n"), "scene.yaml:2: malformed scene file: the alias '*a' lies inside the part it names"),
        ["scene: an alias of nothing"] = new(Reading.SceneCheck, "scene.yaml",
            Text("objects:\n  - name: A\n    tag: *nope\n"), "scene.yaml:3: malformed scene file: the alias '*nope' names no '&nope' above it"),
        ["scene: 100,000 nested lists"] = new(Reading.SceneCheck, "scene.yaml",
            Text("objects:\n  - name: A\n    tag: " + Repeat("[", 100_000) + "\n"), "scene.yaml:3: malformed scene file: nested deeper than 64 levels"),
        ["scene: 50,000 nested mappings"] = new(Reading.SceneCheck, "scene.yaml",
            Text("objects:\n  - name: A\n    tag: " + Repeat("{a: ", 50_000) + "\n"), "scene.yaml:3: malformed scene file: nested deeper than 64 levels"),
        ["scene: three nested repeats of 500"] = new(Reading.SceneCheck, "scene.yaml",
            Text("objects:\n  - name: A{i}\n    repeat: 500\n    children:\n      - name: B{i}\n        repeat: 500\n        children:\n          - name: C{i}\n            repeat: 500\n"),
            "more than 20000 objects once 'repeat' is expanded"),
        ["scene: eight levels of ten aliases"] = new(Reading.SceneCheck, "scene.yaml",
            Text(Laughs(8) + "objects: []\n"), "malformed scene file: more than 400000 values in one file"),
        ["scene: an unclosed ["] = new(Reading.SceneCheck, "scene.yaml",
            Text("objects:\n  - name: A\n    position: [1, 2\n  - name: B\n"), "scene.yaml:3: malformed scene file: an unclosed '[', '{' or quote?"),
        ["scene in a run: an alias inside the part it names"] = new(Reading.SceneRun, "scene.yaml",
            Text("objects:\n  - &a {name: Cyc, children: [*a]}\n"), "scene.yaml:2: malformed scene file: the alias '*a' lies inside the part it names"),
        ["scene in a run: an unclosed ["] = new(Reading.SceneRun, "scene.yaml",
            Text("objects:\n  - name: A\n    position: [1, 2\n  - name: B\n"), "scene.yaml:3: malformed scene file: an unclosed '[', '{' or quote?"),
        ["scene: a repeat of 390,000 values"] = new(Reading.SceneCheck, "scene.yaml",
            Text("objects:\n  - name: A{i}\n    repeat: 500\n    tag: [" + Repeat("a, ", 390_000) + "a]\n"), "more than 400000 values once 'repeat' is expanded"),
        ["scene: an unclosed [ at the end"] = new(Reading.SceneCheck, "scene.yaml",
            Text("objects:\n  - name: A\n    position: [1, 2\n"), "scene.yaml:4: malformed scene file"),
        ["scene: a named pipe"] = new(Reading.SceneCheck, "scene.yaml", Pipe, "is a named pipe, not a regular file"),
        ["scene: a link to /dev/zero"] = new(Reading.SceneCheck, "scene.yaml", LinkTo("/dev/zero"), "is a character device, not a regular file"),
        ["scene: 5 MB"] = new(Reading.SceneCheck, "scene.yaml", Text("objects: []\n" + Repeat("# " + Repeat("x", 1022) + "\n", 5 * 1024)), "is bigger than 4096 KB"),
        ["scene: a second document"] = new(Reading.SceneCheck, "scene.yaml",
            Text("objects:\n  - name: A\n---\nobjects:\n  - name: B\n"), "scene.yaml:4: one scene a file: a second document ('---') was found"),
        ["scene: a refused repeat inside a repeat"] = new(Reading.SceneCheck, "scene.yaml",
            Text("objects:\n  - name: A{i}\n    repeat: 2\n    children:\n      - name: B{i}\n        repeat: 900\n"),
            "scene.yaml:6: object 'B1': 'repeat' must be a count from 1 to 500"),
        ["scene in a run: a text of 4 MB"] = new(Reading.SceneRun, "scene.yaml",
            Text("objects:\n  - name: Sign\n    text: { text: \"" + Repeat("x", 4_000_000) + "\" }\n"),
            "scene.yaml:3: object 'Sign': the text is 4000000 characters long; only its first 2000 are shown", Refused: false),
        ["scene in a run: a name that is not UTF-8"] = new(Reading.SceneRun, "scene.yaml",
            Bytes("objects:\n  - name: Sign\n  - name: B", [0xC3, 0x28], "d\n"), "scene.yaml:3: the file is not valid UTF-8 text here", Refused: false),
        ["recipe: 100,000 nested lists"] = new(Reading.Sound, "assets/sounds/hostile.yaml",
            Text("length: 1\nlayers: " + Repeat("[", 100_000) + "\n"), "hostile.yaml, line 2: not valid YAML: nested deeper than 32 levels"),
        ["recipe: an alias inside the part it names"] = new(Reading.Sound, "assets/sounds/hostile.yaml",
            Text("length: 1\nlayers: &a [*a]\n"), "hostile.yaml, line 2: not valid YAML: the alias '*a' lies inside the part it names"),
        ["recipe: six levels of ten aliases"] = new(Reading.Sound, "assets/sounds/hostile.yaml",
            Text("length: 1\nseed:\n" + Laughs(6, "  ") + "layers: [*l6]\n"), "not valid YAML: more than 20000 values in one file"),
        ["recipe: a 120 s layer of chords repeated 10,000 times"] = new(Reading.Sound, "assets/sounds/hostile.yaml",
            Text("length: 120\nlayers:\n  - wave: saw\n    notes: \"C4+E4+G4+C5:240\"\n    repeat: { times: 10000, every: 0.012 }\n"),
            "hostile.yaml, line 3: the recipe's notes would sound for"),
        ["recipe: 1,300 noise layers of 120 s"] = new(Reading.Sound, "assets/sounds/hostile.yaml",
            Text("length: 120\nlayers:\n" + Repeat("  - wave: noise\n    gain: 0.5\n", 1300)), "hostile.yaml, line 13: the recipe's notes would sound for"),
        ["recipe: a named pipe"] = new(Reading.Sound, "assets/sounds/hostile.yaml", Pipe, "is a named pipe, not a regular file"),
        ["sound file: a WAV of two hours"] = new(Reading.Sound, "assets/sounds/hostile.wav", path => Audio.AudioTestKit.WriteLongWav(path, 7200),
            "hostile.wav: the sound lasts 7200 s, longer than the 300 s (5 minutes) a sound may last"),
        ["sound file: an OGG whose last page says two hours"] = new(Reading.Sound, "assets/sounds/hostile.ogg", path => System.IO.File.WriteAllBytes(path, Audio.AudioTestKit.OggPages(7200)),
            "hostile.ogg: the sound lasts 7200 s, longer than the 300 s (5 minutes) a sound may last"),
        ["sound file: a named pipe"] = new(Reading.Sound, "assets/sounds/hostile.wav", Pipe, "is a named pipe, not a regular file"),
        ["settings: a named pipe"] = new(Reading.Config, "config/brickoven/settings.json", Pipe, "settings.json is a named pipe, not a regular file"),
        ["settings: 300 KB"] = new(Reading.Config, "config/brickoven/settings.json",
            Text("{\"volume\": 1" + Repeat(" ", 300 * 1024) + "}"), "settings.json is bigger than 256 KB"),
        ["settings: a folder"] = new(Reading.Config, "config/brickoven/settings.json", path => Directory.CreateDirectory(path),
            "settings.json could not be read"),
        ["settings: bytes that are not UTF-8"] = new(Reading.Config, "config/brickoven/settings.json",
            Bytes("{\n  \"storeUrl\": \"https://example.org/", [0xFF, 0xFE], "\"\n}\n"), "settings.json is not valid UTF-8 text at line 2"),
        ["preferences: a link to /dev/zero"] = new(Reading.Config, "config/brickoven/preferences.json", LinkTo("/dev/zero"), "preferences.json is a character device"),
        ["consent: a named pipe"] = new(Reading.Config, "config/brickoven/consent.json", Pipe, "consent.json is a named pipe"),
        ["consent: a link to a pipe"] = new(Reading.Config, "config/brickoven/consent.json", path =>
        {
            // The pipe is made beside the link under another name, yet the expected fault names
            // consent.json, the path the game was asked to read.
            Pipe(path + ".pipe");
            LinkTo(path + ".pipe")(path);
        }, "consent.json is a named pipe"),
    };

    /// <summary>
    /// Only the names go to xUnit: a string can be listed and run as a case of its own, whereas a
    /// Hostile carries a delegate, which cannot be serialized. The test looks the rest up by name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_hostile_file_ends_in_its_named_fault_within_bounds(string name)
    {
        var hostile = Cases[name];
        var path = Path.Combine(_root, hostile.File);
        // Needed for the config cases, whose brickoven folder the constructor does not make; for a
        // folder that already exists it does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        hostile.Make(path);

        // The path matters only to the two scene readings. A sound or config file is found by
        // where it lies under the scratch folder.
        var result = Run(hostile.Reading, path);

        // A scene file with a fault fails the check or the run (1); a bad sound or config file leaves the run sound (0).
        var expectedExit = hostile.Refused ?? hostile.Reading is Reading.SceneCheck or Reading.SceneRun ? 1 : 0;
        // Refused, when given, overrides the rule for the kind of reading: the 4 MB text is read
        // in a scene run, which would mean 1, but carries Refused: false, so 0 is expected. A
        // crash fails here too, unless it happens to give the same code.
        Assert.True(result.ExitCode == expectedExit, $"exit code {result.ExitCode}, expected {expectedExit}\n{result.Output}\n{result.Errors}");
        var lines = (result.Output + result.Errors).Split('\n');
        var named = lines.Where(l => l.Contains(hostile.Outcome, StringComparison.Ordinal)).ToList();
        // Exactly one line: none means the fault went unnamed, two mean it was reported twice.
        Assert.True(named.Count == 1, $"expected one line with \"{hostile.Outcome}\", got:\n{result.Output}\n{result.Errors}");
    }

    [Fact]
    public void Text_of_a_file_cannot_forge_a_log_line()
    {
        var config = Path.Combine(_root, "config", "brickoven");
        Directory.CreateDirectory(config);
        // The doubled backslashes put the escapes themselves into the file, so it is the JSON
        // reader that turns them into a real line break and a terminal escape character inside the
        // key. The scene's quoted name below does the same through YAML.
        File.WriteAllText(Path.Combine(config, "settings.json"), "{ \"x\\nerror: forged\\u001b[31m\": 1 }");
        var scene = Path.Combine(_root, "scene.yaml");
        File.WriteAllText(scene, "objects:\n  - name: \"A\\nerror: forged\"\n    behaviours:\n      - type: B" + Repeat("y", 5000) + "\n");

        var check = Run(Reading.SceneCheck, scene);
        // The path is unused for a config reading; the settings file written above is picked up
        // through the config folder.
        var run = Run(Reading.Config, "");

        foreach (var result in new[] { check, run })
        {
            var text = result.Output + result.Errors;
            Assert.DoesNotContain(text.Split('\n'), l => l.StartsWith("error: forged", StringComparison.Ordinal));
            Assert.DoesNotContain('\u001b', text);
            // The name must still be quoted, with its line break shown as a backslash and an n.
            // Without this check, output that dropped the text altogether would pass.
            Assert.Contains("\\nerror: forged", text);
        }
        // The long type name is cut to a few hundred characters in the fault that quotes it.
        var fault = Assert.Single(check.Output.Split('\n'), l => l.Contains("unknown behaviour type 'Byyy"));
        // The type name alone is 5,001 characters, so a fault quoting it whole would exceed this
        // bound.
        Assert.True(fault.Length < 1000, fault);
    }

    [Fact]
    public void Without_a_usable_home_the_game_keeps_nothing_and_says_so_once()
    {
        // A plain file as the home folder: no folder can be created beneath it, whatever rights
        // the user running the test has.
        var notAFolder = Path.Combine(_root, "home-is-a-file");
        File.WriteAllText(notAFolder, "");
        // The child starts in an empty folder of its own, so anything it saved by a relative path
        // would show up there. BeepRun writes its scene to the scratch root instead, which keeps
        // this folder empty beforehand.
        var startedIn = Path.Combine(_root, "started-here");
        Directory.CreateDirectory(startedIn);

        // Calls HostProcess directly, since Run would hand the child a config folder that works.
        var result = HostProcess.Run(BeepRun(), TimeBound,
            new Dictionary<string, string> { ["HOME"] = notAFolder, ["XDG_CONFIG_HOME"] = "", ["DOTNET_GCHeapHardLimit"] = HeapCap }, startedIn);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        // Both streams are searched together, so the message may come on either but only once.
        Assert.Single((result.Output + result.Errors).Split('\n'), l => l.Contains("no usable home folder"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(startedIn));
    }

    private HostProcess.Result Run(Reading reading, string path)
    {
        // The config folder under the scratch root also keeps the settings of whoever runs the
        // tests out of the result. The heap cap makes a file that fills the memory fail inside the
        // child.
        var environment = new Dictionary<string, string>
        {
            ["XDG_CONFIG_HOME"] = Path.Combine(_root, "config"),
            ["DOTNET_GCHeapHardLimit"] = HeapCap,
        };
        // Scene files are named on the command line. Sound and Config share the last arm, because
        // both are met in the course of an ordinary run.
        string[] args = reading switch
        {
            Reading.SceneCheck => ["--check-scenes", "--scene-file", path],
            Reading.SceneRun => ["--scene-file", path, "--headless", "--autoplay", "--max-seconds", "1", "--mute"],
            _ => BeepRun(),
        };
        return HostProcess.Run(args, TimeBound, environment);
    }

    /// <summary>A headless run of a scene that plays the sound "hostile" (or "beep" when there is none) at once.</summary>
    private string[] BeepRun()
    {
        var scene = Path.Combine(_root, "beep-scene.yaml");
        var sounds = Path.Combine(_root, "assets", "sounds");
        // Any extension counts, so the .yaml, .wav and .ogg cases all select "hostile", and so
        // does a named pipe, which is listed like any other entry. Config cases leave no such file
        // and get "beep".
        var sound = Directory.Exists(sounds) && Directory.EnumerateFileSystemEntries(sounds, "hostile.*").Any() ? "hostile" : "beep";
        // The doubled braces come out as single ones in the YAML. With playOnAwake the sound is
        // asked for at the start, within the single second the run lasts.
        File.WriteAllText(scene, $"objects:\n  - name: Camera\n    position: [0, 0, -10]\n    camera: {{ zoom: 1 }}\n  - name: Beep\n    audio: {{ sound: {sound}, playOnAwake: true }}\n");
        return ["--scene-file", scene, "--assets", Path.Combine(_root, "assets"), "--headless", "--autoplay", "--max-seconds", "1", "--mute"];
    }
}
