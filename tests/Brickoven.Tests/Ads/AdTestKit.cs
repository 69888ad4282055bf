using System.Numerics;
using Brickoven.Engine.Platform;
using Brickoven.Game.Ads;
using Brickoven.Game.Ads.TestNetwork;
using Brickoven.Game.Shell;
using Brickoven.Tests.Support;

namespace Brickoven.Tests.Ads;

/// <summary>
/// Base of the ad tests: the real game with the real ad component on the local test network, and the
/// process-wide state (game state, the ad component's instance, the facade's stand-in) fresh for each.
/// </summary>
public abstract class AdTest : IDisposable
{
    protected AdTest() => Reset();

    public virtual void Dispose() => Reset();

    private static void Reset()
    {
        GameRunner.ResetGameState();
        VekAdHandler.ComponentForTests = null;
    }

    /// <summary>A test network with settings (<c>key=value,…</c>) and, optionally, an answer from an earlier run.</summary>
    protected static TestAdPlatform Network(string settings = "", ConsentAnswer? earlierAnswer = null)
    {
        var config = new TestAdConfig { Seed = 1 };
        if (config.ApplyAll(settings) is { } fault) throw new ArgumentException(fault);
        return new TestAdPlatform(config, new MemoryConsentStore(earlierAnswer));
    }

    /// <summary>Launches the game from the splash (or another scene) with the test network, online or not.</summary>
    protected static AdGame Launch(TestAdPlatform ads, bool connected = true, int? removeAdsFlag = null, int scene = SceneTable.Splash)
    {
        var device = new NullDevice { Reachability = connected ? NetworkReachability.ViaLocalArea : NetworkReachability.NotReachable };
        if (removeAdsFlag is { } flag) device.Preferences[GameConstants.removeAds] = flag;
        return new AdGame(new GameRunner(scene, device: device, ads: ads), ads);
    }
}

/// <summary>A running game with its test network, the times of its log lines, and a finger.</summary>
public sealed class AdGame
{
    private readonly List<(double Time, LogLevel Level, string Line)> _lines = new();

    public AdGame(GameRunner game, TestAdPlatform ads)
    {
        Game = game;
        Ads = ads;
        game.World.Log.LineWritten += (level, line) => _lines.Add((game.World.Time, level, line));
        // What was written while the first scene was built.
        foreach (var (level, line) in game.World.Log.Recent) _lines.Add((0, level, line));
    }

    public GameRunner Game { get; }
    public TestAdPlatform Ads { get; }
    public Brickoven.Engine.World World => Game.World;
    public TestAdScreen Screen => Ads.Screen!;
    public TestAdHistory History => Ads.History;
    public double Time => World.Time;
    public AdCalls Component => AdCalls.instance ?? throw new InvalidOperationException("no ad component");

    public IEnumerable<(double Time, LogLevel Level, string Line)> Lines => _lines;

    public int CountOf(string line) => _lines.Count(l => l.Line == line);

    public bool Wrote(string line) => _lines.Any(l => l.Line == line);

    public bool WroteStartingWith(string start) => _lines.Any(l => l.Line.StartsWith(start, StringComparison.Ordinal));

    /// <summary>When the line was first written, or null.</summary>
    public double? TimeOf(string line) => _lines.Where(l => l.Line == line).Select(l => (double?)l.Time).FirstOrDefault();

    public IEnumerable<string> Errors => _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line);

    public void Run(double seconds) => Game.Host.RunSeconds(seconds);

    public bool RunUntil(Func<bool> condition, double maxSeconds) => Game.RunUntil(condition, maxSeconds);

    /// <summary>A person's tap: down on one frame, up on the next.</summary>
    public void Tap(AdRect button) => Tap(button.Center);

    public void Tap(Vector2 screenPoint)
    {
        Game.Host.PressScreen(screenPoint);
        Game.Host.Release();
    }

    /// <summary>Waits for the consent question and answers it.</summary>
    public void AnswerConsent(bool yes)
    {
        if (!RunUntil(() => Screen.Dialog != null, 5)) throw new Xunit.Sdk.XunitException("the consent question never came");
        Hold(yes ? TestAdLayout.DialogYes : TestAdLayout.DialogNo);
    }

    /// <summary>A grown-up's answer: pressed and held for as long as the check asks.</summary>
    public void Hold(AdRect button) => Game.Host.HoldScreen(button.Center, HoldToConfirm.Seconds);

    /// <summary>Waits for a full-screen ad's close button and presses it.</summary>
    public void CloseFullScreenAd()
    {
        if (!RunUntil(() => Screen.FullScreen is { } ad && ad.CanClose(Screen.Now), 10)) throw new Xunit.Sdk.XunitException("no full-screen ad to close");
        Tap(TestAdLayout.CloseButton);
    }

    public int Scene => World.CurrentSceneIndex;

    public string Dump() => History + "\n--- log\n" + string.Join("\n", _lines.Select(l => $"{l.Time,8:0.00}s {l.Level} {l.Line}"));
}
