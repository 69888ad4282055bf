namespace Brickoven.Desktop.Platform;

/// <summary>Where the game keeps its settings and preferences: the user's config folder, "brickoven" in it.</summary>
public static class ConfigFolder
{
    public const string AppFolderName = "brickoven";

    public static string Locate() => Locate(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux(),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    /// <summary>The folder for the given environment; on Linux $XDG_CONFIG_HOME, else ~/.config (an empty or relative XDG value is ignored, as the standard says).</summary>
    public static string Locate(Func<string, string?> environment, bool isLinux, string home, string applicationData)
    {
        if (isLinux)
        {
            var xdg = environment("XDG_CONFIG_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
            return Path.Combine(home, ".config", AppFolderName);
        }
        return Path.Combine(applicationData, AppFolderName);
    }
}
