/*
 * Checks how the areas of a 1280x720 canvas that need drawing again are found. Draw commands take
 * their bounds from their quads, a ChangeTracker compares a frame's commands with those of the
 * frame before, and a DamageRegion gathers the resulting rectangles, merging them or settling for
 * a whole redraw. The tracker remembers the last frame between calls, so the order of frames
 * within a test matters.
 */
using Brickoven.Desktop.Drawing;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Xunit;
using static Brickoven.Tests.Engine.EngineTestKit;

namespace Brickoven.Tests.Host;

public class DamageRegionTests
{
    /// <summary>
    /// Reset comes before the first Add because rectangles are clipped to the canvas size it sets.
    /// With no rectangles given, the region stays empty.
    /// </summary>
    internal static DamageRegion On1280x720(params Rectangle[] rects)
    {
        var region = new DamageRegion();
        region.Reset(1280, 720);
        foreach (var r in rects) region.Add(r);
        return region;
    }

    [Fact]
    public void RectanglesThatLieCloseBecomeOneAndFarOnesStayApart()
    {
        var region = On1280x720(new Rectangle(10, 10, 50, 50), new Rectangle(70, 10, 50, 50), new Rectangle(600, 400, 20, 20));
        Assert.False(region.Whole);
        Assert.Equal(new[] { new Rectangle(600, 400, 20, 20), new Rectangle(10, 10, 110, 50) }.OrderBy(r => r.X),
            region.Rects.OrderBy(r => r.X));
    }

    [Fact]
    public void ARectangleThatJoinsTwoOthersMergesAllThree()
    {
        // The first two are 160 pixels apart until the third, from x 30 to 210, overlaps both.
        // Merging has to go on after the first join, or two overlapping rectangles would be left.
        var region = On1280x720(new Rectangle(0, 0, 40, 40), new Rectangle(200, 0, 40, 40), new Rectangle(30, 0, 180, 10));
        Assert.Equal(new Rectangle(0, 0, 240, 40), Assert.Single(region.Rects));
    }

    [Fact]
    public void DamageIsClippedToTheCanvasAndNothingOutsideCounts()
    {
        // The first runs from x -30 to 30 and y 700 to 760, so 30x20 of it is on the canvas; the
        // second starts past the right edge and the third has no area.
        var region = On1280x720(new Rectangle(-30, 700, 60, 60), new Rectangle(2000, 10, 10, 10), Rectangle.Empty);
        Assert.Equal(new Rectangle(0, 700, 30, 20), Assert.Single(region.Rects));
    }

    [Fact]
    public void PastEightRectanglesTheTwoWhoseUnionAddsLeastBecomeOne()
    {
        // Eight far apart along the top, and a ninth just below the first.
        var rects = Enumerable.Range(0, 8).Select(i => new Rectangle(i * 150, 0, 20, 20)).Append(new Rectangle(0, 60, 20, 20)).ToArray();
        // Joining the first and ninth gives 20x80, 800 pixels more than the two cover; joining
        // neighbours along the top gives 170x20, 2600 more.
        var region = On1280x720(rects);
        Assert.False(region.Whole);
        Assert.Equal(8, region.Rects.Count);
        Assert.Contains(new Rectangle(0, 0, 20, 80), region.Rects);
        Assert.Contains(new Rectangle(1050, 0, 20, 20), region.Rects);
    }

    [Fact]
    public void DamageOverMostOfTheCanvasIsAWholeRedraw()
    {
        Assert.False(On1280x720(new Rectangle(0, 0, 1280, 400)).Whole); // 56 %
        var whole = On1280x720(new Rectangle(0, 0, 1280, 400), new Rectangle(0, 600, 1280, 120));
        Assert.True(whole.Whole);
        // A whole redraw keeps no rectangles, so an empty Rects can mean everything or nothing;
        // Whole and IsEmpty tell the two apart.
        Assert.Empty(whole.Rects);
        Assert.False(whole.IsEmpty);
        Assert.True(On1280x720().IsEmpty);
    }
}

public class ChangeTrackerTests
{
    private static readonly World World = new();

    private static Component NewComponent() => World.Create("item").AddComponent<Sprite>();

    /// <summary>
    /// Position is the centre of the bounds, so an item given new bounds has moved as well. An
    /// opaque item covers its full bounds, a see-through one nothing.
    /// </summary>
    private static DrawCommand Item(Component c, Rectangle bounds, bool opaque = false, int order = 0) => new()
    {
        Component = c, Kind = DrawKind.Sprite, Bounds = bounds, Position = new Vector2(bounds.Center.X, bounds.Center.Y),
        Color = Color.White, Sampler = SamplerState.LinearClamp, Blend = BlendState.AlphaBlend, SortingOrder = order,
        Opaque = opaque, Cover = opaque ? bounds : Rectangle.Empty,
    };

    /// <summary>
    /// Plays one frame and returns its damage from left to right. MarkHidden has to run before
    /// Compare and on the same list, since it sets Hidden on the entries and hidden items must stay
    /// out of the damage.
    /// </summary>
    private static List<Rectangle> Frame(ChangeTracker tracker, params DrawCommand[] commands)
    {
        var list = commands.ToList();
        tracker.MarkHidden(list);
        var damage = new DamageRegion();
        damage.Reset(1280, 720);
        tracker.Compare(list, damage);
        // A whole region has no rectangles and would pass for a frame without damage.
        Assert.False(damage.Whole);
        return damage.Rects.OrderBy(r => r.X).ToList();
    }

    [Fact]
    public void ANewItemDamagesWhereItIsAndAnUnchangedFrameDamagesNothing()
    {
        var tracker = new ChangeTracker();
        var a = NewComponent();
        Assert.Equal(new[] { new Rectangle(10, 10, 20, 20) }, Frame(tracker, Item(a, new Rectangle(10, 10, 20, 20))));
        Assert.Empty(Frame(tracker, Item(a, new Rectangle(10, 10, 20, 20))));
    }

    /// <summary>
    /// Each case leaves Bounds as they were, so a tracker that compared rectangles alone would miss
    /// the change.
    /// </summary>
    private static DrawCommand Changed(DrawCommand c, string what) => what switch
    {
        "tint" => c with { Color = new Color(255, 255, 255, 128) },
        "sorting order" => c with { SortingOrder = 5 },
        "z" => c with { Z = -1 },
        "turn" => c with { Rotation = 0.1f },
        "scale" => c with { Scale = new Vector2(1.01f, 1) },
        "texture offset" => c with { HasSource = true, Source = new Rectangle(3, 0, 20, 20) },
        "particles" => c with { ParticleDigest = 42 },
        "blending" => c with { Blend = BlendState.Opaque },
        _ => throw new ArgumentException(what),
    };

    [Theory]
    [InlineData("tint")]
    [InlineData("sorting order")]
    [InlineData("z")]
    [InlineData("turn")]
    [InlineData("scale")]
    [InlineData("texture offset")]
    [InlineData("particles")]
    [InlineData("blending")]
    public void AnItemThatChangedInPlaceDamagesItsRectangle(string what)
    {
        var tracker = new ChangeTracker();
        var a = NewComponent();
        var before = Item(a, new Rectangle(100, 100, 20, 20));
        Frame(tracker, before);
        Assert.True(Frame(tracker, Changed(before, what)).Count == 1, $"a change of {what} is seen");
    }

    [Fact]
    public void AMovedItemDamagesWhereItWasAndWhereItIsAndAGoneOneWhereItWas()
    {
        var tracker = new ChangeTracker();
        var a = NewComponent();
        var b = NewComponent();
        Frame(tracker, Item(a, new Rectangle(10, 10, 20, 20)), Item(b, new Rectangle(600, 300, 20, 20)));
        // a moved, b gone.
        Assert.Equal(new[] { new Rectangle(10, 10, 20, 20), new Rectangle(600, 300, 20, 20), new Rectangle(900, 10, 20, 20) },
            Frame(tracker, Item(a, new Rectangle(900, 10, 20, 20))));
        Assert.Empty(Frame(tracker, Item(a, new Rectangle(900, 10, 20, 20))));
    }

    [Fact]
    public void AnItemMovingWhollyUnderAnOpaqueOneDrawnLaterDamagesNothing()
    {
        var tracker = new ChangeTracker();
        var cloud = NewComponent();
        var wall = NewComponent();
        // The wall spans x 100 to 500, so the cloud is hidden at 150 to 200 and again at 160 to
        // 210. At 480 to 530 it sticks out by 30 pixels, and then its full rectangle counts.
        var wallCommand = Item(wall, new Rectangle(100, 100, 400, 300), opaque: true, order: 1);
        Frame(tracker, Item(cloud, new Rectangle(150, 150, 50, 30)), wallCommand);
        Assert.Empty(Frame(tracker, Item(cloud, new Rectangle(160, 150, 50, 30)), wallCommand));
        // Coming out from under the wall, it damages where it shows now, not where it was hidden.
        Assert.Equal(new[] { new Rectangle(480, 150, 50, 30) }, Frame(tracker, Item(cloud, new Rectangle(480, 150, 50, 30)), wallCommand));
    }

    [Fact]
    public void OnlyAnOpaqueItemDrawnLaterAndCoveringAllOfAnotherHidesIt()
    {
        // The sorting orders are all 0 here, so place in the list decides what is drawn later. The
        // second item reaches x 530, past the wall's edge at 500.
        var tracker = new ChangeTracker();
        var list = new List<DrawCommand>
        {
            Item(NewComponent(), new Rectangle(150, 150, 50, 30)),          // under the wall
            Item(NewComponent(), new Rectangle(480, 150, 50, 30)),          // half out
            Item(NewComponent(), new Rectangle(100, 100, 400, 300), opaque: true),
            Item(NewComponent(), new Rectangle(200, 200, 20, 20)),          // in front of the wall
            Item(NewComponent(), new Rectangle(600, 100, 100, 100)),        // under a see-through item
            Item(NewComponent(), new Rectangle(590, 90, 200, 200)),
        };
        tracker.MarkHidden(list);
        Assert.Equal(new[] { true, false, false, false, false, false }, list.Select(c => c.Hidden));
    }
}

public class DrawCommandBoundsTests
{
    [Fact]
    public void AnUprightQuadIsBoundedByItsCornersWithRoomForFiltering()
    {
        // 100x50 texels drawn at twice the size about their centre, at (640, 360).
        var bounds = DrawCommand.QuadBounds(new Vector2(640, 360), new Vector2(50, 25), new Vector2(100, 50), new Vector2(2, 2), 0, 1280, 720);
        // The quad spans 540 to 740 by 310 to 410, and 2 pixels are added on each side.
        Assert.Equal(new Rectangle(538, 308, 204, 104), bounds);
    }

    [Fact]
    public void ATurnedQuadIsBoundedByItsTurnedCornersAndClippedToTheCanvas()
    {
        // A quarter turn: 200 wide and 100 tall becomes 100 wide and 200 tall.
        var turned = DrawCommand.QuadBounds(new Vector2(640, 360), new Vector2(50, 25), new Vector2(100, 50), new Vector2(2, 2), MathF.PI / 2, 1280, 720);
        Assert.Equal(new Rectangle(588, 258, 104, 204), turned);
        var atTheEdge = DrawCommand.QuadBounds(new Vector2(0, 0), new Vector2(50, 25), new Vector2(100, 50), new Vector2(1, 1), 0, 1280, 720);
        Assert.Equal(new Rectangle(0, 0, 52, 27), atTheEdge);
    }

    [Fact]
    public void WhatAnOpaqueQuadCoversLeavesAPixelAtEachEdge()
    {
        Assert.Equal(new Rectangle(11, 21, 98, 48), DrawCommand.InnerPixels(10, 20, 110, 70));
        // Fractions are rounded inward before the edge pixel is taken off: 10.5 becomes 11, then
        // 12, and 109.5 becomes 109, then 108, which leaves 96.
        Assert.Equal(new Rectangle(12, 21, 96, 48), DrawCommand.InnerPixels(10.5f, 20, 109.5f, 70));
        // Two pixels less one at each edge leaves no width, and the result is Empty itself, not a
        // rectangle of zero width at x 11.
        Assert.Equal(Rectangle.Empty, DrawCommand.InnerPixels(10, 20, 12, 70));
    }
}
