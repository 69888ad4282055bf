using System.Diagnostics;
using Microsoft.Xna.Framework.Graphics;

namespace Brickoven.Desktop.Rendering;

/// <summary>
/// Textures for art names and texts, rasterized at the size they are drawn at (rounded up to a
/// <see cref="SizeBuckets"/> rung). Sizes not ready yet are made on a background thread while another size
/// of the same art stands in; only the very first sight of an art is rasterized on the spot.
/// All members are for the main thread: textures are made and disposed only there.
/// </summary>
public sealed class ArtCache : IDisposable
{
    public const long DefaultBudgetBytes = 256L * 1024 * 1024;

    private readonly GraphicsDevice _device;
    private readonly Func<string, string?> _resolveArtPath;
    private readonly Action<string> _log;
    private readonly Dictionary<CacheKey, Texture2D> _textures = new();
    private readonly Dictionary<string, List<ArtKey>> _sizesByArt = new();
    private readonly Dictionary<string, string?> _paths = new();
    private readonly HashSet<string> _missing = new();
    private readonly HashSet<ArtKey> _queued = new();
    private readonly HashSet<CacheKey> _stale = new();
    private readonly TextureBudget<CacheKey> _budget;
    private readonly RasterWorker<ArtKey> _worker = new("Brickoven art rasterizer", WarmUp);
    private Texture2D? _placeholder;
    private long _frame;
    private bool _disposed;

    private long _hits, _fallbacks, _misses, _background, _uploads, _evictions;
    private double _syncMs, _maxSyncMs, _backgroundMs, _uploadMs;

    /// <param name="resolveArtPath">Art name (e.g. "demolition/crane") to its SVG file, or null when there is none.</param>
    /// <param name="log">Where a missing or broken art file is reported, once per art name.</param>
    public ArtCache(GraphicsDevice device, Func<string, string?> resolveArtPath, Action<string>? log = null, long budgetBytes = DefaultBudgetBytes)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
        _resolveArtPath = resolveArtPath ?? throw new ArgumentNullException(nameof(resolveArtPath));
        _log = log ?? (_ => { });
        _budget = new TextureBudget<CacheKey>(budgetBytes);
    }

    public ArtCacheStats Stats => new()
    {
        Hits = _hits,
        Fallbacks = _fallbacks,
        Misses = _misses,
        BackgroundRasterizations = _background,
        Uploads = _uploads,
        Evictions = _evictions,
        MissingArt = _missing.Count,
        Textures = _textures.Count,
        BytesInUse = _budget.BytesInUse,
        Pending = _worker.PendingCount,
        SyncRasterizeMilliseconds = _syncMs,
        MaxSyncRasterizeMilliseconds = _maxSyncMs,
        BackgroundRasterizeMilliseconds = _backgroundMs,
        UploadMilliseconds = _uploadMs,
    };

    /// <summary>Rasters queued or finished but not uploaded yet; 0 means every prefetch is on the GPU.</summary>
    public int PendingCount => _worker.PendingCount;

    /// <summary>
    /// A texture showing the art, to be drawn stretched to pixelWidth×pixelHeight. It may be a little
    /// larger than asked (the next size bucket) or, for a frame or two, another size of the same art.
    /// </summary>
    public Texture2D Get(string art, int pixelWidth, int pixelHeight)
    {
        ThrowIfDisposed();
        if (_missing.Contains(art))
            return Placeholder;
        var key = new ArtKey(art, SizeBuckets.For(pixelWidth), SizeBuckets.For(pixelHeight));

        if (_textures.TryGetValue(key, out var texture))
        {
            _hits++;
            MarkUsed(key);
            return texture;
        }
        if (_worker.TryTake(key, out var finished))
        {
            _queued.Remove(key);
            _hits++;
            return Accept(key, finished) ?? Placeholder;
        }
        var standIn = NearestReadySize(key);
        if (standIn is not null)
        {
            _fallbacks++;
            _budget.Touch(standIn, _frame);
            Queue(key);
            return _textures[standIn];
        }

        _misses++;
        return RasterizeNow(key);
    }

    /// <summary>Queues art to be rasterized in the background (e.g. the next scene's, during the loading screen).</summary>
    public void Prefetch(IEnumerable<(string art, int pixelWidth, int pixelHeight)> wanted)
    {
        ThrowIfDisposed();
        foreach (var (art, pixelWidth, pixelHeight) in wanted)
        {
            if (_missing.Contains(art))
                continue;
            var key = new ArtKey(art, SizeBuckets.For(pixelWidth), SizeBuckets.For(pixelHeight));
            if (_textures.ContainsKey(key))
                _stale.Remove(key);
            else
                Queue(key);
        }
    }

    /// <summary>
    /// Once a frame, before drawing: uploads up to maxUploads finished rasters and lets go of textures over
    /// the memory budget or left behind by <see cref="Clear"/>. Textures drawn this frame or the last are kept.
    /// </summary>
    public void PumpUploads(int maxUploads)
    {
        ThrowIfDisposed();
        _frame++;
        DropUnusedStale();
        foreach (var key in _budget.TakeOverBudget(_frame))
        {
            DisposeTexture(key);
            _evictions++;
        }
        for (int uploaded = 0; uploaded < maxUploads && _worker.TryTakeNext(out var key, out var outcome); uploaded++)
        {
            _queued.Remove(key);
            Accept(key, outcome);
        }
    }

    /// <summary>
    /// After a window resize: every texture not asked for again at its size is dropped once it is no longer
    /// drawn, and queued work for the old sizes is abandoned. Old sizes still stand in until the new ones are ready.
    /// </summary>
    public void Clear()
    {
        ThrowIfDisposed();
        _worker.CancelQueued();
        _queued.Clear();
        _stale.UnionWith(_textures.Keys);
    }

    /// <summary>White text (tint it when drawing), one line pixelHeight tall, rasterized at exactly that size.</summary>
    public Texture2D GetText(string text, int pixelHeight, bool bold = true, float outlinePixels = 0)
    {
        ThrowIfDisposed();
        var key = new TextKey(text ?? "", Math.Clamp(pixelHeight, 1, SizeBuckets.MaxTextureSize), bold, outlinePixels);
        if (_textures.TryGetValue(key, out var texture))
        {
            _hits++;
            MarkUsed(key);
            return texture;
        }
        _misses++;
        var clock = Stopwatch.StartNew();
        RasterImage image;
        try
        {
            image = TextRasterizer.Rasterize(key.Text, key.PixelHeight, bold, outlinePixels);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Cached as a blank so the failure is logged once, not every frame.
            _log($"text \"{key.Text}\" could not be drawn: {e.Message}");
            image = new RasterImage(1, 1, new byte[4]);
        }
        CountSync(clock.Elapsed.TotalMilliseconds);
        return Upload(key, image);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _worker.Dispose();
        foreach (var texture in _textures.Values)
            texture.Dispose();
        _textures.Clear();
        _placeholder?.Dispose();
    }

    private static void WarmUp()
    {
        SvgRasterizer.WarmUp();
        TextRasterizer.Rasterize("Aa", 16);
    }

    private Texture2D Placeholder => _placeholder ??= ToTexture(PlaceholderArt.Create(), "placeholder");

    private void MarkUsed(CacheKey key)
    {
        _budget.Touch(key, _frame);
        _stale.Remove(key);
    }

    private Texture2D RasterizeNow(ArtKey key)
    {
        var path = ResolvePath(key.Art);
        if (path is null)
            return Placeholder;
        var clock = Stopwatch.StartNew();
        RasterImage image;
        try
        {
            image = SvgRasterizer.Rasterize(path, key.Width, key.Height);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ReportMissing(key.Art, e.Message);
            return Placeholder;
        }
        CountSync(clock.Elapsed.TotalMilliseconds);
        return Upload(key, image);
    }

    private void Queue(ArtKey key)
    {
        if (_queued.Contains(key))
            return;
        var path = ResolvePath(key.Art);
        if (path is null)
            return;
        _queued.Add(key);
        _worker.Enqueue(key, () => SvgRasterizer.Rasterize(path, key.Width, key.Height));
    }

    // A finished background raster: upload it, or note the art as broken.
    private Texture2D? Accept(ArtKey key, RasterOutcome outcome)
    {
        _background++;
        _backgroundMs += outcome.Milliseconds;
        if (outcome.Image is null)
        {
            ReportMissing(key.Art, outcome.Error ?? "unknown error");
            return null;
        }
        if (_textures.TryGetValue(key, out var existing))
            return existing;
        return Upload(key, outcome.Image);
    }

    private Texture2D Upload(CacheKey key, RasterImage image)
    {
        var clock = Stopwatch.StartNew();
        var texture = ToTexture(image, key.ToString());
        _uploadMs += clock.Elapsed.TotalMilliseconds;
        _uploads++;
        _textures[key] = texture;
        _budget.Add(key, image.ByteCount, _frame);
        if (key is ArtKey art)
        {
            if (!_sizesByArt.TryGetValue(art.Art, out var sizes))
                _sizesByArt[art.Art] = sizes = new List<ArtKey>();
            sizes.Add(art);
        }
        return texture;
    }

    private Texture2D ToTexture(RasterImage image, string name)
    {
        var texture = new Texture2D(_device, image.Width, image.Height, false, SurfaceFormat.Color) { Name = name };
        texture.SetData(image.Pixels);
        return texture;
    }

    // Closest in area, and a larger one (drawn shrunk) beats a smaller one (drawn blurry).
    private ArtKey? NearestReadySize(ArtKey wanted)
    {
        if (!_sizesByArt.TryGetValue(wanted.Art, out var sizes))
            return null;
        ArtKey? best = null;
        double bestScore = double.MaxValue;
        double wantedArea = (double)wanted.Width * wanted.Height;
        foreach (var size in sizes)
        {
            double ratio = size.Width * (double)size.Height / wantedArea;
            double score = ratio >= 1 ? Math.Log(ratio) : -2 * Math.Log(ratio);
            if (score < bestScore)
            {
                bestScore = score;
                best = size;
            }
        }
        return best;
    }

    private void DropUnusedStale()
    {
        if (_stale.Count == 0)
            return;
        foreach (var key in _stale.ToList())
        {
            if (_budget.LastUsedFrame(key) >= _frame - 1)
                continue;
            _budget.Remove(key);
            DisposeTexture(key);
        }
    }

    private void DisposeTexture(CacheKey key)
    {
        _stale.Remove(key);
        if (!_textures.Remove(key, out var texture))
            return;
        texture.Dispose();
        if (key is ArtKey art && _sizesByArt.TryGetValue(art.Art, out var sizes))
        {
            sizes.Remove(art);
            if (sizes.Count == 0)
                _sizesByArt.Remove(art.Art);
        }
    }

    private string? ResolvePath(string art)
    {
        if (!_paths.TryGetValue(art, out var path))
        {
            try
            {
                path = _resolveArtPath(art);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                ReportMissing(art, e.Message);
                path = null;
            }
            _paths[art] = path;
        }
        if (path is null)
            ReportMissing(art, "no art file of that name");
        return path;
    }

    private void ReportMissing(string art, string reason)
    {
        if (_missing.Add(art))
            _log($"art \"{art}\" is shown as a placeholder: {reason}");
    }

    private void CountSync(double milliseconds)
    {
        _syncMs += milliseconds;
        _maxSyncMs = Math.Max(_maxSyncMs, milliseconds);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
