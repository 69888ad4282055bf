namespace Brickoven.Desktop.Rendering;

/// <summary>
/// The main thread's time on art in one frame: first uploading what the rasterizer thread finished (a
/// new texture alone can take milliseconds, the software driver clears it), then making art seen for the
/// first time. Both share one budget, so a frame that already spent it sends the art it meets next to the
/// rasterizer thread, to be drawn a few frames later, rather than running long.
/// </summary>
public sealed class FrameArtTime
{
    private readonly double _budgetMilliseconds;

    public FrameArtTime(double budgetMilliseconds) => _budgetMilliseconds = budgetMilliseconds;

    public double SpentMilliseconds { get; private set; }

    public void BeginFrame() => SpentMilliseconds = 0;

    public void Spent(double milliseconds) => SpentMilliseconds += milliseconds;

    /// <summary>Whether art expected to take this long may still be made in this frame.</summary>
    public bool Allows(double expectedMilliseconds) => SpentMilliseconds + expectedMilliseconds <= _budgetMilliseconds;
}
