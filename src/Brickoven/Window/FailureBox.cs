using Brickoven.Desktop.Platform;

namespace Brickoven.Desktop.Window;

/// <summary>
/// A failure that ends the game before or outside its window, shown in a message box when nobody reads
/// the console: a Windows program started from Explorer, a Mac app started from the Finder. On Linux the
/// console and the log file say it (the box is there when asked for). BRICKOVEN_MESSAGE_BOX=1 always
/// shows the box, 0 never does.
/// </summary>
internal static class FailureBox
{
    public const string Variable = "BRICKOVEN_MESSAGE_BOX";
    public const string Title = "Brickoven";

    /// <summary>Whether the box is wanted on this system and start, before any override from the environment.</summary>
    public static bool Wanted(Func<string, string?> environment, UrlOpener.DesktopOs os, bool windowsNobodyReads,
        bool inputIsTerminal, bool errorIsTerminal)
    {
        switch (environment(Variable))
        {
            case "1": return true;
            case "0": return false;
        }
        return os switch
        {
            UrlOpener.DesktopOs.Windows => windowsNobodyReads,
            // The Finder starts an app with /dev/null for its input and output.
            UrlOpener.DesktopOs.MacOS => !inputIsTerminal && !errorIsTerminal,
            _ => false,
        };
    }

    public static bool WantedHere() => Wanted(Environment.GetEnvironmentVariable,
        OperatingSystem.IsWindows() ? UrlOpener.DesktopOs.Windows : OperatingSystem.IsMacOS() ? UrlOpener.DesktopOs.MacOS : UrlOpener.DesktopOs.Linux,
        WindowsConsole.NobodyReads, !Console.IsInputRedirected, !Console.IsErrorRedirected);

    /// <summary>Shows the box and waits for OK; null when it was shown, else why it could not be.</summary>
    public static string? Show(string message)
    {
        var sdl = SdlLibrary.TryOpen(out var why);
        if (sdl == null) return why;
        try
        {
            return sdl.ShowErrorBox(Title, message) ? null : $"SDL could not show it: {sdl.LastError()}";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return e.Message;
        }
    }
}
