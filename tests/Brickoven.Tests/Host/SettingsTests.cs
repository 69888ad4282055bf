/*
 * Checks how the desktop host locates its config folder, loads its settings and preferences files,
 * and applies them to the game. The file tests write small JSON texts into a ConfigScratch folder
 * and hand the loaders the Add methods of its lists, so a test can count the lines that were
 * logged. xUnit builds a new instance of the class for each test case and disposes it afterwards,
 * so folders and lists do not carry over. The GameSetup tests run the whole start-up path and also
 * touch static game state, which outlives a test and has to be put back by hand.
 */
using Brickoven.Autoplay.Keys;
using Brickoven.Desktop.Platform;
using Xunit;

namespace Brickoven.Tests.Host;

/// <summary>A scratch config folder and the lines a loader logged.</summary>
public sealed class ConfigScratch : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor body, so Folder already has its value here.
    /// </summary>
    public ConfigScratch() => Directory.CreateDirectory(Folder);

    /// <summary>
    /// The Guid gives each instance its own folder, so test classes that xUnit runs in parallel
    /// cannot overwrite one another's files, which share the same fixed names.
    /// </summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "brickoven-config-" + Guid.NewGuid().ToString("N"));
    public List<string> Warnings { get; } = new();
    public List<string> Infos { get; } = new();

    public string Write(string name, string content)
    {
        var path = Path.Combine(Folder, name);
        File.WriteAllText(path, content);
        return path;
    }

    /// <summary>
    /// Only builds the path and creates nothing, which is how the missing-file tests get a path
    /// with no file behind it.
    /// </summary>
    public string PathOf(string name) => Path.Combine(Folder, name);

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

public class HostSettingsTests : IDisposable
{
    private readonly ConfigScratch _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Null content means no file at all, which differs from an empty string: that writes an empty
    /// file and counts as corrupt.
    /// </summary>
    private HostSettings Load(string? content)
    {
        var path = content == null ? _dir.PathOf(HostSettings.FileName) : _dir.Write(HostSettings.FileName, content);
        return HostSettings.Load(path, _dir.Warnings.Add, _dir.Infos.Add);
    }

    [Fact]
    public void ReadsEveryField()
    {
        // No value may equal its default by accident, or a field that was never read would go
        // unnoticed; the default of grownUpCheck, for one, is true. An unknown name would be
        // reported, so the empty warning list also shows that these names are recognised.
        var s = Load("""{ "storeUrl": "https://example.org/pizza", "volume": 0.25, "mute": true, "fullScreen": true, "adsEnabled": false, "reachability": "carrier", "grownUpCheck": false }""");
        Assert.Equal(new HostSettings
        {
            StoreUrl = "https://example.org/pizza", Volume = 0.25f, Mute = true, FullScreen = true, AdsEnabled = false,
            Reachability = ReachabilityOverride.Carrier, GrownUpCheck = false,
        }, s);
        Assert.Empty(_dir.Warnings);
    }

    [Fact]
    public void MissingFileGivesDefaultsWithoutAWarning()
    {
        Assert.Equal(new HostSettings(), Load(null));
        Assert.Empty(_dir.Warnings);
        Assert.Single(_dir.Infos);
    }

    /// <summary>
    /// Covers text that does not parse as well as valid JSON whose root is not an object, such as
    /// the array and the bare string. Both kinds must end in one warning, not an exception.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("\"volume\"")]
    [InlineData("\0\0\0garbage")]
    public void CorruptFileGivesDefaultsAndOneLine(string content)
    {
        Assert.Equal(new HostSettings(), Load(content));
        Assert.Single(_dir.Warnings);
    }

    [Fact]
    public void BadValuesFallBackOneByOneWithOneLine()
    {
        // Five of the six entries are bad: a volume out of range, two strings where booleans
        // belong, an unknown reachability and an unknown name. The valid fullScreen between them
        // must survive, so one bad entry may not discard the rest.
        var s = Load("""{ "volume": 7, "mute": "yes", "reachability": "satellite", "fullScreen": true, "colour": 1, "grownUpCheck": "no" }""");
        Assert.Equal(new HostSettings { FullScreen = true }, s);
        // Assert.Single returns the only element, so this both proves there was one line and
        // fetches it for the name checks.
        var line = Assert.Single(_dir.Warnings);
        Assert.Contains("grownUpCheck", line);
        Assert.Contains("volume", line);
        Assert.Contains("mute", line);
        Assert.Contains("reachability", line);
        Assert.Contains("colour", line);
    }
}

public class KeySettingsTests : IDisposable
{
    private readonly ConfigScratch _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Passes no info callback, which Load accepts as optional.
    /// </summary>
    private HostSettings Load(string content) => HostSettings.Load(_dir.Write(HostSettings.FileName, content), _dir.Warnings.Add);

    [Fact]
    public void ReadsScanningItsPaceAndTheKeys()
    {
        // The key names differ in case on purpose: both "act" and "Left" must find their PlayKey.
        var s = Load("""{ "scanning": true, "scanSeconds": 4, "keys": { "act": ["F5", "Space"], "next": ["N"], "Left": [] } }""");
        Assert.True(s.Scanning);
        Assert.Equal(4, s.ScanSeconds);
        Assert.Equal(new[] { "F5", "Space" }, s.Keys[PlayKey.Act]);
        Assert.Equal(new[] { "N" }, s.Keys[PlayKey.Next]);
        // An empty list is kept as an entry with no keys, while a key the file does not mention
        // has no entry at all. Code that reads Keys can therefore tell "bound to nothing" from
        // "not configured".
        Assert.Empty(s.Keys[PlayKey.Left]);
        Assert.False(s.Keys.ContainsKey(PlayKey.Up));
        Assert.Empty(_dir.Warnings);
    }

    /// <summary>
    /// The pace cases lie on both sides of the accepted range: 0.1 is too short and 31 too long,
    /// while 4 is accepted above. The keys cases are an unknown action, a string in place of a
    /// list, a number as a key name and a blank key name.
    /// </summary>
    [Theory]
    [InlineData("""{ "scanning": "on" }""", "scanning")]
    [InlineData("""{ "scanSeconds": 0.1 }""", "scanSeconds")]
    [InlineData("""{ "scanSeconds": 31 }""", "scanSeconds")]
    [InlineData("""{ "keys": { "jump": ["Space"] } }""", "keys")]
    [InlineData("""{ "keys": { "act": "Space" } }""", "keys")]
    [InlineData("""{ "keys": { "act": [1] } }""", "keys")]
    [InlineData("""{ "keys": { "act": [" "] } }""", "keys")]
    public void A_bad_value_keeps_the_default_and_says_which(string content, string named)
    {
        var s = Load(content);
        Assert.False(s.Scanning);
        // A pace out of range falls back to the default of 2.5 and is not clamped to the nearest
        // limit.
        Assert.Equal(2.5, s.ScanSeconds);
        Assert.Empty(s.Keys);
        Assert.Contains(named, Assert.Single(_dir.Warnings));
    }
}

public class PreferencesFileTests : IDisposable
{
    private readonly ConfigScratch _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void ReadsWholeNumbers()
    {
        var p = PreferencesFile.Load(_dir.Write(PreferencesFile.FileName, """{ "removeAds": 1, "other": -3 }"""), _dir.Warnings.Add);
        Assert.Equal(1, p.Get("removeAds", 0));
        Assert.Equal(-3, p.Get("other", 0));
        Assert.Equal(9, p.Get("absent", 9));
        Assert.Empty(_dir.Warnings);
    }

    /// <summary>
    /// Here "null" and "42" parse as JSON but are not objects, so they are treated like broken
    /// text.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("null")]
    [InlineData("42")]
    public void CorruptFileGivesDefaultsAndOneLine(string content)
    {
        var p = PreferencesFile.Load(_dir.Write(PreferencesFile.FileName, content), _dir.Warnings.Add);
        Assert.Equal(5, p.Get("removeAds", 5));
        Assert.Single(_dir.Warnings);
    }

    [Fact]
    public void ValuesThatAreNotWholeNumbersAreSkippedWithOneLine()
    {
        // Three of the four entries are skipped: a fraction, a number inside a string, and
        // 99999999999, which is beyond the largest int, 2147483647. They share one warning, and
        // "c" is still read.
        var p = PreferencesFile.Load(_dir.Write(PreferencesFile.FileName, """{ "a": 1.5, "b": "1", "c": 2, "d": 99999999999 }"""), _dir.Warnings.Add);
        Assert.Equal(2, p.Get("c", 0));
        Assert.Equal(0, p.Get("a", 0));
        Assert.Equal(0, p.Get("d", 0));
        Assert.Single(_dir.Warnings);
    }

    [Fact]
    public void MissingFileIsInfoNotAWarning()
    {
        var p = PreferencesFile.Load(_dir.PathOf(PreferencesFile.FileName), _dir.Warnings.Add, _dir.Infos.Add);
        Assert.Equal(3, p.Get("x", 3));
        Assert.Empty(_dir.Warnings);
        Assert.Single(_dir.Infos);
    }
}

public class ConfigFolderTests
{
    /// <summary>
    /// An empty or relative XDG_CONFIG_HOME counts as unset, and the home folder takes over. Home
    /// must then be absolute and exist: "kid" is in the list of existing folders but is relative,
    /// and "/home/gone" is absolute but not in the list, so both give null. An absolute XDG path is
    /// taken even though "/xdg" is not in that list. Off Linux the variable is ignored.
    /// </summary>
    [Theory]
    [InlineData(true, "/xdg", "/home/kid", "/xdg/brickoven")]
    [InlineData(true, "", "/home/kid", "/home/kid/.config/brickoven")]
    [InlineData(true, null, "/home/kid", "/home/kid/.config/brickoven")]
    [InlineData(true, "relative/dir", "/home/kid", "/home/kid/.config/brickoven")]
    [InlineData(false, "/xdg", "/home/kid", "/appdata/brickoven")]
    // No usable home: nothing is kept, rather than a folder under wherever the game was started.
    [InlineData(true, null, "", null)]
    [InlineData(true, "relative/dir", "kid", null)]
    [InlineData(true, null, "/home/gone", null)]
    [InlineData(true, "/xdg", "", "/xdg/brickoven")]
    public void FollowsTheDesktopConventions(bool linux, string? xdg, string home, string? expected)
    {
        var folders = new[] { "/home/kid", "/appdata", "kid" };
        // Environment and file system come in as delegates, so the cases do not depend on the
        // machine; folders.Contains plays the part of the folder-exists check.
        var folder = ConfigFolder.Locate(name => name == "XDG_CONFIG_HOME" ? xdg : null, linux, home, "/appdata", folders.Contains);
        Assert.Equal(expected, folder);
    }
}

public class GameSetupTests : IDisposable
{
    private readonly ConfigScratch _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void WithoutAStoreUrlThereIsNoStoreAddressNotAPlaceholder()
    {
        _dir.Write(HostSettings.FileName, """{ "adsEnabled": true }""");
        var log = new Brickoven.Desktop.Hosting.ConsoleLogSink(TextWriter.Null, TextWriter.Null);
        var before = Brickoven.Game.Shell.StoreLink.Address;
        // Seeds the static address with a leftover, so the test passes only if Create itself
        // overwrites it with an empty string.
        Brickoven.Game.Shell.StoreLink.Address = "https://example.org/left/from/before";
        Brickoven.Desktop.Hosting.GameSetup.Create(new Brickoven.Desktop.Options.HostOptions(), log, _dir.Folder);
        var storeLink = Brickoven.Game.Shell.StoreLink.Address;
        // Restored before the assertion, because a failed assertion throws and would leave the
        // changed address for later tests.
        Brickoven.Game.Shell.StoreLink.Address = before;
        Assert.Equal("", storeLink);
    }

    [Fact]
    public void OptionsOverrideTheSettingsFile()
    {
        _dir.Write(HostSettings.FileName, """{ "adsEnabled": true, "fullScreen": false, "storeUrl": "https://example.org/s" }""");
        var log = new Brickoven.Desktop.Hosting.ConsoleLogSink(TextWriter.Null, TextWriter.Null);
        // Each option contradicts the file or adds to it: ads are on and full screen is off in the
        // file. No option sets the store URL, so that one must come through from the file.
        var options = new Brickoven.Desktop.Options.HostOptions { NoAds = true, FullScreen = true, Mute = true };
        var before = Brickoven.Game.Shell.StoreLink.Address;
        var setup = Brickoven.Desktop.Hosting.GameSetup.Create(options, log, _dir.Folder);
        var storeLink = Brickoven.Game.Shell.StoreLink.Address;
        Brickoven.Game.Shell.StoreLink.Address = before;
        Assert.Equal("https://example.org/s", storeLink);
        Assert.False(setup.Device.AdsEnabled);
        Assert.True(setup.Device.IsFullScreen);
        Assert.Equal("https://example.org/s", setup.Device.StoreUrl);
        Assert.False(setup.SoundWanted);
        Assert.Equal(0, log.ErrorCount);
    }

    [Theory]
    [InlineData("""{ "grownUpCheck": false }""", false)]
    [InlineData("""{ "grownUpCheck": true }""", true)]
    [InlineData("{ }", true)]
    public void The_grown_up_check_is_on_unless_the_settings_switch_it_off(string settings, bool required)
    {
        _dir.Write(HostSettings.FileName, settings);
        var log = new Brickoven.Desktop.Hosting.ConsoleLogSink(TextWriter.Null, TextWriter.Null);
        // Starts from the opposite of the expected value, so Create has to write the flag in both
        // directions; leaving it untouched would fail.
        Brickoven.Game.Shell.GrownUpCheck.Required = !required;
        try
        {
            Brickoven.Desktop.Hosting.GameSetup.Create(new Brickoven.Desktop.Options.HostOptions(), log, _dir.Folder);
            Assert.Equal(required, Brickoven.Game.Shell.GrownUpCheck.Required);
        }
        finally
        {
            Brickoven.Game.Shell.GrownUpCheck.Required = true;
        }
    }

    [Fact]
    public void ABrokenSettingsFileNeverStopsTheGame()
    {
        _dir.Write(HostSettings.FileName, "{{{{");
        _dir.Write(PreferencesFile.FileName, "][");
        var warnings = new StringWriter();
        var log = new Brickoven.Desktop.Hosting.ConsoleLogSink(TextWriter.Null, warnings);
        var setup = Brickoven.Desktop.Hosting.GameSetup.Create(new Brickoven.Desktop.Options.HostOptions(), log, _dir.Folder);
        Assert.True(setup.Device.AdsEnabled);
        Assert.Equal(0, setup.Device.GetPreferenceInt("removeAds", 0));
        // One line for each of the two broken files. RemoveEmptyEntries drops the empty piece
        // after the last line break, which would otherwise be counted as a third.
        Assert.Equal(2, warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(0, log.ErrorCount);
    }
}
