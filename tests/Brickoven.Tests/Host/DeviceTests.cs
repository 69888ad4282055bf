/*
 * Checks what the desktop host asks of the operating system: opening web addresses, judging the
 * network, quitting and full screen. UrlOpener vets an address and hands a ProcessStartInfo to an
 * IProcessStarter, so a recording starter can show what would have run; DesktopDevice passes
 * OpenUrl on to such an opener. ReachabilityProbe takes its interface check as a function, which
 * lets a test count the calls.
 */
using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using Brickoven.Desktop.Platform;
using Brickoven.Engine.Platform;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Host;

/// <summary>Records what would have been started, and can fail like a machine without a browser opener.</summary>
internal sealed class RecordingStarter : IProcessStarter
{
    public List<ProcessStartInfo> Started { get; } = new();
    public Exception? Throw { get; init; }

    public Process? Start(ProcessStartInfo info)
    {
        // Recorded before the throw, so a failed start still counts as a try. The null returned
        // otherwise leaves no process to wait for, and UrlOpener takes it as success.
        Started.Add(info);
        if (Throw != null) throw Throw;
        return null;
    }
}

public class UrlOpenerTests
{
    /// <summary>
    /// A good scheme at the front is not enough, as the fourth row shows, and blank or null input
    /// is refused like the rest, with false and one log line instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("; rm -rf ~")]
    [InlineData("https://x.org/a; rm -rf ~\n")]
    [InlineData("store/page.html")]
    [InlineData("//example.org/page")]
    [InlineData("ftp://example.org/file")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public async Task RefusesAnythingButWebAddressesAndStartsNothing(string? url)
    {
        var starter = new RecordingStarter();
        var log = new List<string>();
        var opener = new UrlOpener(starter, log.Add, UrlOpener.DesktopOs.Linux);

        Assert.False(await opener.Open(url));
        Assert.Empty(starter.Started);
        Assert.Single(log);
    }

    [Theory]
    [InlineData(UrlOpener.DesktopOs.Linux, "xdg-open")]
    [InlineData(UrlOpener.DesktopOs.MacOS, "open")]
    public async Task HandsTheAddressToTheOpenerAsOneArgumentWithoutAShell(UrlOpener.DesktopOs os, string program)
    {
        var starter = new RecordingStarter();
        var opener = new UrlOpener(starter, _ => { }, os);

        Assert.True(await opener.Open("https://example.org/pizza shop?a=1&b=$(whoami)"));

        var info = Assert.Single(starter.Started);
        Assert.Equal(program, info.FileName);
        Assert.False(info.UseShellExecute);
        // Process.Start throws when both Arguments and ArgumentList are filled. In the list the
        // address needs no quoting, and without a shell $(whoami) stays plain text; the space
        // alone is escaped, to %20.
        Assert.Equal("", info.Arguments);
        var arg = Assert.Single(info.ArgumentList);
        Assert.Equal("https://example.org/pizza%20shop?a=1&b=$(whoami)", arg);
    }

    [Fact]
    public async Task OnWindowsTheShellOpensTheAddressItself()
    {
        var starter = new RecordingStarter();
        Assert.True(await new UrlOpener(starter, _ => { }, UrlOpener.DesktopOs.Windows).Open("http://example.org/"));
        // With UseShellExecute the file name may be an address, which Windows opens with the
        // program registered for it; without it the name would have to be an executable.
        var info = Assert.Single(starter.Started);
        Assert.Equal("http://example.org/", info.FileName);
        Assert.True(info.UseShellExecute);
        Assert.Empty(info.ArgumentList);
    }

    [Fact]
    public async Task ARealOpenerGetsTheAddressAsOneArgumentAndItsFailureIsLoggedWithItsCode()
    {
        using var standIn = new StandInOpener(exitCode: 3);
        var log = new ConcurrentQueue<string>();
        // The result depends on the exit code, so a start that worked can still come back false.
        // The log is a concurrent queue because code after an await may run on another thread.
        var opener = new UrlOpener(standIn, log.Enqueue, UrlOpener.DesktopOs.Linux, patience: TimeSpan.FromMinutes(2));

        Assert.False(await opener.Open("https://example.org/pizza shop?a=1&b=$(whoami)"));

        Assert.Equal("xdg-open", standIn.AskedFor);
        Assert.Equal(new[] { "1", "https://example.org/pizza%20shop?a=1&b=$(whoami)" }, standIn.Arguments);
        Assert.Contains("xdg-open ended with exit code 3 (no program to open web pages was found)", Assert.Single(log));
    }

    [Fact]
    public async Task AFailedStartIsLoggedNotThrown()
    {
        // Process.Start throws Win32Exception when the program cannot be found; Open turns it into
        // false and a log line with its message.
        var starter = new RecordingStarter { Throw = new Win32Exception(2, "No such file or directory") };
        var log = new List<string>();
        Assert.False(await new UrlOpener(starter, log.Add, UrlOpener.DesktopOs.Linux).Open("https://example.org/"));
        Assert.Contains("No such file or directory", Assert.Single(log));
    }
}

public class ReachabilityTests
{
    /// <summary>
    /// Each fixed setting is paired with the opposite interface state, so it cannot pass by
    /// following the interfaces. With Auto, an interface that is up counts as local area.
    /// </summary>
    [Theory]
    [InlineData(ReachabilityOverride.None, true, NetworkReachability.NotReachable)]
    [InlineData(ReachabilityOverride.Carrier, false, NetworkReachability.ViaCarrierData)]
    [InlineData(ReachabilityOverride.Lan, false, NetworkReachability.ViaLocalArea)]
    [InlineData(ReachabilityOverride.Auto, true, NetworkReachability.ViaLocalArea)]
    [InlineData(ReachabilityOverride.Auto, false, NetworkReachability.NotReachable)]
    public void OverrideWinsElseTheInterfacesDecide(ReachabilityOverride setting, bool interfaceUp, NetworkReachability expected)
    {
        var asked = 0;
        var probe = new ReachabilityProbe(setting, () => { asked++; return interfaceUp; });
        Assert.Equal(expected, probe.Current);
        // Read twice so that the count below shows whether the first answer was reused.
        Assert.Equal(expected, probe.Current);
        Assert.True(asked <= 1, "the OS is asked at most once in a short while");
        if (setting != ReachabilityOverride.Auto) Assert.Equal(0, asked);
    }
}

public class DesktopDeviceTests
{
    private static DesktopDevice Device(RecordingStarter starter, HostSettings? settings = null) =>
        new(PreferencesFile.Empty, new ReachabilityProbe(ReachabilityOverride.None), new UrlOpener(starter, _ => { }, UrlOpener.DesktopOs.Linux),
            settings ?? new HostSettings());

    [Fact]
    public void QuitIsReportedOnce()
    {
        var device = Device(new RecordingStarter());
        var quits = 0;
        device.QuitRequested += () => quits++;
        device.Quit();
        // The second call leaves IsQuitRequested set but raises no further event.
        device.Quit();
        Assert.True(device.IsQuitRequested);
        Assert.Equal(1, quits);
    }

    [Fact]
    public void TheGamesFullScreenRequestsLeaveThePlayersChoiceAndLandscapeIsANoOp()
    {
        var device = Device(new RecordingStarter(), new HostSettings { FullScreen = true });
        Assert.True(device.IsFullScreen);
        device.SetFullScreen(false);
        device.SetLandscapeLeft();
        Assert.True(device.IsFullScreen);

        var windowed = Device(new RecordingStarter());
        windowed.SetFullScreen(true);
        Assert.False(windowed.IsFullScreen);
    }

    [Fact]
    public async Task OpenUrlGoesThroughTheGuardedOpener()
    {
        var starter = new RecordingStarter();
        var device = Device(starter);
        Assert.False(await device.OpenUrl("file:///etc/passwd"));
        Assert.True(await device.OpenUrl("https://example.org/"));
        // The single entry comes from the second address; the first was refused before it reached
        // the starter.
        Assert.Single(starter.Started);
    }
}
