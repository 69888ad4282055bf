namespace Brickoven.Desktop.Platform;

/// <summary>Where the game keeps its settings and preferences: the user's config folder, "brickoven" in it.</summary>
public static class ConfigFolder
{
    public const string AppFolderName = "brickoven";

    /// <summary>The folder for this run, or null when there is no usable home folder (the game then keeps nothing).</summary>
    public static string? Locate() => Locate(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux(),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), Directory.Exists);

    /// <summary>
    /// The folder for the given environment: on Linux $XDG_CONFIG_HOME, else ~/.config (an empty or
    /// relative XDG value is ignored, as the standard says). Null when the home folder is missing,
    /// relative or not a folder: a relative path would put the files under whatever folder the game
    /// was started from.
    /// </summary>
    public static string? Locate(Func<string, string?> environment, bool isLinux, string home, string applicationData,
        Func<string, bool> folderExists)
    {
        if (isLinux)
        {
            var xdg = environment("XDG_CONFIG_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
            return Usable(home, folderExists) ? Path.Combine(home, ".config", AppFolderName) : null;
        }
        return Usable(applicationData, folderExists) ? Path.Combine(applicationData, AppFolderName) : null;
    }

    private static bool Usable(string folder, Func<string, bool> folderExists) =>
        !string.IsNullOrEmpty(folder) && Path.IsPathRooted(folder) && folderExists(folder);
}
