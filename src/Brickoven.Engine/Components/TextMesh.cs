namespace Brickoven.Engine.Components;

public enum TextAlign { Center, Left, Right }

/// <summary>Text drawn in the scene at the object's transform.</summary>
public sealed class TextMesh : Component
{
    public string Text { get; set; } = "";
    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Line height in world units at scale 1.</summary>
    public float Size { get; set; } = 1f;
    public int SortingOrder { get; set; }
    public bool Bold { get; set; } = true;

    /// <summary>Dark outline width as a fraction of the line height (0 for none).</summary>
    public float Outline { get; set; } = 0.08f;
    public TextAlign Align { get; set; }
}
