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

    /// <summary>First sights too big to rasterize within a frame: sent to the rasterizer thread, drawn once ready.</summary>
    public long Deferred { get; init; }

    /// <summary>Bands made on the rasterizer thread.</summary>
    public long BackgroundRasterizations { get; init; }

    /// <summary>Band and text uploads to the GPU.</summary>
    public long Uploads { get; init; }

    /// <summary>Textures let go: left over from an earlier scene or window size, or over the memory cap.</summary>
    public long Evictions { get; init; }
    public int MissingArt { get; init; }

    public int Textures { get; init; }
    public long BytesInUse { get; init; }
    public long BudgetBytes { get; init; }
    public int Pending { get; init; }

    /// <summary>Main-thread time spent rasterizing (a frame stall when it happens mid-scene).</summary>
    public double SyncRasterizeMilliseconds { get; init; }

    public double MaxSyncRasterizeMilliseconds { get; init; }
    public double BackgroundRasterizeMilliseconds { get; init; }
    public double UploadMilliseconds { get; init; }

    /// <summary>The most main-thread time one frame spent taking in finished bands.</summary>
    public double MaxUploadMillisecondsInFrame { get; init; }

    public override string ToString() =>
        $"art cache: {Hits} hits, {Fallbacks} fallbacks, {Misses} misses ({SyncRasterizeMilliseconds:F1} ms on main thread, " +
        $"{Deferred} first sights sent to the rasterizer, " +
        $"worst {MaxSyncRasterizeMilliseconds:F1} ms), {BackgroundRasterizations} background ({BackgroundRasterizeMilliseconds:F1} ms), " +
        $"{Uploads} uploads ({UploadMilliseconds:F1} ms, worst frame {MaxUploadMillisecondsInFrame:F1} ms), {Evictions} let go, " +
        $"{Textures} textures, {BytesInUse / (1024.0 * 1024.0):F1} MB of {BudgetBytes / (1024.0 * 1024.0):F0} MB, " +
        $"{Pending} pending, {MissingArt} missing";
}
