/*
 * Builds SVG files that point outside themselves or cost too much to read or draw, and checks that
 * they end in a warning or an InvalidDataException while sound art still draws. HostileSvg makes
 * the text; a test writes it to its scratch folder, loads it with LoadedSvg and renders it on a
 * RasterCanvas. A loopback listener that accepts nothing plays the web, so a pending connection
 * gives away a fetch. Within bounds the time and allocations of the costly calls. Green in the
 * left half shows that the file's own drawing survived.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Brickoven.Desktop.Hosting;
using Brickoven.Desktop.Rendering;
using Brickoven.Engine.Components;
using SkiaSharp;
using Xunit;

namespace Brickoven.Tests.Host;

/// <summary>Small generated art files made to break the game: outside references and drawings that blow up.</summary>
internal static class HostileSvg
{
    /// <summary>
    /// Rendered at 10x10, one unit of this view box is one pixel, which the pixel checks rely on.
    /// The view box bombs replace the text "0 0 10 10" in it, so that text must stay as it is.
    /// </summary>
    public const string Open = "<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" viewBox=\"0 0 10 10\">";
    public const string Close = "</svg>";

    /// <summary>Green over the left half, so a drawing that still works is told from a placeholder.</summary>
    public const string GreenHalf = "<rect width=\"5\" height=\"10\" fill=\"#00ff00\"/>";

    /// <summary>
    /// The green half comes before the body, so whatever the body draws lies on top: a picture 10
    /// wide that got through would cover the green as well as the empty right half.
    /// </summary>
    public static string Svg(string body) => Open + GreenHalf + body + Close;

    /// <summary>Eight levels of ten uses each: a hundred million rectangles once followed.</summary>
    public static string UseChain()
    {
        // Inside defs nothing is drawn by itself; only the last use, of #l8, sets the chain off.
        var b = new StringBuilder(Open + "<defs><rect id=\"l0\" width=\"1\" height=\"1\"/>");
        for (int level = 1; level <= 8; level++)
        {
            // A level holds ten uses of the level below, so #l1 leads to 10 rectangles, #l2 to 100
            // and #l8 to 100,000,000, while the text itself has only 81 use elements.
            b.Append($"<g id=\"l{level}\">");
            for (int i = 0; i < 10; i++) b.Append($"<use href=\"#l{level - 1}\"/>");
            b.Append("</g>");
        }
        return b.Append("</defs><use href=\"#l8\"/>" + Close).ToString();
    }

    /// <summary>
    /// A level takes seven characters, so 100,000 of them make about 700 KB. The Bombs row expects
    /// the refusal to speak of nesting, not of size.
    /// </summary>
    public static string NestedGroups(int depth) =>
        Open + string.Concat(Enumerable.Repeat("<g>", depth)) + string.Concat(Enumerable.Repeat("</g>", depth)) + Close;

    /// <summary>
    /// The segments go one step out and one back, so the path stays between 0 and 1 and only its
    /// length is extreme. At about six characters a segment, 1,000,000 make some 6 MB and are
    /// refused by file size, while 30,000 make some 180 KB and reach the count of coordinates.
    /// </summary>
    public static string LongPath(int segments)
    {
        var b = new StringBuilder(Open + "<path d=\"M0 0");
        for (int i = 0; i < segments; i++) b.Append(i % 2 == 0 ? " l1 1" : " l-1 -1");
        return b.Append("\" stroke=\"#000\"/>" + Close).ToString();
    }

    /// <summary>
    /// Flat and without references, so only the number of elements as written can refuse it: 12,000
    /// against a limit of 10000.
    /// </summary>
    public static string ManyElements(int count) =>
        Open + string.Concat(Enumerable.Repeat("<rect width=\"1\" height=\"1\"/>", count)) + Close;

    /// <summary>Noise, blurred, then dilated: each step far dearer a pixel than a fill.</summary>
    public const string HeavyFilter =
        "<feTurbulence baseFrequency=\"0.05\" numOctaves=\"8\"/><feGaussianBlur stdDeviation=\"20\"/><feMorphology operator=\"dilate\" radius=\"30\"/>";

    /// <summary>Rectangles scattered over a 1000-unit square, all drawn through one filter (the same ones every time).</summary>
    public static string FilteredRects(int count, string filter)
    {
        // Writes its own root instead of Open because the coordinates run to 1000. Rectangles
        // start at 0 to 899 and are 50 to 399 long, so some reach past the view box, at most to
        // 1298.
        var b = new StringBuilder($"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 1000 1000\"><defs><filter id=\"f\">{filter}</filter></defs>");
        // The fixed seed keeps the drawing's cost the same from run to run; the tests compare that
        // cost with limits, so a change in the order of the Next calls below can move them.
        var random = new Random(1);
        for (int i = 0; i < count; i++)
            b.Append($"<rect x=\"{random.Next(900)}\" y=\"{random.Next(900)}\" width=\"{random.Next(50, 400)}\" height=\"{random.Next(50, 400)}\" fill=\"#{random.Next(0xffffff):x6}\" filter=\"url(#f)\"/>");
        return b.Append(Close).ToString();
    }

    /// <summary>One rectangle over the whole picture, drawn through the filter.</summary>
    public static string FilteredWhole(string filter) =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 1000 1000\"><filter id=\"f\">{filter}</filter><rect width=\"1000\" height=\"1000\" fill=\"#00ff00\" filter=\"url(#f)\"/></svg>";

    /// <summary>
    /// The comment alone fills the cap and the elements around it push the file over. Without the
    /// padding it is a plain green half, so size is the only ground for refusing it.
    /// </summary>
    public static string Oversized() => Svg("<!--" + new string('x', SvgInputCheck.MaxFileBytes) + "-->");

    /// <summary>
    /// Encodes a square of one colour. Base64 has no comma, so a caller can split the result at its
    /// single comma and decode the second part to get the PNG bytes back.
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
    /// <summary>
    /// Limits that Within holds its work to; generous, so that they tell a blow-up from a slow
    /// machine.
    /// </summary>
    private static readonly TimeSpan TimeBound = TimeSpan.FromSeconds(10);
    private const long MemoryBound = 200L * 1024 * 1024;

    private readonly SvgScratch _files = new();
    /// <summary>
    /// Port 0 lets the system pick a free port, so tests running side by side do not collide.
    /// </summary>
    private readonly TcpListener _server = new(IPAddress.Loopback, 0);

    /// <summary>
    /// The listener must run before Web is read, since the real port is known only once it has
    /// started.
    /// </summary>
    public HostileSvgTests() => _server.Start();

    public void Dispose()
    {
        _server.Stop();
        _files.Dispose();
    }

    private string Web => $"http://127.0.0.1:{((IPEndPoint)_server.LocalEndpoint).Port}";

    /// <summary>
    /// The rows are static and know neither the port nor the scratch folder, so {web} and {red} are
    /// plain text here, not interpolation; the test puts the real values in.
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
        // The picture lies one folder above the art, so "../red.png", the absolute path and the
        // file address name a file that really exists, and following one of them would paint red.
        var red = Path.Combine(Path.GetDirectoryName(_files.PathOf("x"))!, "red.png");
        File.WriteAllBytes(red, Convert.FromBase64String(HostileSvg.PngDataUri(SKColors.Red, 10).Split(',')[1]));
        var svg = HostileSvg.Svg(body.Replace("{web}", Web).Replace("{red}", red));
        if (body.Length == 0)
            svg = $"<?xml-stylesheet type=\"text/css\" href=\"{Web}/style.css\"?>" + svg;
        Directory.CreateDirectory(_files.PathOf("art"));
        var path = _files.Write("art/hostile.svg", svg);
        var lines = new List<string>();
        // Both loads below share this one object. With a fresh one for each load, the check for a
        // single line would not show that a repeated reading stays quiet.
        var warnings = new SvgWarnings(lines.Add);

        var image = Within(() =>
        {
            using var loaded = LoadedSvg.Load(path, warnings);
            using var again = LoadedSvg.Load(path, warnings);
            // Drawing happens inside the lambda because the loaded art is disposed as soon as it
            // returns; the image outlives it.
            return RasterCanvas.Render(10, 10, c => loaded.Draw(c, 10, 10));
        });

        // The system completes a connection to a listening port even if nobody accepts it, so a
        // fetch shows up here as pending. This must be asked before Dispose stops the listener.
        Assert.False(_server.Pending(), $"{what}: the art made a connection");
        Assert.Equal((0, 255, 0, 255), Pixel(image, 2, 5)); // the file's own drawing is still there
        // Red can only come from red.png, so this covers the rows that name a local file; the rows
        // that name the web are covered by the check for a connection.
        Assert.NotEqual((255, 0, 0, 255), Pixel(image, 7, 5)); // and nothing from outside
        if (body.Length > 0) // the instruction is skipped by the reader before anything sees it
        {
            var line = Assert.Single(lines);
            Assert.Contains(path, line);
            Assert.Contains("not read", line);
        }
    }

    [Fact]
    public void A_picture_carried_in_the_file_is_drawn()
    {
        // The blue picture fills x 5 to 10, where pixel (7, 5) lies. A data address is part of the
        // file, so it must be drawn and give no warning.
        var path = _files.Write("carried.svg", HostileSvg.Svg($"<image x=\"5\" href=\"{HostileSvg.PngDataUri(SKColors.Blue, 4)}\" width=\"5\" height=\"10\" preserveAspectRatio=\"none\"/>"));
        var lines = new List<string>();

        using var loaded = LoadedSvg.Load(path, new SvgWarnings(lines.Add));
        var image = RasterCanvas.Render(10, 10, c => loaded.Draw(c, 10, 10));

        Assert.Equal((0, 0, 255, 255), Pixel(image, 7, 5));
        Assert.Empty(lines);
    }

    /// <summary>
    /// The second item is a function, so that text of millions of characters is built only when its
    /// own row runs. The third is a piece of the message that tells which check refused the file; a
    /// file refused for another reason fails the test.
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
        { "a view box of negative width, 1e30 tall", () => HostileSvg.Open.Replace("0 0 10 10", "0 0 -100 1e30") + HostileSvg.GreenHalf + HostileSvg.Close, "has a viewBox that cannot be drawn (\"0 0 -100 1e30\")" },
        { "an entity from the file system", () => "<!DOCTYPE svg [<!ENTITY x SYSTEM \"file:///etc/hostname\">]>" + HostileSvg.Svg("<text>&x;</text>"), "Could not read" },
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void A_drawing_that_would_blow_up_is_refused_quickly_with_the_reason(string what, Func<string> make, string reason)
    {
        // The text is made and written before Within starts, so the cost of building the bomb does
        // not count against the bounds on loading it.
        var path = _files.Write("bomb.svg", make());

        var error = Within(() => Assert.Throws<InvalidDataException>(() => LoadedSvg.Load(path)));

        Assert.True(error.Message.Contains(reason), $"{what}: {error.Message}");
        Assert.Contains(path, error.Message);
    }

    // The file, a size at which it asks too much drawing, and a size at which it still draws.
    public static TheoryData<string, Func<string>, int, int> HeavyDrawings => new()
    {
        { "1,500 rectangles sharing noise, a blur and a dilation", () => HostileSvg.FilteredRects(1500, HostileSvg.HeavyFilter), 256, 16 },
        { "a dilation of radius 300 over the whole picture", () => HostileSvg.FilteredWhole("<feMorphology operator=\"dilate\" radius=\"300\"/>"), 2048, 64 },
        { "noise of 1,000 octaves", () => HostileSvg.FilteredWhole("<feTurbulence baseFrequency=\"0.05\" numOctaves=\"1000\"/>"), 1024, 32 },
        { "a 30 x 30 convolution, lit", () => HostileSvg.FilteredWhole("<feConvolveMatrix order=\"30\" kernelMatrix=\"" + string.Join(" ", Enumerable.Repeat("1", 900)) + "\"/><feDiffuseLighting><feDistantLight/></feDiffuseLighting>"), 1024, 32 },
    };

    [Theory]
    [MemberData(nameof(HeavyDrawings))]
    public void Drawing_that_asks_too_much_is_refused_before_it_starts_and_drawn_where_it_asks_little(string what, Func<string> make, int refusedAt, int drawnAt)
    {
        var path = _files.Write("heavy.svg", make());
        // Loading succeeds here: what a filter costs depends on the pixels it runs over, so the
        // refusal can come only from Draw, once the size is known.
        using var loaded = LoadedSvg.Load(path);

        // The same loaded art is asked twice, first too large and then small, which also shows
        // that a refusal leaves it usable.
        var error = Within(() => Assert.Throws<InvalidDataException>(() => RasterCanvas.Render(refusedAt, refusedAt, c => loaded.Draw(c, refusedAt, refusedAt))));
        var small = Within(() => RasterCanvas.Render(drawnAt, drawnAt, c => loaded.Draw(c, drawnAt, drawnAt)));

        Assert.True(error.Message.Contains($"asks too much drawing at {refusedAt}x{refusedAt}"), $"{what}: {error.Message}");
        Assert.Contains(path, error.Message);
        // Pixels take four bytes with alpha last, so pixel 5 has its alpha at byte 23. One pixel
        // that is not fully transparent is enough, as the filters leave no fixed colour to expect.
        Assert.Contains(Enumerable.Range(0, drawnAt * drawnAt), i => small.Pixels[i * 4 + 3] > 0);
    }

    [Fact]
    public void Drawing_that_asks_much_is_the_same_picture_and_is_given_up_when_over_its_time_or_cancelled()
    {
        const int Size = 256;
        // Enough filtered drawing to be drawn a command at a time, well under what is refused.
        var path = _files.Write("filtered.svg", HostileSvg.FilteredRects(20, HostileSvg.HeavyFilter));
        using var loaded = LoadedSvg.Load(path);
        // Pins the cost between the point where drawing goes command by command and the point
        // where it is refused. Outside that range the comparison below would test the wrong path
        // or throw.
        Assert.InRange(loaded.Work.StepsAt(Size, Size), LoadedSvg.CommandByCommandSteps, SvgBudget.Default.DrawSteps);
        using var library = SvgLibrary.Create();
        using var picture = library.Load(path, SvgLibrary.Parameters)!;

        var byCommand = RasterCanvas.Render(Size, Size, c => loaded.Draw(c, Size, Size));
        // The reference: the same file drawn in one go from its picture, scaled to fill the image.
        // A cull rectangle 1000 wide, for example, is scaled by 0.256.
        var whole = RasterCanvas.Render(Size, Size, c =>
        {
            c.Scale(Size / picture.CullRect.Width, Size / picture.CullRect.Height);
            c.DrawPicture(picture);
        });
        var overTime = Assert.Throws<InvalidDataException>(() =>
        {
            // Only the drawing time is set to zero and the other limits keep their defaults, so
            // giving up part-way is the refusal expected.
            using var slow = LoadedSvg.Load(path, budget: SvgBudget.Default with { Draw = TimeSpan.Zero });
            RasterCanvas.Render(Size, Size, c => slow.Draw(c, Size, Size));
        });
        using var cancelled = new CancellationTokenSource();
        // Cancelled before drawing begins, so the outcome does not hang on timing.
        cancelled.Cancel();

        Assert.Throws<OperationCanceledException>(() => RasterCanvas.Render(Size, Size, c => loaded.Draw(c, Size, Size, cancelled.Token)));
        Assert.Contains("was given up after", overTime.Message);
        // Small rounding differences are let through: a byte counts only when it is off by more
        // than 8. With four bytes a pixel there are 262,144 bytes, of which at most 2,620 may
        // differ.
        var differing = Enumerable.Range(0, byCommand.ByteCount).Count(i => Math.Abs(byCommand.Pixels[i] - whole.Pixels[i]) > 8);
        Assert.True(differing < byCommand.ByteCount / 100, $"{differing} of {byCommand.ByteCount} bytes differ");
        // Two blank pictures would also match, so something must have been drawn.
        Assert.Contains(Enumerable.Range(0, Size * Size), i => byCommand.Pixels[i * 4 + 3] > 0);
    }

    [Theory]
    [InlineData(300)]
    [InlineData(40_000)] // past the first read's buffer, a few times over
    [InlineData(SvgInputCheck.MaxFileBytes)]
    public void A_file_of_any_size_up_to_the_cap_is_read_whole(int bytes)
    {
        // The frame around an empty comment is 160 characters, all ASCII and so one byte each; a
        // size of 300 therefore gets 140 of padding. A size below 160 would make the count
        // negative and throw.
        var frame = HostileSvg.Svg("<!---->");
        var path = _files.Write("padded.svg", HostileSvg.Svg("<!--" + new string('x', bytes - frame.Length) + "-->"));
        Assert.Equal(bytes, new FileInfo(path).Length);

        using var loaded = LoadedSvg.Load(path);
        // The closing tag comes after the padding, so a reading cut short would leave a broken
        // document instead of the green half.
        var image = RasterCanvas.Render(10, 10, c => loaded.Draw(c, 10, 10));

        Assert.Equal((0, 255, 0, 255), Pixel(image, 2, 5));
    }

    [Fact]
    public void Reading_a_small_file_costs_about_its_size_not_the_cap()
    {
        // Art is read again at every new size it is drawn at, so what one reading allocates adds up.
        var path = _files.Write("small.svg", HostileSvg.Svg(""));
        // A first reading, not measured, takes the one-time costs such as compiling the method.
        SvgInputCheck.Read(path);

        // Counts this thread only, so tests running at the same time do not disturb the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        SvgInputCheck.Read(path);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < 128 * 1024, $"allocated {allocated / 1024} KB");
    }

    /// <summary>
    /// One limit a row is set to nothing, or to a single byte, and the other two to their maximum,
    /// so just one can be the reason. The single byte appears in the message as 0.0 MB.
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

        // Loading and drawing share the lambda because the limits on reading stop the art in Load
        // and the limit on drawing only in Draw.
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
        // A sound PNG header claiming 100,000 x 100,000 (decoding it would take 40 GB), and one that is damaged.
        var header = Convert.FromBase64String(HostileSvg.PngDataUri(SKColors.Red, 1).Split(',')[1]);
        // In a PNG the width stands at byte 16 and the height at byte 20, both with the highest
        // byte first, hence the change of byte order.
        BitConverter.GetBytes(IPAddress.HostToNetworkOrder(100_000)).CopyTo(header, 16);
        BitConverter.GetBytes(IPAddress.HostToNetworkOrder(100_000)).CopyTo(header, 20);
        // Copied after the new size is written but before the checksum is renewed, so this one
        // keeps a checksum that no longer matches.
        var damaged = (byte[])header.Clone();
        // The checksum covers the chunk's 4-byte type and 13 bytes of data, 17 from byte 12 on,
        // and stands right behind them at byte 29.
        BitConverter.GetBytes(IPAddress.HostToNetworkOrder((int)Crc32(header.AsSpan(12, 17)))).CopyTo(header, 29);
        var path = _files.Write("huge.svg", HostileSvg.Svg(
            $"<image href=\"data:image/png;base64,{Convert.ToBase64String(header)}\" width=\"10\" height=\"10\"/>" +
            $"<image href=\"data:image/png;base64,{Convert.ToBase64String(damaged)}\" width=\"10\" height=\"10\"/>"));
        var lines = new List<string>();

        var image = Within(() =>
        {
            using var loaded = LoadedSvg.Load(path, new SvgWarnings(lines.Add));
            return RasterCanvas.Render(10, 10, c => loaded.Draw(c, 10, 10));
        });

        // Both pictures must share one line: the sound header is named by its size, the damaged
        // one as unreadable.
        var line = Assert.Single(lines);
        Assert.Contains("carries pictures that cannot be drawn, which are left out: \"100000x100000\", \"unreadable\" (a picture may be at most 4096 pixels a side)", line);
        Assert.DoesNotContain("outside", line);
        Assert.Equal((0, 255, 0, 255), Pixel(image, 2, 5));
    }

    [Fact]
    public void The_game_s_own_art_passes_the_checks_untouched()
    {
        var game = Path.Combine(HostProcess.Fixtures, "..", "..", "..", "..", "src", "Brickoven.Game");
        var files = Directory.GetFiles(Path.Combine(game, "assets", "art"), "*.svg", SearchOption.AllDirectories);
        // An empty folder would let the loop below pass without checking anything.
        Assert.NotEmpty(files);
        var largest = LargestDrawn(Directory.GetFiles(Path.Combine(game, "scenes"), "*.yaml"), screenHeight: 2160);
        // Shows that the scan found art at all and that its keys have the form the loop looks up;
        // otherwise the art would quietly fall back to the default size.
        Assert.Contains("walls/background", largest.Keys);
        foreach (var file in files)
        {
            Assert.Empty(SvgInputCheck.Read(file).RefusedReferences);
            // Drawn whole, fast and never given up part-way, at the largest size a scene draws it at on a 4K
            // screen (as large as a texture may be made); and made on the spot at first sight wherever
            // its size alone allows (612 x 612 takes 6 ms at 16 ms a megapixel).
            var name = Path.GetRelativePath(Path.Combine(game, "assets", "art"), file).Replace('\\', '/')[..^4];
            // Art that no scene shows is checked at 2048 x 2048. The name is the path below the
            // art folder with forward slashes and without ".svg", as scenes write it.
            var (w, h) = largest.GetValueOrDefault(name, (2048, 2048));
            using var loaded = LoadedSvg.Load(file);
            Assert.True(loaded.Work.StepsAt(w, h) < LoadedSvg.CommandByCommandSteps, $"{file} at {w}x{h}");
            Assert.True(loaded.Work.StepsAt(612, 612) < ArtCache.FirstSightMaxSteps, file);
            Assert.True(new FileInfo(file).Length <= ArtCache.FirstSightMaxFileBytes, file);
        }
    }

    // Each art's largest texture size in the scenes as they open, on a screen this tall.
    private static Dictionary<string, (int, int)> LargestDrawn(IEnumerable<string> scenes, int screenHeight)
    {
        var largest = new Dictionary<string, (int W, int H)>();
        foreach (var scene in scenes)
        {
            var list = SceneArtScanner.Scan(scene, _ => true, _ => null);
            foreach (var art in list.Arts)
            {
                // Pixels per unit: the screen's height over the height the camera shows. Zoom
                // narrows that view, except for Ui art, which ignores it. If the base height were
                // 10, 2160 pixels would give 216 a unit at zoom 1 and 432 at zoom 2.
                var perUnit = screenHeight / (Camera.BaseHeight / (art.Ui ? 1 : list.Zoom));
                // Abs because a negative size still covers pixels; rounding up keeps a part of a
                // pixel from being lost before the size is fitted to a bucket.
                var (w, h) = SizeBuckets.Fit((int)MathF.Ceiling(MathF.Abs(art.Size.X) * perUnit), (int)MathF.Ceiling(MathF.Abs(art.Size.Y) * perUnit));
                var (lw, lh) = largest.GetValueOrDefault(art.Art);
                // Width and height grow separately, so 512x256 in one place and 256x512 in another
                // are recorded as 512x512. Art not met before starts from (0, 0).
                largest[art.Art] = (Math.Max(lw, w), Math.Max(lh, h));
            }
        }
        return largest;
    }

    // The checksum a PNG chunk ends with, over its type and data.
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        // The bitwise CRC-32 that takes the lowest bit first: it starts with all bits set and is
        // inverted at the end. The ASCII digits "123456789" give 0xCBF43926, a quick test after a
        // change.
        uint crc = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    // The time and memory a hostile file may cost before it is refused or drawn.
    private static T Within<T>(Func<T> work)
    {
        var clock = Stopwatch.StartNew();
        // Adds up all managed memory this thread allocates during the work, even what is collected
        // again; native memory and other threads are not in the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var result = work();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Both bounds are judged once the work has returned, so an assertion that fails inside it
        // is reported first.
        Assert.True(clock.Elapsed < TimeBound, $"took {clock.Elapsed.TotalSeconds:F1} s");
        Assert.True(allocated < MemoryBound, $"allocated {allocated / (1024 * 1024)} MB");
        return result;
    }

    /// <summary>
    /// Puts the four channels in a tuple of int, so that tests can compare a pixel with plain
    /// literals and see all channels at once when it differs.
    /// </summary>
    private static (int, int, int, int) Pixel(RasterImage image, int x, int y)
    {
        var (r, g, b, a) = image.PixelAt(x, y);
        return (r, g, b, a);
    }
}
