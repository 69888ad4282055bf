using Brickoven.Desktop.Rendering;
using Brickoven.IconMaker;

// Writes brickoven.png (256 pixels, for Linux), brickoven.ico (Windows) and brickoven.icns (macOS) into
// the folder given, all drawn from the game's icon SVG.
if (args.Length is < 1 or > 2)
{
    Console.Error.WriteLine("Usage: Brickoven.IconMaker OUTPUT_DIR [ICON_SVG]");
    return 2;
}
var output = args[0];
var svg = args.Length > 1 ? args[1] : Path.Combine(AppContext.BaseDirectory, "Icon", "brickoven.svg");
Directory.CreateDirectory(output);

var pngs = new Dictionary<int, byte[]>();
byte[] PngAt(int size) => pngs.TryGetValue(size, out var png) ? png : pngs[size] = IconFiles.Png(SvgRasterizer.Rasterize(svg, size, size));

File.WriteAllBytes(Path.Combine(output, "brickoven.png"), PngAt(256));
File.WriteAllBytes(Path.Combine(output, "brickoven.ico"), IconFiles.Ico(IconFiles.IcoSizes.Select(s => (s, PngAt(s))).ToList()));
File.WriteAllBytes(Path.Combine(output, "brickoven.icns"), IconFiles.Icns(IconFiles.IcnsTypes.Select(t => (t.Type, PngAt(t.Size))).ToList()));
Console.WriteLine($"icon files written to {output}");
return 0;
