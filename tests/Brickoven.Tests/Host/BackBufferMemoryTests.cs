using Brickoven.Desktop.Drawing;
using Microsoft.Xna.Framework;
using Xunit;

namespace Brickoven.Tests.Host;

/// <summary>
/// Finding out what the back buffer still holds when a frame starts, against pretend drivers: a chain of
/// buffers taking turns (one that copies keeps the last frame; two that swap hand back the one before),
/// and drivers that hand back something else.
/// </summary>
public class BackBufferMemoryTests
{
    private const int Size = 4;

    /// <summary>A pretend driver: the buffers a present rotates through, each a few pixels.</summary>
    private sealed class Driver(int buffers, Func<int, bool>? losesAt = null)
    {
        private readonly Color[][] _buffers = Enumerable.Range(0, buffers).Select(_ => new Color[Size * Size]).ToArray();
        private int _back;
        private int _presents;

        public Color Read(Point p) => _buffers[_back][p.Y * Size + p.X];
        public void Write(Point p, Color c) => _buffers[_back][p.Y * Size + p.X] = c;
        public void Fill(Color c) => Array.Fill(_buffers[_back], c);

        public void Present()
        {
            _presents++;
            _back = (_back + 1) % _buffers.Length;
            // A driver that hands back a fresh buffer from time to time, or always.
            if (losesAt?.Invoke(_presents) == true) Array.Fill(_buffers[_back], new Color(0, 0, 0, 0));
        }
    }

    /// <summary>
    /// Plays frames as the renderer does: a frame not trusted to the buffer is drawn whole (every pixel
    /// the frame's own colour); a trusted one draws only its one changed pixel. Returns the age the
    /// memory trusted each frame with.
    /// </summary>
    private static List<int> Play(BackBufferMemory memory, Driver driver, int frames)
    {
        var ages = new List<int>();
        for (var f = 0; f < frames; f++)
        {
            var colour = new Color(f * 7 % 200 + 20, f * 13 % 200 + 20, 90, 255);
            var changed = new Point(f % Size, f / Size % Size);
            memory.BeforeDraw(driver.Read);
            ages.Add(memory.TrustedAge);
            if (memory.TrustedAge == 0) driver.Fill(colour);
            else driver.Write(changed, colour);
            memory.AfterDraw(driver.Read, driver.Write, changed);
            driver.Present();
        }
        return ages;
    }

    [Theory]
    [InlineData(1, 1)] // one buffer: the driver copies and keeps it
    [InlineData(2, 2)] // two that swap: the one before the last comes back
    public void ADriverThatKeepsFramesIsFoundOutAndTrusted(int buffers, int age)
    {
        var memory = new BackBufferMemory();
        var ages = Play(memory, new Driver(buffers), 40);
        Assert.Equal(age, ages[^1]);
        Assert.All(ages.Skip(BackBufferMemory.ProbeFrames + 2), a => Assert.Equal(age, a));
        // Never trusted while it was still looking.
        Assert.Equal(0, ages[0]);
        Assert.Equal(0, ages[BackBufferMemory.VotesToDecide]);
    }

    [Theory]
    [InlineData(3)] // three buffers taking turns: an age it does not draw for
    [InlineData(0)] // a fresh buffer at every present
    public void ADriverThatHandsBackAnythingElseIsNeverTrusted(int buffers)
    {
        var memory = new BackBufferMemory();
        var driver = buffers == 0 ? new Driver(1, _ => true) : new Driver(buffers);
        var ages = Play(memory, driver, 60);
        Assert.All(ages, a => Assert.Equal(0, a));
        Assert.True(memory.KeepsNothing);
    }

    [Fact]
    public void ABufferThatStopsKeepingIsDistrustedAtTheNextFrameAndLookedAtAgain()
    {
        var memory = new BackBufferMemory();
        var driver = new Driver(1, present => present == 30);
        var ages = Play(memory, driver, 60);
        Assert.Equal(1, ages[29]);
        // The frame after the lost buffer is drawn whole, and the buffer trusted again once seen to keep.
        Assert.Equal(0, ages[30]);
        Assert.Equal(1, ages[^1]);
    }

    [Fact]
    public void ForgettingStartsTheLookAgainAndTheSwitchTurnsItOff()
    {
        var memory = new BackBufferMemory();
        var driver = new Driver(1);
        Play(memory, driver, 30);
        memory.Forget();
        Assert.True(memory.Looking);
        Assert.Equal(1, Play(memory, driver, 30)[^1]);

        var off = new BackBufferMemory(allowed: false);
        Assert.All(Play(off, new Driver(1), 30), a => Assert.Equal(0, a));
        Assert.True(off.KeepsNothing);
    }
}

/// <summary>What a kept back buffer needs drawn to become the next frame, from what the presents before it changed.</summary>
public class PresentedDamageTests
{
    private static DamageRegion Region(params Rectangle[] rects) => DamageRegionTests.On1280x720(rects);

    private static readonly Rectangle ChangedTwoAgo = new(0, 0, 10, 10), OverTwoAgo = new(100, 0, 10, 10);
    private static readonly Rectangle ChangedLast = new(300, 0, 10, 10), OverLast = new(400, 0, 10, 10);
    private static readonly Rectangle ChangedNow = new(600, 0, 10, 10);

    private static PresentedDamage TwoPresents()
    {
        var presented = new PresentedDamage();
        presented.Presented(Region(ChangedTwoAgo), new[] { OverTwoAgo });
        presented.Presented(Region(ChangedLast), new[] { OverLast });
        return presented;
    }

    [Theory]
    // The buffer holds the last frame: what was drawn over it goes, and what changes now.
    [InlineData(1, new[] { 400, 600 })]
    // It holds the one before: what was drawn over that, what the last frame changed, what changes now.
    [InlineData(2, new[] { 100, 300, 600 })]
    public void WhatIsDrawnDependsOnWhichFrameTheBufferHolds(int age, int[] lefts)
    {
        var repair = Region();
        TwoPresents().Repair(age, Region(ChangedNow), repair);
        Assert.False(repair.Whole);
        Assert.Equal(lefts, repair.Rects.Select(r => r.X).Order());
    }

    [Fact]
    public void AWholeChangeOrSomethingDrawnOverThatCannotBeNamedRedrawsWhole()
    {
        var presented = TwoPresents();
        var whole = Region();
        whole.MarkWhole();
        presented.Presented(whole, Array.Empty<Rectangle>());
        var repair = Region();
        presented.Repair(2, Region(ChangedNow), repair);
        Assert.True(repair.Whole);

        presented.Presented(Region(ChangedNow), null);
        Assert.True(presented.LastDrawnOver);
        repair = Region();
        presented.Repair(1, Region(), repair);
        Assert.True(repair.Whole);

        presented.Presented(Region(ChangedNow), Array.Empty<Rectangle>());
        Assert.False(presented.LastDrawnOver);
    }
}
