namespace Brickoven.Desktop.Hosting;

/// <summary>
/// Frame durations in milliseconds, and their percentiles (nearest rank). Kept in fixed memory, so a run
/// of any length records every frame: a count per microsecond up to 100 ms, longer frames one by one.
/// </summary>
public sealed class FrameTimes
{
    private readonly Histogram _us = new(bucketCount: 100_000);
    private double _sum;
    private double _max;

    public int Count => (int)Math.Min(int.MaxValue, _us.Count);

    public void Add(double milliseconds)
    {
        var ms = Math.Max(0, milliseconds);
        _sum += ms;
        _max = Math.Max(_max, ms);
        _us.Add((long)Math.Round(ms * 1000));
    }

    /// <summary>The nearest-rank percentile (p in 0..100) of the recorded times; 0 when there are none.</summary>
    public double Percentile(double p) => _us.Percentile(p) / 1000.0;

    public static double Percentile(float[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        var rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public FrameTimeSummary Summarize() =>
        new(Count, Percentile(50), Percentile(95), Percentile(99), _max, _us.Count == 0 ? 0 : _sum / _us.Count);
}

public sealed record FrameTimeSummary(int Frames, double P50, double P95, double P99, double Max, double Mean);

/// <summary>
/// Counts of whole, non-negative values: one counter per value below <c>bucketCount</c>, the larger
/// (rare) values kept one by one. Nearest-rank percentiles are exact.
/// </summary>
public sealed class Histogram(int bucketCount)
{
    private readonly int[] _counts = new int[bucketCount];
    private readonly List<long> _large = new();
    private bool _largeSorted = true;

    public long Count { get; private set; }

    public void Add(long value)
    {
        Count++;
        value = Math.Max(0, value);
        if (value < _counts.Length) _counts[value]++;
        else
        {
            _large.Add(value);
            _largeSorted = false;
        }
    }

    public long Percentile(double p)
    {
        if (Count == 0) return 0;
        var rank = Math.Clamp((long)Math.Ceiling(p / 100.0 * Count), 1, Count);
        long seen = 0;
        for (var v = 0; v < _counts.Length; v++)
        {
            seen += _counts[v];
            if (seen >= rank) return v;
        }
        if (!_largeSorted)
        {
            _large.Sort();
            _largeSorted = true;
        }
        return _large[(int)(rank - seen - 1)];
    }
}
