using Brickoven.Engine;

namespace Brickoven.Game.Shell;

/// <summary>
/// The world that opened the latest scene. Only for the few helpers that are reached without a scene
/// object of their own (the bare <see cref="SoundController"/>); behaviours use their own World.
/// </summary>
public static class GameWorld
{
    public static World? Current { get; internal set; }
}
