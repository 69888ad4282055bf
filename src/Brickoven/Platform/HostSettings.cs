using Brickoven.Engine.Platform;
using System.Text.Json;
using Brickoven.Autoplay.Keys;

namespace Brickoven.Desktop.Platform;

/// <summary>How the machine's network state is decided: asked of the OS, or fixed by the settings.</summary>
public enum ReachabilityOverride { Auto, None, Carrier, Lan }

/// <summary>The player's machine settings, from settings.json in the config folder.</summary>
public sealed record HostSettings
{
    public const string FileName = "settings.json";

    /// <summary>The store page opened by the game's store buttons (http or https only).</summary>
    public string StoreUrl { get; init; } = "";

    /// <summary>Master volume, 0 to 1.</summary>
    public float Volume { get; init; } = 1f;
    public bool Mute { get; init; }
    public bool FullScreen { get; init; }
    public bool AdsEnabled { get; init; } = true;

    /// <summary>Whether a grown-up must hold a button before the game opens the store page or takes the consent answer.</summary>
    public bool GrownUpCheck { get; init; } = true;

    /// <summary>How the test ad network behaves, as key=value pairs (see <see cref="Ads.TestAdSetup"/>); "" for its defaults.</summary>
    public string TestAds { get; init; } = "";
    public ReachabilityOverride Reachability { get; init; } = ReachabilityOverride.Auto;

    /// <summary>One-switch play: the ring steps on by itself and the switch acts.</summary>
    public bool Scanning { get; init; }

    /// <summary>Seconds the ring stays on each thing while it scans.</summary>
    public double ScanSeconds { get; init; } = 2.5;

    public const double MinScanSeconds = PlayerChoices.MinScanSeconds, MaxScanSeconds = PlayerChoices.MaxScanSeconds;

    /// <summary>Key names (as SDL spells them) for what the keys do; what is not named keeps its default keys.</summary>
    public IReadOnlyDictionary<PlayKey, string[]> Keys { get; init; } = NoKeys;

    // Shared, so that settings without keys compare equal.
    private static readonly IReadOnlyDictionary<PlayKey, string[]> NoKeys = new Dictionary<PlayKey, string[]>();

    /// <summary>The settings the grown-ups' page shows and changes.</summary>
    public PlayerChoices Choices => new()
    {
        Mute = Mute, Volume = Volume, FullScreen = FullScreen, GrownUpCheck = GrownUpCheck, Scanning = Scanning, ScanSeconds = ScanSeconds,
    };

    /// <summary>
    /// Reads the settings file. A missing file gives the defaults quietly; a broken one (not JSON, a value
    /// of the wrong kind, an unknown reachability) gives the defaults for what is broken and logs one line.
    /// Never throws for the file's content.
    /// </summary>
    public static HostSettings Load(string path, Action<string> warn, Action<string>? info = null)
    {
        var defaults = new HostSettings();
        string text;
        try
        {
            // A folder in its place is a broken file, not a missing one.
            if (!File.Exists(path) && !Directory.Exists(path))
            {
                info?.Invoke($"No settings file at {path}; using the default settings");
                return defaults;
            }
            text = Utf8Text.Decode(RegularFile.ReadAllBytes(path, RegularFile.MaxConfigBytes), out var badLine);
            if (badLine > 0)
                warn($"The settings file {path} is not valid UTF-8 text at line {badLine}; what cannot be read is taken as '\uFFFD'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"The settings file {path} could not be read ({LogText.Quote(e.Message)}); using the default settings");
            return defaults;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            warn($"The settings file {path} is not valid JSON ({LogText.Quote(e.Message)}); using the default settings");
            return defaults;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                warn($"The settings file {path} must hold one JSON object; using the default settings");
                return defaults;
            }
            var faults = new List<string>();
            var s = defaults;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                switch (p.Name)
                {
                    case "storeUrl":
                        if (v.ValueKind == JsonValueKind.String) s = s with { StoreUrl = v.GetString() ?? "" };
                        else faults.Add("storeUrl must be a text");
                        break;
                    case "volume":
                        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var vol) && vol >= 0 && vol <= 1) s = s with { Volume = (float)vol };
                        else faults.Add("volume must be a number from 0 to 1");
                        break;
                    case "mute":
                        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) s = s with { Mute = v.GetBoolean() };
                        else faults.Add("mute must be true or false");
                        break;
                    case "fullScreen":
                        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) s = s with { FullScreen = v.GetBoolean() };
                        else faults.Add("fullScreen must be true or false");
                        break;
                    case "adsEnabled":
                        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) s = s with { AdsEnabled = v.GetBoolean() };
                        else faults.Add("adsEnabled must be true or false");
                        break;
                    case "grownUpCheck":
                        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) s = s with { GrownUpCheck = v.GetBoolean() };
                        else faults.Add("grownUpCheck must be true or false");
                        break;
                    case "testAds":
                        if (Ads.TestAdSetup.TryReadSettings(v, out var testAds, out var testAdsFault)) s = s with { TestAds = testAds };
                        else faults.Add(testAdsFault);
                        break;
                    case "reachability":
                        if (v.ValueKind == JsonValueKind.String && TryParseReachability(v.GetString(), out var r)) s = s with { Reachability = r };
                        else faults.Add("reachability must be \"auto\", \"none\", \"carrier\" or \"lan\"");
                        break;
                    case "scanning":
                        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) s = s with { Scanning = v.GetBoolean() };
                        else faults.Add("scanning must be true or false");
                        break;
                    case "scanSeconds":
                        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var pace) && pace >= MinScanSeconds && pace <= MaxScanSeconds)
                            s = s with { ScanSeconds = pace };
                        else faults.Add($"scanSeconds must be a number from {MinScanSeconds} to {MaxScanSeconds}");
                        break;
                    case "keys":
                        if (TryReadKeys(v, out var keys)) s = s with { Keys = keys };
                        else faults.Add("keys must map act, next, previous, up, down, left or right to a list of key names");
                        break;
                    default:
                        faults.Add($"unknown setting \"{p.Name}\"");
                        break;
                }
            }
            if (faults.Count > 0)
                warn($"The settings file {path} has faults ({LogText.List(faults)}); the default is used for each of them");
            return s;
        }
    }

    private static bool TryReadKeys(JsonElement v, out IReadOnlyDictionary<PlayKey, string[]> keys)
    {
        var map = new Dictionary<PlayKey, string[]>();
        keys = map;
        if (v.ValueKind != JsonValueKind.Object) return false;
        foreach (var p in v.EnumerateObject())
        {
            if (!Enum.TryParse<PlayKey>(p.Name, ignoreCase: true, out var key) || p.Value.ValueKind != JsonValueKind.Array) return false;
            var names = new List<string>();
            foreach (var n in p.Value.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(n.GetString())) return false;
                names.Add(n.GetString()!);
            }
            map[key] = names.ToArray();
        }
        return true;
    }

    public static bool TryParseReachability(string? text, out ReachabilityOverride value)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "auto": value = ReachabilityOverride.Auto; return true;
            case "none": value = ReachabilityOverride.None; return true;
            case "carrier": value = ReachabilityOverride.Carrier; return true;
            case "lan": value = ReachabilityOverride.Lan; return true;
            default: value = ReachabilityOverride.Auto; return false;
        }
    }
}
