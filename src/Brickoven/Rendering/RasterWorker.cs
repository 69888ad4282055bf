using System.Collections.Concurrent;
using System.Diagnostics;

namespace Brickoven.Desktop.Rendering;

/// <summary>
/// A long-lived background thread that runs rasterizing jobs in order and keeps the finished images until
/// the main thread collects them in the order they were finished (textures themselves may only be made on
/// the main thread). Every result is kept until collected, even two for one key, so none is lost that
/// holds a pooled buffer. A job that runs past the time limit is given up: it fails at once, its
/// cancellation is set, and a fresh thread takes the jobs after it, so one slow file holds up no other.
/// The thread left behind ends once its job returns. A job's time is what the collecting thread sees
/// pass while it looks each frame: a pause of the whole game (a stalled frame, a machine asleep) counts
/// only a little, so it never gives up honest art.
/// </summary>
internal sealed class RasterWorker<TKey> : IDisposable where TKey : notnull
{
    private readonly BlockingCollection<Job> _jobs = new();
    private readonly string _threadName;
    private readonly TimeSpan _jobTimeLimit;
    private readonly object _doneLock = new();
    private readonly Queue<(TKey Key, RasterOutcome Outcome)> _done = new();
    private Lane _lane;
    private int _generation;
    private int _queued;
    private int _givenUp;
    private bool _disposed;

    private readonly Action? _warmUp;

    /// <param name="warmUp">Run once on the worker thread before any job, e.g. to pay first-use costs there.</param>
    /// <param name="jobTimeLimit">How long one job may run before it is given up; no limit when null.</param>
    public RasterWorker(string threadName, Action? warmUp = null, TimeSpan? jobTimeLimit = null)
    {
        _warmUp = warmUp;
        _threadName = threadName;
        _jobTimeLimit = jobTimeLimit ?? Timeout.InfiniteTimeSpan;
        _lane = StartLane(warmUp: true);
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

    /// <summary>Jobs given up for running past the time limit.</summary>
    public int GivenUpCount => Volatile.Read(ref _givenUp);

    public void Enqueue(TKey key, Func<RasterImage> rasterize) => Enqueue(key, _ => rasterize());

    /// <param name="rasterize">Gets a cancellation that is set when the job is given up; a long job should look at it.</param>
    public void Enqueue(TKey key, Func<CancellationToken, RasterImage> rasterize)
    {
        Interlocked.Increment(ref _queued);
        _jobs.Add(new Job(key, rasterize, Volatile.Read(ref _generation)));
    }

    /// <summary>Queued jobs not yet started are skipped; results already finished stay collectable.</summary>
    public void CancelQueued() => Interlocked.Increment(ref _generation);

    /// <summary>The oldest result not collected yet (a job over the time limit is given up first).</summary>
    public bool TryTakeNext(out TKey key, out RasterOutcome outcome)
    {
        GiveUpOverdueJob();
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

    private void GiveUpOverdueJob()
    {
        if (_jobTimeLimit == Timeout.InfiniteTimeSpan || _disposed)
            return;
        var lane = _lane;
        if (lane.TryGiveUp(_jobTimeLimit) is not { } job)
            return;
        Interlocked.Increment(ref _givenUp);
        Interlocked.Decrement(ref _queued);
        var error = $"drawing it took more than {_jobTimeLimit.TotalSeconds:F0} s and was given up";
        lock (_doneLock)
            _done.Enqueue((job.Key, new RasterOutcome(null, error, _jobTimeLimit.TotalMilliseconds)));
        _lane = StartLane(warmUp: false);
    }

    private Lane StartLane(bool warmUp)
    {
        var lane = new Lane();
        var thread = new Thread(() => Run(lane, warmUp)) { IsBackground = true, Name = _threadName, Priority = ThreadPriority.BelowNormal };
        lane.Thread = thread;
        thread.Start();
        return lane;
    }

    private void Run(Lane lane, bool warmUp)
    {
        if (warmUp)
        {
            try
            {
                _warmUp?.Invoke();
            }
            catch (Exception)
            {
                // Only a head start: a real job meeting the same fault reports it properly.
            }
        }
        foreach (var job in _jobs.GetConsumingEnumerable())
        {
            if (job.Generation != Volatile.Read(ref _generation))
            {
                Interlocked.Decrement(ref _queued);
                continue;
            }
            var cancel = lane.Begin(job);
            var outcome = Execute(job.Rasterize, cancel);
            var givenUp = lane.End();
            // Kept even when given up: it may hold a pooled buffer, which the collector gives back.
            lock (_doneLock)
                _done.Enqueue((job.Key, outcome));
            if (givenUp)
                return; // a fresh lane has taken over the queue
            Interlocked.Decrement(ref _queued);
        }
    }

    private static RasterOutcome Execute(Func<CancellationToken, RasterImage> rasterize, CancellationToken cancel)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var image = rasterize(cancel);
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
        _lane.Cancel();
        // A long job may still be running; leave the collection to the GC rather than pull it from under it.
        if (_lane.Thread!.Join(TimeSpan.FromSeconds(2)))
            _jobs.Dispose();
    }

    private sealed record Job(TKey Key, Func<CancellationToken, RasterImage> Rasterize, int Generation);

    /// <summary>One thread taking jobs, and the job it is running: the main thread looks at it to give it up.</summary>
    private sealed class Lane
    {
        // Between two looks at most this much counts: more means the looking itself was held up.
        private static readonly TimeSpan LongestStep = TimeSpan.FromSeconds(0.25);

        private readonly object _lock = new();
        private Job? _running;
        private long _lastLook;
        private TimeSpan _seen;
        private CancellationTokenSource? _cancel;
        private bool _givenUp;

        public Thread? Thread { get; set; }

        public CancellationToken Begin(Job job)
        {
            lock (_lock)
            {
                _running = job;
                _lastLook = Stopwatch.GetTimestamp();
                _seen = TimeSpan.Zero;
                _cancel = new CancellationTokenSource();
                return _cancel.Token;
            }
        }

        /// <summary>The job is done; true when it had been given up meanwhile.</summary>
        public bool End()
        {
            lock (_lock)
            {
                _running = null;
                _cancel?.Dispose();
                _cancel = null;
                return _givenUp;
            }
        }

        /// <summary>The running job, given up, when it has been seen running longer than the limit; else null.</summary>
        public Job? TryGiveUp(TimeSpan limit)
        {
            lock (_lock)
            {
                if (_running is null || _givenUp)
                    return null;
                var now = Stopwatch.GetTimestamp();
                var step = Stopwatch.GetElapsedTime(_lastLook, now);
                _lastLook = now;
                _seen += step < LongestStep ? step : LongestStep;
                if (_seen <= limit)
                    return null;
                _givenUp = true;
                _cancel?.Cancel();
                return _running;
            }
        }

        public void Cancel()
        {
            lock (_lock)
                _cancel?.Cancel();
        }
    }
}

/// <summary>A finished job: an image, or the reason there is none.</summary>
internal sealed record RasterOutcome(RasterImage? Image, string? Error, double Milliseconds);
