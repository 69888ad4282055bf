using System.Collections;
using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Physics;

namespace Brickoven.Autoplay;

/// <summary>
/// What a playbook may do: look at the scene, and move the one pointer as a person would. Every
/// method returns a script for the player to run; nothing here calls a controller.
/// </summary>
public sealed class PlayContext
{
    private readonly AutoPlayer _player;

    internal PlayContext(World world, AutoPlayer player)
    {
        World = world;
        _player = player;
    }

    public World World { get; }

    /// <summary>Frames a drag takes by default (a quick but human-looking movement).</summary>
    public int DragFrames { get; set; } = 24;

    public GameObject? Find(string name) => World.Find(name);

    public GameObject Get(string name) => World.Find(name) ?? throw new AutoplayStuckException($"the scene has no object \"{name}\"");

    public Vector2 PositionOf(string name)
    {
        var p = Get(name).Position;
        return new Vector2(p.X, p.Y);
    }

    public float AlphaOf(string name) => Get(name).GetComponent<Sprite>()?.Tint.A ?? 0;

    public bool IsShown(string name) => Find(name) is { } o && !o.IsDestroyed && o.ActiveInHierarchy && (o.GetComponent<Sprite>()?.Tint.A ?? 1) > 0.01f;

    public bool HasBehaviour(string name, string typeName) =>
        Find(name) is { IsDestroyed: false } o && o.Components.Any(c => c.GetType().Name == typeName && !c.IsRemoved && c is Behaviour { Enabled: true });

    /// <summary>The centre of the object's collider in world space (where a finger would press).</summary>
    public Vector2 GripOf(string name)
    {
        var o = Get(name);
        if (o.GetComponent<BoxCollider>() is { } c)
        {
            var (min, max) = c.WorldRect;
            return (min + max) / 2;
        }
        return PositionOf(name);
    }

    /// <summary>Whether a press at the object's grip would reach this object's collider first.</summary>
    public bool IsPressable(string name)
    {
        var o = Find(name);
        if (o == null || o.IsDestroyed || o.GetComponent<BoxCollider>() is not { IsLive: true }) return false;
        var hit = World.Physics.HitTest(World.WorldToScreen(GripOf(name), o.IsInUiSpace));
        return hit?.GameObject == o;
    }

    // ------------------------------------------------------------------ pointer scripts

    public void PointerAtWorld(Vector2 world, bool ui = false) => World.Input.PointerPosition = World.WorldToScreen(world, ui);

    public void SetPointerDown(bool down) => World.Input.PointerDown = down;

    /// <summary>Waits until a condition holds; the run fails (naming <paramref name="what"/>) after the timeout in game seconds.</summary>
    public IEnumerable WaitUntil(Func<bool> condition, string what, double timeoutSeconds = 60)
    {
        var until = World.Time + timeoutSeconds;
        while (!condition())
        {
            if (World.Time > until) throw new AutoplayStuckException($"waited {timeoutSeconds:0.#} s for {what}");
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
        yield return WaitUntil(() => IsPressable(name) || IsButtonReady(name), $"\"{name}\" to be pressable", timeoutSeconds);
        var ui = Get(name).IsInUiSpace;
        PointerAtWorld(GripOf(name), ui);
        SetPointerDown(true);
        yield return null;
        yield return null;
        SetPointerDown(false);
        yield return null;
        yield return WaitFrames(2);
    }

    private bool IsButtonReady(string name) =>
        Find(name) is { IsDestroyed: false } o && o.ActiveInHierarchy && o.GetComponent<BoxCollider>() is { IsLive: true }
        && World.Physics.RayHitsFirst(o.GetComponent<BoxCollider>()!, World.WorldToScreen(GripOf(name), o.IsInUiSpace));

    /// <summary>Presses an object and holds the press until the condition holds, then lets go.</summary>
    public IEnumerable HoldUntil(string name, Func<bool> until, string what, double timeoutSeconds = 60)
    {
        yield return WaitUntil(() => IsPressable(name) || IsButtonReady(name), $"\"{name}\" to be pressable", timeoutSeconds);
        PointerAtWorld(GripOf(name), Get(name).IsInUiSpace);
        SetPointerDown(true);
        yield return null;
        yield return WaitUntil(until, what, timeoutSeconds);
        SetPointerDown(false);
        yield return null;
    }

    /// <summary>
    /// Picks up an item (waiting until it can be pressed) and moves it so that the item's own
    /// position arrives at <paramref name="target"/>, in even steps; optionally lets go.
    /// </summary>
    public IEnumerable DragTo(string item, Vector2 target, bool release = true, int? frames = null, double timeoutSeconds = 60)
    {
        yield return WaitUntil(() => IsPressable(item), $"\"{item}\" to be draggable", timeoutSeconds);
        var grip = GripOf(item);
        var itemPos = PositionOf(item);
        var gripOffset = grip - itemPos;
        PointerAtWorld(grip);
        SetPointerDown(true);
        yield return null;
        var n = frames ?? DragFrames;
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

    internal void Note(string line) => _player.Note(line);
}

public sealed class AutoplayStuckException(string message) : Exception(message);
