using Brickoven.Desktop.Window;
using Xunit;

namespace Brickoven.Tests.Host;

public sealed class StartSizeTests
{
    [Theory]
    [InlineData(1920, 1040, 1.0f, true, 1280, 720)]     // a 1080p screen at 100 %: as asked
    [InlineData(1920, 1032, 1.5f, true, 1706, 960)]     // 150 % on 1920x1080: scaled up, then fitted under the task bar
    [InlineData(1280, 688, 1.0f, true, 1137, 640)]      // the same screen as an unaware program sees it
    [InlineData(1366, 728, 1.0f, true, 1208, 680)]      // a small laptop
    [InlineData(3840, 2088, 2.0f, true, 2560, 1440)]    // 4K at 200 %: fits at twice the size
    [InlineData(1280, 720, 1.0f, false, 1280, 720)]     // Linux: the work area holds the window as it is
    [InlineData(1024, 768, 1.0f, false, 1024, 576)]
    [InlineData(0, 0, 1.0f, true, 1280, 720)]           // SDL gave nothing usable: as asked
    public void The_window_starts_at_the_games_size_scaled_and_fitted_into_the_work_area(int areaW, int areaH, float scale, bool framed, int w, int h)
    {
        Assert.Equal((w, h), StartSize.For((1280, 720), (areaW, areaH), scale, framed));
    }

    [Fact]
    public void Without_a_work_area_only_the_scaling_applies()
    {
        Assert.Equal((2560, 1440), StartSize.For((1280, 720), null, 2f, framed: true));
        Assert.Equal((1280, 720), StartSize.For((1280, 720), null, float.NaN, framed: true));
    }
}
