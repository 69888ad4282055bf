/*
 * Checks the arithmetic behind drawing with worked numbers and no window: fitting the 16:9 box,
 * mapping window pixels to the virtual screen and world units to pixels, sorting items, converting
 * tints and wrapping text. Window pixels go through Letterbox.Fit first, and ToVirtual then needs
 * the box it returned. Each test calls the calculation directly and shares no state with the
 * others.
 */
using Brickoven.Desktop.Drawing;
using Brickoven.Engine;
using Microsoft.Xna.Framework;
using Xunit;
using NVector2 = System.Numerics.Vector2;

namespace Brickoven.Tests.Host;

public class LetterboxTests
{
    /// <summary>
    /// A 1000 x 1000 window allows a height of 562.5, cut to 562, with (1000 - 562) / 2 = 219
    /// above. At 1281 x 720 the one spare pixel halves to 0, so the box stays at the left edge.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1000, 1000, 0, 219, 1000, 562)]   // tall window: bars above and below
    [InlineData(2000, 720, 360, 0, 1280, 720)]    // wide window: bars left and right
    [InlineData(1281, 720, 0, 0, 1280, 720)]
    public void FitsTheLargestCentred16By9Box(int w, int h, int x, int y, int bw, int bh)
    {
        Assert.Equal(new Rectangle(x, y, bw, bh), Letterbox.Fit(w, h));
    }

    [Fact]
    public void WindowPixelsMapToTheVirtualScreen()
    {
        var box = Letterbox.Fit(2000, 720);           // 360 px bars at the sides
        var size = new NVector2(1280, 720);
        Assert.Equal(new NVector2(0, 0), Letterbox.ToVirtual(new NVector2(360, 0), box, size));
        // The bar is taken off first: 1000 - 360 = 640, and the box is as wide as the virtual
        // screen, so the scale is 1.
        Assert.Equal(new NVector2(640, 360), Letterbox.ToVirtual(new NVector2(1000, 360), box, size));
        // The result is not clamped: 100 - 360 gives -260, which lets callers tell that the point
        // is in a bar.
        Assert.True(Letterbox.ToVirtual(new NVector2(100, 360), box, size).X < 0, "a point in the bar is off the screen");

        var big = Letterbox.Fit(1920, 1080);
        // The box is 1920 wide for 1280 virtual units, so 960 becomes 960 * 1280 / 1920 = 640.
        Assert.Equal(new NVector2(640, 360), Letterbox.ToVirtual(new NVector2(960, 540), big, size));
        Assert.Equal(new NVector2(1280, 720), Letterbox.ToVirtual(new NVector2(1920, 1080), big, size));
    }
}

public class ViewTransformTests
{
    [Fact]
    public void WorldUnitsBecomeViewportPixelsWithYDown()
    {
        // Zoom 1: 10 units tall on 720 pixels, so 72 px a unit.
        var v = new ViewTransform(new NVector2(0, 0), 10, 1280, 720);
        Assert.Equal(72, v.PixelsPerUnit);
        Assert.Equal(new NVector2(640, 360), v.ToPixels(0, 0));
        // World y points up and pixel y down, so 2 units up subtract 2 * 72 = 144.
        Assert.Equal(new NVector2(640 + 72, 360 - 144), v.ToPixels(1, 2));

        // A camera moved right and zoomed out to show 20 units.
        var w = new ViewTransform(new NVector2(5, 0), 20, 1280, 720);
        Assert.Equal(new NVector2(640, 360), w.ToPixels(5, 0));
        // Twice the height in view halves the scale to 720 / 20 = 36. The origin lies 5 units left
        // of the camera, so x is 640 - 180 = 460.
        Assert.Equal(new NVector2(640 - 36 * 5, 360), w.ToPixels(0, 0));
    }
}

public class DrawOrderTests
{
    /// <summary>
    /// The creation index also serves as the item's identity when the sorted order is checked.
    /// </summary>
    private static DrawItem Item(int order, float z, long created, int seq = 0) =>
        new() { SortingOrder = order, Z = z, CreationIndex = created, Sequence = seq };

    [Fact]
    public void SortsByOrderThenNearerInFrontThenLaterCreatedInFront()
    {
        var items = new List<DrawItem>
        {
            Item(order: 5, z: 0, created: 0),    // A: high order, drawn last
            Item(order: 0, z: -1, created: 1),   // B: nearer than C, so after it
            Item(order: 0, z: 1, created: 2),    // C: far
            Item(order: 0, z: -1, created: 3),   // D: as near as B, created later: after B
            Item(order: -2, z: -5, created: 4),  // E: lowest order, first
        };
        // List.Sort does not keep equal items in place, so the comparer itself has to settle ties
        // such as B and D.
        items.Sort(DrawOrder.Instance);
        // Reads E, C, B, D, A from back to front.
        Assert.Equal(new long[] { 4, 2, 1, 3, 0 }, items.Select(i => i.CreationIndex));
    }

    [Fact]
    public void TintsArePremultipliedAndClamped()
    {
        Assert.Equal(new Color(255, 255, 255, 255), WorldRenderer.ToColor(new Color4(1, 1, 1, 1.7f)));
        Assert.Equal(new Color(0, 0, 0, 0), WorldRenderer.ToColor(new Color4(1, 1, 1, -0.5f)));
        var half = WorldRenderer.ToColor(new Color4(2, 0, 1, 0.5f));
        // Half of 255 is 127.5, so either way of rounding is accepted.
        Assert.InRange(half.A, (byte)127, (byte)128);
        Assert.Equal(half.A, half.R);   // red clamped to 1, then times alpha
        Assert.Equal(0, half.G);
    }
}

public class TextWrapTests
{
    /// <summary>
    /// At width 10, "Tap the" has 7 letters and "truck" would make it 13, so the line breaks there.
    /// A word longer than the width stays whole on its own line, and newlines already in the text
    /// are kept.
    /// </summary>
    [Theory]
    [InlineData("Tap the truck to start", 10, "Tap the\ntruck to\nstart")]
    [InlineData("short", 10, "short")]
    [InlineData("averyveryverylongword ok", 5, "averyveryverylongword\nok")]
    [InlineData("two\nparagraphs here", 9, "two\nparagraphs\nhere")]
    public void BreaksAtSpacesWithinTheWidth(string text, int letters, string expected) =>
        Assert.Equal(expected, TextWrap.Break(text, letters));
}
