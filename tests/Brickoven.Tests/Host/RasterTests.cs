/*
 * Checks the path from drawings and text to textures: rasterizing SVG files and strings, choosing
 * sizes, drawing in bands, lending buffers, running jobs on a worker and deciding which textures
 * to drop. Images hold four bytes a pixel in the order red, green, blue, alpha, with colours
 * premultiplied by alpha, and many checks read those bytes directly. Each stage is tested apart,
 * except that the band tests compare joined bands with a picture drawn whole. SVG input is written
 * through SvgScratch, which the test class that uses it must dispose. The pool and worker tests
 * involve a second thread, so they use events and bounded waits to fix the order of steps.
 */
using Brickoven.Desktop.Rendering;
using SkiaSharp;
using Xunit;

namespace Brickoven.Tests.Host;

/// <summary>Writes small SVG files for a test and removes them afterwards.</summary>
public sealed class SvgScratch : IDisposable
{
    /// <summary>
    /// xUnit may run test classes side by side, and the Guid keeps their files apart even when the
    /// names are the same.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brickoven-raster-" + Guid.NewGuid().ToString("N"));

    public SvgScratch() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Returns the full path for handing to the rasterizer. Writing the same name again replaces
    /// the earlier content.
    /// </summary>
    public string Write(string name, string content)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, content);
        return path;
    }

    /// <summary>
    /// Creates nothing, so a test can get a path in an existing folder where the file itself is
    /// missing.
    /// </summary>
    public string PathOf(string name) => Path.Combine(_folder, name);

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}

public class SvgRasterizerTests : IDisposable
{
    // 40x20 drawing: opaque red on the left half, nothing on the right.
    private const string HalfRed =
        "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 40 20\">" +
        "<rect x=\"0\" y=\"0\" width=\"20\" height=\"20\" fill=\"#ff0000\"/></svg>";

    private readonly SvgScratch _files = new();

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// The drawing is stretched to fill the size asked for, not fitted in proportion: 80x20 doubles
    /// it across only, and 30x60 scales it by 0.75 across and 3 down.
    /// </summary>
    [Theory]
    [InlineData(40, 20)]
    [InlineData(80, 20)] // stretched wider than the view box
    [InlineData(30, 60)] // and taller
    public void Left_half_is_opaque_red_and_right_half_transparent_at_any_size(int width, int height)
    {
        var image = SvgRasterizer.Rasterize(_files.Write("half.svg", HalfRed), width, height);

        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.Equal(width * height * 4, image.Pixels.Length);
        foreach (int y in new[] { 0, height / 2, height - 1 })
        {
            Assert.Equal((255, 0, 0, 255), Rgba(image, 0, y));
            // The colour edge falls at half the width, so the samples keep a little away from it.
            // At width 30 the edge is at 15, and columns 13 and 16 are read.
            Assert.Equal((255, 0, 0, 255), Rgba(image, width / 2 - 2, y));
            Assert.Equal((0, 0, 0, 0), Rgba(image, width / 2 + 1, y));
            Assert.Equal((0, 0, 0, 0), Rgba(image, width - 1, y));
        }
    }

    [Fact]
    public void Edge_across_a_pixel_is_anti_aliased()
    {
        // At 41 px wide the rect ends at x = 20.5, half way through pixel 20.
        var image = SvgRasterizer.Rasterize(_files.Write("half.svg", HalfRed), 41, 20);

        var (r, _, _, a) = image.PixelAt(20, 10);
        // Half coverage gives an alpha near 128, and the range allows 32 either way for
        // differences in how the edge is sampled.
        Assert.InRange(a, 96, 160);
        Assert.Equal(a, r); // premultiplied: red never exceeds alpha
    }

    [Theory]
    [InlineData("#ff0000", 0.5, 255, 0, 0)]
    [InlineData("#ffffff", 0.25, 255, 255, 255)]
    [InlineData("#3366cc", 0.5, 0x33, 0x66, 0xcc)]
    public void Translucent_colours_come_out_premultiplied(string fill, double opacity, int r, int g, int b)
    {
        // The invariant culture matters: a machine set to decimal commas would otherwise write
        // "0,5", which is not a valid SVG number.
        var svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\">" +
                  $"<rect width=\"10\" height=\"10\" fill=\"{fill}\" fill-opacity=\"{opacity.ToString(System.Globalization.CultureInfo.InvariantCulture)}\"/></svg>";
        var image = SvgRasterizer.Rasterize(_files.Write("translucent.svg", svg), 10, 10);

        var pixel = image.PixelAt(5, 5);
        // For #3366cc at 0.5 the expected alpha is 127.5 and the channels 51, 102 and 204 become
        // 25.5, 51 and 102. The margin of 2 takes up rounding to whole bytes.
        double alpha = 255 * opacity;
        Assert.InRange(pixel.A, alpha - 2, alpha + 2);
        Assert.InRange(pixel.R, r * opacity - 2, r * opacity + 2);
        Assert.InRange(pixel.G, g * opacity - 2, g * opacity + 2);
        Assert.InRange(pixel.B, b * opacity - 2, b * opacity + 2);
    }

    [Fact]
    public void Missing_file_throws_naming_the_file()
    {
        var path = _files.PathOf("no-such-crane.svg");

        // Assert.Throws accepts the exact type only, so a missing file must stay distinct from the
        // unreadable ones below, which give InvalidDataException.
        var error = Assert.Throws<FileNotFoundException>(() => SvgRasterizer.Rasterize(path, 10, 10));
        Assert.Contains(path, error.Message);
    }

    /// <summary>
    /// Three ways to be unreadable share one exception type: text that is not XML, a tag cut off
    /// half way, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("this is not xml at all")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><rect")]
    [InlineData("")]
    public void Unreadable_file_throws_naming_the_file(string content)
    {
        var path = _files.Write("broken.svg", content);

        var error = Assert.Throws<InvalidDataException>(() => SvgRasterizer.Rasterize(path, 10, 10));
        Assert.Contains(path, error.Message);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    public void Empty_size_is_refused(int width, int height)
    {
        // The drawing is a good one, so the exception can only be about the size.
        var path = _files.Write("half.svg", HalfRed);
        Assert.Throws<ArgumentOutOfRangeException>(() => SvgRasterizer.Rasterize(path, width, height));
    }

    /// <summary>
    /// A view box lists left, top, width and height, so "10,20,64.5,32" yields 64.5 by 32 and its
    /// first two numbers are not part of the size. Commas and spaces both separate, and a "px"
    /// suffix is accepted.
    /// </summary>
    [Theory]
    [InlineData("viewBox=\"0 0 300 150\"", 300f, 150f)]
    [InlineData("viewBox=\"10,20,64.5,32\" width=\"999\" height=\"999\"", 64.5f, 32f)] // the view box wins
    [InlineData("width=\"120px\" height=\"60\"", 120f, 60f)] // no view box: width and height
    public void View_box_is_read(string attributes, float width, float height)
    {
        var path = _files.Write("box.svg", $"<svg xmlns=\"http://www.w3.org/2000/svg\" {attributes}></svg>");

        Assert.True(SvgRasterizer.TryReadViewBox(path, out var w, out var h));
        Assert.Equal((width, height), (w, h));
    }

    /// <summary>
    /// Each case lacks a usable size: none given, percentages, a zero width, a word for a number,
    /// the wrong root element, and no XML at all.
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\"></svg>")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100%\" height=\"100%\"></svg>")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 0 10\"></svg>")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 ten 10\"></svg>")]
    [InlineData("<html></html>")]
    [InlineData("not xml")]
    public void View_box_is_not_invented(string content)
    {
        var path = _files.Write("nobox.svg", content);

        Assert.False(SvgRasterizer.TryReadViewBox(path, out var w, out var h));
        // On failure both outputs must be zero, so that no half-read size such as the 10 in "0 0 0
        // 10" leaks out.
        Assert.Equal((0f, 0f), (w, h));
    }

    [Fact]
    public void View_box_of_a_missing_file_is_false()
    {
        // Unlike Rasterize, which throws for a missing file, the view box query answers false.
        Assert.False(SvgRasterizer.TryReadViewBox(_files.PathOf("gone.svg"), out _, out _));
    }

    /// <summary>
    /// Widens the bytes to ints so the result can be compared with tuples of plain number literals.
    /// </summary>
    private static (int, int, int, int) Rgba(RasterImage image, int x, int y)
    {
        var (r, g, b, a) = image.PixelAt(x, y);
        return (r, g, b, a);
    }
}

public class TextRasterizerTests
{
    [Fact]
    public void Text_is_white_premultiplied_and_not_empty()
    {
        var image = TextRasterizer.Rasterize("Hello", 40);

        int inked = 0;
        for (int i = 0; i < image.Pixels.Length; i += 4)
        {
            // Alpha is the fourth byte of each pixel. Pixels with zero alpha are skipped, since
            // they say nothing about the colour of the letters.
            byte a = image.Pixels[i + 3];
            if (a == 0)
                continue;
            inked++;
            // White premultiplied: every channel equals alpha.
            Assert.Equal(a, image.Pixels[i]);
            Assert.Equal(a, image.Pixels[i + 1]);
            Assert.Equal(a, image.Pixels[i + 2]);
        }
        // Without this count a fully transparent image would pass, because the loop would have
        // checked nothing.
        Assert.True(inked > image.Width * image.Height / 10, $"only {inked} inked pixels in {image.Width}x{image.Height}");
    }

    [Fact]
    public void Width_grows_with_the_text_and_height_follows_the_pixel_height()
    {
        var shortText = TextRasterizer.Rasterize("Go", 40);
        var longText = TextRasterizer.Rasterize("Go to the kitchen", 40);
        var bigger = TextRasterizer.Rasterize("Go", 80);

        // The long text has 17 characters against 2, so three times the width is a loose bound
        // that does not hang on the font in use.
        Assert.True(longText.Width > shortText.Width * 3, $"{longText.Width} vs {shortText.Width}");
        Assert.Equal(shortText.Height, longText.Height); // one line, one height, whatever the letters
        // Both heights get the same margin, from 2 pixels below the asked height to 4 above, so
        // the overhead must not grow with the size.
        Assert.InRange(shortText.Height, 38, 44);
        Assert.InRange(bigger.Height, 78, 84);
    }

    [Fact]
    public void Image_is_tight_around_the_ink()
    {
        var image = TextRasterizer.Rasterize("Mixing", 40);

        // Either of the two outermost columns may hold the ink, which leaves one blank column of
        // slack on each side.
        Assert.True(ColumnHasInk(image, 0) || ColumnHasInk(image, 1), "left edge is blank");
        Assert.True(ColumnHasInk(image, image.Width - 1) || ColumnHasInk(image, image.Width - 2), "right edge is blank");
    }

    [Fact]
    public void Lines_stack_and_are_centred()
    {
        var one = TextRasterizer.Rasterize("WWWWWWWW", 30);
        var two = TextRasterizer.Rasterize("W\nWWWWWWWW", 30);

        // Two lines may take up to 12 pixels more than twice one line, which leaves room for
        // spacing. The width is that of the wider line alone.
        Assert.InRange(two.Height, one.Height * 2 - 2, one.Height * 2 + 12);
        Assert.InRange(two.Width, one.Width - 1, one.Width + 1);

        // The single W on the first line sits in the middle.
        var (left, right) = InkColumns(two, 0, one.Height - 1);
        // The rows scanned are those of the first line only, and the mean of its outermost inked
        // columns is its centre.
        double middle = (left + right) / 2.0;
        Assert.InRange(middle, two.Width / 2.0 - 3, two.Width / 2.0 + 3);
        // A line as wide as the image would be centred too, so its width is checked as well. One W
        // out of eight takes about an eighth of the width, well under a quarter.
        Assert.True(right - left < two.Width / 4, "first line is as wide as the second");
    }

    [Fact]
    public void Outline_is_dark_and_widens_the_image()
    {
        var plain = TextRasterizer.Rasterize("Yum", 40);
        var outlined = TextRasterizer.Rasterize("Yum", 40, outlinePixels: 3);

        // An outline of 3 pixels on both sides adds 6 to the width and to the height, give or take
        // 1 for rounding.
        Assert.InRange(outlined.Width, plain.Width + 5, plain.Width + 7);
        Assert.InRange(outlined.Height, plain.Height + 5, plain.Height + 7);
        // Plain text is premultiplied white, so a pixel with full alpha has full colour and cannot
        // count as dark.
        Assert.Equal(0, CountDarkOpaque(plain));
        Assert.True(CountDarkOpaque(outlined) > 50);
        Assert.True(CountWhiteOpaque(outlined) > 50, "the letters inside the outline stay white");
    }

    [Fact]
    public void Text_that_would_not_fit_a_texture_is_shrunk_to_fit()
    {
        var image = TextRasterizer.Rasterize(new string('M', 400), 200, outlinePixels: 4);

        Assert.True(image.Width <= SizeBuckets.MaxTextureSize);
        Assert.True(image.Height <= SizeBuckets.MaxTextureSize);
        // Fitting the limit is not enough, as a tiny image would do that too. The width must end
        // within 20 pixels of the limit, so the text stays as large as it can.
        Assert.True(image.Width > SizeBuckets.MaxTextureSize - 20, $"shrunk too far: {image.Width}");
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\n")]
    public void Blank_text_gives_a_small_empty_image(string text)
    {
        var image = TextRasterizer.Rasterize(text, 40);

        // Blank text still yields an image of at least one pixel, not null or a zero size, so
        // callers need no special case for it.
        Assert.True(image.Width >= 1 && image.Height >= 1);
        Assert.All(Enumerable.Range(0, image.Width * image.Height), i => Assert.Equal(0, image.Pixels[i * 4 + 3]));
    }

    [Fact]
    public void A_face_without_glyphs_draws_without_throwing()
    {
        var image = TextRasterizer.Rasterize("Hello\nthere", 40, bold: true, outlinePixels: 2, SKTypeface.Empty);

        // Line height must survive without glyphs: two lines of 40 plus a 2 pixel outline at top
        // and bottom come to 84. The width may fall to a single pixel.
        Assert.InRange(image.Height, 80, 100);
        Assert.True(image.Width >= 1);
    }

    [Fact]
    public void A_system_font_is_used_whenever_fontconfig_has_one()
    {
        // The expectation is read from the machine, so the test holds with or without fonts
        // installed. With none, the family list is empty and both comparisons expect false.
        bool systemHasFonts = SKFontManager.Default.FontFamilyCount > 0;

        Assert.Equal(systemHasFonts, TextRasterizer.HasSystemFont);
        Assert.Equal(systemHasFonts, SKFontManager.Default.GetFontFamilies().Contains(TextRasterizer.FontFamily));
    }

    /// <summary>
    /// Counts the faintest anti-aliased pixel as ink, while InkColumns below asks for more than
    /// half alpha.
    /// </summary>
    private static bool ColumnHasInk(RasterImage image, int x) =>
        Enumerable.Range(0, image.Height).Any(y => image.PixelAt(x, y).A > 0);

    /// <summary>
    /// Gives the outermost columns with solid ink between two rows, both included. If there is
    /// none, left stays at int.MaxValue and right at -1.
    /// </summary>
    private static (int Left, int Right) InkColumns(RasterImage image, int top, int bottom)
    {
        int left = int.MaxValue, right = -1;
        for (int y = top; y <= bottom; y++)
        for (int x = 0; x < image.Width; x++)
        {
            if (image.PixelAt(x, y).A <= 128)
                continue;
            left = Math.Min(left, x);
            right = Math.Max(right, x);
        }
        return (left, right);
    }

    private static int CountDarkOpaque(RasterImage image) => CountPixels(image, p => p.A == 255 && p.R < 80 && p.G < 80 && p.B < 80);

    private static int CountWhiteOpaque(RasterImage image) => CountPixels(image, p => p.A == 255 && p.R == 255 && p.G == 255 && p.B == 255);

    private static int CountPixels(RasterImage image, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        int count = 0;
        for (int y = 0; y < image.Height; y++)
        for (int x = 0; x < image.Width; x++)
        {
            if (match(image.PixelAt(x, y)))
                count++;
        }
        return count;
    }
}

public class SizeBucketTests
{
    [Fact]
    public void Bucket_is_never_smaller_than_asked_and_at_most_one_step_larger()
    {
        for (int px = 1; px <= SizeBuckets.LadderTop; px++)
        {
            int bucket = SizeBuckets.For(px);
            Assert.True(bucket >= px, $"{px} -> {bucket}");
            // Sizes below the smallest bucket jump further than one step, as 1 goes to 16, hence
            // the Max. Ceiling allows for buckets being whole numbers.
            Assert.True(bucket <= Math.Max(SizeBuckets.Smallest, Math.Ceiling(px * SizeBuckets.Step)), $"{px} -> {bucket}");
        }
    }

    /// <summary>
    /// Below the ladder a size is raised to 16, and above it is lowered to 2048. Past the top a
    /// bucket is therefore smaller than asked, which is why the test above stops at LadderTop.
    /// </summary>
    [Theory]
    [InlineData(-5, 16)]
    [InlineData(0, 16)]
    [InlineData(16, 16)]
    [InlineData(17, 20)]
    [InlineData(2048, 2048)]
    [InlineData(2049, 2048)]
    [InlineData(100000, 2048)]
    public void Ends_of_the_ladder(int px, int bucket) => Assert.Equal(bucket, SizeBuckets.For(px));

    [Theory]
    [InlineData(2203, 720, 2203, 720)]      // the demolition background at 1280x720: as drawn
    [InlineData(2592, 1476, 2592, 1476)]    // the decoration background at 1280x720: 3.8 million pixels, as drawn
    [InlineData(0, -3, 1, 1)]
    [InlineData(10000, 100, 4096, 40)]      // at most 4096 a side, in proportion
    [InlineData(4096, 4096, 2048, 2048)]    // at most 2048 x 2048 in area, in proportion
    [InlineData(14400, 9600, 2508, 1672)]   // a sprite a hundred screens large: 2048 x 2048 at 3:2
    public void A_texture_is_at_most_the_largest_side_and_area(int width, int height, int madeWidth, int madeHeight)
    {
        // Side and area are both limits, and the fraction is dropped. 10000x100 scales by 0.4096
        // to 4096x40.96, giving 40. 14400x9600 has about 33 times the allowed area of 4194304, so
        // it scales by about 0.1742 to 2508x1672. Zero and negative sides become 1.
        Assert.Equal((madeWidth, madeHeight), SizeBuckets.Fit(width, height));
    }

    [Fact]
    public void A_scale_tween_crosses_only_a_few_buckets()
    {
        // A sprite growing from 100 px to 400 px over a second asks for a new size every frame.
        var buckets = Enumerable.Range(0, 60).Select(frame => SizeBuckets.For(100 + 300 * frame / 59)).Distinct().Count();

        // The sizes run from 100 at frame 0 to 400 at frame 59. Rasterizing for each would mean up
        // to 60 pictures, and the buckets cut that to 8 at most.
        Assert.InRange(buckets, 2, 8);
    }

    [Fact]
    public void Ladder_rises_steadily_to_the_cap()
    {
        var ladder = SizeBuckets.All;
        Assert.Equal(SizeBuckets.LadderTop, ladder[^1]);
        // A ratio of at least 1.01 means no bucket repeats or goes backwards. The extra 0.05 above
        // Step covers rounding, which weighs most on the small sizes.
        for (int i = 1; i < ladder.Count; i++)
            Assert.InRange(ladder[i] / (double)ladder[i - 1], 1.01, SizeBuckets.Step + 0.05);
    }
}

public class TextureBudgetTests
{
    [Fact]
    public void Least_recently_used_goes_first_until_it_fits()
    {
        var budget = new TextureBudget<string>(capacityBytes: 300, keptFrames: 2);
        budget.Add("a", 100, frame: 1);
        budget.Add("b", 100, frame: 1);
        budget.Add("c", 100, frame: 1);
        budget.Touch("a", frame: 2);
        budget.Add("d", 150, frame: 3);

        // The total is 450 against a cap of 300. Dropping "b" leaves 350 and dropping "c" leaves
        // 250, so it stops there; "a" was added first but is spared by its later touch.
        Assert.Equal(new[] { "b", "c" }, Victims(budget, frame: 10));
        Assert.Equal(250, budget.BytesInUse);
        Assert.Equal(2, budget.Count);
    }

    /// <summary>
    /// An entry is kept while fewer than keptFrames frames have passed since its use. At frame 64
    /// with 60 kept, "last" is exactly 60 frames old and goes, while "now" at 59 stays.
    /// </summary>
    [Theory]
    [InlineData(2, 5, new[] { "old" })] // used this frame or the last: kept
    [InlineData(60, 5, new string[0])] // a caller may hold a texture a while without asking again
    [InlineData(60, 64, new[] { "old", "last" })]
    public void What_was_used_lately_is_kept_even_over_budget(int keptFrames, long frame, string[] expected)
    {
        var budget = new TextureBudget<string>(capacityBytes: 100, keptFrames);
        budget.Add("old", 100, frame: 1);
        budget.Add("last", 100, frame: 4);
        budget.Add("now", 100, frame: 5);

        // In the first case 200 bytes remain in use against a cap of 100: recent use outranks the
        // cap.
        Assert.Equal(expected, Victims(budget, frame));
    }

    [Fact]
    public void Replacing_and_removing_keep_the_byte_count_right()
    {
        var budget = new TextureBudget<string>(capacityBytes: 1000, keptFrames: 2);
        budget.Add("a", 100, frame: 1);
        // Adding a key that is already there replaces its size, so the total becomes 300 and not
        // 400.
        budget.Add("a", 300, frame: 2);
        Assert.Equal(300, budget.BytesInUse);

        Assert.True(budget.Remove("a"));
        // The second removal reports false and must not subtract the bytes again, or the total
        // would fall below zero.
        Assert.False(budget.Remove("a"));
        Assert.Equal(0, budget.BytesInUse);
        Assert.Empty(Victims(budget, frame: 9));
    }

    [Fact]
    public void Left_overs_go_once_unused_unless_asked_for_again_even_well_under_the_cap()
    {
        // The cap is far above what is added, so anything dropped here goes for being a left-over
        // and not for lack of room.
        var budget = new TextureBudget<string>(capacityBytes: 1_000_000, keptFrames: 10);
        budget.Add("gone", 100, frame: 1);
        budget.Add("wanted", 100, frame: 1);
        budget.Add("drawn", 100, frame: 1);
        budget.Add("stand-in", 100, frame: 1);
        budget.LetGoOfAll();
        budget.Add("new", 100, frame: 2);
        budget.Keep("wanted");
        budget.Touch("drawn", frame: 3);
        budget.Keep("drawn");

        // Still used lately: nothing goes yet.
        Assert.Empty(Victims(budget, frame: 5));
        // Drawn without being asked for at its size (standing in for another): it stays a left-over while drawn...
        budget.Touch("stand-in", frame: 20);
        Assert.Equal(new[] { "gone" }, Victims(budget, frame: 20));
        // ...and goes once it is not.
        Assert.Equal(new[] { "stand-in" }, Victims(budget, frame: 30));
        // "wanted", "drawn" and "new" carry no mark and fit the cap, so even a thousand frames
        // without use do not remove them.
        Assert.Empty(Victims(budget, frame: 1000));
        Assert.Equal(300, budget.BytesInUse);
    }

    [Fact]
    public void Art_made_ahead_for_the_next_scene_outlasts_the_cap_until_a_scene_opens()
    {
        var budget = new TextureBudget<string>(capacityBytes: 400, keptFrames: 2);
        budget.Add("next scene", 100, frame: 1);
        budget.KeepAhead("next scene");
        budget.Add("not taken", 100, frame: 1);
        budget.KeepAhead("not taken");
        // A camera zoom makes size after size of this scene's art, never drawing the coming scene's.
        for (int size = 0; size < 5; size++)
            budget.Add($"size {size}", 100, frame: 2 + size);

        // Seven entries hold 700 bytes, and three must go to reach 400. The two kept ahead are the
        // oldest, yet they are passed over in favour of the sizes.
        Assert.Equal(new[] { "size 0", "size 1", "size 2" }, Victims(budget, frame: 50));

        // The scene opens: what it asks for stays, what it does not goes, and the rest is ordinary again.
        budget.LetGoOfAll();
        budget.Keep("next scene");
        // LetGoOfAll also ends the protection that KeepAhead gave, so "not taken" becomes a
        // left-over like the old sizes. These go although 400 bytes fit the cap.
        Assert.Equal(new[] { "not taken", "size 3", "size 4" }, Victims(budget, frame: 60));
        for (int size = 5; size < 9; size++)
            budget.Add($"size {size}", 100, frame: 60);
        // Four new sizes bring the total to 500, one entry too many. "next scene" was last used at
        // frame 1, so it now goes first like any other.
        Assert.Equal(new[] { "next scene" }, Victims(budget, frame: 70));
    }

    [Fact]
    public void A_left_over_removed_or_replaced_is_no_longer_one()
    {
        var budget = new TextureBudget<string>(capacityBytes: 1_000_000, keptFrames: 2);
        budget.Add("a", 100, frame: 1);
        budget.Add("b", 100, frame: 1);
        budget.LetGoOfAll();
        budget.Remove("a");
        budget.Add("b", 200, frame: 1);

        // Neither key may come back as a victim: "a" is gone already, and replacing "b" made it a
        // fresh entry without the mark.
        Assert.Empty(Victims(budget, frame: 50));
        Assert.Equal(200, budget.BytesInUse);
    }

    /// <summary>
    /// Asking has a side effect: the victims leave the budget and its byte count as they are
    /// listed, so a second call does not name them again.
    /// </summary>
    private static List<string> Victims(TextureBudget<string> budget, long frame)
    {
        var victims = new List<string>();
        budget.TakeVictims(frame, victims);
        return victims;
    }
}

public class RasterBufferPoolTests
{
    /// <summary>
    /// An upper bound for waits that should succeed. They return as soon as they can, so a long
    /// limit costs a passing run nothing.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void Buffers_are_reused_and_a_renter_waits_while_all_are_out()
    {
        using var pool = new RasterBufferPool(count: 2, bufferBytes: 64);
        var first = pool.Rent();
        var second = pool.Rent();
        Assert.Equal(64, first.Length);
        Assert.NotSame(first, second);
        Assert.Equal(0, pool.Available);

        var waiting = Task.Run(pool.Rent);
        // Here the timeout is the expected result: Wait returning false shows that the renter is
        // still blocked. It is kept short because a passing run spends all of it.
        Assert.False(waiting.Wait(TimeSpan.FromMilliseconds(100)));
        pool.Return(first);
        Assert.True(waiting.Wait(Patience));
        // The waiter must get the very array that was returned, not a new one.
        Assert.Same(first, waiting.Result);
    }

    [Fact]
    public void A_buffer_returned_twice_or_a_foreign_array_is_not_handed_out_again()
    {
        using var pool = new RasterBufferPool(count: 3, bufferBytes: 64);
        var buffer = pool.Rent();
        pool.Rent();
        pool.Return(buffer);
        pool.Return(buffer);
        pool.Return(new byte[64 * 2]);
        // With two of three buffers out, one is free. The first return makes it two, and the
        // repeated return and the foreign array change nothing.
        Assert.Equal(2, pool.Available);

        var a = pool.Rent();
        var b = pool.Rent();
        // Had the double return been stored, both renters could get one array and draw over each
        // other.
        Assert.NotSame(a, b);
        Assert.Equal(0, pool.Available);
    }

    [Fact]
    public void Disposing_wakes_a_renter_waiting_for_a_buffer()
    {
        var pool = new RasterBufferPool(count: 1, bufferBytes: 16);
        pool.Rent();
        var waiting = Task.Run(pool.Rent);
        Assert.False(waiting.Wait(TimeSpan.FromMilliseconds(50)));

        pool.Dispose();

        // Task.Wait wraps what the task threw, so the pool's own exception is the inner one.
        // Without the wake-up the wait would run out and throw nothing.
        var e = Assert.Throws<AggregateException>(() => waiting.Wait(Patience));
        Assert.IsType<ObjectDisposedException>(e.InnerException);
    }

    [Theory]
    [InlineData(100, 30, 1000)] // two rows and a half to a band: the last band is short
    [InlineData(16, 16, 1 << 20)] // the whole picture in one band
    [InlineData(2048, 1453, 1 << 20)]
    [InlineData(5000, 3, 16)] // a row larger than a buffer still gets a band of its own
    public void Bands_cover_every_row_once_in_order(int width, int height, int bufferBytes)
    {
        int count = RasterBands.Count(width, height, bufferBytes);
        int next = 0;
        for (int band = 0; band < count; band++)
        {
            var (top, rows) = RasterBands.Of(band, width, height, bufferBytes);
            Assert.Equal(next, top);
            // A band holds as many whole rows as fit the buffer: 2048 pixels take 8192 bytes a
            // row, so at most 128 rows fit 1 << 20 bytes. At 5000 wide the division gives 0, which
            // is raised to 1 row.
            Assert.InRange(rows, 1, Math.Max(1, bufferBytes / (width * 4)));
            next += rows;
        }
        // Each band started where the one before ended, so reaching exactly the height proves
        // there is no gap, overlap or missing row.
        Assert.Equal(height, next);
    }
}

public class BandedRasterTests : IDisposable
{
    // Stripes of 7 rows and a translucent block, on whole pixels at 1x and 2x: nothing is anti-aliased,
    // so every row must come out exactly where the whole picture has it.
    private const string Stripes =
        "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 50 70\">" +
        "<rect y=\"0\" width=\"50\" height=\"7\" fill=\"#f00\"/><rect y=\"7\" width=\"50\" height=\"7\" fill=\"#0f0\"/>" +
        "<rect y=\"14\" width=\"50\" height=\"7\" fill=\"#00f\"/><rect y=\"28\" width=\"50\" height=\"7\" fill=\"#ff0\"/>" +
        "<rect y=\"49\" width=\"50\" height=\"7\" fill=\"#0ff\"/><rect y=\"63\" width=\"25\" height=\"7\" fill=\"#f0f\"/>" +
        "<rect x=\"10\" y=\"5\" width=\"20\" height=\"60\" fill=\"#000\" fill-opacity=\"0.5\"/></svg>";

    private readonly SvgScratch _files = new();

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// The buffers hold 9, 11 and 70 rows. Neither 9 nor 11 matches the stripes, 7 rows high or 14
    /// at double size, so bands cut through them and a shifted row would show.
    /// </summary>
    [Theory]
    [InlineData(50, 70, 50 * 4 * 9)]
    [InlineData(100, 140, 100 * 4 * 11)]
    [InlineData(50, 70, 50 * 4 * 70)] // a single band
    public void Bands_put_together_are_the_whole_picture(int width, int height, int bufferBytes)
    {
        var path = _files.Write("stripes.svg", Stripes);
        var whole = SvgRasterizer.Rasterize(path, width, height);
        using var svg = LoadedSvg.Load(path);
        // One buffer serves all the bands, so each band has to be copied out before the next is
        // drawn.
        var buffer = new byte[bufferBytes];
        var joined = new byte[width * height * 4];
        for (int band = 0; band < RasterBands.Count(width, height, bufferBytes); band++)
        {
            var (top, rows) = RasterBands.Of(band, width, height, bufferBytes);
            var image = SvgRasterizer.RasterizeBand(svg, width, height, top, rows, buffer);
            Assert.Equal((width, rows), (image.Width, image.Height));
            // Rows are packed without padding, so a band starts top * width * 4 bytes in.
            // ByteCount limits the copy to the band's own rows, which may be fewer than the buffer
            // has room for.
            Array.Copy(image.Pixels, 0, joined, top * width * 4, image.ByteCount);
        }
        Assert.Equal(whole.Pixels, joined);
    }
}

public class RasterWorkerTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void Finished_rasters_and_failures_are_collected_on_the_caller_side()
    {
        using var worker = new RasterWorker<string>("test rasterizer");
        worker.Enqueue("good", () => new RasterImage(2, 3, new byte[24]));
        worker.Enqueue("bad", () => throw new InvalidDataException("broken crane"));

        // Jobs run on another thread, so the test waits until none is queued before it counts
        // results.
        WaitFor(() => worker.QueuedCount == 0);
        Assert.Equal(2, worker.FinishedCount);
        Assert.True(worker.TryTakeNext(out var first, out var good));
        Assert.Equal("good", first);
        Assert.Equal((2, 3), (good.Image!.Width, good.Image.Height));
        Assert.True(worker.TryTakeNext(out var key, out var bad));
        Assert.Equal("bad", key);
        Assert.Null(bad.Image);
        // An exception in a job does not reach the caller as one. It arrives as an outcome with no
        // image and the message in Error, in its turn behind the good result.
        Assert.Contains("broken crane", bad.Error);
        Assert.Equal(0, worker.PendingCount);
        Assert.False(worker.TryTakeNext(out _, out _));
    }

    [Fact]
    public void Cancelled_jobs_that_had_not_started_never_run()
    {
        using var worker = new RasterWorker<string>("test rasterizer");
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int ran = 0;
        worker.Enqueue("running", () =>
        {
            started.Set();
            release.Wait(Patience);
            Interlocked.Increment(ref ran);
            return new RasterImage(1, 1, new byte[4]);
        });
        worker.Enqueue("waiting", () =>
        {
            Interlocked.Increment(ref ran);
            return new RasterImage(1, 1, new byte[4]);
        });

        // The first job must be running before the cancel, or it would be dropped along with the
        // second. The release event then holds it there until the cancel is done.
        Assert.True(started.Wait(Patience));
        worker.CancelQueued();
        release.Set();
        WaitFor(() => worker.QueuedCount == 0);

        Assert.Equal(1, Volatile.Read(ref ran));
        Assert.True(worker.TryTakeNext(out var key, out _));
        Assert.Equal("running", key);
        // A cancelled job leaves no outcome at all, not even a failed one, and no longer counts as
        // pending.
        Assert.False(worker.TryTakeNext(out _, out _));
        Assert.Equal(0, worker.PendingCount);
    }

    [Fact]
    public void Two_results_for_one_key_are_both_collected()
    {
        // Each may hold a pooled buffer that must go back.
        using var worker = new RasterWorker<string>("test rasterizer");
        var images = new[] { new RasterImage(1, 1, new byte[4]), new RasterImage(1, 1, new byte[4]) };
        worker.Enqueue("same", () => images[0]);
        worker.Enqueue("same", () => images[1]);

        WaitFor(() => worker.QueuedCount == 0);
        Assert.True(worker.TryTakeNext(out _, out var first));
        Assert.True(worker.TryTakeNext(out _, out var second));
        // Comparing by reference shows that both images arrive, in the order queued, and that the
        // second did not overwrite the first under their shared key.
        Assert.Same(images[0], first.Image);
        Assert.Same(images[1], second.Image);
    }

    [Fact]
    public void A_job_over_the_time_limit_is_given_up_and_the_jobs_behind_it_go_on()
    {
        using var worker = new RasterWorker<string>("test rasterizer", jobTimeLimit: TimeSpan.FromMilliseconds(200));
        using var release = new ManualResetEventSlim();
        var cancelSeen = new TaskCompletionSource<CancellationToken>();
        // A drawing stuck in one long call that never looks at its cancellation.
        worker.Enqueue("stuck", cancel =>
        {
            // The token is handed out of the job so the test can see later that cancellation was
            // requested, though the job itself ignores it.
            cancelSeen.SetResult(cancel);
            release.Wait(Patience);
            return new RasterImage(1, 1, new byte[4]);
        });
        worker.Enqueue("next", () => new RasterImage(2, 2, new byte[16]));

        var outcomes = new List<(string Key, RasterOutcome Outcome)>();
        // The loop keeps collecting instead of sleeping once, because time in which nobody looks
        // is not held against a job, as the next test shows.
        WaitFor(() =>
        {
            while (worker.TryTakeNext(out var key, out var outcome)) outcomes.Add((key, outcome));
            return outcomes.Any(o => o.Key == "next");
        });

        // The stuck job has exactly one outcome so far, a failure reported while its code is still
        // blocked on the event.
        var stuck = Assert.Single(outcomes, o => o.Key == "stuck").Outcome;
        Assert.Null(stuck.Image);
        Assert.Contains("given up", stuck.Error);
        Assert.NotNull(Assert.Single(outcomes, o => o.Key == "next").Outcome.Image);
        Assert.True(cancelSeen.Task.Result.IsCancellationRequested);
        Assert.Equal(1, worker.GivenUpCount);
        // Its late picture is still handed over (it may hold a pooled buffer), and then nothing is pending.
        release.Set();
        RasterOutcome? late = null;
        // The same key now yields a second outcome. A caller must therefore expect a picture even
        // after the failure, and PendingCount stays above zero until it is taken.
        WaitFor(() => worker.TryTakeNext(out _, out late));
        Assert.NotNull(late!.Image);
        Assert.Equal(0, worker.PendingCount);
    }

    [Fact]
    public void A_pause_of_the_thread_that_collects_does_not_count_against_a_job()
    {
        // A stalled frame or a machine asleep: nobody looks for longer than the limit, then one look.
        using var worker = new RasterWorker<string>("test rasterizer", jobTimeLimit: TimeSpan.FromSeconds(2));
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        worker.Enqueue("slow", _ =>
        {
            started.Set();
            release.Wait(Patience);
            return new RasterImage(1, 1, new byte[4]);
        });
        Assert.True(started.Wait(Patience));

        Thread.Sleep(2500);
        // The job has run for 2.5 seconds against a limit of 2, but this is the first look. False
        // means it is neither finished nor given up.
        Assert.False(worker.TryTakeNext(out _, out _));
        release.Set();

        RasterOutcome? outcome = null;
        WaitFor(() => worker.TryTakeNext(out _, out outcome));
        Assert.NotNull(outcome!.Image);
        Assert.Equal(0, worker.GivenUpCount);
    }

    /// <summary>
    /// Polls until the condition holds, and fails the test after ten seconds instead of hanging.
    /// Conditions may take results from the worker, so it matters that none is called again once it
    /// has returned true.
    /// </summary>
    private static void WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the worker did not finish in time");
            Thread.Sleep(5);
        }
    }
}
