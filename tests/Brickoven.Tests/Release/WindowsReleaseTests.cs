using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Brickoven.Tests.Host;
using SkiaSharp;
using Xunit;

namespace Brickoven.Tests.Release;

/// <summary>
/// The Windows download, built by tools/release.sh, run here under Wine: unzipped into a fresh Wine
/// prefix with an empty home, as on a family's new Windows machine. It proves the Windows program, its
/// runtime and its Windows libraries (SDL2, OpenAL, Skia) start, play and draw, and that the game keeps
/// its files in the Windows application-data folder.
/// </summary>
public sealed class WindowsReleaseTests : IClassFixture<WindowsReleaseTests.WineMachine>
{
    private static readonly SKColor DialogWhite = new(0xff, 0xff, 0xff);
    private static readonly SKColor YesGreen = new(0x2e, 0x7d, 0x32);
    private static readonly SKColor MenuSky = new(0x8f, 0xdc, 0xff);

    // The consent question's "Yes, show ads" button, in the window's pixels at 1280x720.
    private const int YesX = 820, YesY = 485;

    // Only a guard against a hung game: each wait ends as soon as the game shows what is asked.
    private static readonly TimeSpan Guard = TimeSpan.FromMinutes(3);

    private readonly WineMachine _wine;

    public WindowsReleaseTests(WineMachine wine) => _wine = wine;

    [WineFact]
    public void TheProgramPrintsItsVersion()
    {
        var (code, output, errors) = _wine.Run(new[] { "--version" });

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        Assert.Equal("Brickoven " + _wine.Version, output.Trim());
    }

    [WineFact]
    public void AHeadlessRoundPlaysTheSixteenScenesInOrderAndEndsWithExitZero()
    {
        var report = Path.Combine(_wine.Output, "headless.json");
        var (code, output, errors) = _wine.Run(new[] { "--headless", "--autoplay", "--report", WineMachine.WindowsPath(report) });

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        var steps = new[]
        {
            "2 Demolition", "3 Mixing", "4 ExteriorWalls", "5 Plastering", "6 ExteriorDecoration", "7 Kitchen", "8 CashCounter",
            "9 CashCounterEx", "10 Ingredients", "11 Dough", "12 Toppings", "13 Oven", "14 Serving",
        };
        var expected = new[] { "0 Splash", "15 MainMenu" }
            .Concat(steps.SelectMany(step => new[] { "1 LoadingScreen", step }))
            .Concat(new[] { "1 LoadingScreen", "15 MainMenu" });
        var entered = Regex.Matches(output, @"^scene (\d+ \w+) entered", RegexOptions.Multiline).Select(m => m.Groups[1].Value);
        Assert.Equal(expected, entered);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(0, json.RootElement.GetProperty("errors").GetArrayLength());
        Assert.True(json.RootElement.GetProperty("soundsStarted").GetInt32() > 0, "the sounds travelled with the build");
    }

    [WineWindowFact]
    public void TheWindowDrawsTheSplashThenTheMenuAndTheConsentAnswerIsKeptInTheApplicationDataFolder()
    {
        var shots = Path.Combine(_wine.Output, "shots");
        var report = Path.Combine(_wine.Output, "window.json");
        var consent = Path.Combine(_wine.GameFolderInAppData, "consent.json");
        // No app-open ad, which would cover the menu until someone closed it.
        string[] args = { "--mute", "--test-ads", "appOpen.fill=0", "--screenshots", WineMachine.WindowsPath(shots),
            "--report", WineMachine.WindowsPath(report), "--max-seconds", "300" };

        // A laptop's full-HD screen, which holds the game's 1280x720 window with its frame.
        using var display = new OsDisplay(1920, 1080);
        using var game = _wine.Start(display.Name, args);
        var closed = false;
        try
        {
            // The first start asks the grown-ups' question over the splash.
            var splash = ReleaseRun.WaitFor(() => ReleaseRun.Screenshot(shots, "-0-Splash.png"), game, "a splash screenshot", Guard);
            using (var picture = SKBitmap.Decode(splash))
            {
                Assert.Equal((1280, 720), (picture.Width, picture.Height));
                Assert.True(WindowSmokeTests.DistinctColours(picture) > 8, "the splash screenshot is blank");
                WindowSmokeTests.Expect(picture, (640, 160), DialogWhite, "the consent question over the splash");
                WindowSmokeTests.Expect(picture, (YesX, YesY), YesGreen, "the question's yes button");
            }
            // A tap answers it: the settings file in the application-data folder turns the grown-up check off.
            display.Xdotool("mousemove", "--window", display.GameWindow(), $"{YesX}", $"{YesY}", "click", "1");
            ReleaseRun.WaitFor(() => File.Exists(consent) ? consent : null, game, "the consent file in the application-data folder", Guard);

            var menu = ReleaseRun.WaitFor(() => ReleaseRun.Screenshot(shots, "-15-MainMenu.png"), game, "a menu screenshot", Guard);
            using (var picture = SKBitmap.Decode(menu))
            {
                Assert.True(WindowSmokeTests.DistinctColours(picture) > 8, "the menu screenshot is blank");
                WindowSmokeTests.Expect(picture, (20, 360), MenuSky, "the menu's sky");
            }
            // Alt+F4 closes the window, as on Windows: the run ends after its frame and writes the report.
            display.Xdotool("windowfocus", display.GameWindow(), "key", "alt+F4");
            closed = true;
        }
        finally
        {
            if (!closed) game.Kill(entireProcessTree: true);
        }
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(1)), "the game did not end after Alt+F4");
        Assert.Equal(0, game.ExitCode);
        using (var json = JsonDocument.Parse(File.ReadAllText(report)))
        {
            Assert.Equal("the window was closed", json.RootElement.GetProperty("endReason").GetString());
            Assert.Equal(0, json.RootElement.GetProperty("errors").GetArrayLength());
        }
        using (var answer = JsonDocument.Parse(File.ReadAllText(consent)))
            Assert.True(answer.RootElement.GetProperty("adsAllowed").GetBoolean());

        // Every file written since the prefix was made, in the prefix, the home and beside the program:
        // besides Wine's registry, only the game's own in its application-data folder, the answer and the logs.
        var written = _wine.FilesWrittenSinceStart().Where(f => !WineMachine.IsWinesOwn(f)).ToArray();
        var ours = new Regex(@"^(consent\.json|logs/brickoven(\.[1-4])?\.log)$");
        Assert.True(written.Contains(consent) && written.All(f => f.StartsWith(_wine.GameFolderInAppData + "/")
            && ours.IsMatch(f[(_wine.GameFolderInAppData.Length + 1)..])), "files written:\n" + string.Join("\n", written));
        var log = File.ReadAllText(Path.Combine(_wine.GameFolderInAppData, "logs", "brickoven.log"));
        Assert.Contains("started as a download", log);
        Assert.Contains("the run ended with exit code 0", log);
    }

    [WineWindowFact]
    public void ADisplayWithoutOpenGlEndsTheProgramWithExitThreeAndSaysWhy()
    {
        using var display = new OsDisplay(openGl: false);
        var (code, output, errors) = _wine.Run(new[] { "--mute", "--max-seconds", "5" }, display.Name);

        // A hang would end in the run's time limit, with exit code -1.
        Assert.True(code == 3, $"exit code {code}\n{output}\n{errors}");
        Assert.Contains("Brickoven needs a display with OpenGL", errors);
        Assert.DoesNotContain("scene 0", output);
    }

    [WineWindowFact]
    public void ADisplayWithoutOpenGlShowsTheMessageBoxAndEndsWithExitThreeOnceItIsClosed()
    {
        using var display = new OsDisplay(openGl: false);
        // Started from Explorer, nobody reads the output and the box comes by itself; here the test reads
        // the output, so the box is asked for.
        using var game = _wine.Start(display.Name, new[] { "--mute", "--max-seconds", "5" }, ("BRICKOVEN_MESSAGE_BOX", "1"));
        var closed = false;
        try
        {
            ReleaseRun.WaitFor(() => display.WindowsNamed("Brickoven").FirstOrDefault(), game, "the message box", Guard);
            // Wine names the box a moment before it shows it, and only a window that shows takes the keys.
            display.Xdotool("search", "--sync", "--onlyvisible", "--name", "^Brickoven$", "windowfocus", "--sync", "%1", "key", "Return");
            closed = true;
        }
        finally
        {
            if (!closed) game.Kill(entireProcessTree: true);
        }

        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(1)), "the game did not end once its message box was closed");
        Assert.Equal(3, game.ExitCode);
        var log = File.ReadAllText(Path.Combine(_wine.GameFolderInAppData, "logs", "brickoven.log"));
        Assert.Contains("needs a display with OpenGL", log);
        Assert.Contains("a message box said so", log);
        Assert.Contains("the run ended with exit code 3", log);
    }

    /// <summary>
    /// The Windows download unzipped, with a Wine prefix of the tests' own and an empty home. Wine's own
    /// start in a new prefix takes seconds; it is done once, here, before any test waits on the game.
    /// </summary>
    public sealed class WineMachine : ReleaseBuild
    {
        private readonly Dictionary<string, (long, DateTime)> _before = new();
        private readonly string? _exe;
        private readonly string _failure = "Wine is not here";

        public WineMachine() : base("win-x64")
        {
            if (Wine.Missing != null) return;
            try
            {
                _exe = Prepare(out _failure);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                _failure = e.Message;
            }
        }

        // The program's path once the prefix is made, or null with the reason.
        private string? Prepare(out string failure)
        {
            var exe = Path.Combine(Folder, "Brickoven.exe");
            Version = Regex.Match(Path.GetFileName(Folder), @"^Brickoven-(.+)-win-x64$").Groups[1].Value;
            Directory.CreateDirectory(Output);

            // Wine asks to download its own .NET and web engine when it makes a prefix; neither is wanted:
            // the game brings its runtime. Switching both off for this one start skips the questions.
            var boot = WineEnvironment(null);
            boot["WINEDLLOVERRIDES"] = "mscoree,mshtml=";
            var (code, output, errors) = ReleaseRun.Exec(Wine.Loader, new[] { "wineboot", "--init" }, TimeSpan.FromMinutes(5), boot);
            failure = $"wineboot exited with {code}\n{output}\n{errors}";
            if (code != 0 || !WaitForWineServer(out failure)) return null;
            var users = Directory.GetDirectories(Path.Combine(Prefix, "drive_c", "users")).Where(d => Path.GetFileName(d) != "Public").ToArray();
            failure = "the new prefix has no single user folder: " + string.Join(", ", users);
            if (users.Length != 1) return null;

            GameFolderInAppData = Path.Combine(users[0], "AppData", "Roaming", "brickoven");
            Directory.CreateDirectory(GameFolderInAppData);
            // The grown-up check off, so one tap answers the consent question; the game reads this only
            // from its application-data folder.
            File.WriteAllText(Path.Combine(GameFolderInAppData, "settings.json"), "{ \"grownUpCheck\": false }");
            foreach (var f in WatchedFiles()) _before[f] = (new FileInfo(f).Length, File.GetLastWriteTimeUtc(f));
            return exe;
        }

        /// <summary>The version in the download's name.</summary>
        public string Version { get; private set; } = "";

        /// <summary>Where the game keeps its files: brickoven in the Windows user's application-data folder.</summary>
        public string GameFolderInAppData { get; private set; } = "";

        /// <summary>For the test's own files (screenshots, reports), outside the prefix and the home.</summary>
        public string Output => Path.Combine(Scratch, "output");

        private string Prefix => Path.Combine(Scratch, "wine-prefix");
        private string Home => PlayerEnvironment()["HOME"];
        private string Exe => _exe ?? throw new InvalidOperationException(_failure);

        /// <summary>A path as the Windows program sees it: Wine's drive Z: is the root of this machine.</summary>
        public static string WindowsPath(string path) => "Z:" + path.Replace('/', '\\');

        /// <summary>Runs the game to its end, without a display unless given one.</summary>
        public (int Code, string Output, string Errors) Run(IEnumerable<string> args, string? display = null)
        {
            Assert.True(WaitForWineServer(out var fault), fault);
            return ReleaseRun.Exec(Wine.Loader, args.Prepend(Exe), TimeSpan.FromMinutes(5), WineEnvironment(display));
        }

        /// <summary>Starts the game's window on this X display, with these settings added to its environment.</summary>
        public Process Start(string display, IEnumerable<string> args, params (string Name, string Value)[] more)
        {
            Assert.True(WaitForWineServer(out var fault), fault);
            var env = WineEnvironment(display);
            foreach (var (name, value) in more) env[name] = value;
            var p = Process.Start(ReleaseRun.Info(Wine.Loader, args.Prepend(Exe), env))!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return p;
        }

        /// <summary>The files in the prefix, the home and the program's folder that are new or changed since
        /// the prefix was made.</summary>
        public string[] FilesWrittenSinceStart() => WatchedFiles()
            .Where(f => !_before.TryGetValue(f, out var was) || was != (new FileInfo(f).Length, File.GetLastWriteTimeUtc(f)))
            .Order(StringComparer.Ordinal).ToArray();

        // Links are not followed: the prefix's drive Z: is a link to the root of the machine.
        private IEnumerable<string> WatchedFiles() => new[] { Prefix, Home, Folder }.SelectMany(dir => Directory.EnumerateFiles(dir, "*",
            new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true }));

        /// <summary>Wine's registry files at the top of the prefix: written by Wine, not by the game.</summary>
        public static bool IsWinesOwn(string path) => Regex.IsMatch(path, @"/wine-prefix/(system|user|userdef)\.reg$");

        // A family's machine (nothing of .NET on PATH, an empty home) with Wine's prefix and the display
        // given, or none. W^X is switched off for Wine alone: with .NET's write-xor-execute mapping on, the
        // runtime dies under Wine at its first finalizer run ("Internal CLR error (0x80131506)" in
        // DynamicResolver+DestroyScout.Finalize), while a small program that makes and drops dynamic methods
        // runs clean under the same Wine. Nothing shows Windows itself is affected, so the download keeps
        // the secure default.
        private Dictionary<string, string> WineEnvironment(string? display)
        {
            var env = PlayerEnvironment();
            env.Remove("DISPLAY");
            env.Remove("XAUTHORITY");
            env["WINEPREFIX"] = Prefix;
            env["WINEDEBUG"] = "-all";
            env["DOTNET_EnableWriteXorExecute"] = "0";
            if (display != null) env["DISPLAY"] = display;
            return env;
        }

        // Each run starts with a Wine server of its own: a server and desktop started by a run without a
        // display (or with another one) can serve a later window badly ("Failed to create graphics device").
        // The last run's server ends a few seconds after its program.
        private bool WaitForWineServer(out string fault)
        {
            var (code, output, errors) = ReleaseRun.Exec(Wine.Server, new[] { "-w" }, TimeSpan.FromMinutes(2), WineEnvironment(null));
            fault = $"wineserver -w exited with {code}\n{output}\n{errors}";
            return code == 0;
        }

        public override void Dispose()
        {
            // Wine's server and desktop for the prefix go first, then the folders.
            if (Directory.Exists(Prefix)) ReleaseRun.Exec(Wine.Server, new[] { "-k" }, TimeSpan.FromMinutes(1), WineEnvironment(null));
            base.Dispose();
        }
    }
}

/// <summary>Where Wine is on this machine: Debian's wine64 package puts its loader and server in /usr/lib/wine.</summary>
internal static class Wine
{
    public static string Loader => Find("wine64") ?? Find("wine") ?? "wine64";
    public static string Server => Find("wineserver") ?? "wineserver";

    /// <summary>Why the Windows download cannot run here, or null.</summary>
    public static string? Missing =>
        !OperatingSystem.IsLinux() ? "the Windows download is run under Wine on Linux"
        : Find("wine64") == null && Find("wine") == null ? "needs Wine (.ci/run installs it: apt-get install wine64)"
        : null;

    private static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/lib/wine")
            .Where(dir => dir.Length > 0).Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);
}

/// <summary>A test of the Windows download under Wine: skipped, saying why, without Wine.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        if (Wine.Missing is { } why) Skip = why;
    }
}

/// <summary>The same for a test of its window, which also needs an X server of its own and xdotool.</summary>
public sealed class WineWindowFactAttribute : FactAttribute
{
    public WineWindowFactAttribute()
    {
        if ((Wine.Missing ?? OsDisplay.Missing) is { } why) Skip = why;
    }
}
