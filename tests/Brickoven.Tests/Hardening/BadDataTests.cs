using Brickoven.Desktop.Hosting;
using Brickoven.Desktop.Options;
using Brickoven.Engine;
using Brickoven.Engine.Audio;
using Brickoven.Engine.Scenes;
using Brickoven.Game;
using Brickoven.Game.Shell;
using Brickoven.Tests.Host;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Hardening;

/// <summary>
/// The game's own scene files with one fault each, loaded through the game's scene table with the real
/// art, sounds and controllers: every fault must stop the load with a message naming the file, the
/// line, the object and what is wrong, and nothing of the scene may be built.
/// </summary>
public sealed class BadSceneFileTests : IDisposable
{
    private readonly string _scenes = Path.Combine(Path.GetTempPath(), "brickoven-bad-scenes-" + Guid.NewGuid().ToString("N"));

    public BadSceneFileTests() => Directory.CreateDirectory(_scenes);

    public void Dispose() => Directory.Delete(_scenes, recursive: true);

    // Scene index, text in the real file, its replacement, the line to name (the first line holding
    // this text in the changed file), the object, and the fault.
    public static TheoryData<int, string, string, string, string, string> Mutations => new()
    {
        // An object the controller needs is gone.
        { 15, "  - name: Title\n", "  - name: Tittle\n", "      - type: MainMenu", "Title", "missing: MainMenu needs this object" },
        // A field of the controller names an object that is not there.
        { 15, "Policy: Policy", "Policy: Polisy", "Policy: Polisy", "MainMenu", "MainMenu.Policy names 'Polisy', which is not in the scene" },
        { 15, "art: menu/shop,", "art: menu/shopp,", "art: menu/shopp,", "Shop", "unknown art 'menu/shopp'" },
        { 15, "sound: menu_music,", "sound: menu_musik,", "sound: menu_musik,", "bgS", "unknown sound 'menu_musik'" },
        // A button's own sound field.
        { 15, "TouchUp: clickRate\n        buttonDownSound: click", "TouchUp: clickRate\n        buttonDownSound: clack", "buttonDownSound: clack", "Rate", "unknown sound 'clack'" },
        // A push button's method, and a UI button's.
        { 15, "TouchUp: clickPlay", "TouchUp: clickPlai", "      - type: ZorvButton", "Play", "unknown method 'clickPlai': no behaviour on 'MainMenu' has it" },
        { 15, "onClick: PrivacyPolicy", "onClick: PrivacyPolicie", "onClick: PrivacyPolicie", "PrivacyPolicies", "unknown method 'PrivacyPolicie'" },
        // An animation event calling a method the object's behaviours do not have.
        { 5, "method: completed", "method: complete", "method: complete", "Kandi", "unknown method 'complete': no behaviour on 'Kandi' has it" },
        { 15, "  - name: Cloud2\n", "  - name: Cloud1\n", "  - name: Cloud1\n    position: [2.6", "Cloud1", "the name is used twice" },
        { 15, "type: BgSoundController", "type: BgSoundControler", "type: BgSoundControler", "bgS", "unknown behaviour type 'BgSoundControler'" },
        { 2, "    position: [-5.8, -3.4]\n", "    positon: [-5.8, -3.4]\n", "positon: [-5.8, -3.4]", "Home", "unknown object key 'positon'" },
    };

    [Theory]
    [MemberData(nameof(Mutations))]
    public void A_fault_in_a_real_scene_file_names_file_line_object_and_fault(int scene, string find, string replace, string lineOf, string objectName, string fault)
    {
        var (path, text) = Mutate(scene, find, replace);
        var world = new World();

        var error = Assert.Throws<SceneLoadException>(() => Table().Build(world, scene));

        Assert.Equal(path, error.File);
        var line = LineOf(text, lineOf);
        Assert.True(error.Faults.Any(f => f.StartsWith($"{path}:{line}: object '{objectName}': ") && f.Contains(fault)),
            $"expected {path}:{line}: object '{objectName}': …{fault}…, got:\n" + string.Join("\n", error.Faults));
        Assert.Empty(world.Objects);
    }

    [Fact]
    public void A_scene_without_its_controller_is_refused()
    {
        var (path, _) = Mutate(15, "      - type: MainMenu\n", "      - type: BgSoundController\n");

        var error = Assert.Throws<SceneLoadException>(() => Table().Build(new World(), 15));

        Assert.Contains(error.Faults, f => f.StartsWith(path) && f.Contains("the scene has no MainMenu controller"));
    }

    [Fact]
    public void A_malformed_file_names_the_line_where_it_breaks()
    {
        // The position is indented deeper than its object's name: not YAML any more.
        var (path, text) = Mutate(15, "  - name: Rate\n    position:", "  - name: Rate\n     position:");

        var error = Assert.Throws<SceneLoadException>(() => Table().Build(new World(), 15));

        var fault = Assert.Single(error.Faults);
        var expected = $"{path}:{LineOf(text, "position: [-4.45, -1.55]")}: malformed scene file";
        Assert.True(fault.StartsWith(expected), $"expected {expected}…, got {fault}");
    }

    private SceneTable Table() => new(_scenes, GameRunner.Assets);

    /// <summary>Copies a real scene file into the scratch folder with one change; returns its path and text.</summary>
    private (string Path, string Text) Mutate(int scene, string find, string replace)
    {
        var file = SceneTable.Entries[scene].File;
        var text = File.ReadAllText(Path.Combine(GamePaths.ScenesDirectory, file)).Replace("\r\n", "\n");
        if (find.Length > 0)
        {
            Assert.True(text.Contains(find), $"{file} no longer holds \"{find}\": the mutation needs updating");
            var at = text.IndexOf(find, StringComparison.Ordinal);
            text = text[..at] + replace + text[(at + find.Length)..];
        }
        var path = Path.Combine(_scenes, file);
        File.WriteAllText(path, text);
        return (path, text);
    }

    private static int LineOf(string text, string part)
    {
        var at = text.IndexOf(part, StringComparison.Ordinal);
        Assert.True(at >= 0, $"\"{part}\" is not in the changed file");
        return text[..at].Count(c => c == '\n') + 1;
    }
}

/// <summary>
/// Broken asset files behind sound scene files: the scene loads, the run goes on, and the fault is
/// one warning, never an error or a crash.
/// </summary>
public sealed class BrokenAssetTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brickoven-bad-assets-" + Guid.NewGuid().ToString("N"));

    public BrokenAssetTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "assets", "art", "bad"));
        Directory.CreateDirectory(Path.Combine(_root, "assets", "sounds"));
        Directory.CreateDirectory(Path.Combine(_root, "config"));
        File.WriteAllText(Path.Combine(_root, "assets", "art", "bad", "good.svg"),
            """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100"><rect width="100" height="100" fill="#e53935"/></svg>""");
        File.WriteAllText(Path.Combine(_root, "assets", "art", "bad", "broken.svg"), "<svg this is not");
        File.WriteAllText(Path.Combine(_root, "assets", "sounds", "good.yaml"), "length: 0.2\nlayers:\n  - wave: sine\n    notes: \"A4:1\"\n");
        File.WriteAllText(Path.Combine(_root, "assets", "sounds", "garbled.yaml"), "length: [oops\n  layers: }}\n");
        File.WriteAllText(Path.Combine(_root, "scene.yaml"), """
            objects:
              - name: Camera
                position: [0, 0, -10]
                camera: { zoom: 1, background: "#223344" }
              - name: Good
                position: [-4, 0]
                sprite: { art: bad/good, size: [3, 3] }
              - name: Broken
                position: [2, 1.5]
                sprite: { art: bad/broken, size: [3, 3] }
              - name: BrokenSmall
                position: [5, -3]
                sprite: { art: bad/broken, size: [1, 1] }
              - name: Jingle
                audio: { sound: garbled, playOnAwake: true }
              - name: Beep
                audio: { sound: good, playOnAwake: true }
            """.Replace("\r\n", "\n"));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Assets => Path.Combine(_root, "assets");
    private string Scene => Path.Combine(_root, "scene.yaml");

    [Fact]
    public void A_garbled_sound_recipe_is_one_warning_and_the_scene_plays_on()
    {
        var warnings = new StringWriter();
        var log = new ConsoleLogSink(TextWriter.Null, warnings);
        var setup = GameSetup.Create(new HostOptions { SceneFile = Scene, AssetsDirectory = Assets, Mute = true }, log, Path.Combine(_root, "config"));
        var world = setup.CreateWorld(new Brickoven.Engine.Platform.SilentAudio());
        var host = new Brickoven.Engine.Hosting.HeadlessHost(world);

        host.RunSeconds(3);

        Assert.Equal(0, world.CurrentSceneIndex);
        Assert.Equal(0, log.ErrorCount);
        var lines = warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("garbled", Assert.Single(lines));
        Assert.Contains(world.SoundsStarted, s => s.Sound == "good");
        // The library names the file and line of the fault for whoever fixes the recipe.
        var library = new SoundLibrary(Path.Combine(Assets, "sounds"));
        var fault = Assert.Throws<SoundRecipeException>(() => library.Get("garbled"));
        Assert.Contains("garbled.yaml", fault.Message);
    }

    [NeedsDisplayFact]
    public void Unreadable_art_shows_the_placeholder_and_is_named_once_in_the_log()
    {
        var shots = Path.Combine(_root, "shots");
        var result = HostProcess.Run(new[]
        {
            "--scene-file", Scene, "--assets", Assets, "--mute", "--size", "1280x720",
            "--screenshots", shots, "--screenshot-at", "0.5", "--max-seconds", "0.6",
        }, TimeSpan.FromSeconds(60), new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = Path.Combine(_root, "config") });

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        var named = (result.Output + result.Errors).Split('\n').Where(l => l.Contains("\"bad/broken\"")).ToList();
        Assert.True(named.Count == 1, "expected one line naming the art, got:\n" + string.Join("\n", named));
        Assert.Contains("placeholder", named[0]);

        using var shot = SkiaSharp.SKBitmap.Decode(Assert.Single(Directory.GetFiles(shots, "*.png")));
        // 72 pixels a unit around the centre of the 1280x720 screen.
        Assert.True(Count(shot, 640 - 4 * 72, 360, 60, c => c.Red > 200 && c.Green < 90 && c.Blue < 90) > 2000, "the good art is drawn");
        Assert.True(Count(shot, 640 + 2 * 72, 360 - 108, 60, c => c.Red > 220 && c.Green < 40 && c.Blue > 220) > 1000, "the big sprite shows the magenta placeholder");
        Assert.True(Count(shot, 640 + 5 * 72, 360 + 216, 25, c => c.Red > 220 && c.Green < 40 && c.Blue > 220) > 100, "the small sprite shows it too");
    }

    private static int Count(SkiaSharp.SKBitmap shot, int cx, int cy, int radius, Func<SkiaSharp.SKColor, bool> match)
    {
        var n = 0;
        for (var y = cy - radius; y < cy + radius; y++)
            for (var x = cx - radius; x < cx + radius; x++)
                if (match(shot.GetPixel(x, y))) n++;
        return n;
    }
}
