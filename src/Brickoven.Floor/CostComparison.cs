/*
 * Turns two saved window reports into a Markdown table, followed by lines of per-thread and
 * per-scene detail. Read parses one report file into a WindowCostReport, and Table takes the
 * game's report and the floor's and lays them side by side. Row, Difference and Count each build
 * the five cells of one table line, comparing by ratio, by megabytes or not at all, and F rounds
 * the numbers. The targets are printed as text for the reader; the code does not test the figures
 * against them.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brickoven.Desktop.Hosting;

namespace Brickoven.Floor;

/// <summary>
/// Prints the game's window figures beside the floor's from two reports of one run, each with its ratio
/// to the floor and the target it is held to.
/// </summary>
public static class CostComparison
{
    /// <summary>
    /// A double, so dividing a byte count by it keeps the fraction: 1,572,864 bytes come out as
    /// 1.5.
    /// </summary>
    private const double MB = 1024 * 1024;

    /// <summary>
    /// Takes only the "window" object out of the report, whatever else stands beside it. A missing
    /// object or a JSON null throws InvalidDataException, which Program turns into a message and
    /// exit code 1.
    /// </summary>
    public static WindowCostReport Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        if (!doc.RootElement.TryGetProperty("window", out var window) || window.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{path} has no window figures (was it a window run with --report?)");
        // The naming policy has to match the one Program serialises with: property names are
        // compared case-sensitively by default, so a different policy would leave the figures
        // unmatched.
        return window.Deserialize<WindowCostReport>(new JsonSerializerOptions { PropertyNamingPolicy = JsonNamingPolicy.CamelCase })
            ?? throw new InvalidDataException($"{path}: the window figures cannot be read");
    }

    public static string Table(WindowCostReport game, WindowCostReport floor)
    {
        // The rows print in this order. An absent nullable figure is passed as NaN, which F shows
        // as a dash.
        var rows = new List<string[]>
        {
            Row("CPU a frame, process (ms)", game.ProcessCpuMillisecondsPerFrame, floor.ProcessCpuMillisecondsPerFrame, "at most 1.5x"),
            Row("CPU a frame, main thread (ms)", game.MainThreadCpuMillisecondsPerFrame ?? double.NaN, floor.MainThreadCpuMillisecondsPerFrame ?? double.NaN, ""),
            Row("cores busy", game.CoresBusy, floor.CoresBusy, ""),
            Difference("peak resident memory (MB)", game.PeakResidentBytes / MB, floor.PeakResidentBytes / MB, "floor + 64 MB"),
            Difference("  managed heap at its peak (MB)", game.PeakManagedBytes / MB, floor.PeakManagedBytes / MB, ""),
            Difference("  native, peak (MB)", game.PeakNativeBytes / MB, floor.PeakNativeBytes / MB, ""),
            Difference("  libraries at the peak (MB)", game.LibrariesBytesAtPeak / MB, floor.LibrariesBytesAtPeak / MB, ""),
            Row("start to the first frame (s)", game.FirstFrameSeconds ?? double.NaN, floor.FirstFrameSeconds ?? double.NaN, "at most 1.25x"),
            Count("collections gen 0 / 1 / 2", $"{game.Collections.Gen0} / {game.Collections.Gen1} / {game.Collections.Gen2}",
                $"{floor.Collections.Gen0} / {floor.Collections.Gen1} / {floor.Collections.Gen2}", "no gen 2"),
            Row("whole frame p50 (ms)", game.FrameMilliseconds.P50, floor.FrameMilliseconds.P50, ""),
            Row("whole frame p99 (ms)", game.FrameMilliseconds.P99, floor.FrameMilliseconds.P99, ""),
            Row("whole frame max (ms)", game.FrameMilliseconds.Max, floor.FrameMilliseconds.Max, ""),
            Row("frame interval p99 (ms)", game.FrameIntervalMilliseconds.P99, floor.FrameIntervalMilliseconds.P99, ""),
            Row("frame interval max (ms)", game.FrameIntervalMilliseconds.Max, floor.FrameIntervalMilliseconds.Max, "none over 33"),
            Count("frame intervals over 25 / 33 ms", $"{Over(game, 25)} / {Over(game, 33)}", $"{Over(floor, 25)} / {Over(floor, 33)}", "none over 33"),
            Count("frames shown", game.FramesShown.ToString(CultureInfo.InvariantCulture), floor.FramesShown.ToString(CultureInfo.InvariantCulture), ""),
        };
        var text = new StringBuilder();
        text.AppendLine("| figure | game | floor | to the floor | target |");
        text.AppendLine("|---|---|---|---|---|");
        // Each row must hold five cells, as the header above does, or the Markdown columns no
        // longer line up.
        foreach (var r in rows) text.AppendLine("| " + string.Join(" | ", r) + " |");
        text.AppendLine();
        // Take(8) keeps the first eight threads in the order the report holds them; nothing is
        // sorted here. A report without thread figures gets no line.
        foreach (var (name, r) in new[] { ("game", game), ("floor", floor) })
            if (r.CpuMillisecondsPerFrameByThread.Count > 0)
                text.AppendLine($"{name} CPU a frame by thread (ms): " + string.Join(", ",
                    r.CpuMillisecondsPerFrameByThread.Take(8).Select(t => $"{t.Key} {F(t.Value)}")));
        if (game.ScreensDrawnByScene.Count > 0)
            text.AppendLine("game screens of pixels drawn a frame by scene: " + string.Join(", ",
                game.ScreensDrawnByScene.Select(d => $"{d.Key} {F(d.Value)}")));
        if (game.LongIntervalsByScene.Count > 0)
        {
            text.AppendLine("game intervals over 25 / 33 / 50 ms by scene: " + string.Join(", ",
                game.LongIntervalsByScene.Select(g => $"{g.Scene} {g.Over25}/{g.Over33}/{g.Over50} (worst {F(g.WorstMilliseconds)})")));
        }
        return text.ToString();
    }

    /// <summary>
    /// Strictly greater, so an interval of exactly 33 ms is not counted as over 33. The same
    /// interval can count under both limits: one of 40 ms is over 25 and over 33.
    /// </summary>
    private static int Over(WindowCostReport r, double ms) => r.LongIntervals.Count(l => l.Milliseconds > ms);

    /// <summary>
    /// Game 3 against floor 2 gives "1.50x". A floor of zero or NaN fails the floor &gt; 0 test, so
    /// the ratio becomes a dash instead of infinity or NaN.
    /// </summary>
    private static string[] Row(string figure, double game, double floor, string target) =>
        [figure, F(game), F(floor), floor > 0 && !double.IsNaN(game) ? $"{game / floor:F2}x" : "–", target];

    /// <summary>
    /// Expects both values in megabytes already. Game 200 and floor 150 give "+50.0 MB", the
    /// reverse gives "-50.0 MB", and equal values give "+0.0 MB".
    /// </summary>
    private static string[] Difference(string figure, double game, double floor, string target) =>
        [figure, F(game), F(floor), $"{game - floor:+0.0;-0.0} MB", target];

    private static string[] Count(string figure, string game, string floor, string target) => [figure, game, floor, "–", target];

    /// <summary>
    /// Keeps about three significant digits: 123.4 becomes "123", 12.34 becomes "12.3" and 1.234
    /// becomes "1.23".
    /// </summary>
    private static string F(double v) => double.IsNaN(v) ? "–" : v.ToString(v >= 100 ? "F0" : v >= 10 ? "F1" : "F2", CultureInfo.InvariantCulture);
}
