/*
 * Builds SVG files that point outside themselves or grow out of hand, and checks how LoadedSvg and
 * SvgInputCheck deal with them. Each test writes its file to a scratch folder, loads it and, where
 * it should still work, draws it at 10x10 and looks at single pixels: green on the left means the
 * file's own drawing survived. A local listener stands in for the web, and a waiting connection on
 * it means something was fetched. Work on the hostile files runs inside Within, which bounds its
 * time and allocations. HostileSvg also supplies the files for the test that runs the real game.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Brickoven.Desktop.Rendering;
using SkiaSharp;
using Xunit;

namespace Brickoven.Tests.Host;

/// <summary>Small generated art files made to break the game: outside references and drawings that blow up.</summary>
internal static class HostileSvg
{
    /// <summary>
    /// The view box is 10 by 10, so drawn at 10x10 one unit is one pixel and Pixel can be asked in
    /// drawing coordinates. The xlink prefix is declared so that bodies using xlink:href are well
    /// formed.
    /// </summary>
    public const string Open = "<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" viewBox=\"0 0 10 10\">";
    public const string Close = "</svg>";

    /// <summary>Green over the left half, so a drawing that still works is told from a placeholder.</summary>
    public const string GreenHalf = "<rect width=\"5\" height=\"10\" fill=\"#00ff00\"/>";

    /// <summary>
    /// The green is drawn first and the body over it, so an image 10 wide that did load would cover
    /// both halves.
    /// </summary>
    public static string Svg(string body) => Open + GreenHalf + body + Close;

    /// <summary>Eight levels of ten uses each: a hundred million rectangles once followed.</summary>
    public static string UseChain()
    {
        // The file itself holds just 92 elements, so a plain count would let it through. Each
        // level uses the one below ten times, and only following the references shows 10 to the
        // power of 8 rectangles.
        var b = new StringBuilder(Open + "<defs><rect id=\"l0\" width=\"1\" height=\"1\"/>");
        for (int level = 1; level <= 8; level++)
        {
            b.Append($"<g id=\"l{level}\">");
            for (int i = 0; i < 10; i++) b.Append($"<use href=\"#l{level - 1}\"/>");
            b.Append("</g>");
        }
        return b.Append("</defs><use href=\"#l8\"/>" + Close).ToString();
    }

    /// <summary>
    /// The groups are closed in full, so the depth is the only thing wrong, not broken XML.
    /// </summary>
    public static string NestedGroups(int depth) =>
        Open + string.Concat(Enumerable.Repeat("<g>", depth)) + string.Concat(Enumerable.Repeat("</g>", depth)) + Close;

    public static string LongPath(int segments)
    {
        var b = new StringBuilder(Open + "<path d=\"M0 0");
        // Steps out and back between (0,0) and (1,1), so the path grows in segments but not in
        // extent. A pair of steps takes 12 characters: 30,000 segments are about 180 KB and a
        // million about 6 MB.
        for (int i = 0; i < segments; i++) b.Append(i % 2 == 0 ? " l1 1" : " l-1 -1");
        return b.Append("\" stroke=\"#000\"/>" + Close).ToString();
    }

    public static string ManyElements(int count) =>
        Open + string.Concat(Enumerable.Repeat("<rect width=\"1\" height=\"1\"/>", count)) + Close;

    /// <summary>
    /// The padding sits in a comment, which draws nothing, so size is the only ground for refusal.
    /// It fills the whole cap by itself and the markup around it goes over.
    /// </summary>
    public static string Oversized() => Svg("<!--" + new string('x', SvgInputCheck.MaxFileBytes) + "-->");

    /// <summary>
    /// Base64 has no comma, so callers get the bare picture back by splitting at the one comma.
    /// </summary>
    public static string PngDataUri(SKColor color, int size)
    {
        using var bitmap = new SKBitmap(size, size);
        bitmap.Erase(color);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return "data:image/png;base64," + Convert.ToBase64String(data.ToArray());
    }
}

/// <summary>
/// Art files from anyone: every reference to something outside the file is taken out and named, and a
/// file whose drawing would blow up becomes the placeholder, quickly and without eating memory.
/// </summary>
public class HostileSvgTests : IDisposable
{
    private static readonly TimeSpan TimeBound = TimeSpan.FromSeconds(10);
    private const long MemoryBound = 200L * 1024 * 1024;

    private readonly SvgScratch _files = new();
    /// <summary>
    /// Port 0 lets the system pick a free port. Nothing accepts connections, so an attempt stays
    /// queued and Pending reports it.
    /// </summary>
    private readonly TcpListener _server = new(IPAddress.Loopback, 0);

    public HostileSvgTests() => _server.Start();

    public void Dispose()
    {
        _server.Stop();
        _files.Dispose();
    }

    /// <summary>
    /// The port is known only once the listener has started, which the constructor sees to.
    /// </summary>
    private string Web => $"http://127.0.0.1:{((IPEndPoint)_server.LocalEndpoint).Port}";

    /// <summary>
    /// The rows are static and cannot know the port or the scratch folder, so {web} and {red} are
    /// filled in by the test.
    /// </summary>
    public static TheoryData<string, string> OutsideReferences => new()
    {
        { "image from the web", "<image href=\"{web}/red.png\" width=\"10\" height=\"10\"/>" },
        { "xlink image from the web", "<image xlink:href=\"{web}/red.png\" width=\"10\" height=\"10\"/>" },
        { "use from the web", "<use href=\"{web}/art.svg#red\"/>" },
        { "feImage from the web", "<filter id=\"f\"><feImage href=\"{web}/red.png\"/></filter><rect width=\"10\" height=\"10\" filter=\"url(#f)\"/>" },
        { "fill from the web", "<rect x=\"5\" width=\"5\" height=\"10\" fill=\"url({web}/paint.svg#red)\"/>" },
        { "style sheet imported from the web", "<style>@import url(\"{web}/style.css\"); .x { fill: url({web}/p.svg#x) }</style>" },
        { "style sheet named before the drawing", "" }, // the xml-stylesheet instruction is put in front
        { "xml:base moving the file's own references", "<g xml:base=\"{web}/\"><use href=\"#nothing\"/></g>" },
        { "file address", "<image href=\"file://{red}\" width=\"10\" height=\"10\"/>" },
        { "absolute path", "<image href=\"{red}\" width=\"10\" height=\"10\"/>" },
        { "path up out of the folder", "<image href=\"../red.png\" width=\"10\" height=\"10\"/>" },
        { "file beside the art", "<image href=\"red.png\" width=\"10\" height=\"10\"/>" },
        { "SVG carried inside", "<image href=\"data:image/svg+xml;utf8,&lt;svg xmlns='http://www.w3.org/2000/svg'&gt;&lt;image href='{web}/x.png'/&gt;&lt;/svg&gt;\" width=\"10\" height=\"10\"/>" },
    };

    [Theory]
    [MemberData(nameof(OutsideReferences))]
    public void An_outside_reference_is_taken_out_and_named_once_while_the_rest_draws(string what, string body)
    {
        // A real red picture one folder above the art, so the file address, the absolute path and
        // the path up all lead to something that exists. If one were followed, pixel (7, 5) would
        // turn red.
        var red = Path.Combine(Path.GetDirectoryName(_files.PathOf("x"))!, "red.png");
        File.WriteAllBytes(red, Convert.FromBase64String(HostileSvg.PngDataUri(SKColors.Red, 10).Split(',')[1]));
        var svg = HostileSvg.Svg(body.Replace("{web}", Web).Replace("{red}", red));
        // A style sheet instruction must stand before the root element, so it cannot be passed as
        // a body.
        if (body.Length == 0)
            svg = $"<?xml-stylesheet type=\"text/css\" href=\"{Web}/style.css\"?>" + svg;
        Directory.CreateDirectory(_files.PathOf("art"));
        var path = _files.Write("art/hostile.svg", svg);
        var lines = new List<string>();
        var warnings = new SvgWarnings(lines.Add);

        var image = Within(() =>
        {
            using var loaded = LoadedSvg.Load(path, warnings);
            // Loaded a second time with the same SvgWarnings, to show that the repeat adds no
            // second line.
            using var again = LoadedSvg.Load(path, warnings);
            return RasterCanvas.Render(10, 10, c => loaded.Draw(c, 10, 10));
        });

        Assert.False(_server.Pending(), $"{what}: the art made a connection");
        Assert.Equal((0, 255, 0, 255), Pixel(image, 2, 5)); // the file's own drawing is still there
        Assert.NotEqual((255, 0, 0, 255), Pixel(image, 7, 5)); // and nothing from outside
        if (body.Length > 0) // the instruction is skipped by the reader before anything sees it
        {
            // One line for the file, even where it holds two addresses, as the imported style
            // sheet row does.
            var line = Assert.Single(lines);
            Assert.Contains(path, line);
            Assert.Contains("not read", line);
        }
    }

    [Fact]
    public void A_picture_carried_in_the_file_is_drawn()
    {
        // The blue picture is stretched over the right half, which the green leaves free.
        var path = _files.Write("carried.svg", HostileSvg.Svg($"<image x=\"5\" href=\"{HostileSvg.PngDataUri(SKColors.Blue, 4)}\" width=\"5\" height=\"10\" preserveAspectRatio=\"none\"/>"));
        var lines = new List<string>();

        using var loaded = LoadedSvg.Load(path, new SvgWarnings(lines.Add));
        var image = RasterCanvas.Render(10, 10, c => loaded.Draw(c, 10, 10));

        Assert.Equal((0, 0, 255, 255), Pixel(image, 7, 5));
        Assert.Empty(lines);
    }

    /// <summary>
    /// The last column is part of the expected message, so a row fails if a different limit catches
    /// the file first. The 1,000 uses, for example, are far below the element limit and must be
    /// refused for the length of their chain. The functions put off building the big texts until
    /// the test asks for them.
    /// </summary>
    public static TheoryData<string, Func<string>, string> Bombs => new()
    {
        { "a use chain of 8 x 10", HostileSvg.UseChain, "elements once its references are followed" },
        { "100,000 nested groups", () => HostileSvg.NestedGroups(100_000), "nests elements more than" },
        { "a path of a million segments", () => HostileSvg.LongPath(1_000_000), "bigger than" },
        { "a path of 30,000 segments within the size cap", () => HostileSvg.LongPath(30_000), "coordinates once its references are followed" },
        { "12,000 rectangles", () => HostileSvg.ManyElements(12_000), "more than 10000 elements" },
        { "an oversized file", HostileSvg.Oversized, "bigger than" },
        { "a chain of 1,000 uses, each of the next", () => HostileSvg.Svg(string.Concat(Enumerable.Range(0, 1000).Select(i => $"<use id=\"u{i}\" href=\"#u{i + 1}\"/>"))), "leading into one another" },
        { "a use that leads back to itself", () => HostileSvg.Svg("<g id=\"a\"><use href=\"#b\"/></g><g id=\"b\"><use href=\"#a\"/></g>"), "leads back to itself" },
        { "an entity from the file system", () => "<!DOCTYPE svg [<!ENTITY x SYSTEM \"file:///etc/hostname\">]>" + HostileSvg.Svg("<text>&x;</text>"), "Could not read" },
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void A_drawing_that_would_blow_up_is_refused_quickly_with_the_reason(string what, Func<string> make, string reason)
    {
        var path = _files.Write("bomb.svg", make());

        // Assert.Throws sits inside Within and returns the exception, so the time and memory
        // checks still run; an exception leaving the work would skip them.
        var error = Within(() => Assert.Throws<InvalidDataException>(() => LoadedSvg.Load(path)));

        Assert.True(error.Message.Contains(reason), $"{what}: {error.Message}");
        Assert.Contains(path, error.Message);
    }

    [Theory]
    [InlineData(300)]
    [InlineData(40_000)] // past the first read's buffer, a few times over
    [InlineData(SvgInputCheck.MaxFileBytes)]
    public void A_file_of_any_size_up_to_the_cap_is_read_whole(int bytes)
    {
        var frame = HostileSvg.Svg("<!---->");
        // Pads the file to exactly the wanted size. The fixed text is 160 characters, so 300 bytes
        // need 140 of padding, and a size below 160 would throw. The closing tag comes after the
        // padding, so a read that stopped early would leave unfinished XML.
        var path = _files.Write("padded.svg", HostileSvg.Svg("<!--" + new string('x', bytes - frame.Length) + "-->"));
        Assert.Equal(bytes, new FileInfo(path).Length);

        using var loaded = LoadedSvg.Load(path);
        var image = RasterCanvas.Render(10, 10, c => loaded.Draw(c, 10, 10));

        Assert.Equal((0, 255, 0, 255), Pixel(image, 2, 5));
    }

    [Fact]
    public void Reading_a_small_file_costs_about_its_size_not_the_cap()
    {
        // Art is read again at every new size it is drawn at, so what one reading allocates adds up.
        var path = _files.Write("small.svg", HostileSvg.Svg(""));
        // A first reading, so that one-time costs are not counted in the measured one.
        SvgInputCheck.Read(path);

        // Counts this thread only, so tests running beside it do not disturb the figure. A buffer
        // as large as the cap would break the 128 KB bound, since the cap admits the path file of
        // about 180 KB.
        var before = GC.GetAllocatedBytesForCurrentThread();
        SvgInputCheck.Read(path);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < 128 * 1024, $"allocated {allocated / 1024} KB");
    }

    /// <summary>
    /// The budget takes reading time, drawing time and memory in bytes. Each row squeezes one of
    /// them and leaves the others at their maximum, so only that check can refuse the file.
    /// </summary>
    public static TheoryData<string, SvgBudget, string> Budgets => new()
    {
        { "reading too long", new SvgBudget(TimeSpan.Zero, TimeSpan.MaxValue, long.MaxValue), "to read, more than the 0.0 s allowed" },
        { "drawing too long", new SvgBudget(TimeSpan.MaxValue, TimeSpan.Zero, long.MaxValue), "to draw at 10x10, more than the 0.0 s allowed" },
        { "too much memory", new SvgBudget(TimeSpan.MaxValue, TimeSpan.MaxValue, 1), "MB to read, more than the 0.0 MB allowed" },
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public void Art_over_its_budget_is_refused_with_what_it_took(string what, SvgBudget budget, string reason)
    {
        var path = _files.Write("plain.svg", HostileSvg.Svg(""));

        // Covers loading and drawing together, because the drawing time can only be exceeded once
        // Draw runs.
        var error = Assert.Throws<InvalidDataException>(() =>
        {
            using var loaded = LoadedSvg.Load(path, budget: budget);
            RasterCanvas.Render(10, 10, c => loaded.Draw(c, 10, 10));
        });

        Assert.True(error.Message.Contains(reason), $"{what}: {error.Message}");
    }

    [Fact]
    public void A_carried_picture_too_big_to_decode_is_taken_out()
    {
        // A PNG header claiming 30,000 x 30,000: decoding it would take 3.6 GB.
        var header = Convert.FromBase64String(HostileSvg.PngDataUri(SKColors.Red, 1).Split(',')[1]);
        // A PNG starts with an 8-byte signature and the 8-byte head of its first chunk, so the
        // width is at 16 and the height at 20. Both are big-endian, hence the conversion.
        BitConverter.GetBytes(IPAddress.HostToNetworkOrder(30_000)).CopyTo(header, 16);
        BitConverter.GetBytes(IPAddress.HostToNetworkOrder(30_000)).CopyTo(header, 20);
        var path = _files.Write("huge.svg", HostileSvg.Svg($"<image href=\"data:image/png;base64,{Convert.ToBase64String(header)}\" width=\"10\" height=\"10\"/>"));
        var lines = new List<string>();

        var image = Within(() =>
        {
            using var loaded = LoadedSvg.Load(path, new SvgWarnings(lines.Add));
            return RasterCanvas.Render(10, 10, c => loaded.Draw(c, 10, 10));
        });

        // The picture is dropped with one warning, and the file still draws instead of being
        // refused.
        Assert.Single(lines);
        Assert.Equal((0, 255, 0, 255), Pixel(image, 2, 5));
    }

    [Fact]
    public void The_game_s_own_art_passes_the_checks_untouched()
    {
        // Four steps up from the fixtures folder is the repository root.
        var art = Path.Combine(HostProcess.Fixtures, "..", "..", "..", "..", "src", "Brickoven.Game", "assets", "art");
        var files = Directory.GetFiles(art, "*.svg", SearchOption.AllDirectories);
        // With no files found the loop would check nothing and pass.
        Assert.NotEmpty(files);
        foreach (var file in files)
            Assert.Empty(SvgInputCheck.Read(file).RefusedReferences);
    }

    // The time and memory a hostile file may cost before it is refused or drawn.
    private static T Within<T>(Func<T> work)
    {
        // The limits are checked after the work returns, so slow work is reported, not cut short.
        // Allocations are counted for the calling thread and in managed memory only, so the work
        // must run on this thread to be measured.
        var clock = Stopwatch.StartNew();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var result = work();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(clock.Elapsed < TimeBound, $"took {clock.Elapsed.TotalSeconds:F1} s");
        Assert.True(allocated < MemoryBound, $"allocated {allocated / (1024 * 1024)} MB");
        return result;
    }

    /// <summary>
    /// Rebuilds the colour as a tuple of ints, so that it compares with literals such as (0, 255,
    /// 0, 255).
    /// </summary>
    private static (int, int, int, int) Pixel(RasterImage image, int x, int y)
    {
        var (r, g, b, a) = image.PixelAt(x, y);
        return (r, g, b, a);
    }
}
