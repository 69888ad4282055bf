using Brickoven.Engine;
using Brickoven.Engine.Components;

namespace Brickoven.Game.Interaction;

/// <summary>
/// Greys the sprite of a push button while it takes no presses, so a child can see that a button
/// which is already on screen is not ready yet. Only the colour changes; the alpha is left alone.
/// </summary>
public sealed class LiveLook : Behaviour
{
    /// <summary>How much of the art's colour shows while the button is not live.</summary>
    public const float DimShade = 0.55f;

    private ZorvButton? _button;
    private Sprite? _sprite;

    protected override void Update()
    {
        _button ??= GameObject.GetComponent<ZorvButton>();
        _sprite ??= GameObject.GetComponent<Sprite>();
        if (_button == null || _sprite == null) return;
        var shade = _button.Enabled ? 1f : DimShade;
        var tint = _sprite.Tint;
        if (tint.R != shade || tint.G != shade || tint.B != shade)
            _sprite.Tint = new Color4(shade, shade, shade, tint.A);
    }
}
