using Microsoft.Xna.Framework;

namespace Brickoven.Desktop.Drawing;

/// <summary>
/// The parts of the canvas to draw again this frame: a few rectangles, rectangles that touch or lie close
/// merged into one. When they grow many or large, drawing the whole canvas is cheaper than drawing
/// pieces of it (each piece costs a pass over the items), and the region becomes <see cref="Whole"/>.
/// </summary>
internal sealed class DamageRegion
{
    public const int MaxRects = 8;

    /// <summary>Rectangles closer than this are drawn as one: a pass over the items costs more than a few pixels.</summary>
    public const int MergeDistance = 16;

    /// <summary>Damage over this share of the canvas is drawn as a whole redraw.</summary>
    public const double WholeShare = 0.6;

    private readonly List<Rectangle> _rects = new(MaxRects + 1);
    private int _width, _height;

    public bool Whole { get; private set; }
    public IReadOnlyList<Rectangle> Rects => _rects;
    public bool IsEmpty => !Whole && _rects.Count == 0;

    public void Reset(int canvasWidth, int canvasHeight)
    {
        _width = canvasWidth;
        _height = canvasHeight;
        _rects.Clear();
        Whole = false;
    }

    public void MarkWhole()
    {
        Whole = true;
        _rects.Clear();
    }

    public void Add(Rectangle r)
    {
        if (Whole) return;
        r = Rectangle.Intersect(r, new Rectangle(0, 0, _width, _height));
        if (r.Width <= 0 || r.Height <= 0) return;
        for (var i = _rects.Count - 1; i >= 0; i--)
        {
            var near = _rects[i];
            near.Inflate(MergeDistance, MergeDistance);
            if (!near.Intersects(r)) continue;
            r = Rectangle.Union(r, _rects[i]);
            _rects.RemoveAt(i);
            i = _rects.Count; // the grown rectangle may now reach others
        }
        _rects.Add(r);
        if (_rects.Count > MaxRects)
        {
            var all = _rects[0];
            for (var i = 1; i < _rects.Count; i++) all = Rectangle.Union(all, _rects[i]);
            _rects.Clear();
            _rects.Add(all);
        }
        long area = 0;
        foreach (var each in _rects) area += (long)each.Width * each.Height;
        if (area > WholeShare * _width * _height) MarkWhole();
    }
}
