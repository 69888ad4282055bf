using System.Collections;

namespace Brickoven.Autoplay;

/// <summary>
/// How the player gets through one scene: a script that yields once per frame (null), or yields a
/// nested script from <see cref="PlayContext"/> (a tap, a drag, a wait) which runs to its end first.
/// </summary>
public abstract class Playbook
{
    /// <summary>The build index of the scene this playbook plays.</summary>
    public abstract int Scene { get; }

    public abstract IEnumerable Play(PlayContext c);
}
