using Brickoven.Engine;
using Brickoven.Engine.Components;

namespace Brickoven.Desktop.Diagnostics;

/// <summary>
/// Scrolls the sprite's texture offset at a steady speed (texture widths per second). Used by scene files
/// run with --scene-file, such as the window test's fixture; the game's own scenes scroll in their steps.
/// </summary>
public sealed class ScrollTexture : Behaviour
{
    public float SpeedX;
    public float SpeedY;

    protected override void Update()
    {
        var sprite = GameObject.GetComponent<Sprite>();
        if (sprite == null) return;
        var o = sprite.TextureOffset;
        sprite.TextureOffset = new System.Numerics.Vector2(o.X + SpeedX * DeltaTime, o.Y + SpeedY * DeltaTime);
    }
}
