using Brickoven.Engine.Platform;
using System.Diagnostics;

namespace Brickoven.Desktop.Platform;

/// <summary>
/// Opens web addresses in the user's browser. Only absolute http and https addresses are opened, and the
/// address is handed to the opener as one argument, never through a shell, so no text in it can run a command.
/// On Linux and macOS the opener (xdg-open, open) can start and only then find no browser; it says so by
/// its exit code a moment later, which is waited for off the caller's thread.
/// </summary>
public sealed class UrlOpener
{
    /// <summary>
    /// How long the opener's exit is waited for. Most openers hand the address over and end at once, but
    /// some stay until the browser is closed: one still running after this long has opened it.
    /// </summary>
    private static readonly TimeSpan DefaultPatience = TimeSpan.FromSeconds(5);

    private readonly IProcessStarter _starter;
    private readonly Action<string> _log;
    private readonly DesktopOs _os;
    private readonly TimeSpan _patience;

    public enum DesktopOs { Linux, MacOS, Windows }

    /// <param name="log">Takes the warnings; it may be called from a worker thread.</param>
    public UrlOpener(IProcessStarter starter, Action<string> log, DesktopOs? os = null, TimeSpan? patience = null)
    {
        _starter = starter;
        _log = log;
        _os = os ?? (OperatingSystem.IsWindows() ? DesktopOs.Windows : OperatingSystem.IsMacOS() ? DesktopOs.MacOS : DesktopOs.Linux);
        _patience = patience ?? DefaultPatience;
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

    /// <summary>True once the browser has opened the address (or is taken to have), false when it was refused or did not open.</summary>
    public Task<bool> Open(string? url)
    {
        var uri = Accept(url);
        if (uri == null)
        {
            _log($"Refused to open \"{LogText.Quote(url)}\": only absolute http and https addresses are opened");
            return Task.FromResult(false);
        }
        var address = uri.AbsoluteUri;
        var info = _os == DesktopOs.Windows
            ? new ProcessStartInfo { FileName = address, UseShellExecute = true }
            : new ProcessStartInfo { FileName = _os == DesktopOs.MacOS ? "open" : "xdg-open", UseShellExecute = false };
        if (_os != DesktopOs.Windows) info.ArgumentList.Add(address);
        Process? opener;
        try
        {
            opener = _starter.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            _log($"Could not open {LogText.Quote(address)} in the browser: {LogText.Quote(e.Message)}");
            return Task.FromResult(false);
        }
        // On Windows the shell opens the address itself and reports a failure at once; a process it
        // hands back is the browser, whose exit says nothing about the page.
        if (opener == null || _os == DesktopOs.Windows)
        {
            opener?.Dispose();
            return Task.FromResult(true);
        }
        return OpenerOutcome(opener, info.FileName, address);
    }

    private async Task<bool> OpenerOutcome(Process opener, string program, string address)
    {
        using (opener)
        {
            using var patience = new CancellationTokenSource(_patience);
            try
            {
                await opener.WaitForExitAsync(patience.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Still running: left alone, as it may be the browser's own lifetime.
                return true;
            }
            var code = opener.ExitCode;
            if (code == 0) return true;
            _log($"Could not open {LogText.Quote(address)} in the browser: {program} ended with exit code {code}{Meaning(program, code)}");
            return false;
        }
    }

    // What xdg-open's exit codes stand for, as its manual gives them.
    private static string Meaning(string program, int code) => program != "xdg-open" ? "" : code switch
    {
        1 => " (it was called wrongly)",
        2 => " (it found nothing at the address)",
        3 => " (no program to open web pages was found)",
        4 => " (opening failed)",
        _ => "",
    };
}
