namespace Brickoven.Engine;

/// <summary>
/// Why the reflection over the game's own types is safe in a trimmed download: src/Brickoven/Brickoven.csproj
/// keeps the game's assemblies (and MonoGame's) whole (TrimmerRootAssembly), so every behaviour, field,
/// method and playbook that scene files and the player name by text is still there.
/// </summary>
public static class TrimRoots
{
    public const string Kept = "Reflects over the game's own assemblies, which a trimmed build keeps whole (TrimmerRootAssembly in src/Brickoven/Brickoven.csproj).";
}
