/*
 * Tests scene files that are read ahead with SceneLoader.Prepare and then loaded into a World. One
 * test compares worlds built with and without earlier readings, one rewrites a file between the
 * reading and the load, and one loads a file whose reading has faults. The last two write their
 * own scene.yaml into a temporary folder made by the constructor and deleted by Dispose; xUnit
 * creates an instance per test, so tests do not share it.
 */
using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Scenes;
using Brickoven.Game;
using Brickoven.Game.Shell;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Hardening;

/// <summary>
/// Scene files read on a worker thread ahead of a scene change, and kept: the scene built from such a
/// reading must be the scene the file describes, now, and its faults must still stop the load.
/// </summary>
public sealed class ScenePreparationTests : IDisposable
{
    private readonly string _scenes = Path.Combine(Path.GetTempPath(), "brickoven-prepared-" + Guid.NewGuid().ToString("N"));

    public ScenePreparationTests() => Directory.CreateDirectory(_scenes);

    public void Dispose() => Directory.Delete(_scenes, recursive: true);

    /// <summary>
    /// Gives one line per object, so the order of objects and of their components counts in the
    /// comparison. Values held inside components are not compared, only their type names.
    /// </summary>
    private static string Describe(World world) =>
        string.Join("\n", world.Objects.Select(o => $"{o.Name} {o.Position} {o.LocalScale} {o.ActiveInHierarchy} "
                                                     + string.Join(",", o.Components.Select(c => c.GetType().Name))));

    [Fact]
    public void Every_game_scene_read_on_workers_at_once_builds_as_when_read_on_the_spot()
    {
        var direct = new SceneTable(GamePaths.ScenesDirectory, GameRunner.Assets);
        var prepared = new SceneTable(GamePaths.ScenesDirectory, GameRunner.Assets);
        // ToArray starts all the readings before the first load. Left lazy, the query would call
        // Prepare only in the last assertion, after the scenes were built.
        var readings = SceneTable.Entries.Select(e => prepared.Loader.Prepare(prepared.PathOf(e.Index), null, prepared.ControllerOf(e.Index))).ToArray();

        foreach (var e in SceneTable.Entries)
        {
            var a = new World { Scenes = direct };
            a.LoadSceneNow(e.Index);
            var b = new World { Scenes = prepared };
            b.LoadSceneNow(e.Index);
            Assert.True(a.CurrentSceneIndex == e.Index, $"scene {e.Index} did not open");
            Assert.Equal(Describe(a), Describe(b));
        }
        // Completion is tested before Result is touched, so an unfinished or failed reading fails
        // the assertion instead of blocking or throwing.
        Assert.All(readings, r => Assert.True(r.IsCompletedSuccessfully && r.Result.Faults.Count == 0));
    }

    [Fact]
    public void A_file_changed_after_it_was_read_is_read_again()
    {
        var loader = new SceneLoader(GameRunner.Assets, new BehaviourTypes(typeof(BrickovenGame).Assembly));
        var path = Path.Combine(_scenes, "scene.yaml");
        File.WriteAllText(path, "objects:\n  - { name: Crate, position: [1, 2] }\n");
        // Waiting makes sure the reading saw the old text; otherwise it might run after the
        // rewrite and the test would prove nothing.
        loader.Prepare(path).Wait();
        File.WriteAllText(path, "objects:\n  - { name: Crate, position: [3, 4] }\n  - { name: Lid }\n");

        var world = new World();
        loader.Load(world, path);

        // A stale reading would give (1, 2, 0) and no Lid. The file names two coordinates, and z
        // comes out as 0.
        Assert.Equal(new Vector3(3, 4, 0), world.Find("Crate")!.Position);
        Assert.NotNull(world.Find("Lid"));
    }

    [Fact]
    public void A_reading_with_faults_stops_every_load_and_builds_nothing()
    {
        var loader = new SceneLoader(GameRunner.Assets, new BehaviourTypes(typeof(BrickovenGame).Assembly));
        var path = Path.Combine(_scenes, "scene.yaml");
        File.WriteAllText(path, "objects:\n  - { name: Crate, sprite: { art: nowhere/crate } }\n");
        var reading = loader.Prepare(path).Result;
        Assert.Contains(reading.Faults, f => f.Contains("unknown art 'nowhere/crate'"));

        // The second attempt shows that a failed load does not use up the faults.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var world = new World();
            var error = Assert.Throws<SceneLoadException>(() => loader.Load(world, path));
            Assert.Equal(reading.Faults, error.Faults);
            Assert.Empty(world.Objects);
        }
    }
}
