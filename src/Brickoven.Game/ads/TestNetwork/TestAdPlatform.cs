using System.Runtime.CompilerServices;
using Brickoven.Engine;
using Brickoven.Game.Ads.Networks;

namespace Brickoven.Game.Ads.TestNetwork;

/// <summary>
/// The local test ad network that stands in for the phone's ad networks and consent manager: the
/// primary and secondary networks, the consent manager, what they have on the screen and what they did.
/// Pure game code on the world's clock, so it runs the same in the window, headless and in tests.
/// Hand <see cref="Attach"/> to <see cref="AdPlatform.Provider"/>; the host draws <see cref="Screen"/>.
/// </summary>
public sealed class TestAdPlatform
{
    private const string DriverObjectName = "TestAdNetwork";

    private static readonly ConditionalWeakTable<World, TestAdPlatform> Attached = new();

    public TestAdPlatform(TestAdConfig? config = null, IConsentStore? consentStore = null)
    {
        Config = config ?? new TestAdConfig();
        ConsentStore = consentStore ?? new MemoryConsentStore();
    }

    public TestAdConfig Config { get; }
    public IConsentStore ConsentStore { get; }
    public TestAdHistory History { get; } = new();

    // Set by Attach.
    public World? World { get; private set; }
    public TestAdScreen? Screen { get; private set; }
    public TestPrimaryNetwork? Primary { get; private set; }
    public TestSecondaryNetwork? Secondary { get; private set; }
    public TestConsentManager? Consent { get; private set; }

    /// <summary>The test network attached to a world, if any (the autoplay player looks for its close buttons).</summary>
    public static TestAdPlatform? Of(World world) => Attached.TryGetValue(world, out var p) ? p : null;

    /// <summary>Builds the networks for a world and starts their clock on a hidden object that survives scene changes.</summary>
    public AdNetworks Attach(World world)
    {
        var env = new TestAdEnvironment(world, Config, History);
        History.Attach(world);
        World = world;
        Screen = env.Screen;
        Primary = new TestPrimaryNetwork(env);
        Secondary = new TestSecondaryNetwork(env);
        Consent = new TestConsentManager(env, ConsentStore);

        var driver = world.CreateObject(DriverObjectName);
        driver.DontDestroyOnLoad();
        driver.AddComponent<TestAdDriver>().Clock = env.Clock;
        Attached.AddOrUpdate(world, this);
        return new AdNetworks(Primary, Consent, Secondary);
    }
}
