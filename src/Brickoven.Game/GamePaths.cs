namespace Brickoven.Game;

/// <summary>Where the scene files and assets are: beside the built program, or in the source tree.</summary>
public static class GamePaths
{
    public static string ScenesDirectory => Locate("scenes");
    public static string AssetsDirectory => Locate("assets");

    private static string Locate(string folder)
    {
        var beside = Path.Combine(AppContext.BaseDirectory, folder);
        if (Directory.Exists(beside)) return beside;
        // Running from a source checkout without a copy step: walk up to src/Brickoven.Game.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Brickoven.Game", folder);
            if (Directory.Exists(candidate)) return candidate;
        }
        return beside;
    }
}
