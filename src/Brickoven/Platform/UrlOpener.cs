using Brickoven.Engine.Platform;
using System.Diagnostics;

namespace Brickoven.Desktop.Platform;

/// <summary>
/// Opens web addresses in the user's browser. Only absolute http and https addresses are opened, and the
/// address is handed to the opener as one argument, never through a shell, so no text in it can run a command.
/// </summary>
public sealed class UrlOpener
{
    private readonly IProcessStarter _starter;
    private readonly Action<string> _log;
    private readonly DesktopOs _os;

    public enum DesktopOs { Linux, MacOS, Windows }

    public UrlOpener(IProcessStarter starter, Action<string> log, DesktopOs? os = null)
    {
        _starter = starter;
        _log = log;
        _os = os ?? (OperatingSystem.IsWindows() ? DesktopOs.Windows : OperatingSystem.IsMacOS() ? DesktopOs.MacOS : DesktopOs.Linux);
    }

    /// <summary>The address to open, normalised, or null when it is not an absolute http(s) address with a host.</summary>
    public static Uri? Accept(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        foreach (var ch in url)
            if (char.IsControl(ch)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        return uri;
    }

    public bool Open(string? url)
    {
        var uri = Accept(url);
        if (uri == null)
        {
            _log($"Refused to open \"{LogText.Quote(url)}\": only absolute http and https addresses are opened");
            return false;
        }
        var address = uri.AbsoluteUri;
        var info = _os == DesktopOs.Windows
            ? new ProcessStartInfo { FileName = address, UseShellExecute = true }
            : new ProcessStartInfo { FileName = _os == DesktopOs.MacOS ? "open" : "xdg-open", UseShellExecute = false };
        if (_os != DesktopOs.Windows) info.ArgumentList.Add(address);
        try
        {
            _starter.Start(info);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            _log($"Could not open {LogText.Quote(address)} in the browser: {LogText.Quote(e.Message)}");
            return false;
        }
    }
}
