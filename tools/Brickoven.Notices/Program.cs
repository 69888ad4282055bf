/*
 * Turns the restore result for one runtime into a notices file, exiting with 0 once it is written,
 * 1 on an expected failure and 2 on a wrong argument count.
 */
using Brickoven.Notices;

// Usage: Brickoven.Notices PROJECT_ASSETS_JSON RID OUT_FILE [GAME_LICENCE_FILE]
if (args.Length is < 3 or > 4)
{
    Console.Error.WriteLine("usage: Brickoven.Notices PROJECT_ASSETS_JSON RID OUT_FILE [GAME_LICENCE_FILE]");
    return 2;
}
try
{
    var packages = ShippedPackages.Read(args[0], args[1]);
    // A licence path that names no existing file counts as none given, so For writes its fallback
    // sentence.
    File.WriteAllText(args[2], NoticesText.For(packages, args.Length == 4 && File.Exists(args[3]) ? File.ReadAllText(args[3]) : null));
    Console.WriteLine($"{packages.Count} packages");
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException or KeyNotFoundException)
{
    Console.Error.WriteLine($"Brickoven.Notices: {e.Message}");
    return 1;
}
