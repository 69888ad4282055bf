using System.Collections;

namespace Brickoven.Autoplay;

/// <summary>
/// How the player gets through one scene: a script that yields once per frame (null), or yields a
/// nested script from <see cref="PlayContext"/> (a tap, a drag, a wait) which runs to its end first.
/// The player finds every playbook of this assembly by itself; one a scene.
/// </summary>
public abstract class Playbook
{
    /// <summary>The build index of the scene this playbook plays.</summary>
    public abstract int Scene { get; }

    public abstract IEnumerable Play(PlayContext c);
}

/// <summary>
/// What the player does while something drawn over the game takes the pointer (a full-screen ad):
/// started when the overlay comes up, dropped when it goes. Without one the player just waits.
/// At most one in the assembly.
/// </summary>
public abstract class OverlayPlaybook
{
    public abstract IEnumerable Play(PlayContext c);
}
