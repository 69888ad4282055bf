using Brickoven.Autoplay;
using Brickoven.Engine.Platform;
using Brickoven.Game.Ads.TestNetwork;
using Brickoven.Game.Shell;
using Brickoven.Game.Steps;
using Brickoven.Tests.Ads;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Hardening;

/// <summary>
/// A child let loose on the screens that lead out of the game: 100,000 random presses, drags, releases
/// and Back presses must never open the store page or the grown-ups' page, nor answer the consent question.
/// </summary>
public class GrownUpCheckMonkeyTests : AdTest
{
    private const int Events = 100_000;

    private sealed class Tally
    {
        public int ChecksOpened;
        public int PressesOnHold;
        public float LongestHold;
        public int FramesOnGrownUpsPage;
        public int CornerChecksOpened;
    }

    // Rate must be there to be pressed: on the serving screen only once the pizza is served.
    private static void MakeReady(GameRunner game, int scene)
    {
        if (scene == SceneTable.Serving)
            game.AutoplayUntil(() => Arrived(game, "Rate", Serving.RatePlace) && Arrived(game, "Home", Serving.HomePlace), 30);
        else game.Host.RunSeconds(1.6);
    }

    private static bool Arrived(GameRunner game, string name, System.Numerics.Vector2 place) =>
        System.Numerics.Vector2.Distance(game.Pos(name), place) < 1e-3f;

    [Theory]
    [InlineData(SceneTable.MainMenu, 5)]
    [InlineData(SceneTable.Serving, 6)]
    public void Random_play_never_opens_the_store_page_nor_the_grown_ups_page(int scene, int seed)
    {
        var device = new NullDevice { Reachability = NetworkReachability.ViaLocalArea };
        var game = new GameRunner(scene, seed, device);
        var monkey = new MonkeyPlayer(game.World, seed);
        var tally = new Tally();
        var wasOpen = false;
        MakeReady(game, scene);
        while (monkey.EventsSent < Events)
        {
            // Play, Replay and Home lead away: the child is put back in front of Rate.
            if (game.World.CurrentSceneIndex != scene)
            {
                game.World.Input.PointerDown = false;
                game.World.LoadSceneNow(scene);
                MakeReady(game, scene);
            }
            monkey.BeforeFrame();
            game.Host.Frame();
            if (GrownUpsPage.OpenIn(game.World) != null) tally.FramesOnGrownUpsPage++;
            var check = GrownUpCheck.OpenIn(game.World);
            if (check != null && !wasOpen)
            {
                tally.ChecksOpened++;
                if (game.World.Find(GrownUpCheck.LineName)?.GetComponent<Brickoven.Engine.Components.UiText>()?.Text.Contains("grown-ups' page") == true)
                    tally.CornerChecksOpened++;
            }
            wasOpen = check != null;
            if (check == null) continue;
            tally.LongestHold = Math.Max(tally.LongestHold, check.Progress);
            if (game.World.Input.PressedThisFrame && game.World.Physics.HitTest(game.World.Input.PointerPosition)?.Name == GrownUpCheck.HoldName)
                tally.PressesOnHold++;
        }

        Assert.Empty(device.OpenedUrls);
        Assert.Equal(0, tally.FramesOnGrownUpsPage);
        if (scene == SceneTable.MainMenu) Assert.True(tally.CornerChecksOpened >= 5, $"the corner's check came up {tally.CornerChecksOpened} times");
        // The child did reach the check, and did press its button.
        Assert.True(tally.ChecksOpened >= 20, $"the check came up {tally.ChecksOpened} times");
        Assert.True(tally.PressesOnHold >= 20, $"its button was pressed {tally.PressesOnHold} times");
        Assert.InRange(tally.LongestHold, 0.01f, 0.99f);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Random_play_never_answers_the_consent_question()
    {
        var g = Launch(Network());
        Assert.True(g.RunUntil(() => g.Screen.Dialog != null, 5));
        var monkey = new MonkeyPlayer(g.World, seed: 9);
        var pressesOnAnswers = 0;
        float longestHold = 0;
        while (monkey.EventsSent < Events)
        {
            monkey.BeforeFrame();
            g.Game.Host.Frame();
            if (g.Screen.Dialog is not { } dialog) break;
            longestHold = Math.Max(longestHold, dialog.HoldProgress);
            var p = g.World.Input.PointerPosition;
            if (g.World.Input.PressedThisFrame && (TestAdLayout.DialogYes.Contains(p) || TestAdLayout.DialogNo.Contains(p))) pressesOnAnswers++;
        }

        Assert.Equal(Events, monkey.EventsSent);
        // The splash moved on behind the question, so most of it was played over the menu.
        Assert.Equal(SceneTable.MainMenu, g.Scene);
        Assert.NotNull(g.Screen.Dialog);
        Assert.Null(g.Ads.ConsentStore.Load());
        Assert.Empty(g.History.Events);
        Assert.True(pressesOnAnswers >= 100, $"the answers were pressed {pressesOnAnswers} times");
        Assert.InRange(longestHold, 0.01f, 0.99f);
    }
}
