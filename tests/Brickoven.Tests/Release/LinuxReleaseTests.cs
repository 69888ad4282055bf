using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using Brickoven.Tests.Host;
using SkiaSharp;
using Xunit;

namespace Brickoven.Tests.Release;

/// <summary>
/// The Linux download, built by tools/release.sh and unpacked into a scratch folder, run the way a family
/// runs it: no .NET on PATH, an empty home and config folder. It proves the program, its runtime, the
/// scenes, the art and the sounds all travel in the archive.
/// </summary>
public sealed class LinuxReleaseTests : IClassFixture<LinuxReleaseTests.UnpackedRelease>
{
    private readonly UnpackedRelease _release;

    public LinuxReleaseTests(UnpackedRelease release) => _release = release;

    [LinuxFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void TheArchiveHoldsTheRunnableProgramADesktopEntryAndTheIcon()
    {
        var dir = _release.Folder;
        Assert.True((File.GetUnixFileMode(Path.Combine(dir, "Brickoven")) & UnixFileMode.UserExecute) != 0, "the program kept its run bit");
        Assert.True((File.GetUnixFileMode(Path.Combine(dir, "install-desktop-entry.sh")) & UnixFileMode.UserExecute) != 0);
        Assert.Empty(Directory.GetFiles(dir, "*.pdb"));

        var entry = File.ReadAllLines(Path.Combine(dir, "brickoven.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        Assert.Contains("Type=Application", entry);
        Assert.Contains("Exec=Brickoven", entry);
        Assert.Contains("Icon=brickoven", entry);
        using var icon = SKBitmap.Decode(Path.Combine(dir, "brickoven.png"));
        Assert.Equal((256, 256), (icon.Width, icon.Height));

        var (code, output, _) = _release.Run(new[] { "--version" }, TimeSpan.FromSeconds(60));
        Assert.Equal(0, code);
        Assert.Matches(@"^Brickoven \d+\.\d+\.\d+$", output.Trim());
        Assert.Contains(output.Trim()[10..], Path.GetFileName(dir));

        // The licences of what the download carries: the runtime, MonoGame with OpenAL Soft (LGPL) and SDL, Skia.
        var notices = File.ReadAllText(Path.Combine(dir, "THIRD-PARTY-NOTICES.txt"));
        foreach (var part in new[] { "Microsoft.NETCore.App.Runtime.linux-x64", "MonoGame.Framework.DesktopGL", "MonoGame.Library.OpenAL",
                     "GNU LESSER GENERAL PUBLIC LICENSE", "MonoGame.Library.SDL", "Sam Lantinga", "SkiaSharp.NativeAssets.Linux", "HarfBuzzSharp", "YamlDotNet" })
            Assert.Contains(part, notices);
        Assert.DoesNotContain("SkiaSharp.NativeAssets.Win32", notices);   // another system's package, not in this download
    }

    [LinuxFact]
    public void WithoutLibicuTheGameStillPlaysARound()
    {
        // A mount namespace of the test's own, where every ICU library on the machine reads as an empty file.
        var report = Path.Combine(_release.Scratch, "no-icu.json");
        var (code, output, errors) = _release.RunWithoutIcu(new[] { "--headless", "--autoplay", "--report", report }, TimeSpan.FromMinutes(3));

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        Assert.Contains("scene 15 MainMenu entered", output);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(0, json.RootElement.GetProperty("errors").GetArrayLength());
    }

    [LinuxFact]
    public void TheTrimmedDownloadKeepsTheGrownUpsChoices()
    {
        // The JSON the game writes goes through code the trimmer could have taken out.
        var config = Path.Combine(_release.Scratch, "choices-config");
        var (code, output, errors) = _release.Run(new[] { "--headless", "--autoplay", "--grown-ups", "volume=0.4,check=off", "--max-seconds", "40" },
            TimeSpan.FromMinutes(3), new() { ["XDG_CONFIG_HOME"] = config });

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(config, "brickoven", "settings.json")));
        Assert.Equal(0.4, settings.RootElement.GetProperty("volume").GetDouble());
        Assert.False(settings.RootElement.GetProperty("grownUpCheck").GetBoolean());
    }

    [LinuxFact]
    public void ADisplayWithNoXServerBehindItEndsWithTheNoDisplayMessageAndExitCode3()
    {
        var dead = Hardening.FaultTests.DeadDisplay();
        var (code, output, errors) = _release.Run(new[] { "--mute", "--max-seconds", "60" }, TimeSpan.FromMinutes(2),
            new() { ["DISPLAY"] = dead, ["WAYLAND_DISPLAY"] = "" });

        Assert.True(code == 3, $"exit code {code}\n{output}\n{errors}");
        var message = Assert.Single(errors.Split('\n'), l => l.Contains("needs a display with OpenGL"));
        Assert.Contains($"DISPLAY={dead}", message);
        // Told as to someone who unpacked a download: the program itself under Xvfb, no source tree.
        Assert.Contains("xvfb-run", message);
        Assert.Contains(Path.Combine(_release.Folder, "Brickoven"), message);
        Assert.DoesNotContain("dotnet", message);
        Assert.DoesNotContain("scene 0", output);

        var log = File.ReadAllText(Path.Combine(_release.ConfigHome, "brickoven", "logs", "brickoven.log"));
        Assert.Contains("started as a download", log);
        Assert.Contains(message, log);
        Assert.Contains("exit code 3", log);
    }

    [LinuxFact]
    public void LaidOutAsAMacBundleTheGameFindsItsDataInContentsResources()
    {
        // The macOS download's layout: the program and its libraries in Contents/MacOS, the data in Contents/Resources.
        var contents = Path.Combine(_release.Scratch, "Brickoven.app", "Contents");
        if (Directory.Exists(contents)) Directory.Delete(contents, recursive: true);
        var macos = Path.Combine(contents, "MacOS");
        var resources = Path.Combine(contents, "Resources");
        Directory.CreateDirectory(contents);
        var copy = ReleaseRun.Exec("cp", new[] { "-al", _release.Folder, macos }, TimeSpan.FromMinutes(2), null);
        Assert.True(copy.Code == 0, copy.Errors);
        Directory.CreateDirectory(resources);
        foreach (var data in new[] { "scenes", "assets", "Icon" }) Directory.Move(Path.Combine(macos, data), Path.Combine(resources, data));

        var report = Path.Combine(_release.Scratch, "bundle.json");
        var (code, output, errors) = ReleaseRun.Exec(Path.Combine(macos, "Brickoven"), new[] { "--headless", "--autoplay", "--report", report },
            TimeSpan.FromMinutes(3), _release.PlayerEnvironment());

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        Assert.Contains("scene 15 MainMenu entered", output);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(0, json.RootElement.GetProperty("errors").GetArrayLength());
        Assert.True(json.RootElement.GetProperty("soundsStarted").GetInt32() > 0, "the sounds were found in Contents/Resources");
    }

    [LinuxFact]
    public void AHeadlessAutoplayedRoundEndsWithExitZero()
    {
        var report = Path.Combine(_release.Scratch, "headless.json");
        var (code, output, errors) = _release.Run(new[] { "--headless", "--autoplay", "--report", report }, TimeSpan.FromMinutes(3));

        // The captured output goes into the message, since the scratch folder is gone by the time
        // anyone reads a failure.
        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        Assert.Contains("scene 14 Serving entered", output);
        Assert.Contains("scene 15 MainMenu entered", output);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(0, json.RootElement.GetProperty("errors").GetArrayLength());
        Assert.True(json.RootElement.GetProperty("soundsStarted").GetInt32() > 0, "the sounds travelled with the build");
    }

    [LinuxFact]
    public void AHeadlessRoundNeedsNoLibssl()
    {
        var (code, output, errors) = _release.RunWithoutLibssl(new[] { "--headless", "--autoplay" }, TimeSpan.FromMinutes(3));

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        Assert.Contains("scene 14 Serving entered", output);
        Assert.DoesNotContain("libssl", output + errors);
    }

    [NeedsDisplayFact]
    public void TheWindowOpensWithItsIconAndTitleAndDrawsItsFirstFrame()
    {
        if (!OperatingSystem.IsLinux()) return;
        var shots = Path.Combine(_release.Scratch, "shots");
        var report = Path.Combine(_release.Scratch, "window.json");
        using var game = _release.Start(new[] { "--autoplay", "--mute", "--screenshots", shots, "--report", report, "--max-seconds", "300" });
        try
        {
            // Frames are drawn once the first screenshot is on disk; the window's icon is what X shows for it.
            var shot = WaitFor(() => Directory.Exists(shots) ? Directory.GetFiles(shots, "*.png").FirstOrDefault(Decodes) : null, game, "a screenshot");
            var icon = WaitFor(() => WindowIconOf(game.Id), game, "the window's icon");
            Assert.Equal("64x64", icon);
            using (var picture = SKBitmap.Decode(shot))
                Assert.True(WindowSmokeTests.DistinctColours(picture) > 8, "the first screenshot is blank");
        }
        finally
        {
            // A polite stop, as closing the window would be: the run ends after its frame and writes the report.
            if (!game.HasExited) _ = Kill(game.Id, 15);
        }
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(1)), "the game did not stop after SIGTERM");
        Assert.Equal(0, game.ExitCode);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.True(json.RootElement.GetProperty("firstFrameSeconds").GetDouble() > 0);
        Assert.Equal(0, json.RootElement.GetProperty("errors").GetArrayLength());
        // The download is trimmed: the SVG and text stacks it kept still draw every picture and text.
        var unpainted = json.RootElement.GetProperty("log").EnumerateArray().Select(l => l.GetString()!)
            .Where(l => l.Contains("shown as a placeholder") || l.Contains("could not be drawn")).ToList();
        Assert.True(unpainted.Count == 0, string.Join("\n", unpainted));
    }

    /// <summary>
    /// Asks the probe every 100 ms until it returns something other than null, which stands for
    /// "not yet". Fails early if the game ends first.
    /// </summary>
    private static T WaitFor<T>(Func<T?> probe, Process game, string what) where T : class
    {
        // Only a guard against a hung game: the wait ends as soon as the game shows what is asked.
        var guard = Stopwatch.StartNew();
        while (guard.Elapsed < TimeSpan.FromMinutes(3))
        {
            if (probe() is { } found) return found;
            // The message is built on every pass, even while the game runs, and ExitCode throws
            // for a running process; hence the inner check.
            Assert.False(game.HasExited, $"the game ended before {what} was seen (exit code {(game.HasExited ? game.ExitCode : 0)})");
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no {what} after {guard.Elapsed.TotalSeconds:F0} s");
    }

    /// <summary>
    /// The game may still be writing a screenshot when it is found. A half-written file can give
    /// null or an exception, and both mean trying again later.
    /// </summary>
    private static bool Decodes(string path)
    {
        try
        {
            using var b = SKBitmap.Decode(path);
            return b != null;
        }
        catch (Exception e) when (e is IOException or ArgumentException)
        {
            return false;
        }
    }

    // The size of the icon X holds for the window titled "Brickoven" that belongs to the process, or null.
    private static string? WindowIconOf(int pid)
    {
        var tree = Tool("xwininfo", "-root", "-children");
        foreach (Match m in Regex.Matches(tree, @"^\s+(0x[0-9a-f]+) ""Brickoven""", RegexOptions.Multiline))
        {
            var id = m.Groups[1].Value;
            // Windows are matched by title first, then by process id, so another window with the
            // same title is passed over.
            if (!Tool("xprop", "-id", id, "-notype", "_NET_WM_PID").Contains($"= {pid}")) continue;
            // The property is a list of 32-bit numbers that begins with the width and height; the
            // 32c format prints them as decimals.
            var icon = Regex.Match(Tool("xprop", "-id", id, "-notype", "32c", "_NET_WM_ICON"), @"= (\d+), (\d+),");
            if (icon.Success) return $"{icon.Groups[1].Value}x{icon.Groups[2].Value}";
        }
        return null;
    }

    private static string Tool(string name, params string[] args)
    {
        var info = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Both streams are read while the tool runs. If a pipe filled up with nobody reading, the
        // tool would block and the wait below would never end.
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return output.Result;
    }


    /// <summary>
    /// Process.Kill sends SIGKILL on Linux, which would end the game before it could write its
    /// report, so the signal is sent directly.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>The Linux release, built once for these tests and unpacked with tar, as a family would.</summary>
    public sealed class UnpackedRelease() : ReleaseBuild("linux-x64")
    {
        /// <summary>The player's config folder (XDG_CONFIG_HOME), where the game keeps its files and logs.</summary>
        public string ConfigHome => PlayerEnvironment()["XDG_CONFIG_HOME"];

        private string Program => Path.Combine(Folder, "Brickoven");

        public (int Code, string Output, string Errors) Run(IEnumerable<string> args, TimeSpan timeout, Dictionary<string, string>? extra = null)
        {
            var env = PlayerEnvironment();
            foreach (var (k, v) in extra ?? new()) env[k] = v;
            return ReleaseRun.Exec(Program, args, timeout, env);
        }

        public (int Code, string Output, string Errors) RunWithoutIcu(IEnumerable<string> args, TimeSpan timeout)
        {
            var (program, wrapped) = ReleaseRun.WithoutLibicu(Program, args, Scratch);
            var result = ReleaseRun.Exec(program, wrapped, timeout, PlayerEnvironment());
            Assert.False(result.Code == 97, result.Errors);
            return result;
        }

        public (int Code, string Output, string Errors) RunWithoutLibssl(IEnumerable<string> args, TimeSpan timeout)
        {
            var (program, wrapped) = ReleaseRun.WithoutLibssl(Program, args, Scratch);
            return ReleaseRun.Exec(program, wrapped, timeout, PlayerEnvironment());
        }

        public Process Start(IEnumerable<string> args)
        {
            var p = Process.Start(ReleaseRun.Info(Program, args, PlayerEnvironment()))!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return p;
        }
    }
}

/// <summary>A test of the Linux download: skipped, saying why, on other systems.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes xUnit report the test as skipped with this reason instead of running it.
    /// </summary>
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the Linux download is built and run on Linux only";
    }
}
