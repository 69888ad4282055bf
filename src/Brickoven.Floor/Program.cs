/*
 * Either compares two saved reports or measures the floor. The comparison prints the table from
 * CostComparison; a measurement reads the options, runs a FloorWindow with a shared WindowCost and
 * writes the figures as JSON to a file or the console. The exit code is 0 on success, 1 when a
 * report cannot be read and 2 for a bad option.
 */
using System.Globalization;
using System.Text.Json;
using Brickoven.Desktop.Hosting;
using Brickoven.Floor;

// The floor: a bare MonoGame window run for a while, writing the same window figures as the game's --report.
//   Brickoven.Floor [--size WxH] [--seconds S] [--report FILE]
//   Brickoven.Floor --compare FLOOR.json GAME.json      prints the game's figures against the floor's
if (args is ["--compare", var floorReport, var gameReport])
{
    try
    {
        // The command line names the floor first, but Table takes the game first.
        Console.Write(CostComparison.Table(CostComparison.Read(gameReport), CostComparison.Read(floorReport)));
        return 0;
    }
    catch (Exception e) when (e is IOException or InvalidDataException or JsonException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"Brickoven.Floor: {e.Message}");
        return 1;
    }
}
var width = 1280;
var height = 720;
var seconds = 60.0;
string? report = null;
for (var i = 0; i < args.Length; i++)
{
    // Null after the last argument, so an option without its value falls through to the usage
    // message.
    var value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        // The guards do the parsing and store the result as they match; the shared body then skips
        // the value just used.
        case "--size" when value != null && TryParseSize(value, out width, out height):
        case "--seconds" when value != null && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds > 0:
        case "--report" when value != null && (report = value) != null:
            i++;
            break;
        default:
            Console.Error.WriteLine($"Brickoven.Floor: cannot read option {args[i]} {value}".TrimEnd());
            Console.Error.WriteLine("usage: Brickoven.Floor [--size WxH] [--seconds S] [--report FILE]");
            return 2;
    }
}

var cost = new WindowCost();
// The window must be gone before the report is built, since its UnloadContent finishes the cost
// record.
using (var window = new FloorWindow(width, height, seconds, cost)) window.Run();
var figures = cost.BuildReport();
// The "window" key is the one CostComparison.Read looks up.
var json = JsonSerializer.Serialize(new { mode = "floor", width, height, window = figures },
    new JsonSerializerOptions { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase });
if (report != null)
{
    // The full path gives even a bare file name a folder to create.
    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(report))!);
    File.WriteAllText(report, json);
}
else Console.WriteLine(json);
return 0;

// Accepts "1280x720"; "1280X720", "1280" and "0x720" are refused.
static bool TryParseSize(string s, out int w, out int h)
{
    w = h = 0;
    var parts = s.Split('x');
    return parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out w) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out h)
        && w > 0 && h > 0;
}
