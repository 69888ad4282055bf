using Brickoven.Desktop.Ads;
using Brickoven.Desktop.Audio;
using Brickoven.Desktop.Options;
using Brickoven.Desktop.Platform;
using Brickoven.Engine;
using Brickoven.Engine.Assets;
using Brickoven.Engine.Audio;
using Brickoven.Engine.Platform;
using Brickoven.Engine.Scenes;
using Brickoven.Game;
using Brickoven.Game.Ads.TestNetwork;
using Brickoven.Game.Shell;

namespace Brickoven.Desktop.Hosting;

/// <summary>
/// Everything a run needs before its first frame, built from the options: log, settings, preferences,
/// device, assets and sounds. The world itself is made by <see cref="CreateWorld"/> once the audio
/// output is known (the window can only make it after its device exists).
/// </summary>
public sealed class GameSetup
{
    private GameSetup(HostOptions options, ConsoleLogSink log, HostSettings settings, DesktopDevice device,
        PrefetchingCatalog catalog, SoundLibrary? sounds, string assetsDirectory, TestAdPlatform? testAds, KeptSettings choices)
    {
        Choices = choices;
        TestAds = testAds;
        Options = options;
        Log = log;
        Settings = settings;
        Device = device;
        Catalog = catalog;
        Sounds = sounds;
        AssetsDirectory = assetsDirectory;
    }

    public HostOptions Options { get; }
    public ConsoleLogSink Log { get; }
    public HostSettings Settings { get; }

    /// <summary>The grown-ups' choices as they stand in this run (they start as the settings have them).</summary>
    public KeptSettings Choices { get; }
    public DesktopDevice Device { get; }
    public PrefetchingCatalog Catalog { get; }
    public SoundLibrary? Sounds { get; }
    public string AssetsDirectory { get; }

    /// <summary>The local test ad network, or null when ads are off in this run.</summary>
    public TestAdPlatform? TestAds { get; }

    /// <summary>The signal that asked the process to stop from outside (Ctrl+C, SIGTERM, SIGHUP), or null.</summary>
    public Func<string?> StopSignalReceived { get; set; } = () => null;

    /// <summary>
    /// Whether the run has sound at all. Only --mute leaves the sound device closed: a mute or a volume
    /// of 0 in the settings is a choice the grown-ups' page can take back while the game runs.
    /// </summary>
    public bool SoundWanted => !Options.Mute;

    /// <summary>The master volume the choices ask for.</summary>
    public static float MasterVolume(PlayerChoices choices) => choices.Mute ? 0f : choices.Volume;

    public static GameSetup Create(HostOptions options, ConsoleLogSink log, string? configDirectory = null)
    {
        void Warn(string line) => log.Write(LogLevel.Warning, line);
        void Info(string line) => log.Write(LogLevel.Info, line);

        var config = configDirectory ?? ConfigFolder.Locate();
        if (config == null)
            Warn("There is no usable home folder (HOME is missing, relative or not a folder): the game runs with its default settings and keeps nothing");
        var settings = config == null ? new HostSettings() : HostSettings.Load(Path.Combine(config, HostSettings.FileName), Warn, Info);
        if (options.NoAds) settings = settings with { AdsEnabled = false };
        if (options.FullScreen) settings = settings with { FullScreen = true };
        // The store buttons open the address from the settings; without one there is no store page.
        StoreLink.Address = settings.StoreUrl;
        GrownUpCheck.Required = settings.GrownUpCheck;
        var preferences = config == null ? PreferencesFile.Empty : PreferencesFile.Load(Path.Combine(config, PreferencesFile.FileName), Warn, Info);
        var device = new DesktopDevice(preferences, new ReachabilityProbe(settings.Reachability),
            new UrlOpener(new SystemProcessStarter(), Warn), settings);

        var assets = options.AssetsDirectory ?? GamePaths.AssetsDirectory;
        var soundsDir = Path.Combine(assets, "sounds");
        SoundLibrary? sounds = null;
        if (Directory.Exists(soundsDir)) sounds = new SoundLibrary(soundsDir, new ISoundFileDecoder[] { new OggLoader() });
        else Warn($"There is no sounds folder at {soundsDir}");

        var durations = new HashSet<string>();
        double Duration(string name)
        {
            if (sounds == null || !sounds.Has(name)) return 0;
            try
            {
                return sounds.DurationOf(name);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                lock (durations)
                    if (durations.Add(name)) Warn($"Sound \"{name}\" cannot be read: {e.Message}");
                return 1.0;
            }
        }
        var files = new FileAssetCatalog(assets, Duration);
        var testAds = TestAdSetup.Create(settings, options, config, Warn);
        // --switch is one-switch play for this run: it is kept only should the page change it.
        var choices = new KeptSettings(config == null ? null : Path.Combine(config, HostSettings.FileName),
            settings.Choices with { Scanning = settings.Scanning || options.Switch }, Warn);
        return new GameSetup(options, log, settings, device, new PrefetchingCatalog(files), sounds, assets, testAds, choices);
    }

    /// <summary>The audio output for the window: silent when muted.</summary>
    public IAudioOutput CreateWindowAudio()
    {
        if (!SoundWanted || Sounds == null)
        {
            if (!SoundWanted) Log.Write(LogLevel.Info, "Sound is off (muted)");
            return new SilentAudio();
        }
        // ALSA's own lines about a missing sound card go to the log, not the console: before OpenAL opens the device.
        AlsaMessages.RouteTo(line => Log.Write(LogLevel.Info, line));
        var output = new MonoGameAudioOutput(Sounds.Get, MasterVolume(Choices.Choices), line => Log.Write(LogLevel.Warning, line));
        Choices.Changed += c => output.SetMasterVolume(MasterVolume(c));
        return output;
    }

    /// <summary>Renders every sound in the background, so a first play does not wait for the synthesizer.</summary>
    public void PreloadSoundsInBackground()
    {
        var sounds = Sounds;
        if (sounds == null) return;
        var thread = new Thread(() =>
        {
            foreach (var name in sounds.Names)
            {
                try { sounds.Get(name); }
                catch (Exception e) when (e is not OutOfMemoryException) { /* reported when the sound is played */ }
            }
        }) { IsBackground = true, Name = "Brickoven sound preload", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    public World CreateWorld(IAudioOutput audio)
    {
        var platform = new PlatformServices { Device = Device, Audio = audio, Assets = Catalog, Settings = Choices, LogSink = Log };
        TestAdSetup.Install(TestAds);
        if (Options.SceneFile is { } sceneFile)
        {
            var loader = new SceneLoader(Catalog.Files, new BehaviourTypes(typeof(BrickovenGame).Assembly, typeof(GameSetup).Assembly));
            var world = new World(platform, Options.Seed) { Scenes = new FixtureSceneSource(Path.GetFullPath(sceneFile), loader) };
            world.LoadSceneNow(0);
            return world;
        }
        return BrickovenGame.CreateWorld(platform, Catalog.Files, Options.Seed, Options.StartScene ?? SceneTable.Splash);
    }

    /// <summary>
    /// Scene files that may open after a scene: from the loading screen the scene it leads to; from any
    /// other the loading screen, the main menu and the next step. Nothing for a single scene file.
    /// </summary>
    public IReadOnlyList<string> LikelyNextScenes(int index) =>
        index == SceneTable.LoadingScreen
            ? ScenePaths(index, GameManager.Instance.sceneNumber)
            : ScenePaths(index, SceneTable.LoadingScreen, SceneTable.MainMenu, index + 1);

    /// <summary>
    /// Scene files that open straight after a scene, whose art is worth making ahead: from the loading
    /// screen the scene it leads to, from the splash the main menu, from any other the loading screen
    /// (every Play, Next, Home and Replay goes through it, and its seconds are enough to make the art of
    /// the scene after). Nothing for a single scene file.
    /// </summary>
    public IReadOnlyList<string> ScenesOpenedStraightAfter(int index) => index switch
    {
        SceneTable.LoadingScreen => ScenePaths(index, GameManager.Instance.sceneNumber),
        SceneTable.Splash => ScenePaths(index, SceneTable.MainMenu),
        _ => ScenePaths(index, SceneTable.LoadingScreen),
    };

    private IReadOnlyList<string> ScenePaths(int index, params int[] candidates)
    {
        if (Options.SceneFile != null || index < 0) return Array.Empty<string>();
        var paths = new List<string>();
        foreach (var c in candidates)
        {
            if (c == index || c < 0 || c >= SceneTable.Entries.Count) continue;
            var path = Path.Combine(GamePaths.ScenesDirectory, SceneTable.Entries[c].File);
            if (File.Exists(path) && !paths.Contains(path)) paths.Add(path);
        }
        return paths;
    }

    /// <summary>Checks the scene files; prints each fault and returns how many there were.</summary>
    public int CheckScenes(TextWriter output)
    {
        IReadOnlyList<string> faults;
        int count;
        if (Options.SceneFile is { } sceneFile)
        {
            var loader = new SceneLoader(Catalog.Files, new BehaviourTypes(typeof(BrickovenGame).Assembly, typeof(GameSetup).Assembly));
            faults = loader.Check(sceneFile);
            count = 1;
        }
        else
        {
            var table = new SceneTable(GamePaths.ScenesDirectory, Catalog.Files);
            faults = table.CheckAll();
            count = table.Count;
        }
        foreach (var f in faults) output.WriteLine(f);
        output.WriteLine(faults.Count == 0 ? $"All {count} scene file(s) are sound." : $"{faults.Count} fault(s) found in the scene files.");
        return faults.Count;
    }
}
