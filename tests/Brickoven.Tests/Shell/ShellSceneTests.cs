/*
 * Checks the shell's scene files with SceneTable's own fault finder and checks which parts of the
 * game state a new pass clears. The class does not derive from ShellTest, so the state test resets
 * GameManager itself at its start and end.
 */
using Brickoven.Game;
using Brickoven.Game.Shell;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Shell;

public class ShellSceneTests
{
    [Theory]
    [InlineData(SceneTable.Splash)]
    [InlineData(SceneTable.LoadingScreen)]
    [InlineData(SceneTable.MainMenu)]
    public void The_shell_scene_files_are_sound(int scene)
    {
        var table = new SceneTable(GamePaths.ScenesDirectory, GameRunner.Assets);
        var file = SceneTable.Entries[scene].File;

        // CheckAll reports on the whole table, so only faults that mention this scene's file count
        // here.
        var faults = table.CheckAll().Where(f => f.Contains(file)).ToList();

        Assert.Empty(faults);
    }

    [Fact]
    public void The_step_counters_reset_for_a_new_pass_while_the_scene_number_and_the_loading_count_keep_going()
    {
        GameManager.ResetForTests();
        var state = GameManager.Instance;
        state.sceneNumber = 14;
        GameManager.CounterAdNumber = 7;
        // Every counter gets a value other than zero, because one left at zero would pass without
        // being reset.
        state.Demo = 4; state.Bricks = 3; state.Count = 18; state.Count2 = 11; state.itemCount = 21; state.kitchenItem = 7;
        state.Roller = 2; state.Cash1Count = 9; state.Cash2Count = 9; state.DoughCounter = 12; state.CheesCount = 6; state.Piza = 1;
        state.stick1 = true; state.stick2 = true;

        state.ResetStepCounters();

        // A new step counter belongs in this list and in the assignments above, or its reset goes
        // untested.
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 },
            new[] { state.Demo, state.Bricks, state.Count, state.Count2, state.itemCount, state.kitchenItem, state.Roller,
                    state.Cash1Count, state.Cash2Count, state.DoughCounter, state.CheesCount, state.Piza });
        Assert.False(state.stick1 || state.stick2);
        Assert.Equal(14, state.sceneNumber);
        Assert.Equal(7, GameManager.CounterAdNumber);
        // The reset clears fields in place, so references held elsewhere stay good.
        Assert.Same(state, GameManager.Instance);
        GameManager.ResetForTests();
    }
}
