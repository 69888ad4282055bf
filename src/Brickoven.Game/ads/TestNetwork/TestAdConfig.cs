using System.Globalization;

namespace Brickoven.Game.Ads.TestNetwork;

/// <summary>The kinds of ad the test network serves.</summary>
public enum TestAdKind { Banner, MediumRectangle, Interstitial, AppOpen, Rewarded, SecondaryInterstitial, SecondaryRewarded }

/// <summary>How the test network serves one kind of ad.</summary>
public sealed class TestAdKindSettings
{
    /// <summary>Seconds of real time a load takes.</summary>
    public double LoadSeconds { get; set; }

    /// <summary>Chance, 0 to 1, that a load brings an ad.</summary>
    public double Fill { get; set; } = 1;

    /// <summary>The first this many loads fail, whatever the fill.</summary>
    public int Failures { get; set; }

    /// <summary>The error a failing load reports.</summary>
    public string Error { get; set; } = "No fill";

    /// <summary>Seconds after a full-screen ad appears before its close button does (at most 5); for a rewarded ad, also when the reward is earned.</summary>
    public double CloseAfterSeconds { get; set; }

    public TestAdKindSettings Clone() => (TestAdKindSettings)MemberwiseClone();
}

/// <summary>
/// What the test network does: how long it takes to start and to load each kind, how often it has an
/// ad, what fails, and the seed of its chances. Read from <c>key=value</c> pairs (settings file and
/// command line), e.g. <c>seed=3,interstitial.fill=0.5,appOpen.load=9,init.failures=2</c>.
/// </summary>
public sealed class TestAdConfig
{
    /// <summary>Child-directed ads show their close button at once or within this many seconds.</summary>
    public const double LongestCloseDelay = 5;

    private Dictionary<TestAdKind, TestAdKindSettings> _kinds = new()
    {
        [TestAdKind.Banner] = new() { LoadSeconds = 1.0 },
        [TestAdKind.MediumRectangle] = new() { LoadSeconds = 1.5 },
        [TestAdKind.Interstitial] = new() { LoadSeconds = 2.0, CloseAfterSeconds = 2 },
        [TestAdKind.AppOpen] = new() { LoadSeconds = 2.0, CloseAfterSeconds = 0 },
        [TestAdKind.Rewarded] = new() { LoadSeconds = 2.5, CloseAfterSeconds = 5 },
        [TestAdKind.SecondaryInterstitial] = new() { LoadSeconds = 1.5, CloseAfterSeconds = 2 },
        [TestAdKind.SecondaryRewarded] = new() { LoadSeconds = 1.5, CloseAfterSeconds = 5 },
    };

    /// <summary>Seed of the fill chances; null takes the game's seed.</summary>
    public int? Seed { get; set; }

    /// <summary>Seconds the primary network takes to start.</summary>
    public double InitSeconds { get; set; } = 0.8;

    /// <summary>The first this many primary initialisations fail.</summary>
    public int InitFailures { get; set; }

    public double SecondaryInitSeconds { get; set; } = 0.6;
    public bool SecondaryInitFails { get; set; }

    /// <summary>Seconds the consent manager takes to find out whether it must ask.</summary>
    public double ConsentSeconds { get; set; } = 0.3;

    /// <summary>Gathering consent fails (the form cannot be loaded).</summary>
    public bool ConsentFails { get; set; }

    public TestAdKindSettings this[TestAdKind kind] => _kinds[kind];

    public TestAdConfig Clone()
    {
        var copy = (TestAdConfig)MemberwiseClone();
        copy._kinds = _kinds.ToDictionary(k => k.Key, k => k.Value.Clone());
        return copy;
    }

    private static readonly Dictionary<string, TestAdKind> KindNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["banner"] = TestAdKind.Banner,
        ["mrec"] = TestAdKind.MediumRectangle,
        ["interstitial"] = TestAdKind.Interstitial,
        ["appOpen"] = TestAdKind.AppOpen,
        ["rewarded"] = TestAdKind.Rewarded,
        ["secondary.interstitial"] = TestAdKind.SecondaryInterstitial,
        ["secondary.rewarded"] = TestAdKind.SecondaryRewarded,
    };

    /// <summary>The keys <see cref="Apply"/> knows, for help texts and messages.</summary>
    public const string KeysHelp =
        "seed, init.seconds, init.failures, secondary.init.seconds, secondary.init.fails, consent.seconds, consent.fails, "
        + "load, fill, failures, and per kind (banner, mrec, interstitial, appOpen, rewarded, secondary.interstitial, "
        + "secondary.rewarded): KIND.load, KIND.fill, KIND.failures, KIND.error, KIND.close";

    /// <summary>Sets one value; returns what is wrong with it, or null.</summary>
    public string? Apply(string key, string value)
    {
        key = key.Trim();
        value = value.Trim();
        switch (key.ToLowerInvariant())
        {
            case "seed": return Int(key, value, int.MinValue, v => Seed = v);
            case "init.seconds": return Seconds(key, value, v => InitSeconds = v);
            case "init.failures": return Int(key, value, 0, v => InitFailures = v);
            case "secondary.init.seconds": return Seconds(key, value, v => SecondaryInitSeconds = v);
            case "secondary.init.fails": return Bool(key, value, v => SecondaryInitFails = v);
            case "consent.seconds": return Seconds(key, value, v => ConsentSeconds = v);
            case "consent.fails": return Bool(key, value, v => ConsentFails = v);
            case "load": return Seconds(key, value, v => ForAll(s => s.LoadSeconds = v));
            case "fill": return Chance(key, value, v => ForAll(s => s.Fill = v));
            case "failures": return Int(key, value, 0, v => ForAll(s => s.Failures = v));
        }
        var dot = key.LastIndexOf('.');
        if (dot <= 0 || !KindNames.TryGetValue(key[..dot], out var kind)) return $"unknown test ad setting \"{key}\" (known: {KeysHelp})";
        var settings = _kinds[kind];
        switch (key[(dot + 1)..].ToLowerInvariant())
        {
            case "load": return Seconds(key, value, v => settings.LoadSeconds = v);
            case "fill": return Chance(key, value, v => settings.Fill = v);
            case "failures": return Int(key, value, 0, v => settings.Failures = v);
            case "error":
                if (value.Length == 0) return $"{key} needs a text";
                settings.Error = value;
                return null;
            case "close":
                return SecondsChecked(key, value, v =>
                {
                    if (v > LongestCloseDelay) return $"{key} must be at most {LongestCloseDelay} s: a child must find the close button quickly";
                    settings.CloseAfterSeconds = v;
                    return null;
                });
            default: return $"unknown test ad setting \"{key}\" (known: {KeysHelp})";
        }
    }

    /// <summary>Applies "key=value" pairs separated by commas or semicolons; returns the first fault, or null.</summary>
    public string? ApplyAll(string text)
    {
        foreach (var part in text.Split(new[] { ',', ';' }, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = part.IndexOf('=');
            if (eq <= 0) return $"\"{part}\" is not key=value";
            if (Apply(part[..eq], part[(eq + 1)..]) is { } fault) return fault;
        }
        return null;
    }

    private void ForAll(Action<TestAdKindSettings> set)
    {
        foreach (var s in _kinds.Values) set(s);
    }

    private static string? Int(string key, string text, int min, Action<int> set)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min)
            return min == int.MinValue ? $"{key} needs a whole number, not \"{text}\"" : $"{key} needs a whole number of at least {min}, not \"{text}\"";
        set(v);
        return null;
    }

    private static string? Seconds(string key, string text, Action<double> set) =>
        SecondsChecked(key, text, v =>
        {
            set(v);
            return null;
        });

    private static string? SecondsChecked(string key, string text, Func<double, string?> set)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v < 0)
            return $"{key} needs a number of seconds of at least 0, not \"{text}\"";
        return set(v);
    }

    private static string? Chance(string key, string text, Action<double> set)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v is < 0 or > 1 || double.IsNaN(v))
            return $"{key} needs a number from 0 to 1, not \"{text}\"";
        set(v);
        return null;
    }

    private static string? Bool(string key, string text, Action<bool> set)
    {
        if (!bool.TryParse(text, out var v)) return $"{key} needs true or false, not \"{text}\"";
        set(v);
        return null;
    }
}
