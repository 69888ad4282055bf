namespace Brickoven.Desktop.Drawing;

internal enum DrawKind : byte { Sprite, Text, Particles, UiImage, UiText }

/// <summary>One thing to draw this frame and where it falls in the draw order.</summary>
internal struct DrawItem
{
    public int SortingOrder;
    public float Z;
    public long CreationIndex;
    public int Sequence;
    public DrawKind Kind;
    public Brickoven.Engine.Component Component;
}

/// <summary>
/// Draw order: lower sorting order first (behind); then larger z first (farther from the camera);
/// then earlier created first, so the later created lands in front.
/// </summary>
internal sealed class DrawOrder : IComparer<DrawItem>
{
    public static readonly DrawOrder Instance = new();

    // List.Sort with an IComparer wraps it in a new delegate on every call; a kept delegate costs nothing.
    public static readonly Comparison<DrawItem> Comparison = Instance.Compare;

    public int Compare(DrawItem a, DrawItem b)
    {
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder < b.SortingOrder ? -1 : 1;
        if (a.Z != b.Z) return a.Z > b.Z ? -1 : 1;
        if (a.CreationIndex != b.CreationIndex) return a.CreationIndex < b.CreationIndex ? -1 : 1;
        return a.Sequence.CompareTo(b.Sequence);
    }
}
