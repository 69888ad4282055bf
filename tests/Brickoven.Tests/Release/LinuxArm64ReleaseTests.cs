using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using Brickoven.Tests.Host;
using SkiaSharp;
using Xunit;

namespace Brickoven.Tests.Release;

/// <summary>
/// The download for 64-bit ARM Linux (a Raspberry Pi 4 or 5, an ARM Chromebook), unpacked and played here
/// through qemu's user-mode emulator with Debian's arm64 libraries, and with the machine's libssl out of
/// reach. .ci/run installs the emulator and the libraries.
/// </summary>
public sealed class LinuxArm64ReleaseTests : IClassFixture<LinuxArm64ReleaseTests.Arm64Release>
{
    // The emulator runs the game many times slower than an ARM board does: these only guard against a hang.
    private static readonly TimeSpan Guard = TimeSpan.FromMinutes(8);
    private readonly Arm64Release _release;

    public LinuxArm64ReleaseTests(Arm64Release release) => _release = release;

    [LinuxFact]
    public void TheProgramAndEveryNativeLibraryAreBuiltForArm64AndTheVersionPrints()
    {
        var dir = _release.Folder;
        var natives = Directory.GetFiles(dir, "*.so*").Append(Path.Combine(dir, "Brickoven")).ToList();
        foreach (var expected in new[] { "libSDL2-2.0.so.0", "libopenal.so", "libSkiaSharp.so", "libHarfBuzzSharp.so", "libcoreclr.so" })
            Assert.Contains(Path.Combine(dir, expected), natives);
        Assert.All(natives, f => Assert.True(ElfMachine(f) == 183, $"{Path.GetFileName(f)} is not an AArch64 ELF file (machine {ElfMachine(f)})"));

        var (code, output, errors) = _release.Run(new[] { "--version" }, Guard);
        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        Assert.Equal("Brickoven 1.0.0", output.Trim());
    }

    [LinuxFact]
    public void AHeadlessRoundPlaysEverySceneInOrderAndEndsWithExitZero()
    {
        var report = Path.Combine(_release.Scratch, "headless.json");
        var (code, output, errors) = _release.Run(new[] { "--headless", "--autoplay", "--report", report }, Guard);

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        var steps = new[]
        {
            "2 Demolition", "3 Mixing", "4 ExteriorWalls", "5 Plastering", "6 ExteriorDecoration", "7 Kitchen", "8 CashCounter",
            "9 CashCounterEx", "10 Ingredients", "11 Dough", "12 Toppings", "13 Oven", "14 Serving", "15 MainMenu",
        };
        var expected = new[] { "0 Splash", "15 MainMenu" }.Concat(steps.SelectMany(s => new[] { "1 LoadingScreen", s }));
        var entered = Regex.Matches(output, @"^scene (\d+ \w+) entered", RegexOptions.Multiline).Select(m => m.Groups[1].Value);
        Assert.Equal(expected, entered);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(0, json.RootElement.GetProperty("errors").GetArrayLength());
    }

    [NeedsDisplayFact]
    public void TheWindowDrawsTheSplashAndTheMainMenu()
    {
        if (!OperatingSystem.IsLinux()) return;
        var shots = Path.Combine(_release.Scratch, "shots");
        var report = Path.Combine(_release.Scratch, "window.json");
        using var game = _release.Start(new[] { "--autoplay", "--mute", "--screenshots", shots, "--report", report });
        string splash, menu;
        try
        {
            // The splash is drawn first; its screenshot and the menu's are taken 1.5 s of game time into each.
            menu = ReleaseRun.WaitFor(() => ReleaseRun.Screenshot(shots, "-15-MainMenu.png"), game, "a screenshot of the main menu", Guard);
            splash = ReleaseRun.Screenshot(shots, "-0-Splash.png") ?? throw new Xunit.Sdk.XunitException("no screenshot of the splash");
        }
        finally
        {
            // A polite stop, as closing the window would be: the run ends after its frame and writes the report.
            if (!game.HasExited) _ = Kill(game.Id, 15);
        }
        Assert.True(game.WaitForExit(Guard), "the game did not stop after SIGTERM");
        Assert.Equal(0, game.ExitCode);

        using var splashPicture = SKBitmap.Decode(splash);
        using var menuPicture = SKBitmap.Decode(menu);
        Assert.True(WindowSmokeTests.DistinctColours(splashPicture) > 8, "the splash's screenshot is blank");
        Assert.True(WindowSmokeTests.DistinctColours(menuPicture) > 8, "the main menu's screenshot is blank");
        Assert.True(DifferingPixels(splashPicture, menuPicture) > 0.25, "the main menu looks like the splash: the window stopped drawing");
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(0, json.RootElement.GetProperty("errors").GetArrayLength());
    }

    // The e_machine field of an ELF file's header: 183 is AArch64, 62 x86-64.
    private static int ElfMachine(string path)
    {
        var head = new byte[20];
        using (var f = File.OpenRead(path)) f.ReadExactly(head);
        Assert.Equal("\u007fELF", System.Text.Encoding.Latin1.GetString(head, 0, 4));
        return BitConverter.ToUInt16(head, 18);
    }

    // The share of a coarse grid of pixels that differ between two pictures of one size.
    private static double DifferingPixels(SKBitmap a, SKBitmap b)
    {
        int differ = 0, all = 0;
        for (var y = 0; y < a.Height; y += 8)
            for (var x = 0; x < a.Width; x += 8, all++)
                if (a.GetPixel(x, y) != b.GetPixel(x, y)) differ++;
        return (double)differ / all;
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>The linux-arm64 download, and the way this machine runs it: qemu-aarch64, libssl hidden.</summary>
    public sealed class Arm64Release : ReleaseBuild
    {
        public Arm64Release() : base("linux-arm64") { }

        public (int Code, string Output, string Errors) Run(IEnumerable<string> args, TimeSpan timeout)
        {
            var (program, wrapped) = Emulated(args);
            return ReleaseRun.Exec(program, wrapped, timeout, EmulatedEnvironment());
        }

        public Process Start(IEnumerable<string> args)
        {
            var (program, wrapped) = Emulated(args);
            var p = Process.Start(ReleaseRun.Info(program, wrapped, EmulatedEnvironment()))!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return p;
        }

        private (string, List<string>) Emulated(IEnumerable<string> args)
        {
            var qemu = new[] { "/usr/bin/qemu-aarch64", "/usr/bin/qemu-aarch64-static" }.FirstOrDefault(File.Exists)
                ?? throw new InvalidOperationException("qemu-aarch64 is missing: install Debian's qemu-user (.ci/run does)");
            Assert.True(File.Exists("/lib/ld-linux-aarch64.so.1"), "the arm64 libraries are missing: .ci/run installs them (libc6:arm64 and the rest)");
            return ReleaseRun.WithoutLibssl(qemu, args.Prepend(Path.Combine(Folder, "Brickoven")), Scratch);
        }

        private Dictionary<string, string> EmulatedEnvironment()
        {
            var env = PlayerEnvironment();
            // .NET writes its compiled code through a second, writable mapping of the same memory; qemu
            // never sees those writes and would go on running the code that was there before. On an ARM
            // board this stays on.
            env["DOTNET_EnableWriteXorExecute"] = "0";
            // Mesa's software GL starts a thread per core, each emulated: two keep the machine for the other tests.
            env["LP_NUM_THREADS"] = "2";
            return env;
        }
    }
}
