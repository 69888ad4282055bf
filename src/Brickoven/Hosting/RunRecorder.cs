using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brickoven.Engine;

namespace Brickoven.Desktop.Hosting;

/// <summary>One entry into a scene.</summary>
public sealed record SceneEntry(int Index, string Name, double GameTime, double WallTime);

/// <summary>
/// What the world holds as the main menu opens. From one round to the next these stay the same, or
/// something leaks: objects, behaviours, tweens, delayed steps, timed sequences, managed memory.
/// </summary>
public sealed record MenuSnapshot(int RoundsDone, double GameTime, int LiveObjects, int Behaviours, int Tweens, int DelayedSteps,
    int Sequences, long ManagedBytes, bool AfterFullCollection);

/// <summary>
/// What happened in a run: scenes entered, frame times, memory and collections, errors. The window and the
/// headless loop feed it; it prints the scene lines and writes the JSON report.
/// </summary>
public sealed class RunRecorder
{
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly List<SceneEntry> _entries = new();
    private readonly FrameTimes _frames = new();
    private readonly Histogram _allocations = new(bucketCount: 1 << 16);
    private readonly TextWriter _out;
    private readonly int[] _collectionsAtStart;
    private readonly int[] _forcedCollections = new int[3];
    private readonly List<MenuSnapshot> _menuSnapshots = new();
    private long _allocatedInFrames;

    public RunRecorder(TextWriter? output = null)
    {
        _out = output ?? Console.Out;
        _collectionsAtStart = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
    }

    public IReadOnlyList<SceneEntry> Entries => _entries;
    public FrameTimes Frames => _frames;
    public double WallSeconds => _wall.Elapsed.TotalSeconds;

    /// <summary>The window's whole-frame, CPU and memory figures (fed by the window; empty when headless).</summary>
    public WindowCost Window { get; } = new();

    /// <summary>Seconds from process start to the first frame shown, when known.</summary>
    public double? FirstFrameSeconds => Window.FirstFrameSeconds;

    public string? EndReason { get; set; }
    public string Mode { get; set; } = "window";
    public string? ArtCacheSummary { get; set; }

    /// <summary>Random events sent by scene index, when the random player played (read at the end).</summary>
    public IReadOnlyDictionary<int, long>? RandomEventsByScene { get; set; }

    /// <summary>
    /// Whether the managed memory at each main-menu entry is read after a full collection (exact, but a
    /// pause of a few milliseconds: the headless runs take it, the window does not).
    /// </summary>
    public bool FullCollectionAtMenu { get; set; }

    public IReadOnlyList<MenuSnapshot> MenuSnapshots => _menuSnapshots;

    /// <summary>Counts what the world holds as the main menu opens (see <see cref="MenuSnapshot"/>).</summary>
    public void MainMenuEntered(World world, int roundsDone)
    {
        long bytes;
        if (FullCollectionAtMenu)
        {
            var before = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
            bytes = GC.GetTotalMemory(forceFullCollection: true);
            // These collections are the report's own, not the game's: they are left out of its counts.
            for (var g = 0; g < 3; g++) _forcedCollections[g] += GC.CollectionCount(g) - before[g];
        }
        else bytes = GC.GetTotalMemory(forceFullCollection: false);
        _menuSnapshots.Add(new MenuSnapshot(roundsDone, world.Time, world.LiveObjectCount, world.BehaviourCount, world.Tweens.Count,
            world.Scheduler.DelayedCount, world.Scheduler.SequenceCount, bytes, FullCollectionAtMenu));
    }

    public void SceneEntered(int index, string name, double gameTime)
    {
        var entry = new SceneEntry(index, name, gameTime, _wall.Elapsed.TotalSeconds);
        _entries.Add(entry);
        _out.WriteLine($"scene {index} {name} entered at {gameTime:F2}s");
    }

    /// <summary>One frame's wall time and what the main thread allocated in it.</summary>
    public void Frame(double milliseconds, long allocatedBytes)
    {
        _frames.Add(milliseconds);
        _allocatedInFrames += allocatedBytes;
        _allocations.Add(allocatedBytes);
    }

    public static double SinceProcessStart()
    {
        try
        {
            return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return Environment.TickCount64 / 1000.0;
        }
    }

    /// <summary>Game time spent in each scene, in the order the scenes were first entered.</summary>
    public IReadOnlyList<(int Index, string Name, double Seconds, int Visits)> TimeInScenes(double endGameTime)
    {
        var result = new List<(int, string, double, int)>();
        var byIndex = new Dictionary<int, int>();
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var end = i + 1 < _entries.Count ? _entries[i + 1].GameTime : endGameTime;
            if (!byIndex.TryGetValue(e.Index, out var at))
            {
                byIndex[e.Index] = at = result.Count;
                result.Add((e.Index, e.Name, 0, 0));
            }
            var (idx, name, secs, visits) = result[at];
            result[at] = (idx, name, secs + Math.Max(0, end - e.GameTime), visits + 1);
        }
        return result;
    }

    public void PrintSummary(double endGameTime)
    {
        foreach (var (index, name, seconds, visits) in TimeInScenes(endGameTime))
            _out.WriteLine($"summary scene {index} {name}: {seconds:F1}s of game time" + (visits > 1 ? $" over {visits} visits" : "")
                + (RandomEventsByScene?.GetValueOrDefault(index) is > 0 and var events ? $", {events} random events" : ""));
    }

    public RunReport BuildReport(World world, IReadOnlyList<string> errors)
    {
        var f = _frames.Summarize();
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        return new RunReport
        {
            Mode = Mode,
            EndReason = EndReason,
            GameSeconds = world.Time,
            WallSeconds = _wall.Elapsed.TotalSeconds,
            FirstFrameSeconds = FirstFrameSeconds,
            Scenes = _entries,
            SceneTimes = TimeInScenes(world.Time).Select(t => new SceneTime(t.Index, t.Name, t.Seconds, t.Visits)).ToList(),
            FrameMilliseconds = new FramePercentiles(f.Frames, f.P50, f.P95, f.P99, f.Max, f.Mean),
            Window = Window.FramesShown == 0 ? null : Window.BuildReport(),
            AllocatedBytesPerFrame = f.Frames == 0 ? 0 : _allocatedInFrames / (double)f.Frames,
            AllocatedBytesPerFrameMedian = (int)Math.Min(int.MaxValue, _allocations.Percentile(50)),
            Collections = new GcCounts(
                GC.CollectionCount(0) - _collectionsAtStart[0] - _forcedCollections[0],
                GC.CollectionCount(1) - _collectionsAtStart[1] - _forcedCollections[1],
                GC.CollectionCount(2) - _collectionsAtStart[2] - _forcedCollections[2]),
            ForcedCollections = new GcCounts(_forcedCollections[0], _forcedCollections[1], _forcedCollections[2]),
            MainMenu = _menuSnapshots,
            PeakWorkingSetBytes = process.PeakWorkingSet64,
            SoundsStarted = world.SoundsStarted.Count,
            ArtCache = ArtCacheSummary,
            RandomEventsByScene = RandomEventsByScene?.OrderBy(e => e.Key).ToDictionary(e => e.Key.ToString(System.Globalization.CultureInfo.InvariantCulture), e => e.Value),
            Errors = errors,
        };
    }

    public static void Write(RunReport report, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, JsonSerializer.Serialize(report, ReportJson.Default.RunReport));
    }
}

public sealed record SceneTime(int Index, string Name, double Seconds, int Visits);

public sealed record FramePercentiles(int Frames, double P50, double P95, double P99, double Max, double Mean);

public sealed record GcCounts(int Gen0, int Gen1, int Gen2);

/// <summary>The JSON report of one run. Frame times are wall-clock milliseconds of a frame's update and draw (world steps when headless).</summary>
public sealed record RunReport
{
    public string Mode { get; init; } = "";
    public string? EndReason { get; init; }
    public double GameSeconds { get; init; }
    public double WallSeconds { get; init; }
    public double? FirstFrameSeconds { get; init; }
    public IReadOnlyList<SceneEntry> Scenes { get; init; } = Array.Empty<SceneEntry>();
    public IReadOnlyList<SceneTime> SceneTimes { get; init; } = Array.Empty<SceneTime>();
    public FramePercentiles FrameMilliseconds { get; init; } = new(0, 0, 0, 0, 0, 0);

    /// <summary>The window's cost from its first frame shown: whole frames, intervals, CPU, collections, memory, long intervals (null when headless).</summary>
    public WindowCostReport? Window { get; init; }

    /// <summary>Bytes the main thread allocated per frame: the mean (start-up included) and the median (a steady frame).</summary>
    public double AllocatedBytesPerFrame { get; init; }
    public int AllocatedBytesPerFrameMedian { get; init; }
    /// <summary>Garbage collections during the run, without the report's own full collections.</summary>
    public GcCounts Collections { get; init; } = new(0, 0, 0);

    /// <summary>The full collections the report made itself to read the memory at main-menu entries.</summary>
    public GcCounts ForcedCollections { get; init; } = new(0, 0, 0);

    /// <summary>What the world held at each main-menu entry: equal from round to round in a run without leaks.</summary>
    public IReadOnlyList<MenuSnapshot> MainMenu { get; init; } = Array.Empty<MenuSnapshot>();
    public long PeakWorkingSetBytes { get; init; }
    public int SoundsStarted { get; init; }
    public string? ArtCache { get; init; }
    public IReadOnlyDictionary<string, long>? RandomEventsByScene { get; init; }
    public IReadOnlyList<string> Errors { get; init; } = Array.Empty<string>();

    /// <summary>Every log line of the run, the ones the console leaves out included (info lines carry no prefix).</summary>
    public IReadOnlyList<string> Log { get; init; } = Array.Empty<string>();

    /// <summary>Log lines past the report's limit, counted but not kept.</summary>
    public long LogLinesLeftOut { get; init; }
}

/// <summary>The report's JSON, written by code made at build time (no reflection, so it survives trimming).</summary>
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(RunReport))]
internal sealed partial class ReportJson : JsonSerializerContext;
