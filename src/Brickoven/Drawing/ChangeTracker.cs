using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Brickoven.Desktop.Drawing;

/// <summary>
/// Remembers what each component drew last frame and turns the difference into damage: a command whose
/// pixels changed damages where it was and where it is now, a new one where it is, a gone one where it
/// was. Where a command was or is hidden under an opaque one, that place needs nothing: the cover is
/// drawn there either way, and when the cover itself moves it damages its own old and new place.
/// </summary>
internal sealed class ChangeTracker
{
    /// <summary>Later opaque commands kept to test earlier ones against; the largest are the ones that hide things.</summary>
    public const int MaxCovers = 32;

    private struct Tracked
    {
        public DrawCommand Command;
        public int Frame;
    }

    private readonly Dictionary<Engine.Component, Tracked> _last = new();
    private readonly List<Engine.Component> _gone = new();
    private readonly List<Rectangle> _covers = new(MaxCovers);
    private int _frame;

    /// <summary>Marks each command wholly under an opaque one drawn after it (the list is in draw order).</summary>
    public void MarkHidden(List<DrawCommand> commands)
    {
        _covers.Clear();
        var span = CollectionsMarshal.AsSpan(commands);
        for (var i = span.Length - 1; i >= 0; i--)
        {
            ref var c = ref span[i];
            c.Hidden = false;
            if (c.Bounds.IsEmpty)
            {
                c.Hidden = true;
                continue;
            }
            foreach (var cover in _covers)
                if (cover.Contains(c.Bounds))
                {
                    c.Hidden = true;
                    break;
                }
            if (c.Hidden || !c.Opaque || c.Cover.IsEmpty) continue;
            if (_covers.Count < MaxCovers) _covers.Add(c.Cover);
            else
            {
                // Full: keep the larger.
                var smallest = 0;
                for (var k = 1; k < _covers.Count; k++)
                    if (Area(_covers[k]) < Area(_covers[smallest])) smallest = k;
                if (Area(_covers[smallest]) < Area(c.Cover)) _covers[smallest] = c.Cover;
            }
        }
    }

    /// <summary>Compares this frame's commands with the last frame's and adds what changed to <paramref name="damage"/>.</summary>
    public void Compare(List<DrawCommand> commands, DamageRegion damage)
    {
        _frame++;
        foreach (ref readonly var c in CollectionsMarshal.AsSpan(commands))
        {
            ref var last = ref CollectionsMarshal.GetValueRefOrAddDefault(_last, c.Component, out var seen);
            if (!seen)
            {
                if (!c.Hidden) damage.Add(c.Bounds);
            }
            else if (!c.SamePixels(last.Command))
            {
                if (!last.Command.Hidden) damage.Add(last.Command.Bounds);
                if (!c.Hidden) damage.Add(c.Bounds);
            }
            last.Command = c;
            last.Frame = _frame;
        }
        foreach (var (component, last) in _last)
            if (last.Frame != _frame)
            {
                if (!last.Command.Hidden) damage.Add(last.Command.Bounds);
                _gone.Add(component);
            }
        foreach (var component in _gone) _last.Remove(component);
        _gone.Clear();
    }

    /// <summary>True when the component was drawn last frame at another pixel size: its size is changing (a tween, a zoom).</summary>
    public bool SizeChanging(Engine.Component component, float width, float height)
    {
        if (!_last.TryGetValue(component, out var last) || last.Command.Texture is not { } texture) return false;
        var c = last.Command;
        return MathF.Abs(texture.Width * c.Scale.X - width) > 0.01f || MathF.Abs(texture.Height * c.Scale.Y - height) > 0.01f;
    }

    /// <summary>Forgets everything (a new canvas: nothing on it is known).</summary>
    public void Forget() => _last.Clear();

    private static long Area(Rectangle r) => (long)r.Width * r.Height;
}
