/*
 * Assembles a screen-space panel from ordinary scene objects and keeps no state of its own. Root
 * comes first, because the canvas object it returns is the parent that Part, Image and Text need.
 * Each of those makes one child object through Child and sets up a single drawing component on it.
 */
using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Physics;

namespace Brickoven.Game.Shell;

/// <summary>
/// Builds the parts of a panel that the shell puts over any scene in screen space (the grown-up
/// check, the note after it): the same at every camera zoom.
/// </summary>
internal static class ShellPanel
{
    public static GameObject Root(World world, string name, float z)
    {
        var root = world.CreateObject(name);
        root.AddComponent<UiCanvas>();
        root.LocalPosition = new Vector3(0, 0, z);
        return root;
    }

    public static void Part(World world, GameObject root, string name, Vector2 at, string art, Vector2 size, int order, bool collider = false)
    {
        var o = Child(world, root, name, at);
        var sprite = o.AddComponent<Sprite>();
        sprite.Art = art;
        sprite.Size = size;
        sprite.SortingOrder = order;
        // Without the flag the part is only drawn; with it, the collider below takes the sprite's
        // size, so the touch area matches the art.
        if (!collider) return;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
    }

    public static void Image(World world, GameObject root, string name, Vector2 at, string art, Vector2 size, int order, float fill)
    {
        var image = Child(world, root, name, at).AddComponent<UiImage>();
        image.Art = art;
        image.Size = size;
        image.SortingOrder = order;
        image.FillAmount = fill;
    }

    public static void Text(World world, GameObject root, string name, Vector2 at, string text, float size, string colour, float outline, int order)
    {
        var t = Child(world, root, name, at).AddComponent<UiText>();
        t.Text = text;
        t.Size = size;
        // A colour string that does not parse gives black text instead of an error.
        t.Color = Color4.TryParseHex(colour, out var c) ? c : Color4.Black;
        t.Outline = outline;
        t.SortingOrder = order;
    }

    private static GameObject Child(World world, GameObject root, string name, Vector2 at)
    {
        var o = world.CreateObject(name, root);
        // The offset is relative to the root and adds no depth, so moving the root's z moves the
        // whole panel.
        o.LocalPosition = new Vector3(at, 0);
        return o;
    }
}
