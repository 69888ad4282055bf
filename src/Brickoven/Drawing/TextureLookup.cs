using Brickoven.Desktop.Rendering;
using Microsoft.Xna.Framework.Graphics;

namespace Brickoven.Desktop.Drawing;

/// <summary>
/// A per-frame front for the art cache that asks nothing of the heap: textures already made at the
/// wanted size bucket are remembered here, and the cache is asked again only for sizes it has not
/// finished yet and, every so often, for everything (so it still sees what is in use).
/// </summary>
internal sealed class TextureLookup
{
    // Well within the frames the cache keeps a texture after it was last asked for.
    private const int RefreshEveryFrames = ArtCache.KeptFrames / 2;

    private readonly ArtCache _cache;
    private readonly Dictionary<(string Art, int W, int H), Texture2D> _art = new();
    private readonly Dictionary<(string Text, int Px, bool Bold, int Outline), Texture2D> _text = new();
    private int _frame;

    public TextureLookup(ArtCache cache) => _cache = cache;

    public void BeginFrame()
    {
        if (++_frame % RefreshEveryFrames != 0) return;
        _art.Clear();
        _text.Clear();
    }

    /// <summary>After a resize every size changes: forget all, and let the cache drop the old sizes.</summary>
    public void Reset()
    {
        _art.Clear();
        _text.Clear();
        _cache.Clear();
    }

    /// <summary>
    /// The art made at the size it is drawn (another size for a frame or two while that is made). While
    /// its size is <paramref name="changing"/> (a scale tween, a zoom) it is made a size bucket larger, so
    /// it is made again only when it crosses a bucket, not every frame.
    /// </summary>
    public Texture2D Art(string art, float pixelWidth, float pixelHeight, bool changing)
    {
        var w = Math.Max(1, (int)MathF.Ceiling(pixelWidth));
        var h = Math.Max(1, (int)MathF.Ceiling(pixelHeight));
        if (changing)
        {
            w = SizeBuckets.For(w);
            h = SizeBuckets.For(h);
        }
        var key = (art, w, h);
        if (_art.TryGetValue(key, out var t) && !t.IsDisposed) return t;
        t = _cache.Get(art, w, h);
        if (t.Width == w && t.Height == h) _art[key] = t;
        else _art.Remove(key);
        return t;
    }

    /// <summary>White text about pixelHeight tall (rounded up to a size bucket); <paramref name="rasterHeight"/> is the height it was made at.</summary>
    public Texture2D Text(string text, float pixelHeight, bool bold, float outlineFraction, out int rasterHeight)
    {
        rasterHeight = SizeBuckets.For(Math.Max(1, (int)MathF.Ceiling(pixelHeight)));
        var outlineHalfPixels = (int)MathF.Round(Math.Max(0, outlineFraction) * rasterHeight * 2);
        var key = (text, rasterHeight, bold, outlineHalfPixels);
        if (_text.TryGetValue(key, out var t) && !t.IsDisposed) return t;
        t = _cache.GetText(text, rasterHeight, bold, outlineHalfPixels / 2f);
        _text[key] = t;
        return t;
    }
}
