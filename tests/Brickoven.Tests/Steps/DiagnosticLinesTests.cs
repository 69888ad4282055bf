using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Steps;

/// <summary>
/// The diagnostic lines a step writes, played to its end by the built-in player: the order in which each
/// line first appears, and how often the lines of counted moments appear. (Lines of rubbing, rolling and
/// stirring come once a contact or a physics step while it lasts.) The walls step has its own, stricter table.
/// </summary>
public sealed class DiagnosticLinesTests
{
    public static TheoryData<int, string[], (string Line, int Times)[]> Steps => new()
    {
        {
            10,
            [" MilkJug debug", " Floor debug", " Egg1 debug", " Beater debug", " Part  1 dim dim dim ",
             " Next Button Comes in the Scene 6 ... Mixing Ingredients "],
            [(" MilkJug debug", 1), (" Floor debug", 1), (" Egg1 debug", 1), (" Next Button Comes in the Scene 6 ... Mixing Ingredients ", 1)]
        },
        {
            11,
            [" Bowl debug", " Dough Collider  +  Belna Collides  ", " Next Button COmes in the Scene 7 ... Dough Making Belna k sath "],
            [(" Bowl debug", 1), (" Next Button COmes in the Scene 7 ... Dough Making Belna k sath ", 1)]
        },
        {
            12,
            [" Stick 1  debug", " Stick 2  debug", " VegeBowl debug", " Chees Stand Collider  +  Chees Collides  ",
             " next Button Comes in the Scene 8 ....  Pizza Topping wala "],
            [(" Stick 1  debug", 1), (" Stick 2  debug", 1), (" VegeBowl debug", 1), (" next Button Comes in the Scene 8 ....  Pizza Topping wala ", 1)]
        },
        {
            5,
            ["complete function called ", " On Trigger Enter ", " Kandi Back at its Position ", "Collide With Planner"],
            // Eleven loads into eleven patches; the trowel flies back after all but each section's last.
            [("complete function called ", 11), (" On Trigger Enter ", 11), (" Kandi Back at its Position ", 7)]
        },
        {
            13,
            [" pizza1 debug", " pizza2 debug", " Next Button Comes in the scene 9 .... Pizza in oven  wala "],
            [(" pizza1 debug", 1), (" pizza2 debug", 1), (" Next Button Comes in the scene 9 .... Pizza in oven  wala ", 1)]
        },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_step_writes_its_lines_in_the_order_of_its_script(int scene, string[] order, (string Line, int Times)[] counted)
    {
        var g = new GameRunner(scene);
        g.AutoplayUntil(() => g.World.CurrentSceneIndex != scene, 300);
        Assert.Empty(g.Errors);
        var lines = g.World.Log.Recent.Select(l => l.Line).Where(order.Contains).ToList();

        Assert.Equal(order, lines.Distinct());
        foreach (var (line, times) in counted) Assert.Equal((line, times), (line, lines.Count(l => l == line)));
    }
}
