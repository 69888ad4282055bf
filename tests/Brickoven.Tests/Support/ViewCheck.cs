using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;

namespace Brickoven.Tests.Support;

/// <summary>
/// What the camera shows and where things are drawn, in world units: for tests that a thing is on
/// screen when the child needs it, and off screen once it has left.
/// </summary>
internal static class ViewCheck
{
    public readonly record struct Box(Vector2 Min, Vector2 Max)
    {
        public bool Overlaps(Box o) => Max.X > o.Min.X && Min.X < o.Max.X && Max.Y > o.Min.Y && Min.Y < o.Max.Y;

        public bool Contains(Box o) =>
            o.Min.X >= Min.X && o.Max.X <= Max.X && o.Min.Y >= Min.Y && o.Max.Y <= Max.Y;

        public Box Union(Box o) => new(Vector2.Min(Min, o.Min), Vector2.Max(Max, o.Max));

        public override string ToString() => $"x {Min.X:0.##}..{Max.X:0.##}, y {Min.Y:0.##}..{Max.Y:0.##}";
    }

    /// <summary>The part of the world the camera shows.</summary>
    public static Box CameraView(GameRunner g)
    {
        var camera = g.Get("ZorvCamera").Require<Camera>();
        var half = new Vector2(camera.VisibleWidth, camera.VisibleHeight) / 2;
        return new Box(camera.Center - half, camera.Center + half);
    }

    /// <summary>
    /// The box around every sprite drawn for the object and the objects below it (those hidden by
    /// alpha 0 left out), or null when nothing of it is drawn. Rotation is taken by its full sweep.
    /// </summary>
    public static Box? Drawn(GameRunner g, string name) => Drawn(g.Get(name));

    private static Box? Drawn(GameObject o)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return null;
        Box? box = null;
        if (o.GetComponent<Sprite>() is { Art: not null } s && s.Tint.A > 0)
        {
            var scale = o.LossyScale;
            var size = new Vector2(MathF.Abs(s.Size.X * scale.X), MathF.Abs(s.Size.Y * scale.Y));
            var half = o.Rotation % 360f == 0f ? size / 2 : new Vector2(size.Length() / 2);
            var centre = new Vector2(o.Position.X, o.Position.Y);
            box = new Box(centre - half, centre + half);
        }
        foreach (var child in o.Children)
            if (Drawn(child) is { } c)
                box = box is { } b ? b.Union(c) : c;
        return box;
    }

    /// <summary>
    /// Whether every part of the box that the view shows lies behind one of the front boxes (checked
    /// on a grid of points fine enough for the game's sprites).
    /// </summary>
    public static bool IsHiddenBehind(Box box, Box view, params Box[] front)
    {
        var min = Vector2.Max(box.Min, view.Min);
        var max = Vector2.Min(box.Max, view.Max);
        if (min.X >= max.X || min.Y >= max.Y) return true;
        const int steps = 12;
        for (var i = 0; i <= steps; i++)
        for (var j = 0; j <= steps; j++)
        {
            var p = min + (max - min) * new Vector2(i, j) / steps;
            if (!front.Any(f => p.X >= f.Min.X && p.X <= f.Max.X && p.Y >= f.Min.Y && p.Y <= f.Max.Y)) return false;
        }
        return true;
    }

    public static bool IsInView(GameRunner g, string name) => Drawn(g, name) is { } box && CameraView(g).Overlaps(box);

    public static bool IsWhollyInView(GameRunner g, string name) => Drawn(g, name) is { } box && CameraView(g).Contains(box);
}
