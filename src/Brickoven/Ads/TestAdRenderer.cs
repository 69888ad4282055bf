using Brickoven.Desktop.Rendering;
using Brickoven.Game.Ads.TestNetwork;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;

namespace Brickoven.Desktop.Ads;

/// <summary>
/// Draws the test ad network's screen over the game: banners at their places, then a full-screen ad,
/// the ad inspector and the consent dialog on top. Each picture is painted once at the pixel size it is
/// drawn at and kept while it stays on the screen unchanged, so a steady screen draws without garbage.
/// A full-screen ad's countdown picture for the next second is painted on a worker while this one
/// shows: painting a whole screen on the spot would hold up a frame every second.
/// </summary>
public sealed class TestAdRenderer : IDisposable
{
    // What a picture shows: the thing on the screen, what of it changes (a countdown), and its pixel size.
    private readonly record struct PictureKey(object Source, int Variant, int Width, int Height);

    private readonly GraphicsDevice _device;
    private readonly TestAdPlatform _ads;
    private readonly SpriteBatch _batch;
    private readonly Dictionary<PictureKey, (Texture2D Texture, long Frame)> _pictures = new();
    private readonly List<PictureKey> _unused = new();
    private readonly Dictionary<PictureKey, Task<RasterImage>> _ahead = new();
    private long _frame;

    public TestAdRenderer(GraphicsDevice device, TestAdPlatform ads)
    {
        _device = device;
        _ads = ads;
        _batch = new SpriteBatch(device);
    }

    /// <summary>Pictures drawn in the last frame.</summary>
    public int LastDrawn { get; private set; }

    public void Draw(Rectangle box)
    {
        _frame++;
        LastDrawn = 0;
        var screen = _ads.Screen;
        if (screen == null) return;
        var scale = box.Width / TestAdLayout.ScreenWidth;
        var viewport = _device.Viewport;
        _device.Viewport = new Viewport(box.X, box.Y, box.Width, box.Height);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);

        var now = screen.Now;
        var banners = screen.Banners;
        for (var i = 0; i < banners.Count; i++)
            if (banners[i].IsVisible) Put(banners[i], 0, banners[i].Bounds, scale, now);
        if (screen.FullScreen is { } ad) Put(ad, ad.SecondsToClose(now), TestAdLayout.FullScreen, scale, now);
        if (screen.Inspector is { } panel) Put(panel, panel.Lines.Count, TestAdLayout.FullScreen, scale, now);
        if (screen.Dialog is { } dialog) Put(dialog, 0, TestAdLayout.FullScreen, scale, now);

        _batch.End();
        _device.Viewport = viewport;
        DropUnused();
    }

    private void Put(object source, int variant, AdRect bounds, float scale, double now)
    {
        var w = Math.Max(1, (int)MathF.Round(bounds.Width * scale));
        var h = Math.Max(1, (int)MathF.Round(bounds.Height * scale));
        var key = new PictureKey(source, variant, w, h);
        if (!_pictures.TryGetValue(key, out var picture) && TakeAhead(key) is { } painted) picture = (Upload(painted, w, h), _frame);
        if (picture.Texture == null && _ahead.ContainsKey(key) && StandIn(key) is { } standIn)
        {
            // The next countdown picture is nearly done: the last one shows a moment longer.
            key = standIn;
            picture = _pictures[standIn];
        }
        var texture = picture.Texture ?? Paint(source, bounds, w, h, now);
        _pictures[key] = (texture, _frame);
        if (source is FullScreenAdShow ad && variant > 0) PaintAhead(ad, bounds, w, h, now + 1);
        _batch.Draw(texture, new Rectangle((int)MathF.Round(bounds.X * scale), (int)MathF.Round(bounds.Y * scale), w, h), Color.White);
        LastDrawn++;
    }

    private Texture2D Paint(object source, AdRect bounds, int w, int h, double now)
    {
        var image = RasterCanvas.Render(w, h, canvas =>
        {
            canvas.Scale(w / bounds.Width, h / bounds.Height);
            Paint(canvas, source, bounds, now);
        });
        return Upload(image, w, h);
    }

    private Texture2D Upload(RasterImage image, int w, int h)
    {
        var texture = new Texture2D(_device, w, h, false, SurfaceFormat.Color) { Name = "test ad" };
        texture.SetData(image.Pixels);
        return texture;
    }

    private void PaintAhead(FullScreenAdShow ad, AdRect bounds, int w, int h, double then)
    {
        var key = new PictureKey(ad, ad.SecondsToClose(then), w, h);
        if (_pictures.ContainsKey(key) || _ahead.ContainsKey(key)) return;
        _ahead[key] = Task.Run(() => RasterCanvas.Render(w, h, canvas =>
        {
            canvas.Scale(w / bounds.Width, h / bounds.Height);
            Paint(canvas, ad, bounds, then);
        }));
    }

    /// <summary>A picture painted ahead for this key, once it is done (a failed one is painted again on the spot).</summary>
    private RasterImage? TakeAhead(PictureKey key)
    {
        if (!_ahead.TryGetValue(key, out var job) || !job.IsCompleted) return null;
        _ahead.Remove(key);
        return job.IsCompletedSuccessfully ? job.Result : null;
    }

    /// <summary>The picture of the same thing at the same size shown last frame, if any.</summary>
    private PictureKey? StandIn(PictureKey key)
    {
        foreach (var (other, picture) in _pictures)
            if (ReferenceEquals(other.Source, key.Source) && other.Width == key.Width && other.Height == key.Height && picture.Frame == _frame - 1)
                return other;
        return null;
    }

    private static void Paint(SKCanvas canvas, object source, AdRect bounds, double now)
    {
        switch (source)
        {
            case TestBannerView banner: TestAdPainter.Banner(canvas, bounds, banner); break;
            case FullScreenAdShow ad: TestAdPainter.FullScreen(canvas, bounds, ad, now); break;
            case InspectorPanel panel: TestAdPainter.Inspector(canvas, panel); break;
            case ConsentDialog dialog: TestAdPainter.Dialog(canvas, dialog); break;
        }
    }

    private void DropUnused()
    {
        foreach (var (key, picture) in _pictures)
            if (picture.Frame != _frame) _unused.Add(key);
        foreach (var key in _unused)
        {
            _pictures[key].Texture.Dispose();
            _pictures.Remove(key);
        }
        _unused.Clear();
        // Pictures painted ahead for an ad that has gone are not wanted any more.
        if (_ahead.Count == 0) return;
        var shown = _ads.Screen?.FullScreen;
        foreach (var key in _ahead.Keys)
            if (!ReferenceEquals(key.Source, shown)) _unused.Add(key);
        foreach (var key in _unused) _ahead.Remove(key);
        _unused.Clear();
    }

    public void Dispose()
    {
        foreach (var picture in _pictures.Values) picture.Texture.Dispose();
        _pictures.Clear();
        _batch.Dispose();
    }
}
