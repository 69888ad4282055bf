using System.Globalization;
using Brickoven.Engine;
using Brickoven.Game.Ads;
using Brickoven.Game.Shell;

namespace Brickoven.Autoplay;

/// <summary>
/// Choices the built-in player is told to make on the grown-ups' page: in the main menu it opens the
/// page through the grown-up check, holding the check's button as a grown-up would, presses the
/// page's controls until the page shows each choice, and goes back; then it plays on. Written as
/// <c>sound=off,volume=0.4,fullScreen=on,ads=no,check=off,forget=yes</c>.
/// </summary>
public sealed class GrownUpsErrand
{
    private readonly List<(string Key, string Value)> _choices;
    private bool _leaving;

    private GrownUpsErrand(List<(string, string)> choices) => _choices = choices;

    /// <summary>The keys and the values each takes.</summary>
    public const string Keys = "sound=on|off, volume=0..1 (steps of 0.1), fullScreen=on|off, ads=yes|no, check=on|off, forget=yes";

    /// <summary>True once every choice was made and the page has closed.</summary>
    public bool IsDoneIn(World world) => _leaving && GrownUpsPage.OpenIn(world) == null;

    public static GrownUpsErrand? TryParse(string text, out string? fault)
    {
        fault = null;
        var choices = new List<(string, string)>();
        foreach (var pair in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = pair.IndexOf('=');
            var (key, value) = eq < 0 ? (pair, "") : (pair[..eq], pair[(eq + 1)..]);
            var sound = key switch
            {
                "sound" or "fullScreen" or "check" => value is "on" or "off",
                "ads" => value is "yes" or "no",
                "forget" => value == "yes",
                "volume" => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && v <= 1,
                _ => false,
            };
            if (!sound)
            {
                fault = $"'{pair}' is not a choice on the grown-ups' page ({Keys})";
                return null;
            }
            choices.Add((key, value));
        }
        if (choices.Count > 0) return new GrownUpsErrand(choices);
        fault = $"no choices given ({Keys})";
        return null;
    }

    /// <summary>
    /// The object to press next while the check or the page is up, and whether to hold it; null when
    /// the errand has nothing to do there.
    /// </summary>
    public (string Name, bool Hold)? NextPress(World world)
    {
        var page = GrownUpsPage.OpenIn(world);
        if (page == null) return _leaving || GrownUpCheck.OpenIn(world) == null ? null : (GrownUpCheck.HoldName, true);
        foreach (var (key, value) in _choices)
            if (Control(world, page, key, value) is { } control) return (control, false);
        _leaving = true;
        return (GrownUpsPage.BackName, false);
    }

    /// <summary>The control to press for one choice, or null when the page shows it already (or cannot: no ads in this run).</summary>
    private static string? Control(World world, GrownUpsPage page, string key, string value)
    {
        var choices = world.Platform.Settings.Choices;
        var on = value is "on" or "yes";
        switch (key)
        {
            case "sound": return choices.Mute == on ? GrownUpsPage.SoundName : null;
            case "fullScreen": return choices.FullScreen != on ? GrownUpsPage.FullScreenName : null;
            case "check": return choices.GrownUpCheck != on ? GrownUpsPage.CheckName : null;
            case "volume":
                var wanted = float.Parse(value, CultureInfo.InvariantCulture);
                if (Math.Abs(choices.Volume - wanted) < GrownUpsPage.VolumeStep / 2) return null;
                return choices.Volume < wanted ? GrownUpsPage.VolumeUpName : GrownUpsPage.VolumeDownName;
            case "ads":
                if (AdCalls.instance is not { } ads) return null;
                return (ads.AdsAnswer != false) != on ? GrownUpsPage.AdsName : null;
            case "forget":
                return page.Forgotten || AdCalls.instance == null ? null : GrownUpsPage.ForgetName;
            default: return null;
        }
    }
}
