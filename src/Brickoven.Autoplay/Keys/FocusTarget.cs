using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Physics;

namespace Brickoven.Autoplay.Keys;

/// <summary>What the ring can stand on: something pressed, an item carried, a tool rubbed, or a place a carried item can go.</summary>
public enum TargetKind { Button, Item, Rub, Place }

/// <summary>
/// One thing that takes input now, as the ring shows it. Its rectangle on the screen is worked out
/// afresh on every look, so the ring follows it when the camera or the thing moves.
/// </summary>
public sealed class FocusTarget
{
    // A place: its centre and size in the world; a screen button: its corners in screen pixels.
    private readonly Vector2 _a, _b;
    private readonly bool _onScreen;

    private FocusTarget(TargetKind kind, string key, GameObject? obj, bool hold, Vector2 a = default, Vector2 b = default, bool onScreen = false)
    {
        Kind = kind;
        Key = key;
        Object = obj;
        Hold = hold;
        _a = a;
        _b = b;
        _onScreen = onScreen;
    }

    /// <summary>An object of the scene with a collider: pressed (and held, for a rub or a carried item) at its grip.</summary>
    public static FocusTarget OfObject(TargetKind kind, GameObject o, bool hold = false) => new(kind, o.Name, o, hold);

    /// <summary>A step's button that works while held: with one switch a press holds it down until the next.</summary>
    public static FocusTarget Latching(GameObject o) => new(TargetKind.Button, o.Name, o, true) { Latches = true };

    /// <summary>A place for a carried item: the middle and size of the item's collider once it is there.</summary>
    public static FocusTarget OfPlace(string key, Vector2 worldCentre, Vector2 worldSize) => new(TargetKind.Place, key, null, false, worldCentre, worldSize);

    /// <summary>A button drawn straight on the screen (a test ad's), in screen pixels.</summary>
    public static FocusTarget OnScreen(string key, Vector2 min, Vector2 max, bool hold) => new(TargetKind.Button, key, null, hold, min, max, onScreen: true);

    public TargetKind Kind { get; }

    /// <summary>Names the target among those of its look (an object's name, "place", "back", a screen button's text).</summary>
    public string Key { get; }

    public GameObject? Object { get; }

    /// <summary>It asks to be held, not tapped (the consent answers, the grown-up's button): a hint for whoever presses.</summary>
    public bool Hold { get; }

    /// <summary>With one switch, one press holds it down and the next lets it go.</summary>
    public bool Latches { get; private init; }

    /// <summary>For a place: where the finger goes to put the item there (the middle of the item's collider once it is in place).</summary>
    public Vector2 PlaceCentre => _a;

    public bool SameAs(FocusTarget? other) => other != null && other.Kind == Kind && other.Key == Key;

    /// <summary>The target's rectangle in screen pixels (y down).</summary>
    public (Vector2 Min, Vector2 Max) ScreenRect(World world)
    {
        if (_onScreen) return (_a, _b);
        if (Object is { } o)
        {
            var ui = o.IsInUiSpace;
            if (o.GetComponent<BoxCollider>() is { } c)
            {
                var (min, max) = c.WorldRect;
                return Span(world.WorldToScreen(min, ui), world.WorldToScreen(max, ui));
            }
            var p = world.WorldToScreen(new Vector2(o.Position.X, o.Position.Y), ui);
            return (p - new Vector2(40), p + new Vector2(40));
        }
        var half = _b / 2;
        return Span(world.WorldToScreen(_a - half), world.WorldToScreen(_a + half));
    }

    /// <summary>Where a finger presses it, in screen pixels.</summary>
    public Vector2 PressPoint(World world)
    {
        if (_onScreen) return (_a + _b) / 2;
        if (Object is { } o) return world.WorldToScreen(PlayContext.GripOf(o), o.IsInUiSpace);
        return world.WorldToScreen(_a);
    }

    public Vector2 ScreenCentre(World world)
    {
        var (min, max) = ScreenRect(world);
        return (min + max) / 2;
    }

    private static (Vector2, Vector2) Span(Vector2 a, Vector2 b) => (Vector2.Min(a, b), Vector2.Max(a, b));

    public override string ToString() => $"{Kind} {Key}";
}
