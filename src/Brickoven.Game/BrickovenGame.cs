/*
 * Builds a World around the platform services, gives it the scene table, runs the launch hooks and
 * loads the first scene.
 */
using Brickoven.Engine;
using Brickoven.Engine.Assets;
using Brickoven.Engine.Platform;
using Brickoven.Game.Shell;

namespace Brickoven.Game;

/// <summary>Creates the game's world: the scene table, the assets, and the first scene.</summary>
public static class BrickovenGame
{
    public static World CreateWorld(PlatformServices platform, FileAssetCatalog assets, int seed = 1, int startScene = SceneTable.Splash,
        string? scenesDirectory = null)
    {
        var world = new World(platform, seed)
        {
            Scenes = new SceneTable(scenesDirectory ?? GamePaths.ScenesDirectory, assets),
        };
        // Runs between setting the scene table and loading the first scene, so the hooks act
        // before any scene is loaded.
        LaunchHookAttribute.RunAll(typeof(BrickovenGame).Assembly, world);
        world.LoadSceneNow(startScene);
        return world;
    }
}
