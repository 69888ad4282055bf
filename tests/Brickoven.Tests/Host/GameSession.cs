using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Xunit;

namespace Brickoven.Tests.Host;

/// <summary>
/// The game in its window on an <see cref="OsDisplay"/>, with its test console: the test asks it
/// where things are and reads what it did, while the input itself goes through the X server.
/// Every wait is on a line the game prints; the long limit only turns a game that never answers
/// into a failure that shows its output.
/// </summary>
internal sealed partial class GameSession : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly string _config = Path.Combine(Path.GetTempPath(), "brickoven-session-" + Guid.NewGuid().ToString("N"));
    private string _errors = "";

    public GameSession(OsDisplay display, params string[] args)
    {
        Directory.CreateDirectory(_config);
        var info = new ProcessStartInfo(HostProcess.Dotnet)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        info.ArgumentList.Add(HostProcess.Program);
        foreach (var a in args.Concat(new[] { "--test-console", "--mute" })) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display.Name;
        info.Environment["XDG_CONFIG_HOME"] = _config;
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) =>
        {
            lock (_lines)
            {
                if (e.Data != null) _lines.Add(e.Data);
                Monitor.PulseAll(_lines);
            }
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (_lines) _errors += e.Data + "\n";
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        Display = display;
        WaitFor(l => l.StartsWith("window ", StringComparison.Ordinal), "the first frame");
        Window = display.GameWindow();
    }

    public OsDisplay Display { get; }

    /// <summary>The game's config folder (XDG_CONFIG_HOME is a scratch folder of the session's own).</summary>
    public string ConfigFolder => Path.Combine(_config, "brickoven");

    /// <summary>The game's X window, for xdotool.</summary>
    public string Window { get; }

    public int LineCount
    {
        get { lock (_lines) return _lines.Count; }
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    /// <summary>Waits for a line from <paramref name="from"/> on that matches, and returns it.</summary>
    public string WaitFor(Func<string, bool> match, string what, int from = 0)
    {
        var until = Stopwatch.StartNew();
        lock (_lines)
        {
            for (var i = from; ; i++)
            {
                while (i >= _lines.Count)
                {
                    if (_process.HasExited && i >= _lines.Count) Fail($"the game ended before {what}");
                    if (until.Elapsed > Patience) Fail($"no {what} within {Patience.TotalSeconds} s");
                    Monitor.Wait(_lines, 200);
                }
                if (match(_lines[i])) return _lines[i];
            }
        }
    }

    public string WaitForLine(string start, int from = 0) => WaitFor(l => l.StartsWith(start, StringComparison.Ordinal), $"\"{start}\"", from);

    /// <summary>Sends a command and returns the game's answer (the next line starting with <paramref name="answer"/>).</summary>
    public string Ask(string command, string answer)
    {
        var from = LineCount;
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
        return WaitFor(l => l.StartsWith(answer, StringComparison.Ordinal), $"an answer to \"{command}\"", from);
    }

    public void Send(string command)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
    }

    public Seen Where(string name)
    {
        var line = Ask($"where {name}", $"where {name} ");
        var m = WhereLine().Match(line);
        if (m.Success)
            return new Seen(line, m.Groups["state"].Value, m.Groups["with"].Value.Split(','),
                Point(m, "gx", "gy"), Point(m, "ax", "ay"), Point(m, "wx", "wy"), Number(m, "time"), Number(m, "real"));
        var gone = MissingLine().Match(line);
        Assert.True(gone.Success, $"cannot read \"{line}\"");
        return new Seen(line, "missing", Array.Empty<string>(), default, default, default, Number(gone, "time"), Number(gone, "real"));
    }

    /// <summary>The game's own pointer, in window coordinates, and its clocks.</summary>
    public (Vector2 At, bool Down, double Time, double Real) Pointer()
    {
        var m = PointerLine().Match(Ask("pointer", "pointer "));
        Assert.True(m.Success);
        return (Point(m, "x", "y"), m.Groups["state"].Value == "down", Number(m, "time"), Number(m, "real"));
    }

    /// <summary>Asks again and again until the answer about <paramref name="name"/> shows what is waited for.</summary>
    public Seen WaitUntil(string name, Func<Seen, bool> condition, string what)
    {
        var until = Stopwatch.StartNew();
        while (true)
        {
            var seen = Where(name);
            if (condition(seen)) return seen;
            if (until.Elapsed > Patience) Fail($"{name} never became {what}; last seen: {seen.Line}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Waits until the game's clock (game time) has reached <paramref name="time"/>.</summary>
    public void WaitForGameTime(double time)
    {
        while (Pointer().Time < time) Thread.Sleep(50);
    }

    public Seen WaitUntilDraggable(string name, string drag) => WaitUntil(name, s => s.State == "pressable" && s.Behaviours.Contains(drag), $"draggable ({drag})");

    public Seen WaitUntilPressable(string name) => WaitUntil(name, s => s.State == "pressable", "pressable");

    // ------------------------------------------------------------------ the pointer, through the X server

    /// <summary>Puts the pointer on a point of the game's window (an absolute move).</summary>
    public void MoveTo(Vector2 at) => Display.Xdotool("mousemove", "--window", Window, Int(at.X), Int(at.Y));

    /// <summary>Presses, moves through the points with absolute moves while holding, and releases: one xdotool run, so it is quick.</summary>
    public void DragAbsolute(Vector2 from, Vector2 to, int steps = 6)
    {
        var args = new List<string> { "mousemove", "--window", Window, Int(from.X), Int(from.Y), "mousedown", "1" };
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            args.AddRange(new[] { "mousemove", "--window", Window, Int(p.X), Int(p.Y) });
        }
        args.AddRange(new[] { "mouseup", "1" });
        Display.Xdotool(args.ToArray());
    }

    /// <summary>The same drag with relative moves only (as a mouse reports them), in whole-pixel steps.</summary>
    public void DragRelative(Vector2 from, Vector2 to, int steps = 6)
    {
        var args = new List<string> { "mousemove", "--window", Window, Int(from.X), Int(from.Y), "mousedown", "1" };
        var done = new Vector2(MathF.Round(from.X), MathF.Round(from.Y));
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            var step = new Vector2(MathF.Round(p.X) - done.X, MathF.Round(p.Y) - done.Y);
            done += step;
            args.AddRange(new[] { "mousemove_relative", "--", Int(step.X), Int(step.Y) });
        }
        args.AddRange(new[] { "mouseup", "1" });
        Display.Xdotool(args.ToArray());
    }

    private static string Int(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ reading the answers

    public sealed record Seen(string Line, string State, string[] Behaviours, Vector2 Grip, Vector2 At, Vector2 World, double Time, double Real);

    private const string Num = @"-?[0-9.]+";

    [GeneratedRegex(@"^where \S+ (?<state>\w+) with (?<with>\S+) grip (?<gx>" + Num + ") (?<gy>" + Num + ") at (?<ax>" + Num + ") (?<ay>" + Num
        + ") world (?<wx>" + Num + ") (?<wy>" + Num + ") time (?<time>" + Num + ") (?<real>" + Num + ")$")]
    private static partial Regex WhereLine();

    [GeneratedRegex(@"^where \S+ missing time (?<time>" + Num + ") (?<real>" + Num + ")$")]
    private static partial Regex MissingLine();

    [GeneratedRegex(@"^pointer (?<x>" + Num + ") (?<y>" + Num + ") (?<state>down|up) time (?<time>" + Num + ") (?<real>" + Num + ")$")]
    private static partial Regex PointerLine();

    private static double Number(Match m, string group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    private static Vector2 Point(Match m, string x, string y) => new((float)Number(m, x), (float)Number(m, y));

    private void Fail(string why)
    {
        string output, errors;
        lock (_lines)
        {
            output = string.Join('\n', _lines.TakeLast(60));
            errors = _errors;
        }
        Assert.Fail($"{why}\n--- the game's last lines:\n{output}\n--- its errors:\n{errors}");
    }

    public void Dispose()
    {
        try
        {
            _process.StandardInput.Close();
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        try
        {
            Directory.Delete(_config, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
