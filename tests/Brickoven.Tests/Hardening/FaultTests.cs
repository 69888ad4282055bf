using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Numerics;
using Brickoven.Desktop.Audio;
using Brickoven.Desktop.Platform;
using Brickoven.Desktop.Window;
using Brickoven.Engine;
using Brickoven.Engine.Audio;
using Brickoven.Engine.Hosting;
using Brickoven.Engine.Platform;
using Brickoven.Game;
using Brickoven.Game.Interaction;
using Brickoven.Game.Shell;
using Brickoven.Tests.Host;
using Brickoven.Tests.Support;
using Microsoft.Xna.Framework.Audio;
using Xunit;

namespace Brickoven.Tests.Hardening;

/// <summary>What the machine can fail at: no sound card, no screen or no OpenGL, no way to open a web page.</summary>
public sealed class FaultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID gives every case its own
    /// folder and no test reads a log left by another.
    /// </summary>
    private readonly string _scratch = Path.Combine(Path.GetTempPath(), "brickoven-faults-" + Guid.NewGuid().ToString("N"));

    // The store address is process-wide: the store page tests set one, and it is put back after each test.
    private readonly string _storeAddress = StoreLink.Address;

    public FaultTests() => Directory.CreateDirectory(_scratch);

    public void Dispose()
    {
        // The address goes back before the delete, so a folder that cannot be removed does not
        // leave the test address set for later tests.
        StoreLink.Address = _storeAddress;
        Directory.Delete(_scratch, recursive: true);
    }

    // ------------------------------------------------------------------ sound

    public static TheoryData<Exception> DeviceFailures => new()
    {
        new NoAudioHardwareException("no audio hardware"),
        new DllNotFoundException("libopenal.so.1"),
        new InvalidOperationException("OpenAL device could not be initialized"),
    };

    /// <summary>
    /// The failure is thrown while the output is being constructed, and the constructor must absorb
    /// it. The calls that follow then run against an output with no device and must not throw
    /// either.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeviceFailures))]
    public void Without_an_audio_device_the_game_runs_silently_and_says_so_once(Exception failure)
    {
        var warnings = new List<string>();
        var loads = 0;
        // The last argument takes the place of opening the device and throws the row's exception.
        // The first is the sound loader, which counts its calls so the test can tell whether a
        // sound was prepared for nothing.
        using var output = new MonoGameAudioOutput(_ => { loads++; return new PcmSound(22050, 1, new short[100]); }, 1f, warnings.Add,
            _ => throw failure);

        Assert.True(output.IsSilent);
        var handle = output.Play("click", loop: false, volume: 1);
        output.Pause(handle);
        output.Resume(handle);
        output.SetVolume(handle, 0.3f);
        output.Stop(handle);
        output.Prepare(new[] { "click", "menu_music" });
        output.Reap();

        // Play answers -1 when silent, and the Pause, Resume, SetVolume and Stop calls above have
        // already shown that this handle is accepted.
        Assert.Equal(-1, handle);
        Assert.Equal(0, output.PlayingCount);
        Assert.Equal(0, loads);
        // The list covers the constructor and the calls after it, so a second warning from Play or
        // Prepare would fail here. One line must carry both the consequence and the exception's
        // own message.
        var line = Assert.Single(warnings);
        Assert.Contains("runs silently", line);
        Assert.Contains(failure.Message, line);
    }

    // ------------------------------------------------------------------ display

    [Theory]
    [InlineData(true, null, null, null, true)]
    [InlineData(true, "", "", "", true)]
    [InlineData(true, ":99", null, null, false)]
    [InlineData(true, null, "wayland-0", null, false)]
    [InlineData(true, null, null, "offscreen", false)]   // asked for by name: the player knows
    [InlineData(false, null, null, null, false)]          // Windows and macOS always have a desktop
    public void A_linux_session_without_a_display_is_known_before_any_window(bool linux, string? display, string? wayland, string? driver, bool missing)
    {
        // GetValueOrDefault gives null for a variable that is not there, as the real environment
        // does. Null and empty values must both count as no display, which the first two rows
        // check.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["SDL_VIDEODRIVER"] = driver };
        var why = DisplayCheck.MissingDisplay(name => env.GetValueOrDefault(name), linux);
        Assert.Equal(missing, why != null);
    }

    /// <summary>
    /// The rows fail in different ways: the last one does name a display, which MissingDisplay
    /// accepts as it does ":99", so that fault only shows once something tries to connect.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>> NoScreens => new()
    {
        { "no display at all", new() { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" } },
        { "a video driver that does not exist", new() { ["SDL_VIDEODRIVER"] = "nosuchdriver" } },
        { "a DISPLAY with no X server behind it", new() { ["DISPLAY"] = DeadDisplay(), ["WAYLAND_DISPLAY"] = "" } },
    };

    /// <summary>A display name no X server on this machine answers to.</summary>
    internal static string DeadDisplay()
    {
        // An X server on display n leaves a lock file or a socket under /tmp, so a number with
        // neither is free. If .X4100-lock exists and nothing exists for 4101, the result is
        // ":4101".
        var n = 4100;
        while (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) n++;
        return ":" + n;
    }

    /// <summary>
    /// Here driver is the one in use and asked is the value of SDL_VIDEODRIVER. An off-screen
    /// driver is a fault only if nobody asked for it, and a null driver counts as unseen too.
    /// </summary>
    [Theory]
    [InlineData("offscreen", null, true)]
    [InlineData("dummy", null, true)]
    [InlineData(null, null, true)]
    [InlineData("x11", null, false)]
    [InlineData("wayland", null, false)]
    [InlineData("offscreen", "offscreen", false)]   // asked for by name: screenshots without a screen
    public void A_driver_that_draws_off_screen_is_no_display(string? driver, string? asked, bool unseen)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = ":42", ["SDL_VIDEODRIVER"] = asked };
        var why = DisplayCheck.UnseenDriver(driver, name => env.GetValueOrDefault(name), isLinux: true);
        Assert.Equal(unseen, why != null);
        // The reason must quote the DISPLAY value, so the reader can tell which display was tried.
        if (unseen) Assert.Contains("DISPLAY=:42", why);
        // The same inputs off Linux must give no reason, whichever row is running.
        Assert.Null(DisplayCheck.UnseenDriver(driver, name => env.GetValueOrDefault(name), isLinux: false));
    }

    [Theory]
    [MemberData(nameof(NoScreens))]
    public void Without_a_screen_the_game_exits_with_3_and_one_clear_message(string what, Dictionary<string, string> environment)
    {
        // Added to the row's own dictionary, so the child writes its log below the scratch folder
        // and not in the user's configuration.
        environment["XDG_CONFIG_HOME"] = _scratch;
        var result = HostProcess.Run(new[] { "--mute", "--max-seconds", "1" }, TimeSpan.FromSeconds(60), environment);

        Assert.True(result.ExitCode == 3, $"{what}: exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        // Other libraries may write to standard error as well, so only lines with the game's own
        // wording are counted, and there must be exactly one.
        var lines = result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("needs a display")).ToList();
        Assert.True(lines.Count == 1, $"{what}: expected one message, got:\n{result.Errors}");
        Assert.Contains("xvfb-run", lines[0]);
        Assert.Contains("dotnet run --project src/Brickoven", lines[0]);   // this is a build of the source
        // The run must stop before scene 0 is reported, so the display fault is met ahead of the
        // game's start.
        Assert.DoesNotContain("scene 0", result.Output);
        var log = File.ReadAllText(Path.Combine(_scratch, "brickoven", "logs", "brickoven.log"));
        Assert.Contains("needs a display", log);
        Assert.Contains("exit code 3", log);
    }

    [NeedsXvfbFact]
    public void A_display_without_opengl_exits_with_3_and_says_so()
    {
        // Starts the game inside a virtual X server whose GLX extension is switched off: there is
        // a display to connect to, but no OpenGL on it.
        var info = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -a xvfb-run picks a free server number, and -s takes the server's options as one
        // argument. ArgumentList keeps that value whole despite its spaces, where a joined command
        // line would need quoting.
        foreach (var a in new[] { "-a", "-s", "-screen 0 640x480x24 -extension GLX", HostProcess.Dotnet, HostProcess.Program, "--mute", "--max-seconds", "1" })
            info.ArgumentList.Add(a);
        info.Environment["XDG_CONFIG_HOME"] = _scratch;
        using var process = Process.Start(info)!;
        // Both pipes are drained while the process runs. If they were read only after the wait, a
        // child that filled one would block on writing and the wait would time out.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the game did not end");

        Assert.True(process.ExitCode == 3, $"exit code {process.ExitCode}\n{output.Result}\n{errors.Result}");
        Assert.Contains("needs a display with OpenGL", errors.Result);
    }

    [NeedsOsInputFact]
    public void A_display_without_opengl_with_the_message_box_asked_for_shows_it_and_waits_for_ok()
    {
        using var display = new OsDisplay(800, 600, openGl: false);
        using var game = HostProcess.Start(new[] { "--mute", "--max-seconds", "1" },
            new Dictionary<string, string> { ["DISPLAY"] = display.Name, ["XDG_CONFIG_HOME"] = _scratch, ["BRICKOVEN_MESSAGE_BOX"] = "1" });

        // The game says why on standard error, then shows the box and waits until OK. The game's own window,
        // made hidden by SDL and never shown, has the same name.
        string? box = null;
        // Polls every 100 ms until the box is on screen. A game that exits first fails the test at
        // once, since it then never waited for OK.
        while (box == null)
        {
            Assert.False(game.HasExited, $"the game ended without waiting in a message box\n{game.ErrorsSoFar}");
            // Windows are looked up only once the message is on standard error, and IsViewable
            // passes over the hidden game window that shares the name.
            if (game.ErrorsSoFar.Contains("needs a display with OpenGL"))
                box = display.WindowsNamed("Brickoven").FirstOrDefault(display.IsViewable);
            if (box == null) Thread.Sleep(100);
        }
        // Return presses OK. The game must still be running until then, and ends with exit code 3
        // only afterwards.
        display.Xdotool("key", "--window", box, "Return");
        var result = game.WaitForExit(TimeSpan.FromMinutes(1));

        Assert.Equal(3, result.ExitCode);
        Assert.Contains("needs a display with OpenGL", result.Errors);
        var log = File.ReadAllText(Path.Combine(_scratch, "brickoven", "logs", "brickoven.log"));
        Assert.Contains("a message box said so", log);
        Assert.Contains("exit code 3", log);
    }

    // ------------------------------------------------------------------ the store page

    /// <summary>The main menu with a store address set, Rate pressed and the grown-up check passed a second ago.</summary>
    private static (World World, HeadlessHost Host) RateFromTheMenu(IDevice device)
    {
        // Game state is reset first so that an earlier test's progress does not change what the
        // menu does. The address is set before the world is created, so the menu sees it from its
        // first frame.
        GameRunner.ResetGameState();
        StoreLink.Address = "https://example.org/store/brickoven";
        var world = BrickovenGame.CreateWorld(new PlatformServices { Device = device, Assets = GameRunner.Assets }, GameRunner.Assets,
            startScene: SceneTable.MainMenu);
        var host = new HeadlessHost(world);
        // A tap on Rate only counts once the button is live, so the frames run until then.
        host.RunUntil(() => world.Find("Rate")!.Require<ZorvButton>().IsLive, 600);
        host.TapWorld(new Vector2(world.Find("Rate")!.Position.X, world.Find("Rate")!.Position.Y));
        host.RunUntil(() => world.Find(GrownUpCheck.HoldName) != null, 60);
        var hold = world.Find(GrownUpCheck.HoldName)!.Position;
        // The hold object is placed in UI space, hence ui: true when its position is turned into a
        // screen point. The press lasts HoldToConfirm.Seconds, the length the check asks for.
        host.HoldScreen(world.WorldToScreen(new Vector2(hold.X, hold.Y), ui: true), HoldToConfirm.Seconds);
        // The extra second lets the menu act on the passed check, so the request to open the page
        // has been made when this returns.
        host.RunSeconds(1);
        return (world, host);
    }

    /// <summary>
    /// The starter throws as soon as it is called, so this covers an opener that is not installed,
    /// as opposed to one that starts and fails later.
    /// </summary>
    [Fact]
    public void A_store_page_the_system_cannot_open_is_a_warning_and_the_menu_goes_on()
    {
        var starter = new FailingStarter();
        var warnings = new List<string>();
        var device = new DesktopDevice(PreferencesFile.Empty, new ReachabilityProbe(ReachabilityOverride.None),
            new UrlOpener(starter, warnings.Add, UrlOpener.DesktopOs.Linux), new HostSettings());

        var (world, _) = RateFromTheMenu(device);

        // Exactly one attempt: a failed start is not tried again.
        Assert.Equal(1, starter.Attempts);
        Assert.Contains(warnings, w => w.Contains("Could not open https://example.org/store/brickoven"));
        // The failure is told twice, by the opener through its warning callback with the address,
        // and by the game in the world's log. Neither may be an error.
        Assert.Contains(world.Log.Recent, l => l.Level == LogLevel.Warning && l.Line.Contains("Could not open the store page"));
        Assert.DoesNotContain(world.Log.Recent, l => l.Level == LogLevel.Error);
        Assert.Equal(SceneTable.MainMenu, world.CurrentSceneIndex);
        Assert.True(world.Find("Play")!.Require<ZorvButton>().Enabled, "the menu still takes presses");
        Assert.Equal("The browser could not be started, so the store page did not open.", GrownUpNote.Shown(world));
    }

    /// <summary>
    /// xdg-open can start and only then find no browser, which it tells by its exit code a moment later:
    /// the menu goes on meanwhile, and the grown-up is told only when the opener failed. One still running
    /// after the wait has opened the browser, whatever it ends with later.
    /// </summary>
    [Theory]
    [InlineData(3, true, 120.0, "The browser could not be started, so the store page did not open.")]
    [InlineData(0, true, 120.0, null)]
    [InlineData(3, false, 0.3, null)]
    public async Task The_openers_exit_decides_whether_the_grown_up_hears_that_the_page_did_not_open(
        int exitCode, bool endsWithinTheWait, double waitSeconds, string? sentence)
    {
        using var standIn = new StandInOpener(exitCode, waitsToBeLetGo: true);
        var warnings = new ConcurrentQueue<string>();
        var device = new AnswerKeepingDevice(new DesktopDevice(PreferencesFile.Empty, new ReachabilityProbe(ReachabilityOverride.None),
            new UrlOpener(standIn, warnings.Enqueue, UrlOpener.DesktopOs.Linux, TimeSpan.FromSeconds(waitSeconds)), new HostSettings()));

        var (world, host) = RateFromTheMenu(device);

        // While the opener runs the frames go on, and the menu is back and takes presses.
        var answer = Assert.Single(device.Answers);
        Assert.Null(GrownUpNote.OpenIn(world));
        Assert.True(world.Find("Play")!.Require<ZorvButton>().Enabled);

        if (endsWithinTheWait) standIn.LetGo();
        // Three minutes is longer than the longest wait in the rows, 120 seconds, so the opener's
        // own limit is reached before this one.
        var opened = await answer.WaitAsync(TimeSpan.FromMinutes(3));
        // The answer arrives outside the frame loop, so a few frames run to let the world pick it
        // up before the note is looked for.
        host.RunFrames(2);

        Assert.Equal(new[] { "1", "https://example.org/store/brickoven" }, standIn.Arguments);
        // A sentence is expected only for a failed opening. Exit code 3 within the wait gives
        // false and the sentence; exit code 0, or a wait that runs out, gives true and no note.
        Assert.Equal(sentence == null, opened);
        Assert.Equal(sentence, GrownUpNote.Shown(world));
        if (sentence == null) Assert.Empty(warnings);
        else
        {
            Assert.Contains("xdg-open ended with exit code 3", Assert.Single(warnings));
            Assert.Contains(world.Log.Recent, l => l.Level == LogLevel.Warning && l.Line.Contains("Could not open the store page"));
        }
        Assert.DoesNotContain(world.Log.Recent, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The order matters: the opener is let go only after Play has led to the loading screen, so
    /// its failure reaches a world whose menu no longer exists.
    /// </summary>
    [Fact]
    public async Task An_answer_that_comes_once_the_menu_has_gone_shows_nothing_in_the_next_scene()
    {
        using var standIn = new StandInOpener(exitCode: 3, waitsToBeLetGo: true);
        var device = new AnswerKeepingDevice(new DesktopDevice(PreferencesFile.Empty, new ReachabilityProbe(ReachabilityOverride.None),
            new UrlOpener(standIn, _ => { }, UrlOpener.DesktopOs.Linux, TimeSpan.FromMinutes(2)), new HostSettings()));
        var (world, host) = RateFromTheMenu(device);

        host.TapWorld(new Vector2(world.Find("Play")!.Position.X, world.Find("Play")!.Position.Y));
        Assert.True(host.RunUntil(() => world.CurrentSceneIndex == SceneTable.LoadingScreen, 120), "Play did not lead to the loading screen");
        standIn.LetGo();
        // The answer must really be false. In the menu that would bring up the note, so its
        // absence below comes from the scene change and not from a success.
        Assert.False(await Assert.Single(device.Answers).WaitAsync(TimeSpan.FromMinutes(3)));
        host.RunFrames(2);

        Assert.Null(GrownUpNote.OpenIn(world));
        // Nothing may hold the input either, or the next scene would not receive its presses.
        Assert.Null(world.Input.Capture);
        Assert.DoesNotContain(world.Log.Recent, l => l.Level == LogLevel.Error);
    }

    /// <summary>The desktop's device, keeping each answer to a request to open a page for the test to wait on.</summary>
    private sealed class AnswerKeepingDevice(IDevice device) : IDevice
    {
        /// <summary>
        /// Tests take the entry with Assert.Single, which also proves that the menu asked for the
        /// page once.
        /// </summary>
        public List<Task<bool>> Answers { get; } = new();

        public Task<bool> OpenUrl(string url)
        {
            // The game gets the very task that is kept, so test and game wait on the same outcome
            // and the opener is started only once.
            var answer = device.OpenUrl(url);
            Answers.Add(answer);
            return answer;
        }

        public int GetPreferenceInt(string key, int defaultValue) => device.GetPreferenceInt(key, defaultValue);
        public NetworkReachability Reachability => device.Reachability;
        public void Quit() => device.Quit();
        public void SetLandscapeLeft() => device.SetLandscapeLeft();
        public void SetFullScreen(bool on) => device.SetFullScreen(on);
        public bool IsFullScreen => device.IsFullScreen;
    }

    /// <summary>
    /// Fails as Process.Start does when the program is not found, with a Win32Exception of code 2.
    /// </summary>
    private sealed class FailingStarter : IProcessStarter
    {
        public int Attempts { get; private set; }

        public Process? Start(ProcessStartInfo info)
        {
            // Counted before the throw, since nothing after it would run.
            Attempts++;
            throw new Win32Exception(2, "No such file or directory");
        }
    }
}

/// <summary>A test that starts its own virtual display; skipped, saying why, where xvfb-run is not installed.</summary>
public sealed class NeedsXvfbFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes xUnit report the test as skipped with this text. PATH is searched for the
    /// file itself, so nothing is started to find out, and an unset PATH is treated as empty.
    /// </summary>
    public NeedsXvfbFactAttribute()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        if (!path.Split(Path.PathSeparator).Any(dir => File.Exists(Path.Combine(dir, "xvfb-run"))))
            Skip = "needs xvfb-run to start a display without OpenGL";
    }
}
