using Brickoven.Engine;

namespace Brickoven.Game.Shell;

/// <summary>
/// The game's store page, opened by the Rate buttons in the player's browser. The desktop host may
/// replace <see cref="Address"/> from its settings. Only absolute http and https addresses are opened.
/// </summary>
public static class StoreLink
{
    public const string DefaultAddress = "https://example.com/brickoven";

    public static string Address { get; set; } = DefaultAddress;

    public static bool IsValid(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && uri.Host.Length > 0;

    /// <summary>What both Rate buttons do: the store page, once a grown-up has passed the check.</summary>
    public static void OpenAfterGrownUpCheck(World world, Action? onClosed = null) =>
        GrownUpCheck.Ask(world, "open the game's page in the store", () => Open(world), onClosed);

    /// <summary>Opens the store page; false (with a log line) when the address is not a web address or opening failed.</summary>
    public static bool Open(World world)
    {
        var address = Address;
        if (!IsValid(address))
        {
            world.Log.Warn($"The store address \"{address}\" is not an http or https address; not opened.");
            return false;
        }
        if (world.Platform.Device.OpenUrl(address)) return true;
        world.Log.Warn($"Could not open the store page {address}.");
        return false;
    }
}
