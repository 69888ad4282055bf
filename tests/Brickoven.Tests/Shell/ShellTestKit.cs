using Brickoven.Engine;
using Brickoven.Engine.Platform;
using Brickoven.Game.Ads;
using Brickoven.Game.Shell;
using Brickoven.Tests.Support;

namespace Brickoven.Tests.Shell;

/// <summary>Stands in for the ad component: records every request that reaches it, with the game time.</summary>
public sealed class AdRecorder(World world) : IAdComponent
{
    public World World { get; } = world;
    public List<(string Call, double Time)> Calls { get; } = new();
    public List<AdMetaData> MetaData { get; } = new();

    public IEnumerable<string> Names => Calls.Select(c => c.Call);
    public int CountOf(string call) => Calls.Count(c => c.Call == call);

    private void Record(string call) => Calls.Add((call, World.Time));

    public void ShowAppOpenAd() => Record(nameof(ShowAppOpenAd));
    public void ShowBanner() => Record(nameof(ShowBanner));
    public void RemoveBanner() => Record(nameof(RemoveBanner));
    public void showBigBanner() => Record(nameof(showBigBanner));
    public void hideBigBanner() => Record(nameof(hideBigBanner));
    public void showInterstitial() => Record(nameof(showInterstitial));

    public void SetSecondaryMetaData(AdMetaData metaData)
    {
        Record(nameof(SetSecondaryMetaData));
        MetaData.Add(metaData);
    }
}

/// <summary>
/// Base of the shell tests: the game's process-wide state (game state, the facade's stand-in, the
/// music keeper) goes back to a fresh process before and after each test.
/// </summary>
public abstract class ShellTest : IDisposable
{
    /// <summary>The store address the shell tests play with, as a grown-up's settings would give it.</summary>
    protected const string StoreAddress = "https://example.org/store/brickoven";

    protected ShellTest() => ResetAll();

    public void Dispose() => ResetAll();

    private static void ResetAll()
    {
        GameManager.ResetForTests();
        VekAdHandler.ComponentForTests = null;
        BgSoundController.instance = null;
        StoreLink.Address = StoreAddress;
    }

    /// <summary>Plays the real game from a scene, optionally with a recorder standing in for the ad component.</summary>
    protected static (GameRunner Game, AdRecorder? Ads) Start(int scene, bool withAdComponent = false, NullDevice? device = null,
        Action? beforeStart = null)
    {
        AdRecorder? ads = null;
        var game = new GameRunner(scene, device: device, beforeStart: beforeStart);
        if (withAdComponent)
        {
            ads = new AdRecorder(game.World);
            VekAdHandler.ComponentForTests = ads;
        }
        return (game, ads);
    }
}
