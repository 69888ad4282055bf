namespace Brickoven.Engine.Platform;

/// <summary>
/// The choices a grown-up makes on the grown-ups' page. The host keeps them between runs; a new choice
/// is a property here, a key in the host's settings file and a control on the page.
/// </summary>
public sealed record PlayerChoices
{
    public bool Mute { get; init; }

    /// <summary>Master volume, 0 to 1.</summary>
    public float Volume { get; init; } = 1f;

    public bool FullScreen { get; init; }

    /// <summary>Whether a grown-up must hold a button before Rate opens the store page or the ads question takes an answer.</summary>
    public bool GrownUpCheck { get; init; } = true;

    /// <summary>One-switch play: the keys' ring steps on by itself and the switch acts.</summary>
    public bool Scanning { get; init; }

    /// <summary>Seconds the scanning ring stays on each thing.</summary>
    public double ScanSeconds { get; init; } = 2.5;

    public const double MinScanSeconds = 0.5, MaxScanSeconds = 30;
}

/// <summary>The grown-up's choices as the host holds them: they take effect at once and are kept when they can be.</summary>
public interface IPlayerSettings
{
    PlayerChoices Choices { get; }

    /// <summary>Why the choices made now will not be kept after this run (one line for the page), or null.</summary>
    string? CannotKeep { get; }

    /// <summary>Makes the choices the run's own at once (sound, full screen) and keeps what changed.</summary>
    void Change(PlayerChoices choices);
}

/// <summary>Choices held in memory only (headless runs and tests): every change is recorded.</summary>
public sealed class MemoryPlayerSettings(PlayerChoices? choices = null) : IPlayerSettings
{
    public PlayerChoices Choices { get; private set; } = choices ?? new PlayerChoices();

    public string? CannotKeep { get; set; }

    public List<PlayerChoices> Changes { get; } = new();

    public void Change(PlayerChoices choices)
    {
        Choices = choices;
        Changes.Add(choices);
    }
}
