using Brickoven.Engine;

namespace Brickoven.Game.Shell;

/// <summary>
/// How one scene leads to the next: every Play, Next, Home and Replay goes through the loading
/// screen, which opens the scene stored in <see cref="GameManager.sceneNumber"/> when its bar is full.
/// </summary>
public static class SceneFlow
{
    public static void GoTo(World world, int scene)
    {
        GameManager.Instance.sceneNumber = scene;
        world.LoadScene(SceneTable.LoadingScreen);
    }
}
