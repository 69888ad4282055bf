using Brickoven.Engine.Platform;

namespace Brickoven.Desktop.Platform;

/// <summary>
/// The grown-ups' choices for a desktop run: each change is handed to whoever makes it heard and
/// seen (<see cref="Changed"/>: the window's sound and full screen) and kept in settings.json. When
/// the file cannot be kept (no home folder, a config folder that is broken or cannot be written, a
/// settings file that cannot be read) the choices still hold for this run, and the page says so.
/// </summary>
public sealed class KeptSettings : IPlayerSettings
{
    public const string NotKeptLine = "These choices hold until the game closes: they cannot be kept on this computer.";

    private readonly string? _path;
    private readonly Action<string> _warn;

    /// <param name="path">settings.json, or null when there is no config folder</param>
    public KeptSettings(string? path, PlayerChoices choices, Action<string> warn)
    {
        _path = path;
        _warn = warn;
        Choices = choices;
        if (path == null) CannotKeep = NotKeptLine;
        else if (FolderFault(path) is { } fault) NotKept(fault);
        // A settings file that cannot be read was named in the log as it was read; it is not written over.
        else if (SettingsFile.Check(path) != null) CannotKeep = NotKeptLine;
    }

    public PlayerChoices Choices { get; private set; }

    public string? CannotKeep { get; private set; }

    /// <summary>Every change, at once, before it is written.</summary>
    public event Action<PlayerChoices>? Changed;

    public void Change(PlayerChoices choices)
    {
        var before = Choices;
        Choices = choices;
        Changed?.Invoke(choices);
        if (_path == null || CannotKeep != null) return;
        if (SettingsFile.Keep(_path, before, choices) is { } fault) NotKept(fault);
    }

    private void NotKept(string fault)
    {
        CannotKeep = NotKeptLine;
        _warn($"The grown-ups' choices cannot be kept: {fault}; they hold for this run only");
    }

    private static string? FolderFault(string path)
    {
        var folder = Path.GetDirectoryName(path);
        return !string.IsNullOrEmpty(folder) && File.Exists(folder) ? $"the config folder {folder} is a file" : null;
    }
}
