namespace Brickoven.Desktop.Rendering;

/// <summary>
/// What rasterizing art of a given size is expected to cost on this machine: a slow average of the time a
/// megapixel took, from every art made. Until one art has been made the cost is unknown (infinite): the
/// very first raster pays for loading the SVG stack, a hundred milliseconds and more, so that one is not
/// counted either.
/// </summary>
public sealed class RasterCostEstimate
{
    /// <summary>Art smaller than this is mostly fixed cost, which says little about large art.</summary>
    public const double SmallestCountedMegapixels = 0.01;

    // Before anything is measured: a little slower than this machine's rasterizer under load.
    private const double StartingMillisecondsPerMegapixel = 16;

    private double _msPerMegapixel = StartingMillisecondsPerMegapixel;
    private bool _warm;

    public double MillisecondsPerMegapixel => _msPerMegapixel;

    public double ExpectedMilliseconds(int width, int height) =>
        _warm ? width * (double)height / 1e6 * _msPerMegapixel : double.PositiveInfinity;

    public void Learn(int width, int height, double milliseconds)
    {
        var megapixels = width * (double)height / 1e6;
        if (megapixels < SmallestCountedMegapixels || !double.IsFinite(milliseconds) || milliseconds < 0) return;
        if (!_warm)
        {
            // The first one says the rasterizer is ready, not what art costs.
            _warm = true;
            return;
        }
        _msPerMegapixel = 0.8 * _msPerMegapixel + 0.2 * (milliseconds / megapixels);
    }
}
