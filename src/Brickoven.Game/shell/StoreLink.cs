using Brickoven.Engine;

namespace Brickoven.Game.Shell;

/// <summary>
/// The game's store page, opened by the Rate buttons in the player's browser. The desktop host sets
/// <see cref="Address"/> from its settings; without one there is no store page. Only absolute http and
/// https addresses are opened. When the page cannot be opened the grown-up who asked is told so.
/// </summary>
public static class StoreLink
{
    public static string Address { get; set; } = "";

    public const string NoAddressNote = "No store page is set up for this copy of the game, so nothing was opened.";
    public const string NotWebAddressNote = "The store address in the settings is not a web address, so nothing was opened.";
    public const string NoBrowserNote = "The browser could not be started, so the store page did not open.";

    public static bool IsValid(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && uri.Host.Length > 0;

    /// <summary>What both Rate buttons do: the store page, once a grown-up has passed the check.</summary>
    public static void OpenAfterGrownUpCheck(World world, Action? onClosed = null) =>
        GrownUpCheck.Ask(world, "open the game's page in the store", () => Open(world), onClosed);

    /// <summary>
    /// Opens the store page. When it cannot be opened the grown-up is told why in one sentence: at once,
    /// or when the browser's answer comes, which on the desktop can be a moment later.
    /// </summary>
    public static void Open(World world)
    {
        var address = Address;
        if (string.IsNullOrWhiteSpace(address))
        {
            world.Log.Warn("No store address is set; the store page was not opened.");
            GrownUpNote.Show(world, NoAddressNote);
            return;
        }
        if (!IsValid(address))
        {
            world.Log.Warn($"The store address \"{address}\" is not an http or https address; not opened.");
            GrownUpNote.Show(world, NotWebAddressNote);
            return;
        }
        BrowserAnswer.Await(world, world.Platform.Device.OpenUrl(address), () =>
        {
            world.Log.Warn($"Could not open the store page {address}.");
            GrownUpNote.Show(world, NoBrowserNote);
        });
    }
}
