/*
 * Runs the program from its arguments to its exit code. Main answers usage faults, help, version
 * and the scene check itself, then starts the log file and hands a GameSetup to RunHeadless or
 * RunWindow. Both end in Finish, which prints the summary, writes the report and picks the exit
 * code, unless no display or no world was there to run. The static log file is shared with Fail,
 * which can be called from the unhandled exception handler, so it has to be started before that
 * handler is registered.
 */
using System.Reflection;
using Brickoven.Desktop.Hosting;
using Brickoven.Desktop.Options;
using Brickoven.Desktop.Platform;
using Brickoven.Desktop.Window;
using Brickoven.Engine;
using Brickoven.Engine.Platform;
using Brickoven.Game.Shell;

namespace Brickoven.Desktop;

public static class Program
{
    /// <summary>
    /// Code 1 covers a failed run, errors that were only logged, a failed scene check and an
    /// unwritable report; 2 is for refused arguments; 3 is for a window that could not open or be
    /// seen.
    /// </summary>
    public const int ExitOk = 0, ExitError = 1, ExitUsage = 2, ExitNoDisplay = 3;

    // This run's log on disk, once it is started (runs that play only).
    private static LogFile? _logFile;

    public static int Main(string[] args)
    {
        // Has to come before the next line, which already touches Console.Error.
        WindowsConsole.AttachToParent();
        using var gcEvents = GcEventLog.StartIfAsked(Console.Error);
        var parsed = OptionParser.Parse(args);
        if (!parsed.Ok) return Usage(parsed.Error!);
        var options = parsed.Options!;
        if (options.Help)
        {
            Console.WriteLine(OptionParser.HelpText);
            return ExitOk;
        }
        if (options.Version)
        {
            Console.WriteLine($"Brickoven {Version}");
            return ExitOk;
        }
        // The index is checked against the built-in table only when no scene file is given. With
        // 12 entries, 11 passes and 12 is refused.
        if (options.SceneFile == null && options.StartScene is { } start && start >= SceneTable.Entries.Count)
            return Usage($"--start-scene must be from 0 to {SceneTable.Entries.Count - 1}, not {start}");
        if (options.SceneFile != null && !File.Exists(options.SceneFile))
            return Usage($"there is no scene file {options.SceneFile}");
        if (options.AssetsDirectory != null && !Directory.Exists(options.AssetsDirectory))
            return Usage($"there is no assets folder {options.AssetsDirectory}");
        // Tried before anything is started, so a bad folder ends the run at once instead of losing
        // pictures later. Headless runs skip the test because they ignore the option.
        if (!options.Headless && options.ScreenshotsDirectory is { } shots && ScreenshotWriter.CannotWriteTo(shots) is { } why)
            return Usage($"screenshots cannot be saved in {shots}: {why}");

        // The console shows warnings and errors; the steps' trace lines only when asked, and the report keeps all.
        var log = new ConsoleLogSink { PrintInfo = options.Verbose, KeepLines = options.ReportFile != null };
        var config = ConfigFolder.Locate();
        // Returns before StartLogFile, so a scene check starts no log. Any count other than 0
        // gives ExitError.
        if (options.CheckScenes) return GameSetup.Create(options, log, config).CheckScenes(Console.Out) == 0 ? ExitOk : ExitError;
        using var logFile = StartLogFile(config, log, args);
        // An exception object need not derive from Exception, hence the fallback to the object
        // itself.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            Fail($"Brickoven stopped after a fault it did not expect: {(e.ExceptionObject as Exception)?.ToString() ?? e.ExceptionObject}");
        // Created after StartLogFile has set log.File, so that what the setup logs can go to the
        // file too.
        var setup = GameSetup.Create(options, log, config);
        using var stop = StopSignal.Listen();
        // The run polls this delegate; stop is disposed only when Main returns, after the run has
        // ended.
        setup.StopSignalReceived = () => stop.Received;
        int code;
        if (options.Headless)
        {
            if (options.ScreenshotsDirectory != null) log.Write(LogLevel.Warning, "Screenshots need the window; --screenshots is ignored with --headless");
            code = RunHeadless(setup);
        }
        else
        {
            code = RunWindow(setup);
        }
        // Reached only when a run returns normally, so a log without this closing line belongs to
        // a run that was cut short.
        logFile?.WriteClosing($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} the run ended with exit code {code}");
        return code;
    }

    /// <summary>
    /// Gives null when there is no config folder or the log cannot be started; the run goes on
    /// without one.
    /// </summary>
    private static LogFile? StartLogFile(string? config, ConsoleLogSink log, string[] args)
    {
        if (config == null) return null; // the setup says the game keeps nothing
        _logFile = LogFile.Start(config, out var whyNot);
        if (_logFile == null)
        {
            log.Write(LogLevel.Info, $"No log file this run: {whyNot}");
            return null;
        }
        _logFile.Write($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} Brickoven {Version} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription} "
            + $"({System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}), started as {(NoDisplayMessage.StartedFromDownload ? "a download" : "a build of the source")}"
            + (args.Length > 0 ? ", options: " + string.Join(' ', args) : ""));
        // Attached after the header is written, so the header stays the first line this run puts
        // in the log.
        log.File = _logFile;
        return _logFile;
    }

    /// <summary>
    /// A failure that ends the game, said on standard error and in the log file, and in a message box
    /// when nobody reads the console (a double-click on Windows or macOS).
    /// </summary>
    private static void Fail(string message)
    {
        // Standard error comes first and the box last, so the message is already out, and logged
        // if there is a log, while the box waits or if it fails.
        Console.Error.WriteLine(message);
        _logFile?.Write("error: " + message);
        if (!FailureBox.WantedHere()) return;
        var boxText = _logFile == null ? message : $"{message}\n\nThe log is in {_logFile.Path}";
        var notShown = FailureBox.Show(boxText);
        _logFile?.Write(notShown == null ? "a message box said so" : $"no message box could say so: {notShown}");
    }

    /// <summary>The version in the project file.</summary>
    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "unknown";

    private static int Usage(string error)
    {
        Console.Error.WriteLine($"Brickoven: {error}");
        Console.Error.WriteLine("Run with --help to see the options.");
        return ExitUsage;
    }

    private static int RunHeadless(GameSetup setup)
    {
        var recorder = new RunRecorder { Mode = "headless", FullCollectionAtMenu = true };
        var world = setup.CreateWorld(new SilentAudio());
        var monitor = new RunMonitor(world, recorder, setup.Options.Loops ?? 1, setup.Options.MaxSeconds, SceneTable.Serving, SceneTable.MainMenu);
        var preparer = new ScenePreparer(world, setup.LikelyNextScenes);
        // The handler is attached after the world exists, so the scene it is already in is passed
        // to the preparer by hand on the next line.
        monitor.SceneEntered += (index, _) => preparer.SceneEntered(index);
        preparer.SceneEntered(world.CurrentSceneIndex);
        var player = RunPlayers.Create(world, setup.Options)!;
        if (player is MonkeyThenAutoplay monkey) recorder.RandomEventsByScene = monkey.EventsByScene;
        var failure = new HeadlessRun(world, player, monitor, recorder, () => setup.Device.IsQuitRequested, setup.StopSignalReceived).Run();
        return Finish(setup, recorder, world, failure);
    }

    private static int RunWindow(GameSetup setup)
    {
        if (DisplayCheck.MissingDisplay(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux()) is { } missing)
            return NoDisplay(missing);
        var recorder = new RunRecorder { Mode = "window" };
        // Loading the SVG and text stacks takes a few hundred milliseconds; do it while the window opens.
        var warmUp = new Thread(WarmUpArt) { IsBackground = true, Name = "Brickoven art warm-up" };
        // A background thread, so an unfinished warm-up cannot keep the process alive after Main
        // returns.
        warmUp.Start();
        // No compiling of every method ahead: it cost a core through the first frames and 14 MB of code,
        // and each scene's behaviours are compiled as the scene loads anyway.
        BrickovenWindow? window = null;
        try
        {
            window = new BrickovenWindow(setup, recorder);
            if (window.WhyUnseen() is { } unseen)
            {
                // This early return never reaches the Dispose further down, so the window is
                // disposed here.
                window.Dispose();
                return NoDisplay(unseen);
            }
            var shown = window;
            // If the display goes while the game runs, this callback does the finishing instead of
            // the code after Run. Without a world there is nothing to report, so it gives only
            // ExitError.
            DisplayLoss.Watch(() => shown.World is { } lostWorld
                ? Finish(setup, recorder, lostWorld, DisplayLoss.EndReason)
                : ExitError);
            window.Run();
        }
        catch (Exception e) when (window == null || !window.DeviceReady)
        {
            // The filter lets in only faults from before the graphics device was ready, including
            // a constructor that threw and left window null. Later faults pass through to the
            // unhandled exception handler.
            return NoDisplay($"{e.GetType().Name}: {FirstLine(e.Message)}");
        }
        var world = window.World;
        var failure = window.Failure;
        // Pending writes are finished before the window is disposed; World and Failure are read
        // beforehand for Finish.
        window.FinishWrites();
        try
        {
            window.Dispose();
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            // Tearing down the window after the loop ended; nothing left to save.
        }
        if (world == null) return ExitError;
        // Only fills a gap: a reason recorded during the run is kept.
        recorder.EndReason ??= "the window was closed";
        return Finish(setup, recorder, world, failure);
    }

    private static int Finish(GameSetup setup, RunRecorder recorder, World world, string? failure)
    {
        recorder.PrintSummary(world.Time);
        if (failure != null)
        {
            // Set before BuildReport, so the report carries the failure in place of any earlier
            // reason.
            recorder.EndReason = failure;
            Fail($"Brickoven: {failure}");
        }
        var errors = setup.Log.Errors;
        if (setup.Options.ReportFile is { } reportFile)
        {
            try
            {
                // The log lines are there because Main turns on KeepLines exactly when a report
                // file is asked for.
                RunRecorder.Write(recorder.BuildReport(world, errors) with { Log = setup.Log.Lines, LogLinesLeftOut = setup.Log.LinesLeftOut }, reportFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Brickoven: could not write the report {reportFile}: {e.Message}");
                // A report that was asked for but not written fails even a run that went well.
                return ExitError;
            }
        }
        // Fail does not write to the log sink, so failure is tested apart from the errors. A run
        // that ended well but logged one error still returns 1.
        return failure != null || errors.Count > 0 ? ExitError : ExitOk;
    }

    private static void WarmUpArt()
    {
        // An exception leaving this thread would end the whole process, so a fault here is
        // swallowed.
        try
        {
            Rendering.SvgRasterizer.WarmUp();
            Rendering.TextRasterizer.Rasterize("Aa", 16);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The first real drawing reports any fault with the art stack.
        }
    }

    private static int NoDisplay(string why)
    {
        var os = OperatingSystem.IsWindows() ? UrlOpener.DesktopOs.Windows : OperatingSystem.IsMacOS() ? UrlOpener.DesktopOs.MacOS : UrlOpener.DesktopOs.Linux;
        Fail(NoDisplayMessage.For(why, os, NoDisplayMessage.StartedFromDownload, Environment.ProcessPath));
        return ExitNoDisplay;
    }

    private static string FirstLine(string s)
    {
        var i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
    }
}
