using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brickoven.Desktop.Rendering;

/// <summary>
/// Textures for art names and texts, rasterized at the pixel size asked for (the drawing code asks for
/// the size an item is drawn at, rounded up to a <see cref="SizeBuckets"/> rung only while that size is
/// changing), at most <see cref="SizeBuckets.MaxTextureSize"/> a side. Art is made on a background thread in bands that each fit a small
/// pooled buffer (see <see cref="RasterBufferPool"/>) and uploaded band by band within a time budget each
/// frame, so neither a frame nor the heap pays for a whole big picture at once. A size not ready yet is
/// drawn with another size of the same art while it is made; only the very first sight of an art is
/// rasterized on the spot. At a scene change whatever the new scene neither draws nor asks for goes.
/// All members are for the main thread: textures are made and disposed only there.
/// </summary>
public sealed class ArtCache : IDisposable
{
    /// <summary>
    /// A texture handed out stays at least this many frames after it was last asked for, so a caller may
    /// keep drawing it that long without asking again.
    /// </summary>
    public const int KeptFrames = 60;

    /// <summary>The <see cref="GraphicsResource.Tag"/> of an art texture with no transparent pixel: it may be drawn without blending.</summary>
    public static readonly object OpaqueTag = new();

    /// <summary>The <see cref="GraphicsResource.Tag"/> of the stand-in for art still being made: nothing to draw.</summary>
    public static readonly object NothingYetTag = new();

    /// <summary>
    /// Main-thread time an art seen for the first time may take to rasterize on the spot, together with
    /// what the frame already spent on art (<see cref="FrameArtTime"/>); art expected to take longer goes
    /// to the rasterizer thread and draws nothing until it is ready.
    /// </summary>
    public const double FirstSightBudgetMilliseconds = 6;

    /// <summary>
    /// Art seen for the first time is made on the spot only from a file this small (the game's own are
    /// 12 KB at most) that asks for at most this much drawing (see <see cref="SvgDrawWork"/>): a big file
    /// takes longer to read than a frame has, and a filtered one to draw.
    /// </summary>
    public const long FirstSightMaxFileBytes = 32 * 1024;

    public const double FirstSightMaxSteps = 10_000_000;

    /// <summary>
    /// The memory cap in screenfuls of pixels: a scene's layers, rounded up to their size buckets, the
    /// loading screen's and the next scene's, with room to spare. Scene changes keep use well below it.
    /// </summary>
    public const int BudgetScreens = 16;

    public const long MinBudgetBytes = 32L * 1024 * 1024;

    private readonly GraphicsDevice _device;
    private readonly Func<string, string?> _resolveArtPath;
    private readonly Action<string> _log;
    private readonly Dictionary<CacheKey, Texture2D> _textures = new();
    private readonly Dictionary<string, List<ArtKey>> _sizesByArt = new();
    private readonly Dictionary<string, string?> _paths = new();
    private readonly HashSet<string> _missing = new();
    private readonly HashSet<ArtKey> _queued = new();
    private readonly HashSet<ArtKey> _queuedAhead = new();
    private readonly Dictionary<ArtKey, Filling> _filling = new();
    private readonly TextureBudget<CacheKey> _budget = new(MinBudgetBytes, KeptFrames);
    private readonly List<CacheKey> _victims = new();
    private readonly RasterBufferPool _pool = new();
    private readonly SvgWarnings _svgWarnings;
    private readonly ThreadLocal<LoadedSvgCache> _workerSvg; // each rasterizer thread its own
    private readonly RasterWorker<BandKey> _worker = new("Brickoven art rasterizer", WarmUp, SvgBudget.Default.Job);
    // Art refused once, by name with the reason: its other bands and sizes are not drawn again. Written by
    // the rasterizer thread as soon as it meets the fault, so the bands queued behind it take no time.
    private readonly ConcurrentDictionary<string, string> _refusedArt = new();
    private readonly Dictionary<string, bool> _smallFiles = new();
    private byte[]? _mainBuffer;
    private Texture2D? _placeholder;
    private long _frame;
    private bool _disposed;

    private long _hits, _fallbacks, _misses, _background, _uploads, _evictions;
    private double _syncMs, _maxSyncMs, _backgroundMs, _uploadMs, _maxUploadMsInFrame;
    private readonly RasterCostEstimate _rasterCost = new();
    private readonly FrameArtTime _frameArt = new(FirstSightBudgetMilliseconds);
    private long _deferred;
    private Texture2D? _nothingYet;

    /// <param name="resolveArtPath">Art name (e.g. "demolition/crane") to its SVG file, or null when there is none.</param>
    /// <param name="log">Where a missing or broken art file is reported, once per art name.</param>
    public ArtCache(GraphicsDevice device, Func<string, string?> resolveArtPath, Action<string>? log = null)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
        _resolveArtPath = resolveArtPath ?? throw new ArgumentNullException(nameof(resolveArtPath));
        _log = log ?? (_ => { });
        _svgWarnings = new SvgWarnings(_log);
        _workerSvg = new ThreadLocal<LoadedSvgCache>(() => new LoadedSvgCache(_svgWarnings));
    }

    public ArtCacheStats Stats => new()
    {
        Hits = _hits,
        Fallbacks = _fallbacks,
        Misses = _misses,
        Deferred = _deferred,
        BackgroundRasterizations = _background,
        Uploads = _uploads,
        Evictions = _evictions,
        MissingArt = _missing.Count,
        Textures = _textures.Count,
        BytesInUse = _budget.BytesInUse,
        BudgetBytes = _budget.CapacityBytes,
        Pending = _worker.PendingCount,
        SyncRasterizeMilliseconds = _syncMs,
        MaxSyncRasterizeMilliseconds = _maxSyncMs,
        BackgroundRasterizeMilliseconds = _backgroundMs,
        UploadMilliseconds = _uploadMs,
        MaxUploadMillisecondsInFrame = _maxUploadMsInFrame,
    };

    /// <summary>Bands queued, being made or made but not uploaded yet; 0 means every prefetch is on the GPU.</summary>
    public int PendingCount => _worker.PendingCount;

    /// <summary>Main-thread milliseconds spent so far rasterizing and uploading (read per frame, so no snapshot is made).</summary>
    public double MainThreadMilliseconds => _syncMs + _uploadMs;

    /// <summary>The pixel size of the view art is drawn in: sets the memory cap (see <see cref="BudgetScreens"/>).</summary>
    public void SetViewSize(int width, int height) =>
        _budget.CapacityBytes = Math.Max(MinBudgetBytes, BudgetScreens * 4L * Math.Max(1, width) * Math.Max(1, height));

    /// <summary>
    /// A new scene opens: every texture held now goes once it has not been used for <see cref="KeptFrames"/>
    /// frames, unless it is drawn or asked for again (<see cref="Prefetch"/>) at its size.
    /// </summary>
    public void BeginScene()
    {
        ThrowIfDisposed();
        _queuedAhead.Clear();
        _budget.LetGoOfAll();
    }

    /// <summary>
    /// A texture showing the art, to be drawn stretched to pixelWidth×pixelHeight. For a few frames it may
    /// be another size of the same art.
    /// </summary>
    public Texture2D Get(string art, int pixelWidth, int pixelHeight)
    {
        ThrowIfDisposed();
        if (_missing.Contains(art))
            return Placeholder;
        var key = KeyFor(art, pixelWidth, pixelHeight);

        if (_textures.TryGetValue(key, out var texture))
        {
            _hits++;
            MarkUsed(key);
            return texture;
        }
        var standIn = NearestReadySize(key);
        if (standIn is not null)
        {
            _fallbacks++;
            _budget.Touch(standIn, _frame);
            Queue(key);
            return _textures[standIn];
        }

        if (ResolvePath(key.Art) is { } path
            && (!_frameArt.Allows(_rasterCost.ExpectedMilliseconds(key.Width, key.Height)) || !IsSmallFile(path)))
            return Defer(key);
        _misses++;
        return RasterizeNow(key);
    }

    private Texture2D Defer(ArtKey key)
    {
        if (!_queued.Contains(key)) _deferred++;
        Queue(key);
        return NothingYet;
    }

    /// <summary>
    /// Queues art to be rasterized in the background (e.g. the next scene's, during the loading screen);
    /// art already made at that size is kept through the scene change.
    /// </summary>
    /// <param name="ahead">
    /// For the scene that opens next: kept over the memory cap until a scene opens, so a scene that makes
    /// many sizes of its own art (a camera zoom) does not push it out before it is needed.
    /// </param>
    public void Prefetch(IEnumerable<(string art, int pixelWidth, int pixelHeight)> wanted, bool ahead = false)
    {
        ThrowIfDisposed();
        foreach (var (art, pixelWidth, pixelHeight) in wanted)
        {
            if (_missing.Contains(art))
                continue;
            var key = KeyFor(art, pixelWidth, pixelHeight);
            if (!_textures.ContainsKey(key))
            {
                Queue(key);
                if (ahead && _queued.Contains(key)) _queuedAhead.Add(key);
            }
            else if (ahead)
                _budget.KeepAhead(key);
            else
                _budget.Keep(key);
        }
    }

    /// <summary>
    /// Once a frame, before drawing: lets go of textures left over or over the memory cap (see
    /// <see cref="TextureBudget{TKey}"/>), then uploads finished bands for up to maxMilliseconds (at least one).
    /// </summary>
    public void PumpUploads(double maxMilliseconds)
    {
        ThrowIfDisposed();
        _frame++;
        _victims.Clear();
        _budget.TakeVictims(_frame, _victims);
        foreach (var key in _victims)
        {
            DisposeTexture(key);
            _evictions++;
        }
        long start = Stopwatch.GetTimestamp();
        while (_worker.TryTakeNext(out var band, out var outcome))
        {
            Accept(band, outcome);
            if (Stopwatch.GetElapsedTime(start).TotalMilliseconds >= maxMilliseconds)
                break;
        }
        var uploading = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        _frameArt.BeginFrame();
        _frameArt.Spent(uploading);
        _maxUploadMsInFrame = Math.Max(_maxUploadMsInFrame, uploading);
    }

    /// <summary>
    /// After a window resize: every texture not asked for again at its size is dropped once it is no longer
    /// used, and queued work for the old sizes is abandoned. Old sizes still stand in until the new ones are ready.
    /// </summary>
    public void Clear()
    {
        ThrowIfDisposed();
        _worker.CancelQueued();
        foreach (var filling in _filling.Values)
            filling.Texture.Dispose();
        _filling.Clear();
        _queued.Clear();
        _queuedAhead.Clear();
        _budget.LetGoOfAll();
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
            image = TextRasterizer.RasterizeRented(key.Text, key.PixelHeight, bold, outlinePixels);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Cached as a blank so the failure is logged once, not every frame.
            _log($"text \"{key.Text}\" could not be drawn: {e.Message}");
            image = new RasterImage(1, 1, new byte[4]);
        }
        CountSync(clock.Elapsed.TotalMilliseconds);
        var uploadStart = Stopwatch.GetTimestamp();
        texture = ToTexture(image, key.ToString());
        if (image.Pooled) RasterCanvas.Return(image);
        CountUpload(uploadStart);
        Add(key, texture, image.ByteCount);
        return texture;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // The pool first: it wakes a rasterizer waiting for a buffer, so the thread can stop.
        _pool.Dispose();
        _worker.Dispose();
        _workerSvg.Dispose();
        foreach (var filling in _filling.Values)
            filling.Texture.Dispose();
        _filling.Clear();
        foreach (var texture in _textures.Values)
            texture.Dispose();
        _textures.Clear();
        _placeholder?.Dispose();
        _nothingYet?.Dispose();
    }

    private static void WarmUp()
    {
        SvgRasterizer.WarmUp();
        TextRasterizer.Rasterize("Aa", 16);
    }

    private Texture2D Placeholder => _placeholder ??= ToTexture(PlaceholderArt.Create(), "placeholder");

    private Texture2D NothingYet
    {
        get
        {
            if (_nothingYet is null)
            {
                _nothingYet = ToTexture(new RasterImage(1, 1, new byte[4]), "nothing yet");
                _nothingYet.Tag = NothingYetTag;
            }
            return _nothingYet;
        }
    }



    private static ArtKey KeyFor(string art, int pixelWidth, int pixelHeight)
    {
        var (width, height) = SizeBuckets.Fit(pixelWidth, pixelHeight);
        return new(art, width, height);
    }

    private void MarkUsed(CacheKey key)
    {
        _budget.Touch(key, _frame);
        _budget.Keep(key);
    }

    private void Queue(ArtKey key)
    {
        if (_queued.Contains(key))
            return;
        var path = ResolvePath(key.Art);
        if (path is null)
            return;
        _queued.Add(key);
        int bands = RasterBands.Count(key.Width, key.Height, _pool.BufferBytes);
        for (int band = 0; band < bands; band++)
        {
            int b = band;
            _worker.Enqueue(new BandKey(key, b), cancel => RasterizeBandInBackground(path, key, b, cancel));
        }
    }

    // On a rasterizer thread; waits for a free buffer, so it never runs far ahead of the uploads.
    private RasterImage RasterizeBandInBackground(string path, ArtKey key, int band, CancellationToken cancel)
    {
        if (_refusedArt.TryGetValue(key.Art, out var reason))
            throw new InvalidDataException(reason);
        var buffer = _pool.Rent();
        try
        {
            var (top, rows) = RasterBands.Of(band, key.Width, key.Height, _pool.BufferBytes);
            return SvgRasterizer.RasterizeBand(_workerSvg.Value!.Get(path), key.Width, key.Height, top, rows, buffer, cancel);
        }
        catch (Exception e)
        {
            _pool.Return(buffer);
            if (e is InvalidDataException)
                _refusedArt.TryAdd(key.Art, e.Message);
            throw;
        }
    }

    // A finished band: into its texture, which joins the cache once every band is in.
    private void Accept(BandKey band, RasterOutcome outcome)
    {
        _background++;
        _backgroundMs += outcome.Milliseconds;
        var key = band.Key;
        if (outcome.Image is { } done) _rasterCost.Learn(done.Width, done.Height, outcome.Milliseconds);
        var image = outcome.Image;
        try
        {
            if (!_queued.Contains(key))
                return; // dropped by a resize, or made on the spot meanwhile
            if (image is null)
            {
                var reason = outcome.Error ?? "unknown error";
                // A job given up says only how long it took; the file is named here.
                if (_paths.GetValueOrDefault(key.Art) is { } path && !reason.Contains(path, StringComparison.Ordinal))
                    reason = $"SVG art file '{path}': {reason}";
                ReportMissing(key.Art, reason);
                DropQueued(key);
                return;
            }
            if (!_filling.TryGetValue(key, out var filling))
            {
                var texture = new Texture2D(_device, key.Width, key.Height, false, SurfaceFormat.Color) { Name = key.ToString() };
                _filling[key] = filling = new Filling(texture, RasterBands.Count(key.Width, key.Height, _pool.BufferBytes));
            }
            if (filling.Arrive(band.Band, image.IsOpaque()))
                UploadBand(filling.Texture, image, RasterBands.Of(band.Band, key.Width, key.Height, _pool.BufferBytes).Top);
            if (filling.Complete)
            {
                _filling.Remove(key);
                _queued.Remove(key);
                if (filling.Opaque) filling.Texture.Tag = OpaqueTag;
                Add(key, filling.Texture, (long)key.Width * key.Height * 4);
            }
        }
        finally
        {
            if (image is { Pooled: true })
                _pool.Return(image.Pixels);
        }
    }

    private void DropQueued(ArtKey key)
    {
        _queued.Remove(key);
        _queuedAhead.Remove(key);
        if (_filling.Remove(key, out var filling))
            filling.Texture.Dispose();
    }

    // Band by band through one buffer of the main thread's own: it must never wait for the pool.
    private Texture2D RasterizeNow(ArtKey key)
    {
        var path = ResolvePath(key.Art);
        if (path is null)
            return Placeholder;
        DropQueued(key);
        var clock = Stopwatch.StartNew();
        var texture = new Texture2D(_device, key.Width, key.Height, false, SurfaceFormat.Color) { Name = key.ToString() };
        var buffer = _mainBuffer ??= new byte[_pool.BufferBytes];
        try
        {
            using var svg = LoadedSvg.Load(path, _svgWarnings);
            int bands = RasterBands.Count(key.Width, key.Height, buffer.Length);
            if (svg.Work.StepsAt(key.Width, key.Height, bands) > FirstSightMaxSteps)
            {
                texture.Dispose();
                return Defer(key);
            }
            var opaque = true;
            for (int band = 0; band < bands; band++)
            {
                var (top, rows) = RasterBands.Of(band, key.Width, key.Height, buffer.Length);
                var image = SvgRasterizer.RasterizeBand(svg, key.Width, key.Height, top, rows, buffer);
                opaque = opaque && image.IsOpaque();
                UploadBand(texture, image, top);
            }
            if (opaque) texture.Tag = OpaqueTag;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            texture.Dispose();
            ReportMissing(key.Art, e.Message);
            return Placeholder;
        }
        CountSync(clock.Elapsed.TotalMilliseconds);
        _rasterCost.Learn(key.Width, key.Height, clock.Elapsed.TotalMilliseconds);
        Add(key, texture, (long)key.Width * key.Height * 4);
        return texture;
    }

    private void Add(CacheKey key, Texture2D texture, long bytes)
    {
        DisposeTexture(key);
        _textures[key] = texture;
        _budget.Add(key, bytes, _frame);
        if (key is ArtKey art)
        {
            if (_queuedAhead.Remove(art)) _budget.KeepAhead(art);
            if (!_sizesByArt.TryGetValue(art.Art, out var sizes))
                _sizesByArt[art.Art] = sizes = new List<ArtKey>();
            sizes.Add(art);
        }
    }

    private void UploadBand(Texture2D texture, RasterImage band, int top)
    {
        long start = Stopwatch.GetTimestamp();
        texture.SetData(0, new Rectangle(0, top, band.Width, band.Height), band.Pixels, 0, band.ByteCount);
        CountUpload(start);
    }

    private Texture2D ToTexture(RasterImage image, string name)
    {
        var texture = new Texture2D(_device, image.Width, image.Height, false, SurfaceFormat.Color) { Name = name };
        texture.SetData(image.Pixels, 0, image.ByteCount);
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

    private void DisposeTexture(CacheKey key)
    {
        _budget.Remove(key);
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
        _refusedArt.TryAdd(art, reason);
        if (_missing.Add(art))
            _log($"art \"{art}\" is shown as a placeholder: {reason}");
    }

    private bool IsSmallFile(string path)
    {
        if (!_smallFiles.TryGetValue(path, out var small))
        {
            try
            {
                small = new FileInfo(path).Length <= FirstSightMaxFileBytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                small = false; // the reader on the rasterizer thread names the fault
            }
            _smallFiles[path] = small;
        }
        return small;
    }

    private void CountSync(double milliseconds)
    {
        _syncMs += milliseconds;
        _frameArt.Spent(milliseconds);
        _maxSyncMs = Math.Max(_maxSyncMs, milliseconds);
    }

    private void CountUpload(long start)
    {
        _uploadMs += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        _uploads++;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// <summary>A texture whose bands are still arriving; it joins the cache only once all are in.</summary>
    private sealed class Filling(Texture2D texture, int bands)
    {
        private readonly bool[] _arrived = new bool[bands];
        private int _missing = bands;

        public Texture2D Texture { get; } = texture;
        public bool Complete => _missing == 0;

        /// <summary>True while every band that arrived had no transparent pixel.</summary>
        public bool Opaque { get; private set; } = true;

        /// <summary>True the first time a band arrives (a band queued twice is uploaded once).</summary>
        public bool Arrive(int band, bool opaque)
        {
            if ((uint)band >= (uint)_arrived.Length || _arrived[band])
                return false;
            _arrived[band] = true;
            _missing--;
            Opaque &= opaque;
            return true;
        }
    }
}
