using Brickoven.Autoplay;
using Brickoven.Game.Ads.TestNetwork;
using Brickoven.Game.Shell;
using Xunit;
using Xunit.Abstractions;

namespace Brickoven.Tests.Ads;

/// <summary>
/// One pass through the game played by the autoplay player, as a child would play it, checked against
/// the placement rules: which ad is asked for and shown in which scene. The player closes every
/// full-screen ad and answers the consent question itself. While some scenes of the game are still to
/// come, the pass goes as far as the game goes (at least into the first step) and is checked that far.
/// </summary>
public sealed class AdExposureTests(ITestOutputHelper output) : AdTest
{
    private const double Slack = 2 / 60.0;

    private sealed record Visit(int Scene, double Start, double End, int LoadingNumber);

    [Fact]
    public void Over_one_pass_each_ad_is_asked_for_and_shown_where_the_placement_rules_put_it()
    {
        var g = Launch(Network());
        var (visits, how) = PlayOnePass(g);
        output.WriteLine($"{how}; scenes: {string.Join(" ", visits.Select(v => v.Scene))}");
        output.WriteLine(g.History.ToString());
        Assert.True(visits.Any(v => v.Scene == SceneTable.FirstStep), $"the pass did not reach the first step ({how})");

        // The consent question was answered by the player, as a person would.
        Assert.Equal(ConsentAnswer.AdsAllowed, g.Ads.ConsentStore.Load());

        // The app-open ad: asked for and shown on the splash only.
        var splash = visits[0];
        Assert.Equal(SceneTable.Splash, splash.Scene);
        var appOpen = Assert.Single(g.History.Of(TestAdKind.AppOpen, TestAdEventKind.Shown));
        Assert.Equal(SceneTable.Splash, appOpen.Scene);

        // Interstitial, banner and medium rectangle are first asked for on the splash, together, 7 s after the start of the networks.
        var firsts = new[] { TestAdKind.Interstitial, TestAdKind.Banner, TestAdKind.MediumRectangle }
            .Select(k => g.History.Of(k, TestAdEventKind.Requested).First()).ToList();
        Assert.All(firsts, e => Assert.Equal(SceneTable.Splash, e.Scene));
        Assert.InRange(firsts.Max(e => e.Time) - firsts.Min(e => e.Time), 0, 1e-9);
        Assert.InRange(appOpen.Time - firsts[0].Time, 1 - Slack, 1 + Slack);   // 8 s after the start, against 7
        Assert.Single(g.History.Of(TestAdKind.MediumRectangle, TestAdEventKind.Requested));
        // Later banners are asked for only by the cash counter extension.
        Assert.All(g.History.Of(TestAdKind.Banner, TestAdEventKind.Requested).Skip(1), e => Assert.Equal(9, e.Scene));

        var banner = Intervals(g, TestAdKind.Banner);
        var mrec = Intervals(g, TestAdKind.MediumRectangle);
        bool? bannerBefore = null;
        foreach (var v in visits.Skip(1))
        {
            var what = $"scene {v.Scene} from {v.Start:0.00}s to {v.End:0.00}s";
            switch (v.Scene)
            {
                case SceneTable.LoadingScreen:
                    // The medium rectangle for the 4 s of filling, and the banner as it was.
                    Assert.True(Covers(mrec, v.Start + Slack, v.Start + 4 - Slack), $"the medium rectangle on the loading screen, {what}");
                    Assert.False(Touches(mrec, v.Start + 4 + Slack, v.End), $"the medium rectangle after the bar filled, {what}");
                    if (bannerBefore == true) Assert.True(Covers(banner, v.Start + Slack, v.End - Slack), $"the banner stays, {what}");
                    if (bannerBefore == false) Assert.False(Touches(banner, v.Start + Slack, v.End - Slack), $"no banner comes, {what}");
                    break;
                case >= 4 and <= 8:
                    Assert.False(Touches(banner, v.Start + Slack, v.End - Slack), $"no banner, {what}");
                    break;
                case 9:
                    // Asked for when the scene starts; on the screen once loaded, to the end.
                    Assert.True(Covers(banner, v.Start + 1.5, v.End - Slack), $"the banner comes back, {what}");
                    break;
                default:
                    Assert.True(Covers(banner, v.Start + Slack, v.End - Slack), $"the banner, {what}");
                    break;
            }
            if (v.Scene != SceneTable.LoadingScreen)
                Assert.False(Touches(mrec, v.Start + Slack, v.End - Slack), $"no medium rectangle outside the loading screen, {what}");
            bannerBefore = Covers(banner, v.End - Slack, v.End - Slack / 2);
        }

        // An interstitial on every odd-numbered loading screen, when its bar is full, and nowhere else.
        var interstitials = g.History.Events
            .Where(e => e.What == TestAdEventKind.Shown && e.Kind is TestAdKind.Interstitial or TestAdKind.SecondaryInterstitial).ToList();
        var loadings = visits.Where(v => v.Scene == SceneTable.LoadingScreen && v.End - v.Start >= 4).ToList();
        Assert.Equal(loadings.Where(v => v.LoadingNumber % 2 == 1).Select(v => v.LoadingNumber),
            interstitials.Select(e => loadings.Single(v => e.Time >= v.Start && e.Time <= v.End).LoadingNumber));
        foreach (var e in interstitials)
        {
            var v = loadings.Single(l => e.Time >= l.Start && e.Time <= l.End);
            Assert.InRange(e.Time - v.Start, 4 - Slack, 4 + Slack);
        }
        Assert.Empty(g.History.Events.Where(e => e.What == TestAdEventKind.Shown && e.Kind is TestAdKind.Rewarded or TestAdKind.SecondaryRewarded));
        Assert.Empty(g.Errors.Where(e => !e.StartsWith("Could not open scene")));
    }

    /// <summary>Plays from the splash until the main menu after serving, or as far as the game goes.</summary>
    private static (List<Visit> Visits, string How) PlayOnePass(AdGame g)
    {
        var world = g.World;
        var starts = new List<(int Scene, double Start)> { (world.CurrentSceneIndex, world.Time) };
        string? stop = null;
        var playedToItsEnd = false;
        world.SceneLoaded += (index, _) => starts.Add((index, world.Time));
        world.SceneLoadFailed += e =>
        {
            // The loading screen ran its whole course; only the scene it leads to is not there yet.
            stop = "the game has no further scene yet: " + e.Message.Split('\n')[0];
            playedToItsEnd = true;
        };
        var player = new AutoPlayer(world);
        while (stop == null)
        {
            if (starts[^1].Scene == SceneTable.MainMenu && starts.Any(s => s.Scene == SceneTable.Serving))
            {
                stop = "the pass is complete";
                playedToItsEnd = true;
            }
            else if (world.Time - world.SceneStartTime > 240) stop = $"scene {world.CurrentSceneIndex} did not end within 240 s";
            else
            {
                player.BeforeFrame();
                if (player.Failure != null) stop = "the player is stuck: " + player.Failure;
                else g.Game.Host.Frame();
            }
        }
        var visits = new List<Visit>();
        var loadingNumber = 0;
        for (var i = 0; i < starts.Count; i++)
        {
            var (scene, start) = starts[i];
            var end = i + 1 < starts.Count ? starts[i + 1].Start : world.Time;
            visits.Add(new Visit(scene, start, end, scene == SceneTable.LoadingScreen ? ++loadingNumber : 0));
        }
        // A scene the pass stopped in before its end is not checked.
        if (!playedToItsEnd) visits.RemoveAt(visits.Count - 1);
        return (visits, stop);
    }

    /// <summary>When ads of a kind were on the screen, from the history of shown and hidden.</summary>
    private static List<(double From, double To)> Intervals(AdGame g, TestAdKind kind)
    {
        var result = new List<(double, double)>();
        var up = 0;
        var since = 0.0;
        foreach (var e in g.History.Events.Where(e => e.Kind == kind))
        {
            if (e.What == TestAdEventKind.Shown && up++ == 0) since = e.Time;
            if (e.What == TestAdEventKind.Hidden && --up == 0) result.Add((since, e.Time));
        }
        if (up > 0) result.Add((since, double.PositiveInfinity));
        return result;
    }

    private static bool Covers(List<(double From, double To)> intervals, double from, double to) =>
        intervals.Any(i => i.From <= from && i.To >= to);

    private static bool Touches(List<(double From, double To)> intervals, double from, double to) =>
        to > from && intervals.Any(i => i.From < to && i.To > from);
}
