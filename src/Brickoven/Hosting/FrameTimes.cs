namespace Brickoven.Desktop.Hosting;

/// <summary>Frame durations in milliseconds, and their percentiles (nearest rank).</summary>
public sealed class FrameTimes
{
    private readonly List<float> _ms = new(60 * 600);

    public int Count => _ms.Count;

    public void Add(double milliseconds) => _ms.Add((float)milliseconds);

    /// <summary>The nearest-rank percentile (p in 0..100) of the recorded times; 0 when there are none.</summary>
    public double Percentile(double p)
    {
        if (_ms.Count == 0) return 0;
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        return Percentile(sorted, p);
    }

    public static double Percentile(float[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        var rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public FrameTimeSummary Summarize()
    {
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        double sum = 0;
        foreach (var v in sorted) sum += v;
        return new FrameTimeSummary(
            sorted.Length,
            Percentile(sorted, 50), Percentile(sorted, 95), Percentile(sorted, 99),
            sorted.Length == 0 ? 0 : sorted[^1],
            sorted.Length == 0 ? 0 : sum / sorted.Length);
    }
}

public sealed record FrameTimeSummary(int Frames, double P50, double P95, double P99, double Max, double Mean);
