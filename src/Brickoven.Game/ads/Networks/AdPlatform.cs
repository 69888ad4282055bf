using Brickoven.Engine;

namespace Brickoven.Game.Ads.Networks;

/// <summary>The ad networks of the machine the game runs on, as the ad component reaches them.</summary>
public sealed record AdNetworks(IPrimaryAdNetwork Primary, IConsentManager Consent, ISecondaryAdNetwork Secondary);

/// <summary>
/// Where the ad component finds the ad networks for its world. The host sets it before the first scene
/// opens. While it is null, or gives null, the game runs with no ad component at all: the splash then
/// starts its own timers and every ad request is ignored.
/// </summary>
public static class AdPlatform
{
    public static Func<World, AdNetworks?>? Provider { get; set; }
}
