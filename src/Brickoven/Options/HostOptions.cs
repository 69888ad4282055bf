namespace Brickoven.Desktop.Options;

/// <summary>What the command line asked for. Defaults are a plain game in a 1280x720 window.</summary>
public sealed record HostOptions
{
    public bool Autoplay { get; init; }
    public bool Headless { get; init; }

    /// <summary>Rounds to play (splash or start scene through serving to the main menu); null: until quit.</summary>
    public int? Loops { get; init; }

    public int? StartScene { get; init; }
    public int Seed { get; init; } = 1;
    public bool Mute { get; init; }

    /// <summary>One-switch play (scanning), as the settings' "scanning" but for this run.</summary>
    public bool Switch { get; init; }
    public bool NoAds { get; init; }

    /// <summary>How the test ad network behaves, as key=value pairs over the settings file's; null for those.</summary>
    public string? TestAds { get; init; }

    /// <summary>Choices the built-in player makes on the grown-ups' page (<see cref="Autoplay.GrownUpsErrand"/>), or null.</summary>
    public string? GrownUps { get; init; }
    public bool FullScreen { get; init; }
    public string? ScreenshotsDirectory { get; init; }

    /// <summary>Extra game times (seconds) at which a screenshot is taken.</summary>
    public IReadOnlyList<double> ScreenshotTimes { get; init; } = Array.Empty<double>();

    public string? ReportFile { get; init; }

    /// <summary>Random input events the random player sends in each scene before the built-in player takes over.</summary>
    public int? Monkey { get; init; }

    public bool CheckScenes { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }

    /// <summary>Every log line on the console, not only warnings and errors.</summary>
    public bool Verbose { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>The size was asked for (--size); otherwise the window may start smaller to fit the screen.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>Stops the run after this much game time.</summary>
    public double? MaxSeconds { get; init; }

    /// <summary>Runs one scene file instead of the game's scene table (window tests, art checks).</summary>
    public string? SceneFile { get; init; }

    /// <summary>Window tests: commands on standard input, what the pointer and the window did on standard output.</summary>
    public bool TestConsole { get; init; }

    /// <summary>Assets folder to use instead of the game's.</summary>
    public string? AssetsDirectory { get; init; }
}
