using Microsoft.Xna.Framework;

namespace Brickoven.Desktop.Drawing;

/// <summary>
/// What each of the last two presented frames changed, and what the host drew over it: enough to bring
/// a back buffer that holds the picture of one or two presents ago up to the frame being drawn.
/// </summary>
internal sealed class PresentedDamage
{
    private sealed class Frame
    {
        public bool Whole, OverWhole;
        public readonly List<Rectangle> Changes = new(DamageRegion.MaxRects), Over = new(4);
    }

    private readonly Frame[] _frames = { new(), new() };
    private int _presents;

    /// <summary>True when something was drawn over the last frame presented: it stays on the screen until a frame is drawn without it.</summary>
    public bool LastDrawnOver => _frames[_presents % 2] is var last && (last.OverWhole || last.Over.Count > 0);

    /// <summary>A frame is presented: what it changed from the one before, what was drawn over it (null: more than can be named).</summary>
    public void Presented(DamageRegion changed, IReadOnlyList<Rectangle>? drawnOver)
    {
        _presents++;
        var f = _frames[_presents % 2];
        f.Whole = changed.Whole;
        f.Changes.Clear();
        f.Changes.AddRange(changed.Rects);
        f.OverWhole = drawnOver == null;
        f.Over.Clear();
        if (drawnOver != null) f.Over.AddRange(drawnOver);
    }

    /// <summary>
    /// Into <paramref name="repair"/>: what to draw onto a buffer that holds the picture of
    /// <paramref name="age"/> presents ago (1 or 2) to make it the frame that changes <paramref name="now"/>:
    /// what was drawn over that picture, what each frame since changed, and what this one changes.
    /// </summary>
    public void Repair(int age, DamageRegion now, DamageRegion repair)
    {
        var held = _frames[(_presents - age + 1 + 2) % 2];
        if (held.OverWhole) repair.MarkWhole();
        foreach (var r in held.Over) repair.Add(r);
        if (age == 2)
        {
            var between = _frames[_presents % 2];
            if (between.Whole) repair.MarkWhole();
            foreach (var r in between.Changes) repair.Add(r);
        }
        if (now.Whole) repair.MarkWhole();
        foreach (var r in now.Rects) repair.Add(r);
    }
}
