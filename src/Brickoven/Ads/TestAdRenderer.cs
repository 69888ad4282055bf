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
/// Pictures are painted on a worker, since painting a whole screen on the spot would hold up a frame:
/// a new picture shows a frame or two late, and a full-screen ad's countdown picture for the next
/// second is painted while the current one shows, then uploaded into the texture of the one it replaces.
/// A picture is painted in bands, each into a reused buffer of a megabyte: a whole screen in one array
/// would be several megabytes, and each new array that large wakes the full collection.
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
    private readonly Dictionary<PictureKey, (Task<RasterImage[]> Job, long Frame)> _ahead = new();
    // Never waits: a picture taken from the pool is given back when it is uploaded or no longer wanted.
    private readonly RasterBufferPool _buffers = new(count: int.MaxValue);
    private long _frame;

    public TestAdRenderer(GraphicsDevice device, TestAdPlatform ads)
    {
        _device = device;
        _ads = ads;
        _batch = new SpriteBatch(device);
    }

    /// <summary>Pictures drawn in the last frame.</summary>
    public int LastDrawn { get; private set; }

    /// <summary>True while the last frame drew a picture or one is still being painted: the window must keep drawing.</summary>
    public bool Showing => LastDrawn > 0 || _ahead.Count > 0 || _ads.Screen?.FullScreen != null || _ads.Screen?.Dialog != null;

    /// <summary>Draws what the ad screen shows over the game, naming each picture's place in back buffer pixels to <paramref name="drawnAt"/>.</summary>
    public void Draw(Rectangle box, Action<Rectangle>? drawnAt = null)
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
            if (banners[i].IsVisible) Put(banners[i], 0, banners[i].Bounds, scale, now, box, drawnAt);
        if (screen.FullScreen is { } ad) Put(ad, ad.SecondsToClose(now), TestAdLayout.FullScreen, scale, now, box, drawnAt);
        if (screen.Inspector is { } panel) Put(panel, panel.Lines.Count, TestAdLayout.FullScreen, scale, now, box, drawnAt);
        if (screen.Dialog is { } dialog) Put(dialog, HoldVariant(dialog), TestAdLayout.FullScreen, scale, now, box, drawnAt);

        _batch.End();
        _device.Viewport = viewport;
        DropUnused();
    }

    // The consent dialog changes while an answer is held: which answer, and the bar in steps.
    private const int HoldSteps = 24;

    private static int HoldVariant(ConsentDialog dialog) => dialog.HeldAnswer is not { } yes
        ? 0
        : (yes ? 1 : 2) * 100 + (int)(dialog.HoldProgress * HoldSteps);

    private void Put(object source, int variant, AdRect bounds, float scale, double now, Rectangle box, Action<Rectangle>? drawnAt)
    {
        var w = Math.Max(1, (int)MathF.Round(bounds.Width * scale));
        var h = Math.Max(1, (int)MathF.Round(bounds.Height * scale));
        var key = new PictureKey(source, variant, w, h);
        if (!_pictures.TryGetValue(key, out var picture))
        {
            var standIn = StandIn(key);
            if (TakeAhead(key, out var painted))
                picture = (Upload(painted ?? Render(key, bounds, now), Replacing(standIn), w, h), _frame);
            else
            {
                PaintAhead(key, bounds, now);
                // Until it is painted the picture it replaces shows a moment longer; a new one comes a frame or two late.
                if (standIn is null) return;
                key = standIn.Value;
                picture = _pictures[key];
            }
        }
        _pictures[key] = (picture.Texture, _frame);
        if (source is FullScreenAdShow ad && variant > 0) PaintAhead(key with { Variant = ad.SecondsToClose(now + 1) }, bounds, now + 1);
        var at = new Rectangle((int)MathF.Round(bounds.X * scale), (int)MathF.Round(bounds.Y * scale), w, h);
        _batch.Draw(picture.Texture, at, Color.White);
        drawnAt?.Invoke(new Rectangle(box.X + at.X, box.Y + at.Y, at.Width, at.Height));
        LastDrawn++;
    }

    // Band by band into the pool's buffers, given back once uploaded.
    private RasterImage[] Render(PictureKey key, AdRect bounds, double now)
    {
        void Draw(SKCanvas canvas)
        {
            canvas.Scale(key.Width / bounds.Width, key.Height / bounds.Height);
            Paint(canvas, key.Source, key.Variant, bounds, now);
        }
        var bands = new RasterImage[RasterBands.Count(key.Width, key.Height, _buffers.BufferBytes)];
        var painted = 0;
        byte[]? buffer = null;
        try
        {
            for (; painted < bands.Length; painted++)
            {
                var (top, rows) = RasterBands.Of(painted, key.Width, key.Height, _buffers.BufferBytes);
                buffer = _buffers.Rent();
                bands[painted] = RasterCanvas.RenderBand(key.Width, top, rows, buffer, Draw);
                buffer = null;
            }
        }
        catch
        {
            _buffers.Return(buffer);
            GiveBack(bands.AsSpan(0, painted));
            throw;
        }
        return bands;
    }

    private void GiveBack(ReadOnlySpan<RasterImage> bands)
    {
        foreach (var band in bands) _buffers.Return(band.Pixels);
    }

    // The texture of the picture a new one replaces, taken from the shown ones: the same size, so it is painted over.
    private Texture2D? Replacing(PictureKey? standIn)
    {
        if (standIn is not { } key) return null;
        var texture = _pictures[key].Texture;
        _pictures.Remove(key);
        return texture;
    }

    private Texture2D Upload(RasterImage[] bands, Texture2D? into, int w, int h)
    {
        var texture = into ?? new Texture2D(_device, w, h, false, SurfaceFormat.Color) { Name = "test ad" };
        var top = 0;
        foreach (var band in bands)
        {
            texture.SetData(0, new Rectangle(0, top, band.Width, band.Height), band.Pixels, 0, band.ByteCount);
            top += band.Height;
        }
        GiveBack(bands);
        return texture;
    }

    // Painting a whole screen takes longer than a frame, so it is done on a worker. Still wanted while asked for each frame.
    private void PaintAhead(PictureKey key, AdRect bounds, double then)
    {
        if (_pictures.ContainsKey(key)) return;
        if (_ahead.TryGetValue(key, out var ahead))
        {
            _ahead[key] = (ahead.Job, _frame);
            return;
        }
        _ahead[key] = (Task.Run(() => Render(key, bounds, then)), _frame);
    }

    /// <summary>True once a picture painted ahead for this key is done; <paramref name="image"/> is null when painting it failed.</summary>
    private bool TakeAhead(PictureKey key, out RasterImage[]? image)
    {
        image = null;
        if (!_ahead.TryGetValue(key, out var ahead) || !ahead.Job.IsCompleted) return false;
        _ahead.Remove(key);
        if (ahead.Job.IsCompletedSuccessfully) image = ahead.Job.Result;
        return true;
    }

    /// <summary>The picture of the same thing at the same size shown last frame, if any.</summary>
    private PictureKey? StandIn(PictureKey key)
    {
        foreach (var (other, picture) in _pictures)
            if (ReferenceEquals(other.Source, key.Source) && other.Width == key.Width && other.Height == key.Height && picture.Frame == _frame - 1)
                return other;
        return null;
    }

    private static void Paint(SKCanvas canvas, object source, int variant, AdRect bounds, double now)
    {
        switch (source)
        {
            case TestBannerView banner: TestAdPainter.Banner(canvas, bounds, banner); break;
            case FullScreenAdShow ad: TestAdPainter.FullScreen(canvas, bounds, ad, now); break;
            case InspectorPanel panel: TestAdPainter.Inspector(canvas, panel); break;
            case ConsentDialog dialog:
                bool? held = variant == 0 ? null : variant / 100 == 1;
                TestAdPainter.Dialog(canvas, dialog, held, variant % 100 / (float)HoldSteps);
                break;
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
        // Pictures being painted for something no longer on the screen are not wanted any more.
        foreach (var (key, ahead) in _ahead)
            if (ahead.Frame != _frame) _unused.Add(key);
        foreach (var key in _unused)
        {
            GiveBackWhenDone(_ahead[key].Job);
            _ahead.Remove(key);
        }
        _unused.Clear();
    }

    // A picture painted for nothing still holds the pool's buffers.
    private void GiveBackWhenDone(Task<RasterImage[]> job) =>
        job.ContinueWith(done => GiveBack(done.Result), TaskContinuationOptions.OnlyOnRanToCompletion);

    public void Dispose()
    {
        foreach (var picture in _pictures.Values) picture.Texture.Dispose();
        _pictures.Clear();
        foreach (var ahead in _ahead.Values) GiveBackWhenDone(ahead.Job);
        _ahead.Clear();
        _batch.Dispose();
        _buffers.Dispose();
    }
}
