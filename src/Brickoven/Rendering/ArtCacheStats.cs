namespace Brickoven.Desktop.Rendering;

/// <summary>A snapshot of what the art cache has done, for the performance report and the log.</summary>
public sealed record ArtCacheStats
{
    /// <summary>Requests answered by a texture of the wanted size.</summary>
    public long Hits { get; init; }

    /// <summary>Requests answered by another size of the same art while the wanted one was being made.</summary>
    public long Fallbacks { get; init; }

    /// <summary>Requests rasterized on the main thread: the first sight of an art, and every new text.</summary>
    public long Misses { get; init; }

    public long BackgroundRasterizations { get; init; }
    public long Uploads { get; init; }
    public long Evictions { get; init; }
    public int MissingArt { get; init; }

    public int Textures { get; init; }
    public long BytesInUse { get; init; }
    public int Pending { get; init; }

    /// <summary>Main-thread time spent rasterizing (a frame stall when it happens mid-scene).</summary>
    public double SyncRasterizeMilliseconds { get; init; }

    public double MaxSyncRasterizeMilliseconds { get; init; }
    public double BackgroundRasterizeMilliseconds { get; init; }
    public double UploadMilliseconds { get; init; }

    public override string ToString() =>
        $"art cache: {Hits} hits, {Fallbacks} fallbacks, {Misses} misses ({SyncRasterizeMilliseconds:F1} ms on main thread, " +
        $"worst {MaxSyncRasterizeMilliseconds:F1} ms), {BackgroundRasterizations} background ({BackgroundRasterizeMilliseconds:F1} ms), " +
        $"{Uploads} uploads ({UploadMilliseconds:F1} ms), {Evictions} evicted, {Textures} textures, {BytesInUse / (1024.0 * 1024.0):F1} MB, " +
        $"{Pending} pending, {MissingArt} missing";
}
