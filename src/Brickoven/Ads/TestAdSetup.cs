using System.Globalization;
using System.Text.Json;
using Brickoven.Desktop.Options;
using Brickoven.Desktop.Platform;
using Brickoven.Game.Ads.Networks;
using Brickoven.Game.Ads.TestNetwork;

namespace Brickoven.Desktop.Ads;

/// <summary>
/// The run's test ad network, from the settings and the command line: none when ads are off
/// (<c>--no-ads</c> or <c>"adsEnabled": false</c>), so the game runs with no ad component at all.
/// The consent answer is kept in the config folder beside the settings.
/// </summary>
public static class TestAdSetup
{
    /// <param name="configFolder">null when there is no config folder: the consent answer then holds for this run only</param>
    public static TestAdPlatform? Create(HostSettings settings, HostOptions options, string? configFolder, Action<string> warn)
    {
        if (!settings.AdsEnabled) return null;
        var config = new TestAdConfig { Seed = options.Seed };
        // Both were checked when they were read; a fault here would be a fault of that check.
        if (config.ApplyAll(settings.TestAds) is { } fault) warn($"testAds in the settings: {fault}");
        if (options.TestAds is { } text && config.ApplyAll(text) is { } optionFault) warn($"--test-ads: {optionFault}");
        IConsentStore consent = configFolder == null
            ? new MemoryConsentStore()
            : ConsentStore(options, Path.Combine(configFolder, FileConsentStore.FileName), warn);
        return new TestAdPlatform(config, consent);
    }

    /// <summary>
    /// The consent file, read and written. When a built-in player plays, it answers the consent question
    /// itself: its answer holds for that run only, since consent is the grown-up's to give.
    /// </summary>
    private static IConsentStore ConsentStore(HostOptions options, string path, Action<string> warn)
    {
        var file = new FileConsentStore(path, warn);
        return options.Autoplay || options.Monkey != null ? new MemoryConsentStore(file.Load()) : file;
    }

    /// <summary>Lets the game's ad component find the test network (or find none).</summary>
    public static void Install(TestAdPlatform? ads) => AdPlatform.Provider = ads == null ? null : ads.Attach;

    /// <summary>Checks a command-line value of test ad settings; returns the fault, or null.</summary>
    public static string? Check(string text) => new TestAdConfig().ApplyAll(text);

    /// <summary>
    /// Reads the settings file's "testAds" object (<c>{ "seed": 3, "interstitial.fill": 0.5 }</c>) into
    /// the key=value text the test network takes; false with the fault when it cannot.
    /// </summary>
    public static bool TryReadSettings(JsonElement value, out string text, out string fault)
    {
        text = "";
        fault = "";
        if (value.ValueKind != JsonValueKind.Object)
        {
            fault = "testAds must be an object of test ad settings";
            return false;
        }
        var pairs = new List<string>();
        foreach (var p in value.EnumerateObject())
        {
            var v = p.Value.ValueKind switch
            {
                JsonValueKind.Number => p.Value.GetDouble().ToString(CultureInfo.InvariantCulture),
                JsonValueKind.String => p.Value.GetString() ?? "",
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => null,
            };
            if (v == null || v.Contains(',') || v.Contains(';'))
            {
                fault = $"testAds.{p.Name} must be a number, a text without commas, or true/false";
                return false;
            }
            pairs.Add($"{p.Name}={v}");
        }
        text = string.Join(",", pairs);
        if (Check(text) is { } bad)
        {
            fault = "testAds: " + bad;
            return false;
        }
        return true;
    }
}
