/*
 * Turns the argument list into a HostOptions record, or into one error message for the first thing
 * that is wrong. Parse walks the arguments once, splits off an inline value, and hands the value's
 * text to a small reader for its kind: Int, Seconds, Text, Times or Size. The readers share
 * Parse's error variable by reference: whichever step fails first fills it, and the readers after
 * it leave it alone. Parse looks at it after each argument and stops there, so the placeholder a
 * failed reader returns never reaches the caller. Rules that involve two options are checked once
 * the whole list is read.
 */
using System.Globalization;
using System.Numerics;

namespace Brickoven.Desktop.Options;

/// <summary>The outcome of reading the command line: options, or the reason they could not be read.</summary>
public sealed record ParseResult(HostOptions? Options, string? Error)
{
    /// <summary>
    /// Parse fills exactly one of Options and Error, so a non-null Options is enough to tell
    /// success.
    /// </summary>
    public bool Ok => Options != null;
}

/// <summary>
/// Reads the command line. Options take their value as the next argument or after '='
/// (<c>--loops 3</c>, <c>--loops=3</c>). Anything unknown or malformed is an error, never ignored.
/// </summary>
public static class OptionParser
{
    /// <summary>
    /// The defaults quoted here (seed 1, 1280x720) repeat the initial values in HostOptions and
    /// must change with them. The indentation of the closing quotes is stripped from each line, so
    /// moving them shifts the printed text.
    /// </summary>
    public const string HelpText =
        """
        Brickoven: clear the site, build the pizza shop, bake and serve a pizza.

        Usage: Brickoven [options]

          --autoplay            the built-in player plays the game
          --headless            no window: a simulated clock as fast as the machine goes (needs --autoplay)
          --loops N             play N rounds (through serving to the main menu), then stop
          --start-scene N       start at scene N (0 splash ... 15 main menu)
          --seed N              seed of the game's random numbers (default 1)
          --mute                no sound
          --switch              one-switch play: the ring scans by itself, Space, Enter or any gamepad button acts
          --no-ads              no test ads
          --test-ads K=V,..     how the test ads behave, e.g. interstitial.fill=0.5,appOpen.load=9,init.failures=2
          --fullscreen          start in full screen (F11 toggles it)
          --size WxH            window size in pixels (default 1280x720)
          --screenshots DIR     save screenshots: 1.5 s after each scene starts and every 5 s
          --screenshot-at T,..  also save screenshots at these game times (seconds)
          --report FILE         write a JSON report: scene times, frame times, memory, errors
          --max-seconds S       stop after S seconds of game time
          --monkey N            N random presses, drags and key presses in each scene, then the built-in player
          --grown-ups K=V,..    the built-in player makes these choices on the grown-ups' page in the main menu
                                first, e.g. sound=off,volume=0.4,fullScreen=on,ads=no,check=off,forget=yes
          --check-scenes        check every scene file and exit (non-zero when anything is wrong)
          --scene-file PATH     run this one scene file alone (for trying out a scene and its art)
          --assets DIR          take the art and sounds from this folder instead of the game's own
          --verbose             print every log line, the steps' trace lines too (by default only
                                warnings and errors; --report keeps every line either way)
          --version             print the version and exit
          --test-console        for the window tests: answer "where NAME", "pointer" and "finger ..." on
                                standard input, and print what the pointer and the window did
          --help                this text

        Exit code: 0 when the run ended without an error, 1 after an error, 2 for bad options,
        3 when there is no display with OpenGL.
        """;

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        // The record is immutable, so each option replaces it with a changed copy. When an option
        // is repeated, the last one wins.
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            var eq = arg.IndexOf('=');
            // Only the first '=' splits, so --test-ads=init.failures=2 gives the value
            // "init.failures=2". The test for more than 2 demands a name after the dashes: "--=x"
            // stays whole and ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            string? error = null;
            // Called only by options that need a value, since it may consume an argument. It runs
            // while a reader's arguments are being evaluated, so an error set here is already
            // visible when the reader starts.
            string Value()
            {
                // An empty inline value, as in "--report=", is returned as it is and left for the
                // reader to refuse; the next argument is not taken instead.
                if (inline != null) return inline;
                // Moving the loop's own index on keeps the value from being read again as an
                // option.
                if (i + 1 < args.Count) return args[++i];
                error = $"{name} needs a value";
                return "";
            }

            switch (name)
            {
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--mute": o = o with { Mute = true }; break;
                case "--switch": o = o with { Switch = true }; break;
                case "--no-ads": o = o with { NoAds = true }; break;
                case "--fullscreen": o = o with { FullScreen = true }; break;
                case "--check-scenes": o = o with { CheckScenes = true }; break;
                case "--test-console": o = o with { TestConsole = true }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--version": o = o with { Version = true }; break;
                case "--verbose": o = o with { Verbose = true }; break;
                case "--loops":
                    o = o with { Loops = Int(name, Value(), 1, ref error) };
                    break;
                case "--start-scene":
                    o = o with { StartScene = Int(name, Value(), 0, ref error) };
                    break;
                case "--seed":
                    o = o with { Seed = Int(name, Value(), int.MinValue, ref error) };
                    break;
                case "--monkey":
                    o = o with { Monkey = Int(name, Value(), 0, ref error) };
                    break;
                case "--max-seconds":
                    o = o with { MaxSeconds = Seconds(name, Value(), ref error) };
                    break;
                case "--screenshots":
                    o = o with { ScreenshotsDirectory = Text(name, Value(), ref error) };
                    break;
                case "--screenshot-at":
                    o = o with { ScreenshotTimes = Times(name, Value(), ref error) };
                    break;
                case "--test-ads":
                    var testAds = Text(name, Value(), ref error);
                    // Check gives null for a good text, otherwise the fault. It is skipped after
                    // an earlier error, which it would otherwise overwrite.
                    if (error == null && testAds != null) error = Ads.TestAdSetup.Check(testAds) is { } fault ? $"--test-ads: {fault}" : null;
                    o = o with { TestAds = testAds };
                    break;
                case "--grown-ups":
                    var errand = Text(name, Value(), ref error);
                    if (error == null && errand != null && Autoplay.GrownUpsErrand.TryParse(errand, out var errandFault) == null) error = $"--grown-ups: {errandFault}";
                    o = o with { GrownUps = errand };
                    break;
                case "--report":
                    o = o with { ReportFile = Text(name, Value(), ref error) };
                    break;
                case "--scene-file":
                    o = o with { SceneFile = Text(name, Value(), ref error) };
                    break;
                case "--assets":
                    o = o with { AssetsDirectory = Text(name, Value(), ref error) };
                    break;
                case "--size":
                    var (w, h) = Size(name, Value(), ref error);
                    o = o with { Width = w, Height = h, SizeGiven = true };
                    break;
                default:
                    // Quotes the whole argument, including any "=value", just as the player typed
                    // it.
                    error = $"unknown option '{arg}'";
                    break;
            }
            // Catches a switch given a value, such as --mute=yes, which would otherwise be dropped
            // silently.
            if (error == null && inline != null && !TakesValue(name)) error = $"{name} takes no value";
            if (error != null) return new ParseResult(null, error);
        }

        // The random player hands each scene over to the built-in player.
        if (o.Monkey != null) o = o with { Autoplay = true };
        // Checked after the loop so that the order of the options does not matter, and after
        // --monkey has switched autoplay on, so --monkey satisfies this rule and the next one.
        if (o.GrownUps != null && !o.Autoplay) return new ParseResult(null, "--grown-ups needs --autoplay (it tells the built-in player what to choose)");
        if (o.Headless && !o.Autoplay) return new ParseResult(null, "--headless needs --autoplay (nobody could play without a window)");
        return new ParseResult(o, null);
    }

    /// <summary>
    /// Must name each option whose case calls Value(). One left out would still work as "--name
    /// value" but be refused as "--name=value".
    /// </summary>
    private static bool TakesValue(string name) => name is "--loops" or "--start-scene" or "--seed" or "--monkey" or "--max-seconds"
        or "--screenshots" or "--screenshot-at" or "--report" or "--scene-file" or "--assets" or "--size" or "--test-ads" or "--grown-ups";

    private static int Int(string name, string text, int min, ref string? error)
    {
        // Keeps the first message: without this, "--loops" at the end of the line would complain
        // about '' and not about a missing value.
        if (error != null) return 0;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min) return v;
        // A whole number beyond what the option can hold is a different mistake from one that is not a number.
        var whole = BigInteger.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var big);
        // With --loops, 3000000000 is reported as too large, while 0 and -3000000000 both fall
        // through to "at least 1". Only an option whose minimum is int.MinValue, such as --seed,
        // can report "too small".
        if (whole && big > int.MaxValue) error = $"{name}: '{text}' is too large, the most is {int.MaxValue}";
        else if (whole && min == int.MinValue && big < int.MinValue) error = $"{name}: '{text}' is too small, the least is {int.MinValue}";
        else error = min == int.MinValue ? $"{name} needs a whole number, not '{text}'" : $"{name} needs a whole number of at least {min}, not '{text}'";
        return 0;
    }

    private static double Seconds(string name, string text, ref string? error)
    {
        if (error != null) return 0;
        // The invariant culture makes "1.5" mean the same on every machine. Float parsing also
        // accepts "NaN" and "Infinity", which the finite test turns away; zero is refused too.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v > 0) return v;
        error = $"{name} needs a positive number of seconds, not '{text}'";
        return 0;
    }

    private static string? Text(string name, string text, ref string? error)
    {
        if (error != null) return null;
        // Refusing a leading "--" stops "--report --mute" from taking the next option as a file
        // name.
        if (text.Length > 0 && !text.StartsWith("--", StringComparison.Ordinal)) return text;
        error = $"{name} needs a value";
        return null;
    }

    private static IReadOnlyList<double> Times(string name, string text, ref string? error)
    {
        if (error != null) return Array.Empty<double>();
        var times = new List<double>();
        // Empty parts are kept, so "1,,2" fails as a whole. Unlike Seconds, zero is allowed here.
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            if (!double.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !double.IsFinite(t) || t < 0)
            {
                error = $"{name} needs game times in seconds separated by commas, not '{text}'";
                return Array.Empty<double>();
            }
            times.Add(t);
        }
        // Callers get ascending times whatever order was typed: "5, 1.5" becomes 1.5, 5.
        // Duplicates stay.
        times.Sort();
        return times;
    }

    private static (int, int) Size(string name, string text, ref string? error)
    {
        if (error != null) return (1280, 720);
        // Either case of x separates the numbers. NumberStyles.None then admits digits only, so
        // "1280 x 720" and "+1280x720" are refused, as is a third part. The limits are inclusive:
        // 160x90 up to 16384x16384.
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 160 and <= 16384 && h is >= 90 and <= 16384)
            return (w, h);
        error = $"{name} needs WIDTHxHEIGHT in pixels (at least 160x90), not '{text}'";
        return (1280, 720);
    }
}
