namespace Brickoven.Game;

/// <summary>
/// Where the scene files, assets and other data are: beside the built program, in a macOS bundle's
/// Contents/Resources (the program is in Contents/MacOS), or in the source tree.
/// </summary>
public static class GamePaths
{
    public static string ScenesDirectory => Locate("scenes");
    public static string AssetsDirectory => Locate("assets");

    /// <summary>The data folder of that name; where it would be beside the program when there is none.</summary>
    public static string Locate(string folder)
    {
        var beside = Path.Combine(AppContext.BaseDirectory, folder);
        if (Directory.Exists(beside)) return beside;
        var bundled = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "Resources", folder));
        if (Directory.Exists(bundled)) return bundled;
        // Running from a source checkout without a copy step: walk up to src/Brickoven.Game.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Brickoven.Game", folder);
            if (Directory.Exists(candidate)) return candidate;
        }
        return beside;
    }
}
