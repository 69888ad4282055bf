using System.Numerics;

namespace Brickoven.Engine.Components;

/// <summary>
/// Orthographic camera looking along +z. At zoom 1 it shows 10 units of height on the 16:9 virtual
/// screen; a smaller zoom shows more (visible height = 10 / zoom).
/// </summary>
public sealed class Camera : Component
{
    public const float BaseHeight = 10f;
    public const float Aspect = 16f / 9f;

    public float Zoom { get; set; } = 1f;
    public Color4 Background { get; set; } = new(0.53f, 0.81f, 0.98f, 1f);

    public float VisibleHeight => BaseHeight / Zoom;
    public float VisibleWidth => VisibleHeight * Aspect;

    public Vector2 Center
    {
        get
        {
            var p = GameObject.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    protected internal override void OnAttached() => World.RegisterCamera(this);

    protected internal override void OnRemoved() => World.UnregisterCamera(this);

    /// <summary>Virtual screen point (pixels of <see cref="World.ScreenSize"/>, y down) to the world point at depth 0.</summary>
    public Vector2 ScreenToWorld(Vector2 screen, Vector2 screenSize) => ScreenToWorld(screen, screenSize, Center, VisibleHeight);

    public Vector2 WorldToScreen(Vector2 world, Vector2 screenSize)
    {
        var unitsPerPixel = VisibleHeight / screenSize.Y;
        var c = Center;
        return new Vector2((world.X - c.X) / unitsPerPixel + screenSize.X / 2, screenSize.Y / 2 - (world.Y - c.Y) / unitsPerPixel);
    }

    internal static Vector2 ScreenToWorld(Vector2 screen, Vector2 screenSize, Vector2 center, float visibleHeight)
    {
        var unitsPerPixel = visibleHeight / screenSize.Y;
        return new Vector2(center.X + (screen.X - screenSize.X / 2) * unitsPerPixel, center.Y - (screen.Y - screenSize.Y / 2) * unitsPerPixel);
    }
}
