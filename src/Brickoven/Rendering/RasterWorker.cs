using System.Collections.Concurrent;
using System.Diagnostics;

namespace Brickoven.Desktop.Rendering;

/// <summary>
/// One long-lived background thread that runs rasterizing jobs in order and keeps the finished images until
/// the main thread collects them in the order they were finished (textures themselves may only be made on
/// the main thread). Every result is kept until collected, even two for one key, so none is lost that
/// holds a pooled buffer.
/// </summary>
internal sealed class RasterWorker<TKey> : IDisposable where TKey : notnull
{
    private readonly BlockingCollection<Job> _jobs = new();
    private readonly Thread _thread;
    private readonly object _doneLock = new();
    private readonly Queue<(TKey Key, RasterOutcome Outcome)> _done = new();
    private int _generation;
    private int _queued;
    private bool _disposed;

    private readonly Action? _warmUp;

    /// <param name="warmUp">Run once on the worker thread before any job, e.g. to pay first-use costs there.</param>
    public RasterWorker(string threadName, Action? warmUp = null)
    {
        _warmUp = warmUp;
        _thread = new Thread(Run) { IsBackground = true, Name = threadName, Priority = ThreadPriority.BelowNormal };
        _thread.Start();
    }

    /// <summary>Jobs waiting or running, plus results not yet collected.</summary>
    public int PendingCount
    {
        get
        {
            lock (_doneLock)
                return Volatile.Read(ref _queued) + _done.Count;
        }
    }

    /// <summary>Jobs waiting or running.</summary>
    public int QueuedCount => Volatile.Read(ref _queued);

    /// <summary>Results waiting to be collected.</summary>
    public int FinishedCount
    {
        get
        {
            lock (_doneLock)
                return _done.Count;
        }
    }

    public void Enqueue(TKey key, Func<RasterImage> rasterize)
    {
        Interlocked.Increment(ref _queued);
        _jobs.Add(new Job(key, rasterize, Volatile.Read(ref _generation)));
    }

    /// <summary>Queued jobs not yet started are skipped; results already finished stay collectable.</summary>
    public void CancelQueued() => Interlocked.Increment(ref _generation);

    /// <summary>The oldest result not collected yet.</summary>
    public bool TryTakeNext(out TKey key, out RasterOutcome outcome)
    {
        lock (_doneLock)
        {
            if (_done.TryDequeue(out var done))
            {
                (key, outcome) = done;
                return true;
            }
        }
        key = default!;
        outcome = default!;
        return false;
    }

    private void Run()
    {
        try
        {
            _warmUp?.Invoke();
        }
        catch (Exception)
        {
            // Only a head start: a real job meeting the same fault reports it properly.
        }
        foreach (var job in _jobs.GetConsumingEnumerable())
        {
            try
            {
                if (job.Generation != Volatile.Read(ref _generation))
                    continue;
                var outcome = Execute(job.Rasterize);
                lock (_doneLock)
                    _done.Enqueue((job.Key, outcome));
            }
            finally
            {
                Interlocked.Decrement(ref _queued);
            }
        }
    }

    private static RasterOutcome Execute(Func<RasterImage> rasterize)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var image = rasterize();
            return new RasterOutcome(image, null, clock.Elapsed.TotalMilliseconds);
        }
        catch (Exception e)
        {
            // Reported to the main thread, which logs it once and shows the placeholder.
            return new RasterOutcome(null, e.Message, clock.Elapsed.TotalMilliseconds);
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        CancelQueued();
        _jobs.CompleteAdding();
        // A long job may still be running; leave the collection to the GC rather than pull it from under it.
        if (_thread.Join(TimeSpan.FromSeconds(2)))
            _jobs.Dispose();
    }

    private sealed record Job(TKey Key, Func<RasterImage> Rasterize, int Generation);
}

/// <summary>A finished job: an image, or the reason there is none.</summary>
internal sealed record RasterOutcome(RasterImage? Image, string? Error, double Milliseconds);
