/*
 * Checks the measuring and estimating that keep frames short: the report of long frame intervals,
 * the opacity and covered-area calculations, the learned cost of rasterizing art, and the time a
 * frame may spend on it. RasterCostEstimate turns past timings into an expected cost, and
 * FrameArtTime says whether that cost still fits beside what the frame has already spent. Both are
 * tested against ArtCache.FirstSightBudgetMilliseconds, so changing that budget can break the
 * examples here. Apart from the interval test, which really sleeps, the tests use fixed numbers
 * and do not depend on timing.
 */
using Brickoven.Desktop.Drawing;
using Brickoven.Desktop.Hosting;
using Brickoven.Desktop.Rendering;
using Xunit;
using NVector2 = System.Numerics.Vector2;

namespace Brickoven.Tests.Host;

public class WindowCostTests
{
    [Fact]
    public void Every_long_interval_is_listed_with_its_scene_and_where_the_time_went()
    {
        var cost = new WindowCost();
        var art = 0.0;
        cost.ArtMilliseconds = () => art;
        // Plays one frame in the order WindowCost is called: update starts, update ends, drawing
        // ends, frame shown. The sleep lies inside the update, so it must appear as update time.
        // The art total only grows, as a running counter does.
        void Frame(string scene, double time, int sleepMs, double artMs)
        {
            cost.UpdateStarting();
            art += artMs;
            Thread.Sleep(sleepMs);
            cost.UpdateEnded();
            cost.DrawEnded();
            cost.FrameShown(scene, time, screensDrawn: 2);
        }

        Frame("Splash", 0, 0, 0);
        Frame("Splash", 1, 30, 12);   // sleeps past the 25 ms line, whatever the machine's load
        Frame("Mixing", 2, 40, 0);
        cost.Finish();
        var report = cost.BuildReport();

        Assert.Equal(3, report.FramesShown);
        Assert.Equal(2, report.LongIntervals.Count);
        var first = report.LongIntervals[0];
        Assert.Equal(("Splash", 1.0), (first.Scene, first.GameTime));
        // Only lower bounds are checked, because Thread.Sleep can take longer than asked on a busy
        // machine.
        Assert.True(first.Milliseconds >= 30 && first.UpdateMilliseconds >= 30, $"{first}");
        Assert.Equal(12, first.ArtMilliseconds, 3);
        Assert.Equal(1, first.Updates);
        Assert.Equal(new[] { "Splash", "Mixing" }, report.LongIntervalsByScene.Select(g => g.Scene));
        // A 30 ms sleep is surely over 25 ms but passes 33 ms only if the machine is slow, so the
        // Over33 count may be 0 or 1.
        Assert.True(report.LongIntervalsByScene.All(g => g.Over25 == 1 && g.Over33 <= 1));
        Assert.Equal(2, report.ScreensDrawnByScene["Mixing"], 3);
        Assert.True(report.PeakManagedBytes > 0);
        // The processor time and resident memory figures are only required on Linux.
        if (OperatingSystem.IsLinux())
        {
            Assert.NotNull(report.MainThreadCpuMillisecondsPerFrame);
            Assert.True(report.PeakResidentBytes > 0 && report.LibrariesBytesAtPeak > 0 && report.LibrariesBytesAtPeak < report.PeakResidentBytes);
        }
    }
}

public class OpaqueArtTests
{
    /// <summary>
    /// An empty image counts as opaque, since it has no pixel with a lower alpha.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { }, true)]
    [InlineData(new byte[] { 1, 2, 3, 255 }, true)]
    [InlineData(new byte[] { 1, 2, 3, 254 }, false)]
    [InlineData(new byte[] { 0, 0, 0, 0 }, false)]
    public void A_few_pixels_are_opaque_only_when_every_alpha_is_full(byte[] rgba, bool opaque)
    {
        Assert.Equal(opaque, RasterImage.AllOpaque(rgba));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]       // inside the vector-wide part
    [InlineData(1000)]    // the last pixel, after it
    public void One_translucent_pixel_anywhere_makes_art_not_opaque(int translucentPixel)
    {
        // 1001 pixels are 4004 bytes, which is 250 blocks of 16 bytes and 4 bytes over, so the
        // last pixel falls to the code that handles the remainder.
        var rgba = Enumerable.Repeat((byte)255, 1001 * 4).ToArray();
        Assert.True(RasterImage.AllOpaque(rgba));
        // Alpha is the fourth byte of a pixel: for pixel 5 that is index 5 * 4 + 3 = 23.
        rgba[translucentPixel * 4 + 3] = 200;
        Assert.False(RasterImage.AllOpaque(rgba));
    }
}

public class CoveredPixelsTests
{
    private static readonly ViewTransform View = new(NVector2.Zero, 10, 1280, 720);

    /// <summary>
    /// The position is the centre of the art in screen pixels, so a 100 x 100 square at (0, 0)
    /// shows 50 x 50 = 2500. For rotated art only a flag is passed, not the angle, so the area is
    /// an upper estimate from a square whose side is the diagonal: 141.4 wide, it reaches 70.7 from
    /// the centre, and 70.7 - 60 = 10.7 pixels of it are on screen.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 100, 50, false, 5000)]       // wholly inside
    [InlineData(0, 0, 100, 100, false, 2500)]          // a quarter inside the top-left corner
    [InlineData(640, 360, 4000, 4000, false, 921600)]  // bigger than the screen: the screen
    [InlineData(-60, 360, 100, 100, false, 0)]         // wholly off to the left
    [InlineData(640, 900, 100, 100, false, 0)]         // wholly below
    [InlineData(-60, 360, 100, 100, true, 1515)]       // turned: a corner may reach in (10.7 x 141.4 of its bounding box)
    [InlineData(640, 360, -100, 50, false, 5000)]      // mirrored
    public void Counts_only_what_falls_inside_the_viewport(float x, float y, float w, float h, bool rotated, float expected)
    {
        Assert.Equal(expected, View.CoveredPixels(new NVector2(x, y), w, h, rotated), 0);
    }
}

public class RasterCostEstimateTests
{
    [Fact]
    public void Art_costs_are_unknown_until_the_rasterizer_has_warmed_up()
    {
        var cost = new RasterCostEstimate();
        // Infinity exceeds any budget, so art of unknown cost never counts as cheap enough to make
        // within the frame.
        Assert.Equal(double.PositiveInfinity, cost.ExpectedMilliseconds(10, 10));
        cost.Learn(50, 50, 0.1);           // too small to count, so not even the warm-up
        Assert.Equal(double.PositiveInfinity, cost.ExpectedMilliseconds(10, 10));
        cost.Learn(1000, 1000, 150);       // the first one: warming up, not counted as a rate
        Assert.True(cost.ExpectedMilliseconds(1000, 1000) < 50, "the warm-up's 150 ms is not taken as the rate");
    }

    [Fact]
    public void The_expected_cost_follows_what_art_has_cost_and_grows_with_its_area()
    {
        var cost = new RasterCostEstimate();
        cost.Learn(1000, 1000, 500);
        // The repeats let the estimate settle on the new rate; the rate is per area, so 2 ms for
        // half a megapixel becomes 4 ms for a whole one.
        for (var i = 0; i < 40; i++) cost.Learn(1000, 500, 2);   // 4 ms a megapixel, again and again
        Assert.Equal(4, cost.ExpectedMilliseconds(1000, 1000), 1);
        Assert.Equal(1, cost.ExpectedMilliseconds(500, 500), 1);
        // 1280 x 720 is 0.92 megapixels: about 3.7 ms at this rate, and about 18.4 ms at the 20 ms
        // rate learned below.
        Assert.True(cost.ExpectedMilliseconds(1280, 720) < ArtCache.FirstSightBudgetMilliseconds, "a screen made at this rate is drawn at first sight");
        for (var i = 0; i < 40; i++) cost.Learn(1000, 1000, 20);  // the machine got busy: 20 ms a megapixel
        Assert.True(cost.ExpectedMilliseconds(1280, 720) > ArtCache.FirstSightBudgetMilliseconds, "now it goes to the rasterizer thread");
    }
}

public class FrameArtTimeTests
{
    /// <summary>
    /// The sum decides: 5.6 + 0.5 = 6.1 is over the budget although the art alone is cheap, while
    /// 2.0 + 3.5 = 5.5 still fits.
    /// </summary>
    [Theory]
    [InlineData(0.0, 5.9, true)]   // nothing uploaded: art up to the budget is made at first sight
    [InlineData(0.0, 6.1, false)]
    [InlineData(5.6, 0.5, false)]  // a new background's texture took the frame's time: the oven waits
    [InlineData(2.0, 3.5, true)]
    public void Uploads_and_art_made_at_first_sight_share_one_budget_a_frame(double uploaded, double expected, bool madeNow)
    {
        var time = new FrameArtTime(ArtCache.FirstSightBudgetMilliseconds);
        time.BeginFrame();
        time.Spent(uploaded);
        Assert.Equal(madeNow, time.Allows(expected));
    }

    [Fact]
    public void Each_frame_starts_with_the_whole_budget()
    {
        var time = new FrameArtTime(6);
        time.BeginFrame();
        time.Spent(4);
        time.Spent(1.5);
        Assert.False(time.Allows(1), "two art made this frame already took 5.5 ms");
        // BeginFrame clears what was spent. Without it the 5.5 ms would still count, and 5.9 more
        // could not fit.
        time.BeginFrame();
        Assert.True(time.Allows(5.9));
    }
}
