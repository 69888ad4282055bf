/*
 * Exercises how KeptSettings writes changed choices into a settings file and how HostSettings.Load
 * and GameSetup.Create read them back, with the same round trip for the ads answer in
 * FileConsentStore. xUnit builds a new instance for each test case, so the scratch folder and its
 * warning list are not carried from one case to the next. Most tests put the file or folder into
 * some state, build KeptSettings, call Change, and then look at the disk, CannotKeep and the
 * warnings. That order matters: the constructor already examines the path, so damage done after it
 * is met only at the first change.
 */
using System.Text.Json.Nodes;
using Brickoven.Desktop.Hosting;
using Brickoven.Desktop.Options;
using Brickoven.Desktop.Platform;
using Brickoven.Engine.Platform;
using Brickoven.Game.Ads.TestNetwork;
using Xunit;

namespace Brickoven.Tests.Host;

/// <summary>The grown-ups' choices kept in settings.json, and read back by the next run.</summary>
public class KeptSettingsTests : IDisposable
{
    private readonly ConfigScratch _dir = new();

    public void Dispose() => _dir.Dispose();

    private string SettingsPath => _dir.PathOf(HostSettings.FileName);

    /// <summary>
    /// Starts the setup in this process with default HostOptions, so what comes back is from the
    /// folder and not from a command line. The log's error text is handed out so that a caller can
    /// demand it be empty.
    /// </summary>
    private static PlayerChoices ReadBack(string folder, out string warnings)
    {
        var errors = new StringWriter();
        var setup = GameSetup.Create(new HostOptions(), new ConsoleLogSink(TextWriter.Null, errors), folder);
        warnings = errors.ToString();
        return setup.Choices.Choices;
    }

    /// <summary>
    /// Each row pairs the text given to --grown-ups with the whole PlayerChoices expected, so a
    /// choice that was not asked for must still have its default. Note that sound=off becomes Mute
    /// = true, and that volume=0 in the last row has to come back as a real value.
    /// </summary>
    public static TheoryData<string, PlayerChoices> Errands => new()
    {
        { "sound=off", new PlayerChoices { Mute = true } },
        { "volume=0.3", new PlayerChoices { Volume = 0.3f } },
        { "fullScreen=on", new PlayerChoices { FullScreen = true } },
        { "check=off", new PlayerChoices { GrownUpCheck = false } },
        { "sound=off,volume=0,fullScreen=on,check=off", new PlayerChoices { Mute = true, Volume = 0f, FullScreen = true, GrownUpCheck = false } },
    };

    /// <summary>
    /// The game itself, in a process of its own: the built-in player opens the page through the check
    /// and makes the choices; the next run starts with them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Errands))]
    public void Choices_made_on_the_page_are_there_after_a_restart(string errand, PlayerChoices expected)
    {
        // XDG_CONFIG_HOME points the child process at the scratch folder, so its settings have to
        // lie in the application's own subfolder there.
        var config = Path.Combine(_dir.Folder, ConfigFolder.AppFolderName);
        Directory.CreateDirectory(config);
        // Neither of these keys is a player choice. They are put in first so that the last
        // assertion can show that saving choices leaves them in place.
        File.WriteAllText(Path.Combine(config, HostSettings.FileName), """{ "storeUrl": "https://example.org/ours", "reachability": "lan" }""");

        var result = HostProcess.Run(new[] { "--headless", "--autoplay", "--start-scene", "15", "--max-seconds", "15", "--grown-ups", errand },
            TimeSpan.FromMinutes(3), new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = _dir.Folder });

        // Assert.True is used for its message: a failed run then shows what the child process
        // printed.
        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        Assert.Equal(expected, ReadBack(config, out var warnings));
        Assert.True(warnings == "", warnings);
        var kept = HostSettings.Load(Path.Combine(config, HostSettings.FileName), _dir.Warnings.Add);
        Assert.Equal(("https://example.org/ours", ReachabilityOverride.Lan), (kept.StoreUrl, kept.Reachability));
    }

    [Fact]
    public void One_switch_and_its_pace_are_kept_and_read_back_but_switch_on_the_command_line_is_not_written()
    {
        // --switch: one-switch play for this run.
        var choices = new KeptSettings(SettingsPath, new PlayerChoices { Scanning = true }, _dir.Warnings.Add);
        // Change takes the complete set of choices, so the new one is made from the current one.
        // Only ScanSeconds differs, and so only scanSeconds is written; Scanning came in through
        // the constructor.
        choices.Change(choices.Choices with { ScanSeconds = 4 });
        Assert.Equal(new[] { "scanSeconds" }, JsonNode.Parse(File.ReadAllText(SettingsPath))!.AsObject().Select(p => p.Key));

        // Scanning is already true, so setting it to true at once would be no change. Going off
        // and then on makes it a choice to keep.
        choices.Change(choices.Choices with { Scanning = false });
        choices.Change(choices.Choices with { Scanning = true });
        var kept = HostSettings.Load(SettingsPath, _dir.Warnings.Add);
        // The pace from the first change must survive the two later writes, which did not touch
        // it.
        Assert.Equal((true, 4.0), (kept.Scanning, kept.ScanSeconds));
        Assert.Empty(_dir.Warnings);
    }

    [Fact]
    public void A_hand_edited_file_keeps_its_comments_unknown_keys_and_broken_values_for_what_did_not_change()
    {
        // Besides the unknown key and the two values of the wrong type, the text has a comment and
        // a trailing comma, which strict JSON does not allow.
        _dir.Write(HostSettings.FileName, """
            // set up by hand
            {
              "storeUrl": "https://example.org/ours",
              "testAds": { "seed": 3 },
              "futureKey": [1, { "nested": true }],
              "fullScreen": "sometimes",
              "volume": "loud",
            }
            """);
        // The command line asks for full screen; that is this run's, not a choice to keep.
        var choices = new KeptSettings(SettingsPath, new PlayerChoices { FullScreen = true }, _dir.Warnings.Add);

        // Volume is the only difference from the constructor's choices, so "loud" is replaced
        // while "sometimes" stays, although FullScreen is true for this run.
        choices.Change(choices.Choices with { Volume = 0.4f });

        Assert.Null(choices.CannotKeep);
        // Parse with its default options rejects comments and trailing commas, so passing this
        // line shows that the rewritten file is strict JSON.
        var file = JsonNode.Parse(File.ReadAllText(SettingsPath))!.AsObject();
        // The order counts too: volume is replaced where it stood and not moved or added again.
        Assert.Equal(new[] { "storeUrl", "testAds", "futureKey", "fullScreen", "volume" }, file.Select(p => p.Key));
        Assert.Equal("https://example.org/ours", (string?)file["storeUrl"]);
        Assert.Equal("""{"seed":3}""", file["testAds"]!.ToJsonString());
        Assert.Equal("""[1,{"nested":true}]""", file["futureKey"]!.ToJsonString());
        Assert.Equal("sometimes", (string?)file["fullScreen"]);
        // 0.4f widened to double is about 0.400000006, which would fail here. The number must be
        // written in the float's own short form, 0.4.
        Assert.Equal(0.4, (double)file["volume"]!);
        // Readable and editable by hand: one key a line.
        Assert.Contains("\n  \"volume\": 0.4", File.ReadAllText(SettingsPath));
        Assert.Empty(_dir.Warnings);
    }

    /// <summary>
    /// The rows are an object cut short, an array and a bare string: one text that does not parse
    /// and two that parse to something other than an object.
    /// </summary>
    [Theory]
    [InlineData("{ \"volume\": 0.5, ")]
    [InlineData("[1, 2]")]
    [InlineData("\"mute\"")]
    public void A_file_that_is_not_one_JSON_object_is_left_as_it_is_and_the_choices_hold_for_this_run(string content)
    {
        _dir.Write(HostSettings.FileName, content);
        var heard = new List<PlayerChoices>();
        var choices = new KeptSettings(SettingsPath, new PlayerChoices(), _dir.Warnings.Add);
        choices.Changed += heard.Add;
        // Known from the constructor on, before any change is tried.
        Assert.Equal(KeptSettings.NotKeptLine, choices.CannotKeep);

        choices.Change(new PlayerChoices { Mute = true });

        Assert.Equal(content, File.ReadAllText(SettingsPath));
        Assert.True(choices.Choices.Mute);
        // Listeners hear the change once even though nothing could be saved.
        Assert.Equal(new[] { new PlayerChoices { Mute = true } }, heard);
        // Reading the settings named the broken file already; nothing more is said, nor tried.
        Assert.Empty(_dir.Warnings);
    }

    [Fact]
    public void A_file_that_is_not_UTF8_is_left_as_it_is()
    {
        // The bytes 0xFF and 0xFE never occur in UTF-8. They sit inside a string value, so a
        // lenient decoder would accept the file, and writing it back would lose them.
        byte[] bytes = [.. "{ \"storeUrl\": \"https://example.org/"u8, 0xFF, 0xFE, .. "\" }"u8];
        File.WriteAllBytes(SettingsPath, bytes);
        var choices = new KeptSettings(SettingsPath, new PlayerChoices(), _dir.Warnings.Add);

        choices.Change(new PlayerChoices { Mute = true });

        // Compared as bytes, because reading as text would replace the invalid ones.
        Assert.Equal(bytes, File.ReadAllBytes(SettingsPath));
        Assert.Equal(KeptSettings.NotKeptLine, choices.CannotKeep);
        Assert.True(choices.Choices.Mute);
    }

    /// <summary>
    /// The number is how many warnings KeptSettings itself adds: one when the parent folder is a
    /// file, none in the other two cases.
    /// </summary>
    [Theory]
    [InlineData("the config folder is a file", 1)]
    [InlineData("settings.json is a folder", 0)]
    [InlineData("no config folder", 0)]
    public void A_broken_config_folder_keeps_nothing_and_says_so_in_one_line(string broken, int warnings)
    {
        var folder = Path.Combine(_dir.Folder, "brickoven");
        string? path = Path.Combine(folder, HostSettings.FileName);
        switch (broken)
        {
            case "the config folder is a file": File.WriteAllText(folder, "not a folder"); break;
            case "settings.json is a folder": Directory.CreateDirectory(path); break;
            default: path = null; break;
        }
        var choices = new KeptSettings(path, new PlayerChoices(), _dir.Warnings.Add);

        choices.Change(new PlayerChoices { Volume = 0.2f });

        Assert.Equal(KeptSettings.NotKeptLine, choices.CannotKeep);
        Assert.DoesNotContain('\n', KeptSettings.NotKeptLine);
        Assert.Equal(0.2f, choices.Choices.Volume);
        // File.Exists is false for a folder, so this holds for the second case as long as no file
        // has taken the folder's place.
        Assert.True(path == null || !File.Exists(path));
        // Reading the settings has said what was wrong with a settings file or a missing home already.
        Assert.Equal(warnings, _dir.Warnings.Count);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_found_at_the_first_change_and_nothing_is_tried_again()
    {
        var folder = Path.Combine(_dir.Folder, "brickoven");
        var choices = new KeptSettings(Path.Combine(folder, HostSettings.FileName), new PlayerChoices(), _dir.Warnings.Add);
        // The folder does not exist yet, and that alone is no reason to give up keeping.
        Assert.Null(choices.CannotKeep);
        // Made a file behind the game's back, after the start.
        File.WriteAllText(folder, "not a folder");

        choices.Change(new PlayerChoices { Mute = true });
        choices.Change(new PlayerChoices { Mute = false });

        Assert.Equal(KeptSettings.NotKeptLine, choices.CannotKeep);
        // Two changes but one warning: the first failure is remembered in CannotKeep.
        Assert.Single(_dir.Warnings);
    }

    [Fact]
    public void A_settings_file_that_is_a_link_is_replaced_by_a_file_and_its_target_left_alone()
    {
        var elsewhere = _dir.Write("elsewhere.json", """{ "storeUrl": "https://example.org/linked" }""");
        File.CreateSymbolicLink(SettingsPath, elsewhere);
        var choices = new KeptSettings(SettingsPath, new PlayerChoices(), _dir.Warnings.Add);

        choices.Change(new PlayerChoices { GrownUpCheck = false });

        Assert.Equal("""{ "storeUrl": "https://example.org/linked" }""", File.ReadAllText(elsewhere));
        Assert.Null(new FileInfo(SettingsPath).LinkTarget);
        var read = HostSettings.Load(SettingsPath, _dir.Warnings.Add);
        // The storeUrl was read through the link and carried into the new file, next to the
        // changed choice.
        Assert.Equal(("https://example.org/linked", false), (read.StoreUrl, read.GrownUpCheck));
    }

    [Fact]
    public void The_ads_answer_from_the_page_is_kept_in_the_consent_file_and_forgetting_removes_it()
    {
        var path = _dir.PathOf(FileConsentStore.FileName);
        var store = new FileConsentStore(path, _dir.Warnings.Add);
        // An opposite answer is stored first, so the refusal has to overwrite it.
        store.Save(ConsentAnswer.AdsAllowed);
        var platform = new TestAdPlatform(new TestAdConfig(), store);
        var consent = platform.Attach(new Brickoven.Engine.World())!.Consent;

        consent.RecordAnswer(false);
        // A fresh store has to read the answer from disk.
        Assert.Equal(ConsentAnswer.AdsRefused, new FileConsentStore(path).Load());

        consent.ForgetKeptAnswer();
        Assert.False(File.Exists(path));
        // Forgetting removes only the file; the refusal still holds in the running consent object.
        Assert.Equal(false, consent.AdsAllowed);
        Assert.Empty(_dir.Warnings);
    }
}
