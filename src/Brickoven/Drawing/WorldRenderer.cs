/*
 * Turns a World into SpriteBatch calls once a frame and queues art ahead of need. Draw takes in
 * finished uploads, has Collect fill and sort two item lists, clears, paints the letterbox bars,
 * then draws the world list and the UI list inside the box. Each draw method fetches its texture
 * through the lookup and asks Use for the batch state it needs, which restarts the batch only on a
 * change. The Prefetch methods bypass the lookup and give the art cache lists of name and pixel
 * size, worked out by the same scale as drawing.
 */
using Brickoven.Desktop.Rendering;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Color = Microsoft.Xna.Framework.Color;
using Vector2 = Microsoft.Xna.Framework.Vector2;

namespace Brickoven.Desktop.Drawing;

/// <summary>
/// Draws a world: the scene through the main camera, then everything under a UI canvas with the fixed
/// screen view on top. Each layer is sorted by sorting order, then z (nearer in front), then creation.
/// Art is rasterized at the pixel size it is drawn at. The frame's lists are kept and reused, so a
/// steady scene draws without garbage.
/// </summary>
public sealed class WorldRenderer : IDisposable
{
    private const float DegreesToRadians = MathF.PI / 180f;

    public static readonly Color LetterboxColor = new(14, 14, 20);
    /// <summary>
    /// Clear colour for a world without a main camera.
    /// </summary>
    private static readonly Color4 NoCameraBackground = new(0.1f, 0.1f, 0.14f, 1f);

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly ArtCache _art;
    /// <summary>
    /// Drawing goes through this per-frame front, while uploads and prefetching go to the cache
    /// directly.
    /// </summary>
    private readonly TextureLookup _lookup;
    private readonly ParticleTextures _particles;
    private readonly Texture2D _white;
    private readonly TextWrap _wrap = new();
    private readonly List<DrawItem> _worldItems = new(512);
    private readonly List<DrawItem> _uiItems = new(128);
    /// <summary>
    /// The state the open batch was begun with. Use compares against these fields, so only Begin
    /// may start the batch and only End may finish it.
    /// </summary>
    private SamplerState? _sampler;
    private BlendState? _blend;
    private bool _open;
    /// <summary>
    /// Numbers the items in the order they are collected, restarting each frame; it is the last
    /// tie-break in DrawOrder.
    /// </summary>
    private int _sequence;

    public WorldRenderer(GraphicsDevice device, ArtCache art)
    {
        _device = device;
        _art = art;
        _batch = new SpriteBatch(device);
        _lookup = new TextureLookup(art);
        _particles = new ParticleTextures(device);
        _white = new Texture2D(device, 1, 1, false, SurfaceFormat.Color) { Name = "white" };
        _white.SetData(new[] { Color.White });
    }

    /// <summary>Items drawn in the last frame (sprites, texts, particle systems, UI parts).</summary>
    public int LastItemCount { get; private set; }

    /// <summary>
    /// Pixels the last frame drew, in screens (the clear counts one): with software OpenGL each drawn pixel
    /// costs CPU, so this is the frame's overdraw.
    /// </summary>
    public double LastScreensDrawn { get; private set; }

    /// <summary>
    /// Summed up by the draw methods during a frame and turned into LastScreensDrawn at its end. It
    /// is an estimate and decides nothing about what is drawn.
    /// </summary>
    private double _pixelsDrawn;

    /// <summary>Main-thread time a frame may spend uploading finished background rasters (at least one band is taken).</summary>
    public double UploadMillisecondsPerFrame { get; set; } = 3;

    /// <summary>Call after the window changed size: every art is wanted at a new pixel size.</summary>
    public void OnResize() => _lookup.Reset();

    public void Draw(World world, Rectangle box)
    {
        // Comes before any texture is looked up, so that what is uploaded now can be used in this
        // same frame.
        _art.PumpUploads(UploadMillisecondsPerFrame);
        _lookup.BeginFrame();
        Collect(world);
        _pixelsDrawn = 0;

        var pp = _device.PresentationParameters;
        var camera = world.MainCamera;
        var bg = camera?.Background ?? NoCameraBackground;
        // Clearing is the cheap way to fill the screen (with software OpenGL a full-screen quad costs
        // milliseconds); the bars are drawn over it only when the window is not 16:9.
        _device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        // Alpha is forced to 1 because ToColor multiplies the channels by it; a background with
        // alpha 0.5 would otherwise clear to half its brightness.
        _device.Clear(ToColor(bg with { A = 1 }));
        if (box.Width < pp.BackBufferWidth || box.Height < pp.BackBufferHeight)
        {
            // The bars get a batch of their own, because a deferred batch is drawn at End with the
            // viewport set at that moment, and they need the whole back buffer rather than the
            // box.
            Begin(SamplerState.PointClamp);
            DrawBars(box, pp.BackBufferWidth, pp.BackBufferHeight);
            End();
        }
        // From here on pixel positions count from the corner of the box, and whatever reaches
        // outside it is clipped.
        _device.Viewport = new Viewport(box.X, box.Y, box.Width, box.Height);
        Begin(SamplerState.LinearClamp);

        var worldView = camera == null
            ? new ViewTransform(System.Numerics.Vector2.Zero, Camera.BaseHeight, box.Width, box.Height)
            : new ViewTransform(camera.Center, camera.VisibleHeight, box.Width, box.Height);
        DrawLayer(_worldItems, worldView);
        // Drawn after the whole world layer, so a UI item covers world items whatever their
        // sorting orders, and camera movement or zoom does not affect it.
        DrawLayer(_uiItems, new ViewTransform(System.Numerics.Vector2.Zero, Camera.BaseHeight, box.Width, box.Height));
        End();

        LastItemCount = _worldItems.Count + _uiItems.Count;
        // The 1 is the clear. One full-window background on top of it gives 2.0 when there are no
        // bars; the Max guards against a back buffer of size zero.
        LastScreensDrawn = 1 + _pixelsDrawn / Math.Max(1.0, (double)pp.BackBufferWidth * pp.BackBufferHeight);
        // Puts the full back buffer back, so later drawing is not confined to the box.
        _device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
    }

    private void DrawBars(Rectangle box, int width, int height)
    {
        if (box.X > 0)
        {
            _batch.Draw(_white, new Rectangle(0, 0, box.X, height), LetterboxColor);
            // The right bar takes whatever width is left, so an odd remainder still gets covered:
            // a 1000x500 window has a box 889 wide at x 55, which leaves bars of 55 and 56 pixels.
            _batch.Draw(_white, new Rectangle(box.Right, 0, width - box.Right, height), LetterboxColor);
        }
        if (box.Y > 0)
        {
            _batch.Draw(_white, new Rectangle(0, 0, width, box.Y), LetterboxColor);
            _batch.Draw(_white, new Rectangle(0, box.Bottom, width, height - box.Bottom), LetterboxColor);
        }
    }

    /// <summary>Queues every art of the current scene (shown or not yet) at the size it will be drawn.</summary>
    public void PrefetchScene(World world, Rectangle box)
    {
        var wanted = new List<(string, int, int)>();
        var camera = world.MainCamera;
        var worldPpu = box.Height / (camera?.VisibleHeight ?? Camera.BaseHeight);
        var uiPpu = box.Height / Camera.BaseHeight;
        var objects = world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            // Inactive objects are kept here, unlike in Collect, so their art is ready when they
            // are switched on.
            if (o.IsDestroyed) continue;
            var ppu = o.IsInUiSpace ? uiPpu : worldPpu;
            var scale = o.LossyScale;
            foreach (var c in o.Components)
            {
                switch (c)
                {
                    case Sprite s:
                        var w = (int)MathF.Ceiling(MathF.Abs(s.Size.X * scale.X) * ppu);
                        var h = (int)MathF.Ceiling(MathF.Abs(s.Size.Y * scale.Y) * ppu);
                        // Leaves only the switch, so the object's other components are still
                        // looked at. As sizes are rounded up, only a zero extent is dropped.
                        if (w < 1 || h < 1) break;
                        if (s.Art != null) wanted.Add((s.Art, w, h));
                        // The collection's art and the animator's frames are queued at the
                        // sprite's present size too, so that swapping to one need not wait for a
                        // raster. Duplicates are not filtered out here.
                        foreach (var kv in s.Collection) wanted.Add((kv.Value, w, h));
                        if (o.GetComponent<SpriteAnimator>() is { } sa)
                            foreach (var clip in sa.Clips.Values)
                                foreach (var f in clip.Frames) wanted.Add((f, w, h));
                        break;
                    case UiImage im when im.Art != null:
                        // Uses the UI scale whatever space the object is in, because Collect also
                        // puts every UiImage in the UI layer.
                        var iw = (int)MathF.Ceiling(MathF.Abs(im.Size.X * scale.X) * uiPpu);
                        var ih = (int)MathF.Ceiling(MathF.Abs(im.Size.Y * scale.Y) * uiPpu);
                        if (iw >= 1 && ih >= 1) wanted.Add((im.Art, iw, ih));
                        break;
                }
            }
        }
        if (wanted.Count > 0) _art.Prefetch(wanted);
    }

    /// <summary>Queues a coming scene's art at the size it will be drawn (its camera zoom for the world, the fixed view for UI).</summary>
    public void PrefetchScene(Hosting.SceneArtList list, Rectangle box)
    {
        // Zoom divides the visible height: a zoom of 2 shows half as much world and so doubles the
        // pixels per unit.
        var worldPpu = box.Height / (Camera.BaseHeight / list.Zoom);
        var uiPpu = box.Height / Camera.BaseHeight;
        var wanted = new List<(string, int, int)>(list.Arts.Count);
        foreach (var a in list.Arts)
        {
            var ppu = a.Ui ? uiPpu : worldPpu;
            var w = (int)MathF.Ceiling(a.Size.X * ppu);
            var h = (int)MathF.Ceiling(a.Size.Y * ppu);
            if (w >= 1 && h >= 1) wanted.Add((a.Art, w, h));
        }
        if (wanted.Count > 0) _art.Prefetch(wanted, ahead: true);
    }

    /// <summary>Queues art by name at its own size (the view box at the world camera's scale), e.g. the next scene's during the loading screen.</summary>
    public void PrefetchNatural(IEnumerable<string> arts, Func<string, System.Numerics.Vector2?> naturalSize, World world, Rectangle box)
    {
        var ppu = box.Height / (world.MainCamera?.VisibleHeight ?? Camera.BaseHeight);
        var wanted = new List<(string, int, int)>();
        foreach (var art in arts)
        {
            // Art whose size is unknown is queued as one world unit square.
            var size = naturalSize(art) ?? System.Numerics.Vector2.One;
            var w = (int)MathF.Ceiling(size.X * ppu);
            var h = (int)MathF.Ceiling(size.Y * ppu);
            if (w >= 1 && h >= 1) wanted.Add((art, w, h));
        }
        if (wanted.Count > 0) _art.Prefetch(wanted);
    }

    // ------------------------------------------------------------------ collecting

    private void Collect(World world)
    {
        _worldItems.Clear();
        _uiItems.Clear();
        _sequence = 0;
        var objects = world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var components = o.Components;
            var ui = false;
            // NaN marks position and space as not read yet. They are fetched at the object's first
            // drawable component and shared by the rest, so objects with nothing to draw skip that
            // work.
            var z = float.NaN;
            for (var j = 0; j < components.Count; j++)
            {
                var c = components[j];
                if (c.IsRemoved) continue;
                DrawKind kind;
                int order;
                var forceUi = false;
                // Whatever would leave no mark is dropped here, such as missing art, zero alpha,
                // empty text, no living particles or an empty fill. The draw methods rely on this,
                // for example when they use Art without a null check.
                switch (c)
                {
                    case Sprite s when s.Art != null && s.Tint.A > 0:
                        kind = DrawKind.Sprite;
                        order = s.SortingOrder;
                        break;
                    case TextMesh t when t.Text.Length > 0 && t.Color.A > 0:
                        kind = DrawKind.Text;
                        order = t.SortingOrder;
                        break;
                    case ParticleEmitter p when p.AliveCount > 0:
                        kind = DrawKind.Particles;
                        order = p.SortingOrder;
                        break;
                    case UiImage im when im.Art != null && im.Tint.A > 0 && im.FillAmount > 0:
                        kind = DrawKind.UiImage;
                        order = im.SortingOrder;
                        forceUi = true;
                        break;
                    case UiText ut when ut.Enabled && ut.Text.Length > 0 && ut.Color.A > 0:
                        kind = DrawKind.UiText;
                        order = ut.SortingOrder;
                        forceUi = true;
                        break;
                    default:
                        // Continues the component loop, so no item is made for this component.
                        continue;
                }
                if (float.IsNaN(z))
                {
                    z = o.Position.Z;
                    ui = o.IsInUiSpace;
                }
                var item = new DrawItem
                {
                    SortingOrder = order, Z = z, CreationIndex = o.CreationIndex, Sequence = _sequence++, Kind = kind, Component = c,
                };
                (ui || forceUi ? _uiItems : _worldItems).Add(item);
            }
        }
        // List.Sort is not stable, but the unique sequence number means no two items compare as
        // equal, so overlapping items keep the same order from frame to frame.
        _worldItems.Sort(DrawOrder.Comparison);
        _uiItems.Sort(DrawOrder.Comparison);
    }

    // ------------------------------------------------------------------ drawing

    private void DrawLayer(List<DrawItem> items, in ViewTransform view)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // Kind was set by Collect from the component's type, so the casts below hold as long
            // as both switches agree.
            switch (item.Kind)
            {
                case DrawKind.Sprite: DrawSprite((Sprite)item.Component, view); break;
                case DrawKind.Text:
                    var t = (TextMesh)item.Component;
                    DrawText(t.GameObject, t.Text, t.Size, t.Color, t.Bold, t.Outline, t.Align, view);
                    break;
                case DrawKind.Particles: DrawParticles((ParticleEmitter)item.Component, view); break;
                case DrawKind.UiImage: DrawUiImage((UiImage)item.Component, view); break;
                case DrawKind.UiText:
                    var u = (UiText)item.Component;
                    // Wraps by the unscaled size, so scaling the object enlarges the text without
                    // moving its line breaks.
                    var text = _wrap.Wrap(u.Text, u.WrapWidth, u.Size);
                    DrawText(u.GameObject, text, u.Size, u.Color, true, u.Outline, u.Align, view);
                    break;
            }
        }
    }

    private void DrawSprite(Sprite s, in ViewTransform view)
    {
        var o = s.GameObject;
        var scale = o.LossyScale;
        // Width and height keep their sign, since a negative one means mirrored; the absolute
        // values below give the size.
        var w = s.Size.X * scale.X * view.PixelsPerUnit;
        var h = s.Size.Y * scale.Y * view.PixelsPerUnit;
        var aw = MathF.Abs(w);
        var ah = MathF.Abs(h);
        if (aw < 0.5f || ah < 0.5f) return;
        var texture = _lookup.Art(s.Art!, aw, ah);
        // The cache has no raster of this art to show yet, so the sprite is left out for this
        // frame.
        if (ReferenceEquals(texture.Tag, ArtCache.NothingYetTag)) return;
        var effects = SpriteEffects.None;
        // Exclusive or, because a negative width and FlipX cancel each other out.
        if ((w < 0) ^ s.FlipX) effects |= SpriteEffects.FlipHorizontally;
        if (h < 0) effects |= SpriteEffects.FlipVertically;

        var offset = s.TextureOffset;
        Rectangle? source = null;
        if (offset.X != 0 || offset.Y != 0)
        {
            // Wrap addressing repeats the texture, which lets the shifted source rectangle run
            // past its edge.
            Use(SamplerState.LinearWrap);
            // Y is negated because offsets count upward while texture rows count downward. With a
            // 256-pixel texture, an X offset of 1.25 gives 320 and wraps to 64; a Y offset of 0.25
            // gives -64 and wraps to 192.
            source = new Rectangle(Wrap(offset.X * texture.Width, texture.Width), Wrap(-offset.Y * texture.Height, texture.Height), texture.Width, texture.Height);
        }
        else if (ReferenceEquals(texture.Tag, ArtCache.OpaqueTag) && s.Tint.A >= 1)
        {
            // Opaque art (a scene's background) needs no blending, and drawn at its own size and upright
            // it needs no filtering either: with software OpenGL that is a third of a full-screen draw.
            var exact = o.Rotation == 0 && MathF.Abs(aw - texture.Width) < 1 && MathF.Abs(ah - texture.Height) < 1;
            // The full tint alpha tested above matters because opaque blending overwrites what
            // lies behind; a fading sprite has to take the blended branch.
            Use(exact ? SamplerState.PointClamp : SamplerState.LinearClamp, BlendState.Opaque);
        }
        else Use(SamplerState.LinearClamp);

        var p = o.Position;
        var at = view.ToPixels(p.X, p.Y);
        _pixelsDrawn += view.CoveredPixels(at, aw, ah, o.Rotation != 0);
        // The angle changes sign because y points up in the world and down on the screen. The
        // scale brings the texture from its raster size to the wanted one: 128 pixels drawn 96
        // wide gives 0.75.
        _batch.Draw(texture, ToXna(at), source, ToColor(s.Tint), -o.Rotation * DegreesToRadians,
            new Vector2(texture.Width * 0.5f, texture.Height * 0.5f), new Vector2(aw / texture.Width, ah / texture.Height), effects, 0);
    }

    private void DrawUiImage(UiImage image, in ViewTransform view)
    {
        var o = image.GameObject;
        var scale = o.LossyScale;
        var w = image.Size.X * scale.X * view.PixelsPerUnit;
        var h = image.Size.Y * scale.Y * view.PixelsPerUnit;
        var aw = MathF.Abs(w);
        var ah = MathF.Abs(h);
        if (aw < 0.5f || ah < 0.5f) return;
        var texture = _lookup.Art(image.Art!, aw, ah);
        if (ReferenceEquals(texture.Tag, ArtCache.NothingYetTag)) return;
        var fill = Math.Clamp(image.FillAmount, 0f, 1f);
        Rectangle source;
        Vector2 origin;
        if (image.FillOrigin == FillOrigin.Bottom)
        {
            // Keeps the lowest part of the picture. At fill 0.25 and height 200, top is 150 and
            // the source is the last 50 rows; the origin becomes 100 - 150 = -50, which places
            // those rows 50 to 100 pixels below the centre, where they sit in the full image.
            var top = (int)MathF.Round((1 - fill) * texture.Height);
            if (top >= texture.Height) return;
            source = new Rectangle(0, top, texture.Width, texture.Height - top);
            origin = new Vector2(texture.Width * 0.5f, texture.Height * 0.5f - top);
        }
        else
        {
            // Any other fill origin grows from the left. The origin stays the centre of the full
            // texture, so the left edge does not move as the width changes.
            var width = (int)MathF.Round(fill * texture.Width);
            if (width <= 0) return;
            source = new Rectangle(0, 0, width, texture.Height);
            origin = new Vector2(texture.Width * 0.5f, texture.Height * 0.5f);
        }
        var effects = SpriteEffects.None;
        if (w < 0) effects |= SpriteEffects.FlipHorizontally;
        if (h < 0) effects |= SpriteEffects.FlipVertically;
        Use(SamplerState.LinearClamp);
        var p = o.Position;
        var at = view.ToPixels(p.X, p.Y);
        // Counts only the filled share of the covered area.
        _pixelsDrawn += view.CoveredPixels(at, aw, ah, o.Rotation != 0) * (source.Width * source.Height) / (float)(texture.Width * texture.Height);
        _batch.Draw(texture, ToXna(at), source, ToColor(image.Tint), -o.Rotation * DegreesToRadians,
            origin, new Vector2(aw / texture.Width, ah / texture.Height), effects, 0);
    }

    private void DrawText(GameObject o, string text, float lineHeight, Color4 color, bool bold, float outline, TextAlign align, in ViewTransform view)
    {
        var scale = o.LossyScale;
        var px = lineHeight * MathF.Abs(scale.Y) * view.PixelsPerUnit;
        // Also catches a vertical scale of zero, which the division for kx below could not take.
        if (px < 1f || scale.X == 0) return;
        var texture = _lookup.Text(text, px, bold, outline, out var rasterHeight);
        // Shrinks the raster from its size bucket to the wanted height: 30 pixels from a raster of
        // 32 gives 0.9375. Horizontal scale is then applied relative to vertical, so a scale of
        // (2, 1) stretches the letters to double width.
        var k = px / rasterHeight;
        var kx = k * MathF.Abs(scale.X / scale.Y);
        // The origin is the texture point placed at the object's position: left-aligned text
        // extends to the right of it, right-aligned text to the left.
        var originX = align switch
        {
            TextAlign.Left => 0f,
            TextAlign.Right => texture.Width,
            _ => texture.Width * 0.5f,
        };
        var effects = scale.X < 0 ? SpriteEffects.FlipHorizontally : SpriteEffects.None;
        if (scale.Y < 0) effects |= SpriteEffects.FlipVertically;
        Use(SamplerState.LinearClamp);
        var p = o.Position;
        var at = view.ToPixels(p.X, p.Y);
        // Wider than the text when it is aligned left or right: a count, not a cull.
        _pixelsDrawn += view.CoveredPixels(at, 2 * texture.Width * kx, texture.Height * k, o.Rotation != 0) * 0.5f;
        _batch.Draw(texture, ToXna(at), null, ToColor(color), -o.Rotation * DegreesToRadians,
            new Vector2(originX, texture.Height * 0.5f), new Vector2(kx, k), effects, 0);
    }

    private void DrawParticles(ParticleEmitter emitter, in ViewTransform view)
    {
        var simulation = emitter.Simulation;
        var texture = _particles[simulation.Settings.Shape];
        var origin = new Vector2(texture.Width * 0.5f, texture.Height * 0.5f);
        // Turns a particle's size in world units into a texture scale: size 0.5 at 100 pixels per
        // unit is 50 pixels, or 50/64 of the texture. The emitter object's own scale plays no part
        // here.
        var perPixel = view.PixelsPerUnit / texture.Width;
        Use(SamplerState.LinearClamp);
        // Iterates by reference, so the particle structs are not copied.
        foreach (ref readonly var p in simulation.Particles)
        {
            if (p.Color.A <= 0 || p.Size <= 0) continue;
            var size = p.Size * perPixel;
            if (size * texture.Width < 0.5f) continue;
            // Not clipped to the viewport, unlike the other counts, so particles off screen add to
            // the figure as well.
            _pixelsDrawn += size * texture.Width * size * texture.Height;
            // Flip scales the width alone, which narrows the particle without changing its height.
            _batch.Draw(texture, ToXna(view.ToPixels(p.Position.X, p.Position.Y)), null, ToColor(p.Color), -p.Rotation * DegreesToRadians,
                origin, new Vector2(size * p.Flip, size), SpriteEffects.None, 0);
        }
    }

    // ------------------------------------------------------------------ batch state

    private void Begin(SamplerState sampler, BlendState? blend = null)
    {
        blend ??= BlendState.AlphaBlend;
        // Deferred mode without a depth buffer paints in call order, which is what makes the
        // sorted lists decide who is in front. Culling is off because a negative scale reverses a
        // quad's winding and would make it vanish.
        _batch.Begin(SpriteSortMode.Deferred, blend, sampler, DepthStencilState.None, RasterizerState.CullNone);
        _sampler = sampler;
        _blend = blend;
        _open = true;
    }

    private void Use(SamplerState sampler, BlendState? blend = null)
    {
        blend ??= BlendState.AlphaBlend;
        // States are compared by reference, so pass the shared static instances; a newly created
        // state would end the batch on each call. Neighbouring items with the same state stay in
        // one batch.
        if (_open && ReferenceEquals(_sampler, sampler) && ReferenceEquals(_blend, blend)) return;
        End();
        Begin(sampler, blend);
    }

    private void End()
    {
        // Does nothing when no batch is open, so Use can call it without checking.
        if (!_open) return;
        _batch.End();
        _open = false;
    }

    /// <summary>A tint as the premultiplied colour the blend state expects; alpha and channels clamped to 0..1.</summary>
    public static Color ToColor(Color4 c)
    {
        // Orange (1, 0.5, 0) at alpha 0.5 becomes (0.5, 0.25, 0, 0.5). Clamping alpha first keeps
        // the products within 0..1.
        var a = Math.Clamp(c.A, 0f, 1f);
        return new Color(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    private static int Wrap(float value, int size)
    {
        // The remainder keeps the sign of the value in C#, so negatives are lifted by one size:
        // -130 with size 100 gives -30, then 70. The result lies in 0 to size - 1.
        var v = (int)MathF.Round(value) % size;
        return v < 0 ? v + size : v;
    }

    private static Vector2 ToXna(System.Numerics.Vector2 v) => new(v.X, v.Y);

    /// <summary>
    /// Frees only what the constructor created; the art cache was passed in and is left to its
    /// owner.
    /// </summary>
    public void Dispose()
    {
        _batch.Dispose();
        _particles.Dispose();
        _white.Dispose();
    }
}
