using Brickoven.Engine;

namespace Brickoven.Autoplay;

/// <summary>
/// The built-in player: before each frame it looks at the scene and moves the synthetic pointer the
/// way a person would. It reads scene state and never calls a controller.
/// </summary>
public sealed class AutoPlayer
{
    public AutoPlayer(World world) => World = world;

    public World World { get; }

    /// <summary>Set when the player is stuck (it names the scene and what it waited for).</summary>
    public string? Failure { get; private set; }

    /// <summary>Called before every frame; sets the world's pointer for the coming frame.</summary>
    public void BeforeFrame()
    {
    }
}
