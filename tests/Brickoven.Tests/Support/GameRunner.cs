using System.Numerics;
using Brickoven.Autoplay;
using Brickoven.Engine;
using Brickoven.Engine.Assets;
using Brickoven.Engine.Audio;
using Brickoven.Engine.Hosting;
using Brickoven.Engine.Platform;
using Brickoven.Game;
using Brickoven.Game.Ads;
using Brickoven.Game.Ads.Networks;
using Brickoven.Game.Ads.TestNetwork;
using Brickoven.Game.Shell;

namespace Brickoven.Tests.Support;

/// <summary>
/// Plays the real game headless from a chosen scene: the real scene files and assets, a null
/// device (no network, preferences in memory), silent audio with real sound lengths. Without
/// <c>ads</c> the game runs with no ad component; with a test ad network it runs with the real one.
/// </summary>
public sealed class GameRunner
{
    private static readonly Lazy<SoundLibrary> Sounds = new(() => new SoundLibrary(Path.Combine(GamePaths.AssetsDirectory, "sounds")));
    private static readonly Lazy<FileAssetCatalog> Catalog = new(() => new FileAssetCatalog(GamePaths.AssetsDirectory, name => Sounds.Value.DurationOf(name)));

    public GameRunner(int startScene, int seed = 1, NullDevice? device = null, Action? beforeStart = null, TestAdPlatform? ads = null)
    {
        ResetGameState();
        if (ads != null) AdPlatform.Provider = ads.Attach;
        Ads = ads;
        beforeStart?.Invoke();
        Device = device ?? new NullDevice();
        World = BrickovenGame.CreateWorld(new PlatformServices { Device = Device, Assets = Catalog.Value }, Catalog.Value, seed, startScene);
        Host = new HeadlessHost(World);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public NullDevice Device { get; }

    /// <summary>The test ad network the game runs with, or null for a game without ads.</summary>
    public TestAdPlatform? Ads { get; }

    public static FileAssetCatalog Assets => Catalog.Value;

    /// <summary>Process-wide game state goes back to how a fresh process starts.</summary>
    public static void ResetGameState()
    {
        // Filled in as the shell's state lands (GameManager, the ad component's instance).
        var reset = typeof(BrickovenGame).Assembly.GetType("Brickoven.Game.Shell.GameManager")
            ?.GetMethod("ResetForTests", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        reset?.Invoke(null, null);
        AdCalls.ResetForTests();
        AdPlatform.Provider = null;
        GrownUpCheck.Required = true;
    }

    public GameObject Get(string name) => World.Find(name) ?? throw new InvalidOperationException($"no object \"{name}\"");

    public Vector2 Pos(string name)
    {
        var p = Get(name).Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Waits for the grown-up check and holds its button as a grown-up would.</summary>
    public void PassGrownUpCheck()
    {
        if (!RunUntil(() => GrownUpCheck.OpenIn(World) != null, 1)) throw new Xunit.Sdk.XunitException("no grown-up check came up");
        Host.HoldScreen(ScreenOf(GrownUpCheck.HoldName), HoldToConfirm.Seconds);
    }

    /// <summary>Where an object lies on the screen, in screen space or the world's.</summary>
    public Vector2 ScreenOf(string name)
    {
        var o = Get(name);
        return World.WorldToScreen(new Vector2(o.Position.X, o.Position.Y), o.IsInUiSpace);
    }

    public bool RunUntil(Func<bool> condition, double maxSeconds = 60) => Host.RunUntil(condition, (int)(maxSeconds * 60));

    /// <summary>Lets the autoplay player play until the condition holds; fails the test if it gets stuck.</summary>
    public void AutoplayUntil(Func<bool> condition, double maxSeconds = 300)
    {
        var player = new AutoPlayer(World);
        var frames = (int)(maxSeconds * 60);
        for (var i = 0; i < frames && !condition(); i++)
        {
            player.BeforeFrame();
            if (player.Failure != null) throw new Xunit.Sdk.XunitException("autoplay stuck: " + player.Failure);
            Host.Frame();
        }
        if (!condition()) throw new Xunit.Sdk.XunitException($"autoplay did not reach the goal within {maxSeconds} s (scene {World.CurrentSceneIndex})");
    }

    /// <summary>Error lines written so far (a clean run has none).</summary>
    public IEnumerable<string> Errors => World.Log.Recent.Where(l => l.Level == LogLevel.Error).Select(l => l.Line);
}
