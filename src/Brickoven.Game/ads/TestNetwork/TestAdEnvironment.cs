using Brickoven.Engine;
using Brickoven.Engine.Platform;

namespace Brickoven.Game.Ads.TestNetwork;

/// <summary>What the parts of the test network share: the world's clock and device, the settings, the chances, the screen, the history.</summary>
internal sealed class TestAdEnvironment
{
    private readonly Dictionary<TestAdKind, int> _failedOnPurpose = new();

    public TestAdEnvironment(World world, TestAdConfig config, TestAdHistory history)
    {
        World = world;
        Config = config;
        History = history;
        Clock = new TestAdClock(world);
        Screen = new TestAdScreen(world, Clock);
        Random = new Random(config.Seed ?? 1);
    }

    public World World { get; }
    public TestAdConfig Config { get; }
    public TestAdHistory History { get; }
    public TestAdClock Clock { get; }
    public TestAdScreen Screen { get; }
    public Random Random { get; }

    /// <summary>Nothing is fetched, but without a connection the test network behaves as a real one would: it fails.</summary>
    public bool Connected => World.Platform.Device.Reachability != NetworkReachability.NotReachable;

    /// <summary>Whether this load brings an ad: the first loads of a kind fail when set so, then the fill decides.</summary>
    public bool Fills(TestAdKind kind)
    {
        var settings = Config[kind];
        _failedOnPurpose.TryGetValue(kind, out var failed);
        if (failed < settings.Failures)
        {
            _failedOnPurpose[kind] = failed + 1;
            return false;
        }
        return settings.Fill >= 1 || Random.NextDouble() < settings.Fill;
    }
}
