using Brickoven.Engine.Platform;

namespace Brickoven.Desktop.Platform;

/// <summary>
/// The game's device on the desktop: preferences from the config folder, the network state, the
/// browser for store pages, quitting and full screen. The window (or the headless loop) listens to
/// <see cref="QuitRequested"/>. Full screen is the player's choice on the desktop (the setting,
/// --fullscreen, F11); the game's own requests for it are a phone's way of hiding its status bar.
/// </summary>
public sealed class DesktopDevice : IDevice
{
    private readonly PreferencesFile _preferences;
    private readonly ReachabilityProbe _reachability;
    private readonly UrlOpener _urls;

    public DesktopDevice(PreferencesFile preferences, ReachabilityProbe reachability, UrlOpener urls, HostSettings settings)
    {
        _preferences = preferences;
        _reachability = reachability;
        _urls = urls;
        Settings = settings;
        IsFullScreen = settings.FullScreen;
    }

    public HostSettings Settings { get; }

    /// <summary>Whether test ads may show (settings and --no-ads).</summary>
    public bool AdsEnabled => Settings.AdsEnabled;

    /// <summary>The store page address from the settings ("" when none is set).</summary>
    public string StoreUrl => Settings.StoreUrl;

    public bool IsQuitRequested { get; private set; }
    public bool IsFullScreen { get; private set; }

    public event Action? QuitRequested;

    public NetworkReachability Reachability => _reachability.Current;

    public int GetPreferenceInt(string key, int defaultValue) => _preferences.Get(key, defaultValue);

    public Task<bool> OpenUrl(string url) => _urls.Open(url);

    public void Quit()
    {
        if (IsQuitRequested) return;
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    // The desktop window is always landscape.
    public void SetLandscapeLeft() { }

    // The main menu turns full screen off each time it opens, which on a phone shows the status bar
    // again. On the desktop that would undo the player's choice, so the window stays as it is.
    public void SetFullScreen(bool on) { }

    /// <summary>The window reports a change the player made (F11), so the game sees the true state.</summary>
    internal void NoteFullScreen(bool on) => IsFullScreen = on;
}
