namespace Brickoven.Desktop.Window;

/// <summary>
/// Whether a window could be seen at all. Given no display, SDL quietly falls back to drawing off
/// screen, and the game would run where nobody sees it. So on Linux, unless a video driver is asked
/// for by name (SDL_VIDEODRIVER), a session without an X11 or Wayland display has no screen.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Why there is no display to open a window on, or null when there may be one.</summary>
    public static string? MissingDisplay(Func<string, string?> environment, bool isLinux)
    {
        if (!isLinux) return null;
        if (!string.IsNullOrEmpty(environment("SDL_VIDEODRIVER"))) return null;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        return "neither DISPLAY nor WAYLAND_DISPLAY is set";
    }

    /// <summary>
    /// Why the driver SDL settled on shows nothing, or null when it shows a window. A DISPLAY that names
    /// no running X server (and no Wayland to fall back on) leaves SDL on its off-screen driver: the
    /// game would play, unseen, until stopped.
    /// </summary>
    public static string? UnseenDriver(string? driver, Func<string, string?> environment, bool isLinux)
    {
        if (!isLinux || !string.IsNullOrEmpty(environment("SDL_VIDEODRIVER"))) return null;
        if (driver is { Length: > 0 } and not ("offscreen" or "dummy" or "evdev")) return null;
        return $"no X server answers at DISPLAY={environment("DISPLAY")}"
            + (string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")) ? "" : $" and no Wayland display at {environment("WAYLAND_DISPLAY")}")
            + (string.IsNullOrEmpty(driver) ? "" : $"; SDL fell back to its {driver} driver");
    }
}
