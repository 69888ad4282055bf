using System.Collections;
using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Physics;
using Brickoven.Game.Interaction;

namespace Brickoven.Autoplay;

/// <summary>
/// What a playbook may do: look at the scene, and move the one pointer as a person would. Every
/// method returns a script for the player to run; nothing here calls a controller.
/// </summary>
public sealed class PlayContext
{
    private readonly AutoPlayer? _player;
    private double _blockedSeconds;
    private double _lastSeenTime;
    private bool _wasBlocked;

    internal PlayContext(World world, AutoPlayer? player)
    {
        World = world;
        _player = player;
        _lastSeenTime = world.Time;
    }

    public World World { get; }

    /// <summary>Choices the player was told to make on the grown-ups' page, or null.</summary>
    public GrownUpsErrand? Errand => _player.Errand;

    /// <summary>Frames a drag takes by default (a quick but human-looking movement).</summary>
    public int DragFrames { get; set; } = 24;

    // ------------------------------------------------------------------ what is on the screen

    /// <summary>
    /// Something drawn over the game takes the pointer (a full-screen ad): the game must not be
    /// pressed. While this holds the player leaves the scene's playbook where it is and runs the
    /// overlay playbook, if there is one.
    /// </summary>
    public bool IsBlockedByOverlay => World.Input.Capture != null;

    /// <summary>
    /// Game time that counts for the playbooks' timeouts: time spent behind an overlay is left out,
    /// so an ad that stays up a while does not make a wait look stuck.
    /// </summary>
    public double PlayTime => World.Time - _blockedSeconds;

    /// <summary>Called by the player before every frame, with whether an overlay is up now.</summary>
    internal void Observe(bool blocked)
    {
        var now = World.Time;
        if (_wasBlocked) _blockedSeconds += now - _lastSeenTime;
        _lastSeenTime = now;
        _wasBlocked = blocked;
    }

    public GameObject? Find(string name) => World.Find(name);

    public GameObject Get(string name) => World.Find(name) ?? throw new AutoplayStuckException($"the scene has no object \"{name}\"");

    public Vector2 PositionOf(string name)
    {
        var p = Get(name).Position;
        return new Vector2(p.X, p.Y);
    }

    public float AlphaOf(string name) => Get(name).GetComponent<Sprite>()?.Tint.A ?? 0;

    public bool IsShown(string name) => Find(name) is { } o && !o.IsDestroyed && o.ActiveInHierarchy && (o.GetComponent<Sprite>()?.Tint.A ?? 1) > 0.01f;

    /// <summary>Whether the object has an enabled behaviour of this class (named, so playbooks need not reference every step).</summary>
    public bool HasBehaviour(string name, string typeName)
    {
        if (Find(name) is not { IsDestroyed: false } o) return false;
        // A loop, not LINQ: playbooks ask this every frame, and the player should not add garbage
        // to the allocation figures of the game it plays.
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Behaviour { Enabled: true, IsRemoved: false } b && b.GetType().Name == typeName) return true;
        return false;
    }

    /// <summary>The centre of the object's collider in world space (where a finger would press).</summary>
    public Vector2 GripOf(string name) => GripOf(Get(name));

    public static Vector2 GripOf(GameObject o)
    {
        if (o.GetComponent<BoxCollider>() is { } c)
        {
            var (min, max) = c.WorldRect;
            return (min + max) / 2;
        }
        return new Vector2(o.Position.X, o.Position.Y);
    }

    /// <summary>
    /// Whether a person could press the object now and reach it: it is alive, shown, on the screen,
    /// its collider is live, and a press at its grip goes to it. A push button must also be switched
    /// on and free (not still playing out its last press); a plain UI button must be interactable.
    /// </summary>
    public bool IsPressable(string name) => Find(name) is { } o && IsPressable(o);

    public bool IsPressable(GameObject o)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return false;
        if (o.GetComponent<BoxCollider>() is not { IsLive: true } collider) return false;
        if (o.GetComponent<Sprite>() is { } sprite && sprite.Tint.A <= 0.01f) return false;
        var screen = World.WorldToScreen(GripOf(o), o.IsInUiSpace);
        if (!IsOnScreen(screen)) return false;
        if (o.GetComponent<ZorvButton>() is { } button)
            return button.IsLive && !button.IsHandlingPress && World.Physics.RayHitsFirst(collider, screen);
        if (o.GetComponent<UiButton>() is { Interactable: false }) return false;
        return World.Physics.HitTest(screen)?.GameObject == o;
    }

    /// <summary>
    /// Whether a press at the object's grip reaches it, push button or not (a loaded trowel is a push
    /// button switched off while it may be dragged, so <see cref="IsPressable(GameObject)"/> says no to it).
    /// </summary>
    public bool PressReaches(GameObject o)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return false;
        var screen = World.WorldToScreen(GripOf(o), o.IsInUiSpace);
        return IsOnScreen(screen) && World.Physics.HitTest(screen)?.GameObject == o;
    }

    private bool IsOnScreen(Vector2 screen) =>
        screen.X >= 0 && screen.Y >= 0 && screen.X <= World.ScreenSize.X && screen.Y <= World.ScreenSize.Y;

    /// <summary>The object the current press went to, if the pointer is held on one.</summary>
    public GameObject? Held => World.PressedObject;

    // ------------------------------------------------------------------ pointer scripts

    public void PointerAtWorld(Vector2 world, bool ui = false) => World.Input.PointerPosition = World.WorldToScreen(world, ui);

    public void SetPointerDown(bool down) => World.Input.PointerDown = down;

    /// <summary>Waits until a condition holds; the run fails (naming <paramref name="what"/>) after the timeout in game seconds.</summary>
    public IEnumerable WaitUntil(Func<bool> condition, string what, double timeoutSeconds = 60)
    {
        var until = PlayTime + timeoutSeconds;
        while (!condition())
        {
            if (PlayTime > until) throw new AutoplayStuckException($"waited {timeoutSeconds:0.#} s for {what}");
            yield return null;
        }
    }

    public IEnumerable WaitSeconds(double seconds)
    {
        var until = World.Time + seconds;
        while (World.Time < until - 1e-6) yield return null;
    }

    public IEnumerable WaitFrames(int frames)
    {
        for (var i = 0; i < frames; i++) yield return null;
    }

    /// <summary>Taps an object (waiting until it can be pressed): press on one frame, release on the next.</summary>
    public IEnumerable Tap(string name, double timeoutSeconds = 60)
    {
        yield return WaitUntil(() => IsPressable(name), $"\"{name}\" to be pressable", timeoutSeconds);
        Note($"tap {name}");
        yield return PressOn(name);
        yield return null;
        SetPointerDown(false);
        yield return null;
        yield return WaitFrames(2);
    }

    /// <summary>Puts the finger down on the object's grip (it must be pressable) and holds it for the press frame.</summary>
    private IEnumerable PressOn(string name)
    {
        PointerAtWorld(GripOf(name), Get(name).IsInUiSpace);
        SetPointerDown(true);
        yield return null;
    }

    /// <summary>Presses an object and holds the press until the condition holds, then lets go.</summary>
    public IEnumerable HoldUntil(string name, Func<bool> until, string what, double timeoutSeconds = 60)
    {
        yield return WaitUntil(() => IsPressable(name), $"\"{name}\" to be pressable", timeoutSeconds);
        Note($"hold {name} until {what}");
        yield return PressOn(name);
        yield return KeepOn(name, WaitUntil(until, what, timeoutSeconds));
        SetPointerDown(false);
        yield return null;
    }

    /// <summary>Presses an object, holds it for a number of game seconds, then lets go.</summary>
    public IEnumerable HoldFor(string name, double seconds, double timeoutSeconds = 60)
    {
        yield return WaitUntil(() => IsPressable(name), $"\"{name}\" to be pressable", timeoutSeconds);
        Note($"hold {name} for {seconds:0.##} s");
        yield return PressOn(name);
        yield return KeepOn(name, WaitSeconds(seconds));
        SetPointerDown(false);
        yield return null;
    }

    /// <summary>Runs a wait while keeping the finger on the object as it moves (a pedal riding on the camera).</summary>
    private IEnumerable KeepOn(string name, IEnumerable wait)
    {
        var ui = Get(name).IsInUiSpace;
        foreach (var step in wait)
        {
            if (Find(name) is { IsDestroyed: false }) PointerAtWorld(GripOf(name), ui);
            if (step is IEnumerable nested)
            {
                foreach (var inner in KeepOn(name, nested)) yield return inner;
                continue;
            }
            yield return step;
        }
    }

    /// <summary>
    /// Picks up an item (waiting until it can be pressed) and moves it so that the item's own
    /// position arrives at <paramref name="target"/>, in even steps; optionally lets go.
    /// </summary>
    public IEnumerable DragTo(string item, Vector2 target, bool release = true, int? frames = null, double timeoutSeconds = 60)
    {
        yield return WaitUntil(() => IsPressable(item), $"\"{item}\" to be draggable", timeoutSeconds);
        Note($"drag {item} to ({target.X:0.##}, {target.Y:0.##})");
        var grip = GripOf(item);
        var itemPos = PositionOf(item);
        var gripOffset = grip - itemPos;
        PointerAtWorld(grip);
        SetPointerDown(true);
        yield return null;
        var n = Math.Max(1, frames ?? DragFrames);
        var end = target + gripOffset;
        for (var i = 1; i <= n; i++)
        {
            PointerAtWorld(Vector2.Lerp(grip, end, i / (float)n));
            yield return null;
        }
        if (!release) yield break;
        SetPointerDown(false);
        yield return null;
        yield return WaitFrames(2);
    }

    /// <summary>With the pointer held, moves it through world points (the item keeps its grip offset).</summary>
    public IEnumerable MoveHeldThrough(IEnumerable<Vector2> points, int framesPerSegment = 8)
    {
        var from = World.ScreenToWorld(World.Input.PointerPosition);
        foreach (var p in points)
        {
            for (var i = 1; i <= framesPerSegment; i++)
            {
                PointerAtWorld(Vector2.Lerp(from, p, i / (float)framesPerSegment));
                yield return null;
            }
            from = p;
        }
    }

    public IEnumerable ReleasePointer()
    {
        SetPointerDown(false);
        yield return null;
    }

    /// <summary>Writes a line about what the player did (kept in <see cref="AutoPlayer.Notes"/>).</summary>
    public void Note(string line) => _player?.Note(line);
}

public sealed class AutoplayStuckException(string message) : Exception(message);
