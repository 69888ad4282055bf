using Microsoft.Xna.Framework;

namespace Brickoven.Desktop.Drawing;

/// <summary>
/// The parts of the canvas to draw again this frame: a few rectangles, rectangles that touch or lie close
/// merged into one, and past <see cref="MaxRects"/> the two whose union adds least. When they cover most
/// of the canvas, drawing it whole is cheaper than drawing pieces of it (each piece costs a pass over
/// the items), and the region becomes <see cref="Whole"/>.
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

    // Too many: the two whose union adds the fewest pixels become one (drifting clouds far apart stay apart).
    private void MergeCheapestPair()
    {
        int best = 0, with = 1;
        var bestCost = long.MaxValue;
        for (var i = 0; i < _rects.Count; i++)
            for (var j = i + 1; j < _rects.Count; j++)
            {
                var cost = Area(Rectangle.Union(_rects[i], _rects[j])) - Area(_rects[i]) - Area(_rects[j]);
                if (cost >= bestCost) continue;
                (bestCost, best, with) = (cost, i, j);
            }
        var merged = Rectangle.Union(_rects[best], _rects[with]);
        _rects.RemoveAt(with);
        _rects.RemoveAt(best);
        Add(merged);
    }

    private static long Area(Rectangle r) => (long)r.Width * r.Height;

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
        if (_rects.Count > MaxRects) MergeCheapestPair();
        long area = 0;
        foreach (var each in _rects) area += Area(each);
        if (area > WholeShare * _width * _height) MarkWhole();
    }
}
