using System.Diagnostics;
using System.Diagnostics.Tracing;

namespace Brickoven.Desktop.Hosting;

/// <summary>
/// A tool for finding what sets off collections: with BRICKOVEN_GC_EVENTS set, the runtime's GC events are
/// written to standard error as they come: each collection with its generation and reason, the types
/// that took most of the small-object allocation samples since the collection before, and after it the
/// size of each generation and what it promoted; each pause of the game's threads a collection made (a
/// background collection makes two short ones); every large-object allocation sample with its type and
/// size. Off unless asked for: the events cost time.
/// </summary>
public sealed class GcEventLog : EventListener
{
    public const string Variable = "BRICKOVEN_GC_EVENTS";

    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private const int LargeObjectHeap = 1;
    private const int TypesShown = 5;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly TextWriter _out;
    // Sampled small-object bytes by type since the last collection (a sample stands for about 100 KB).
    private readonly Dictionary<string, long> _sampled = new();
    // Events reach the listener later, on a thread of their own: a pause is timed by the events' own stamps.
    private DateTime? _pauseStart;

    private GcEventLog(TextWriter output) => _out = output;

    public static GcEventLog? StartIfAsked(TextWriter output) =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)) ? null : new GcEventLog(output);

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Verbose, for the allocation samples.
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Events may arrive before the constructor has set the writer.
        if (_out is null || e.Payload is null) return;
        var at = _clock.Elapsed.TotalSeconds;
        if (e.EventName?.StartsWith("GCStart", StringComparison.Ordinal) == true)
        {
            _out.WriteLine($"gc {at:F2}s: collection {Field(e, "Count")} of gen {Field(e, "Depth")}, reason {Reason(Field(e, "Reason"))}");
            lock (_sampled)
            {
                if (_sampled.Count > 0)
                    _out.WriteLine("  allocated most since the last: " + string.Join(", ",
                        _sampled.OrderByDescending(t => t.Value).Take(TypesShown).Select(t => $"{t.Key} {Megabytes(t.Value)}")));
                _sampled.Clear();
            }
        }
        else if (e.EventName?.StartsWith("GCSuspendEEBegin", StringComparison.Ordinal) == true)
            _pauseStart = e.TimeStamp;
        else if (e.EventName?.StartsWith("GCRestartEEEnd", StringComparison.Ordinal) == true && _pauseStart is { } start)
        {
            _out.WriteLine($"  the game's threads paused {(e.TimeStamp - start).TotalMilliseconds:F2} ms");
            _pauseStart = null;
        }
        else if (e.EventName?.StartsWith("GCHeapStats", StringComparison.Ordinal) == true)
            _out.WriteLine($"  after: gen 0 {Megabytes(Field(e, "GenerationSize0"))}, gen 1 {Megabytes(Field(e, "GenerationSize1"))}, "
                + $"gen 2 {Megabytes(Field(e, "GenerationSize2"))}, large {Megabytes(Field(e, "GenerationSize3"))}; "
                + $"promoted from gen 0 {Megabytes(Field(e, "TotalPromotedSize0"))}, from gen 1 {Megabytes(Field(e, "TotalPromotedSize1"))}");
        else if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) == true)
        {
            if (Convert.ToInt32(Field(e, "AllocationKind")) == LargeObjectHeap)
                _out.WriteLine($"gc {at:F2}s: large {Field(e, "TypeName")} of {Field(e, "ObjectSize")} bytes");
            else
                lock (_sampled)
                {
                    var type = Field(e, "TypeName") as string ?? "?";
                    _sampled[type] = _sampled.GetValueOrDefault(type) + Convert.ToInt64(Field(e, "AllocationAmount64") ?? Field(e, "AllocationAmount"));
                }
        }
    }

    private static string Megabytes(object? bytes) => $"{Convert.ToDouble(bytes) / (1024 * 1024):F1} MB";

    private static object? Field(EventWrittenEventArgs e, string name)
    {
        var index = e.PayloadNames?.IndexOf(name) ?? -1;
        return index >= 0 ? e.Payload![index] : null;
    }

    private static string Reason(object? reason) => Convert.ToInt32(reason) switch
    {
        0 => "small allocations",
        1 => "induced",
        2 => "low memory",
        4 => "large allocations",
        5 => "no room for small objects",
        6 => "no room for large objects",
        7 => "induced, not forced",
        var other => other.ToString(),
    };
}
