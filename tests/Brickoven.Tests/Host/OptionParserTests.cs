/*
 * Pins down how OptionParser turns command-line arguments into HostOptions, and the words it uses
 * when it refuses them. Accepted input goes through the Ok helper, which fails the test with the
 * parser's own error; refused input calls Parse directly and looks at the error. Two tables drive
 * the theories, so a new option usually means a row in each and its name in the help test.
 */
using Brickoven.Desktop.Options;
using Xunit;

namespace Brickoven.Tests.Host;

public class OptionParserTests
{
    /// <summary>
    /// Passing r.Error as the assertion message makes a wrongly refused argument show the parser's
    /// reason. Options is read only after that check.
    /// </summary>
    private static HostOptions Ok(params string[] args)
    {
        var r = OptionParser.Parse(args);
        Assert.True(r.Ok, r.Error);
        return r.Options!;
    }

    [Fact]
    public void NoArgumentsPlaysThePlainGame()
    {
        var o = Ok();
        Assert.Equal(new HostOptions(), o);
        // Spelled out as literals because the comparison with a new HostOptions would still pass
        // if a default changed on both sides.
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Null(o.Loops);
        Assert.Equal(1, o.Seed);
    }

    /// <summary>
    /// Each row is an argument array and a check on the parsed result. The rows also fix the
    /// syntax: a value may follow as its own argument or after an equals sign, a negative seed is a
    /// value and not an option, and "3,1.5, 10" comes back as 1.5, 3, 10, sorted and with the space
    /// ignored. Headless is paired with autoplay because it is refused alone.
    /// </summary>
    public static IEnumerable<object[]> ValidCases() => new[]
    {
        new object[] { new[] { "--autoplay" }, (Func<HostOptions, bool>)(o => o.Autoplay && !o.Headless) },
        new object[] { new[] { "--headless", "--autoplay" }, (Func<HostOptions, bool>)(o => o.Headless && o.Autoplay) },
        new object[] { new[] { "--loops", "3" }, (Func<HostOptions, bool>)(o => o.Loops == 3) },
        new object[] { new[] { "--loops=2" }, (Func<HostOptions, bool>)(o => o.Loops == 2) },
        new object[] { new[] { "--start-scene", "7" }, (Func<HostOptions, bool>)(o => o.StartScene == 7) },
        new object[] { new[] { "--seed", "-42" }, (Func<HostOptions, bool>)(o => o.Seed == -42) },
        new object[] { new[] { "--mute", "--no-ads", "--fullscreen" }, (Func<HostOptions, bool>)(o => o.Mute && o.NoAds && o.FullScreen) },
        new object[] { new[] { "--switch" }, (Func<HostOptions, bool>)(o => o.Switch) },
        new object[] { new[] { "--screenshots", "shots" }, (Func<HostOptions, bool>)(o => o.ScreenshotsDirectory == "shots") },
        new object[] { new[] { "--screenshot-at", "3,1.5, 10" }, (Func<HostOptions, bool>)(o => o.ScreenshotTimes.SequenceEqual(new[] { 1.5, 3, 10 })) },
        new object[] { new[] { "--report", "out/r.json" }, (Func<HostOptions, bool>)(o => o.ReportFile == "out/r.json") },
        new object[] { new[] { "--monkey", "20" }, (Func<HostOptions, bool>)(o => o.Monkey == 20) },
        new object[] { new[] { "--check-scenes" }, (Func<HostOptions, bool>)(o => o.CheckScenes) },
        new object[] { new[] { "--help" }, (Func<HostOptions, bool>)(o => o.Help) },
        new object[] { new[] { "--version", "--verbose" }, (Func<HostOptions, bool>)(o => o.Version && o.Verbose) },
        new object[] { new[] { "--size", "1920x1080" }, (Func<HostOptions, bool>)(o => o.Width == 1920 && o.Height == 1080) },
        new object[] { new[] { "--max-seconds", "2.5" }, (Func<HostOptions, bool>)(o => o.MaxSeconds == 2.5) },
        new object[] { new[] { "--scene-file", "a.yaml", "--assets", "dir" }, (Func<HostOptions, bool>)(o => o.SceneFile == "a.yaml" && o.AssetsDirectory == "dir") },
    };

    /// <summary>
    /// Two ways to fail: Ok reports a parser error, and a false check reports the arguments that
    /// were used.
    /// </summary>
    [Theory]
    [MemberData(nameof(ValidCases))]
    public void ReadsEachOption(string[] args, Func<HostOptions, bool> check) => Assert.True(check(Ok(args)), string.Join(' ', args));

    /// <summary>
    /// The expected text is matched as a substring, so a row may give just the part that matters.
    /// Numbers beyond the int range get their own message: 99999999999 is too large for the seed
    /// and for loops. With a minimum of 0, monkey answers -99999999999 with its minimum instead,
    /// while the seed, which takes negatives, says too small. A size of 10x10 has the right form
    /// and is still refused, and an option name such as --mute is not taken as the value of
    /// --screenshots.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "play" }, "unknown option 'play'")]
    [InlineData(new[] { "--headless" }, "--headless needs --autoplay")]
    [InlineData(new[] { "--loops" }, "--loops needs a value")]
    [InlineData(new[] { "--loops", "0" }, "--loops needs a whole number of at least 1")]
    [InlineData(new[] { "--loops", "two" }, "--loops needs a whole number")]
    [InlineData(new[] { "--start-scene", "-1" }, "--start-scene needs a whole number of at least 0")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed needs a whole number")]
    [InlineData(new[] { "--seed", "99999999999" }, "--seed: '99999999999' is too large, the most is 2147483647")]
    [InlineData(new[] { "--seed", "-99999999999" }, "--seed: '-99999999999' is too small")]
    [InlineData(new[] { "--loops", "99999999999" }, "--loops: '99999999999' is too large")]
    [InlineData(new[] { "--monkey", "-99999999999" }, "--monkey needs a whole number of at least 0")]
    [InlineData(new[] { "--max-seconds", "0" }, "--max-seconds needs a positive number")]
    [InlineData(new[] { "--max-seconds", "NaN" }, "--max-seconds needs a positive number")]
    [InlineData(new[] { "--size", "1280" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "10x10" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--screenshots", "--mute" }, "--screenshots needs a value")]
    [InlineData(new[] { "--screenshot-at", "1,x" }, "--screenshot-at needs game times")]
    [InlineData(new[] { "--mute=yes" }, "--mute takes no value")]
    public void RefusesWhatItCannotRead(string[] args, string message)
    {
        var r = OptionParser.Parse(args);
        Assert.False(r.Ok);
        Assert.Contains(message, r.Error);
    }

    [Fact]
    public void HelpNamesEveryOption()
    {
        // This list is kept by hand and is not read from the parser, so a new option has to be
        // added here for its help text to be checked.
        foreach (var option in new[] { "--autoplay", "--headless", "--loops", "--start-scene", "--seed", "--mute", "--no-ads", "--fullscreen",
                     "--screenshots", "--report", "--monkey", "--check-scenes", "--help", "--size", "--max-seconds",
                     "--scene-file", "--assets", "--verbose", "--version", "--test-ads", "--screenshot-at", "--test-console", "--switch" })
            Assert.Contains(option, OptionParser.HelpText);
    }
}
