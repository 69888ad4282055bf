using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brickoven.Desktop.Hosting;

/// <summary>
/// What a window costs the machine while it runs: the whole frame (updates, draw and present), the time
/// between frames reaching the screen, CPU time for the process and for the main thread, collections,
/// managed and native memory, and every long frame interval with what took the time. The game and the
/// bare floor window both feed one of these, so their figures compare like for like. Main thread only.
/// </summary>
public sealed class WindowCost
{
    /// <summary>Frame intervals longer than this are listed one by one (a 60 Hz frame is 16.7 ms).</summary>
    public const double LongIntervalMilliseconds = 25;

    /// <summary>Frames between two readings of the process's memory.</summary>
    private const int MemorySampleFrames = 30;

    private readonly FrameTimes _frames = new();
    private readonly FrameTimes _intervals = new();
    private readonly FrameTimes _presents = new();
    private readonly List<LongInterval> _long = new();
    private readonly int[] _collectionsAtFirstFrame = new int[3];
    private readonly int[] _collectionsAtFrameStart = new int[3];
    private long _frameStart, _updatesEnd, _drawEnd, _lastShown, _firstShown, _finished;
    private int _updatesInFrame;
    private double _artAtFrameStart;
    private TimeSpan _processCpuAtFirstFrame, _mainCpuAtFirstFrame;
    private TimeSpan? _processCpu, _mainCpu;
    private int? _mainThreadId;
    private Dictionary<int, (string Name, TimeSpan Cpu)> _threadsAtFirstFrame = new();
    private Dictionary<string, double> _cpuByThreadName = new();
    private int _framesSinceMemory;
    private long _peakManaged, _peakNative, _peakResident, _librariesAtPeak;
    private readonly MemoryReading _memory = new();
    private readonly Dictionary<string, (double Screens, int Frames)> _drawnByScene = new();

    public int FramesShown { get; private set; }

    /// <summary>Frames in which nothing changed, so the screen kept the last picture (counted in <see cref="FramesShown"/> too).</summary>
    public int FramesKept { get; private set; }
    public double? FirstFrameSeconds { get; private set; }

    /// <summary>Main-thread milliseconds spent on art so far (the game's art cache: rasters and uploads); read at each frame's start.</summary>
    public Func<double>? ArtMilliseconds { get; set; }

    /// <summary>An update begins; the first one after a shown frame opens the next frame.</summary>
    public void UpdateStarting()
    {
        if (_frameStart != 0) return;
        _frameStart = Stopwatch.GetTimestamp();
        _updatesInFrame = 0;
        _artAtFrameStart = ArtMilliseconds?.Invoke() ?? 0;
        for (var g = 0; g < 3; g++) _collectionsAtFrameStart[g] = GC.CollectionCount(g);
    }

    public void UpdateEnded()
    {
        _updatesInFrame++;
        _updatesEnd = Stopwatch.GetTimestamp();
    }

    public void DrawEnded() => _drawEnd = Stopwatch.GetTimestamp();

    /// <summary>
    /// The frame was presented; <paramref name="scene"/> and <paramref name="gameTime"/> say what it showed,
    /// <paramref name="screensDrawn"/> how many screens of pixels it drew (its overdraw); <paramref name="kept"/>
    /// when nothing changed and the screen kept the last picture, with no draw or present.
    /// </summary>
    public void FrameShown(string scene, double gameTime, double screensDrawn, bool kept = false)
    {
        if (kept) FramesKept++;
        ref var drawn = ref CollectionsMarshal.GetValueRefOrAddDefault(_drawnByScene, scene, out _);
        drawn = (drawn.Screens + screensDrawn, drawn.Frames + 1);
        var now = Stopwatch.GetTimestamp();
        var start = _frameStart != 0 ? _frameStart : now;
        var updatesEnd = Math.Max(start, _updatesEnd);
        var drawEnd = Math.Max(updatesEnd, _drawEnd);
        var frameMs = Stopwatch.GetElapsedTime(start, now).TotalMilliseconds;
        var presentMs = Stopwatch.GetElapsedTime(drawEnd, now).TotalMilliseconds;
        _frames.Add(frameMs);
        _presents.Add(presentMs);
        FramesShown++;

        if (_lastShown != 0)
        {
            var interval = Stopwatch.GetElapsedTime(_lastShown, now).TotalMilliseconds;
            _intervals.Add(interval);
            if (interval > LongIntervalMilliseconds)
            {
                var gen = -1;
                for (var g = 2; g >= 0 && gen < 0; g--)
                    if (GC.CollectionCount(g) != _collectionsAtFrameStart[g]) gen = g;
                _long.Add(new LongInterval(gameTime, scene, interval,
                    Stopwatch.GetElapsedTime(start, updatesEnd).TotalMilliseconds,
                    Stopwatch.GetElapsedTime(updatesEnd, drawEnd).TotalMilliseconds,
                    presentMs,
                    (ArtMilliseconds?.Invoke() ?? 0) - _artAtFrameStart,
                    _updatesInFrame,
                    gen < 0 ? null : gen));
            }
        }
        else
        {
            FirstFrameSeconds = RunRecorder.SinceProcessStart();
            _firstShown = now;
            for (var g = 0; g < 3; g++) _collectionsAtFirstFrame[g] = GC.CollectionCount(g);
            _mainThreadId = ThreadCpu.CurrentThreadId();
            _processCpuAtFirstFrame = ProcessCpu();
            _threadsAtFirstFrame = ThreadCpu.All();
            _mainCpuAtFirstFrame = _mainThreadId is { } id ? ThreadCpu.Read(id) ?? TimeSpan.Zero : TimeSpan.Zero;
        }
        _lastShown = now;
        _frameStart = 0;

        if (++_framesSinceMemory >= MemorySampleFrames || FramesShown == 1)
        {
            _framesSinceMemory = 0;
            SampleMemory();
        }
    }

    /// <summary>Takes the closing CPU and memory readings; call once the last frame has been shown.</summary>
    public void Finish()
    {
        _finished = Stopwatch.GetTimestamp();
        _processCpu = ProcessCpu() - _processCpuAtFirstFrame;
        if (_mainThreadId is { } id && ThreadCpu.Read(id) is { } main) _mainCpu = main - _mainCpuAtFirstFrame;
        // Threads that ended before now are missing here; the process's total still counts them.
        _cpuByThreadName = ThreadCpu.All()
            .Select(t => (t.Value.Name, Cpu: t.Value.Cpu - (_threadsAtFirstFrame.TryGetValue(t.Key, out var at) ? at.Cpu : TimeSpan.Zero)))
            .GroupBy(t => t.Name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9').TrimEnd('-', ' ', ':', '_'))
            .ToDictionary(g => g.Key, g => g.Sum(t => t.Cpu.TotalMilliseconds));
        SampleMemory();
    }

    public WindowCostReport BuildReport()
    {
        if (_processCpu == null) Finish();
        var frames = Math.Max(1, FramesShown - 1);
        var seconds = Math.Max(1e-9, Stopwatch.GetElapsedTime(_firstShown, _finished).TotalSeconds);
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        return new WindowCostReport
        {
            FramesShown = FramesShown,
            FramesKept = FramesKept,
            FirstFrameSeconds = FirstFrameSeconds,
            FrameMilliseconds = Percentiles(_frames),
            FrameIntervalMilliseconds = Percentiles(_intervals),
            PresentMilliseconds = Percentiles(_presents),
            ProcessCpuMillisecondsPerFrame = _processCpu!.Value.TotalMilliseconds / frames,
            MainThreadCpuMillisecondsPerFrame = _mainCpu?.TotalMilliseconds / frames,
            CoresBusy = _processCpu!.Value.TotalSeconds / seconds,
            CpuMillisecondsPerFrameByThread = _cpuByThreadName.Where(t => t.Value > 0).OrderByDescending(t => t.Value)
                .ToDictionary(t => t.Key, t => t.Value / frames),
            Collections = new GcCounts(
                GC.CollectionCount(0) - _collectionsAtFirstFrame[0],
                GC.CollectionCount(1) - _collectionsAtFirstFrame[1],
                GC.CollectionCount(2) - _collectionsAtFirstFrame[2]),
            PeakResidentBytes = Math.Max(_peakResident, process.PeakWorkingSet64),
            PeakManagedBytes = _peakManaged,
            PeakNativeBytes = _peakNative,
            LibrariesBytesAtPeak = _librariesAtPeak,
            ScreensDrawnByScene = _drawnByScene.ToDictionary(d => d.Key, d => d.Value.Screens / Math.Max(1, d.Value.Frames)),
            LongIntervals = _long,
            LongIntervalsByScene = _long.GroupBy(l => l.Scene).Select(g => new LongIntervalGroup(g.Key, g.Count(),
                g.Count(l => l.Milliseconds > 33), g.Count(l => l.Milliseconds > 50), g.Count(l => l.Milliseconds > 100),
                g.Max(l => l.Milliseconds))).ToList(),
        };
    }

    private static FramePercentiles Percentiles(FrameTimes times)
    {
        var s = times.Summarize();
        return new FramePercentiles(s.Frames, s.P50, s.P95, s.P99, s.Max, s.Mean);
    }

    private static TimeSpan ProcessCpu()
    {
        using var process = Process.GetCurrentProcess();
        return process.TotalProcessorTime;
    }

    private void SampleMemory()
    {
        // Before the first collection the runtime reports nothing committed; the heap's size stands in then.
        var managed = Math.Max(GC.GetGCMemoryInfo().TotalCommittedBytes, GC.GetTotalMemory(forceFullCollection: false));
        _peakManaged = Math.Max(_peakManaged, managed);
        if (!_memory.Read()) return;
        // Anonymous resident memory is the managed heap plus everything native (driver, Skia, SDL, JIT code).
        _peakNative = Math.Max(_peakNative, _memory.AnonymousBytes - managed);
        if (_memory.ResidentBytes > _peakResident)
        {
            _peakResident = _memory.ResidentBytes;
            _librariesAtPeak = _memory.FileBytes;
        }
    }
}

/// <summary>A frame interval over <see cref="WindowCost.LongIntervalMilliseconds"/>, and where its time went.</summary>
/// <param name="UpdateMilliseconds">The frame's updates (more than one when the fixed step caught up).</param>
/// <param name="ArtMilliseconds">Main-thread rasterizing and uploading of art inside the updates and the draw.</param>
/// <param name="Collection">The highest generation collected during the frame, if any.</param>
public sealed record LongInterval(double GameTime, string Scene, double Milliseconds, double UpdateMilliseconds, double DrawMilliseconds,
    double PresentMilliseconds, double ArtMilliseconds, int Updates, int? Collection);

/// <summary>The long intervals of one scene, counted by length: the histogram to read when the list is long.</summary>
public sealed record LongIntervalGroup(string Scene, int Over25, int Over33, int Over50, int Over100, double WorstMilliseconds);

/// <summary>The window's cost over a run, measured from the first frame shown to the last.</summary>
public sealed record WindowCostReport
{
    public int FramesShown { get; init; }

    /// <summary>Of the frames shown, those that kept the last picture (nothing changed).</summary>
    public int FramesKept { get; init; }
    public double? FirstFrameSeconds { get; init; }

    /// <summary>The whole frame: from the first update to the end of the present.</summary>
    public FramePercentiles FrameMilliseconds { get; init; } = new(0, 0, 0, 0, 0, 0);
    public FramePercentiles FrameIntervalMilliseconds { get; init; } = new(0, 0, 0, 0, 0, 0);
    public FramePercentiles PresentMilliseconds { get; init; } = new(0, 0, 0, 0, 0, 0);
    public double ProcessCpuMillisecondsPerFrame { get; init; }

    /// <summary>Null where the system does not say what one thread used.</summary>
    public double? MainThreadCpuMillisecondsPerFrame { get; init; }
    public double CoresBusy { get; init; }

    /// <summary>CPU a frame by thread name (numbered threads of one kind summed), busiest first.</summary>
    public IReadOnlyDictionary<string, double> CpuMillisecondsPerFrameByThread { get; init; } = new Dictionary<string, double>();

    /// <summary>Collections after the first frame was shown.</summary>
    public GcCounts Collections { get; init; } = new(0, 0, 0);
    public long PeakResidentBytes { get; init; }
    public long PeakManagedBytes { get; init; }

    /// <summary>Anonymous resident memory less the managed heap; 0 where the system does not say.</summary>
    public long PeakNativeBytes { get; init; }

    /// <summary>Resident pages of loaded files (libraries) when the resident memory peaked.</summary>
    public long LibrariesBytesAtPeak { get; init; }

    /// <summary>Pixels drawn a frame, in screens, by scene (the mean): the overdraw that software OpenGL pays for.</summary>
    public IReadOnlyDictionary<string, double> ScreensDrawnByScene { get; init; } = new Dictionary<string, double>();
    public IReadOnlyList<LongInterval> LongIntervals { get; init; } = Array.Empty<LongInterval>();
    public IReadOnlyList<LongIntervalGroup> LongIntervalsByScene { get; init; } = Array.Empty<LongIntervalGroup>();
}
