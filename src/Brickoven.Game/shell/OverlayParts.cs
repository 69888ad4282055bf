using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Physics;

namespace Brickoven.Game.Shell;

/// <summary>
/// The parts of a panel built over any scene in screen space (the grown-up check, the grown-ups'
/// page): ordinary objects with sprites, UI images and texts, so they are drawn like everything else
/// and look the same at every camera zoom.
/// </summary>
internal static class OverlayParts
{
    /// <summary>The panel's root, in front of everything the scene has in screen space.</summary>
    public static GameObject Root(World world, string name, float z)
    {
        var root = world.CreateObject(name);
        root.AddComponent<UiCanvas>();
        root.LocalPosition = new Vector3(0, 0, z);
        return root;
    }

    /// <summary>A sprite; with a collider of its size when it takes presses.</summary>
    public static Sprite Sprite(World world, GameObject parent, string name, Vector2 at, string art, Vector2 size, int order, bool collider = false)
    {
        var o = Child(world, parent, name, at);
        var sprite = o.AddComponent<Sprite>();
        sprite.Art = art;
        sprite.Size = size;
        sprite.SortingOrder = order;
        if (collider) o.AddComponent<BoxCollider>().Size = size;
        return sprite;
    }

    public static UiImage Image(World world, GameObject parent, string name, Vector2 at, string art, Vector2 size, int order, float fill)
    {
        var image = Child(world, parent, name, at).AddComponent<UiImage>();
        image.Art = art;
        image.Size = size;
        image.SortingOrder = order;
        image.FillAmount = fill;
        return image;
    }

    public static UiText Text(World world, GameObject parent, string name, Vector2 at, string text, float size, string colour, float outline, int order)
    {
        var t = Child(world, parent, name, at).AddComponent<UiText>();
        t.Text = text;
        t.Size = size;
        t.Color = Color4.TryParseHex(colour, out var c) ? c : Color4.Black;
        t.Outline = outline;
        t.SortingOrder = order;
        return t;
    }

    public static GameObject Child(World world, GameObject parent, string name, Vector2 at)
    {
        var o = world.CreateObject(name, parent);
        o.LocalPosition = new Vector3(at, 0);
        return o;
    }
}
