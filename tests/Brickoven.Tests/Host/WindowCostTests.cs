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
        Assert.True(first.Milliseconds >= 30 && first.UpdateMilliseconds >= 30, $"{first}");
        Assert.Equal(12, first.ArtMilliseconds, 3);
        Assert.Equal(1, first.Updates);
        Assert.Equal(new[] { "Splash", "Mixing" }, report.LongIntervalsByScene.Select(g => g.Scene));
        Assert.True(report.LongIntervalsByScene.All(g => g.Over25 == 1 && g.Over33 <= 1));
        Assert.Equal(2, report.ScreensDrawnByScene["Mixing"], 3);
        Assert.True(report.PeakManagedBytes > 0);
        if (OperatingSystem.IsLinux())
        {
            Assert.NotNull(report.MainThreadCpuMillisecondsPerFrame);
            Assert.True(report.PeakResidentBytes > 0 && report.LibrariesBytesAtPeak > 0 && report.LibrariesBytesAtPeak < report.PeakResidentBytes);
        }
    }
}

public class OpaqueArtTests
{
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
        var rgba = Enumerable.Repeat((byte)255, 1001 * 4).ToArray();
        Assert.True(RasterImage.AllOpaque(rgba));
        rgba[translucentPixel * 4 + 3] = 200;
        Assert.False(RasterImage.AllOpaque(rgba));
    }
}

public class CoveredPixelsTests
{
    private static readonly ViewTransform View = new(NVector2.Zero, 10, 1280, 720);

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
