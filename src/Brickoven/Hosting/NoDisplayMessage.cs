using Brickoven.Desktop.Platform;

namespace Brickoven.Desktop.Hosting;

/// <summary>
/// What the game says when it finds no display with OpenGL, worded for how it was started: a download
/// is run as its own program, the source tree with dotnet run.
/// </summary>
public static class NoDisplayMessage
{
    /// <summary>
    /// True for a download: a self-contained build, whose runtime lies beside the program. A build in the
    /// source tree runs on the .NET installed on the machine.
    /// </summary>
    public static bool StartedFromDownload =>
        string.Equals(Path.GetDirectoryName(typeof(object).Assembly.Location)?.TrimEnd(Path.DirectorySeparatorChar),
            AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);

    public static string For(string why, UrlOpener.DesktopOs os, bool fromDownload, string? program)
    {
        var text = $"Brickoven needs a display with OpenGL, and none could be opened ({why}).";
        const string xvfb = "xvfb-run -a -s \"-screen 0 1280x720x24\"";
        if (!fromDownload)
            return text + $" On a machine without a screen, run it under Xvfb: {xvfb} dotnet run --project src/Brickoven";
        return os switch
        {
            UrlOpener.DesktopOs.Linux => text + " Start it from a desktop session; on a machine without a screen, run it under Xvfb: "
                + $"{xvfb} {ShellWord(program ?? "./Brickoven")}",
            UrlOpener.DesktopOs.Windows => text + " The graphics card's own driver brings OpenGL: install it from the card's maker or from Windows Update.",
            _ => text + " It needs macOS 12 or later on a Mac with its own screen or a remote screen session.",
        };
    }

    // The program's path as a shell would take it, so the command can be copied as it stands.
    private static string ShellWord(string path) =>
        path.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '.' or '-' or '_') ? path : "'" + path.Replace("'", "'\\''") + "'";
}
