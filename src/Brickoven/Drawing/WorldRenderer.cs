using System.Runtime.InteropServices;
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
    private readonly TextureLookup _lookup;
    private readonly ParticleTextures _particles;
    private readonly Texture2D _white;
    private readonly TextWrap _wrap = new();
    private readonly List<DrawItem> _worldItems = new(512);
    private readonly List<DrawItem> _uiItems = new(128);
    private readonly List<DrawCommand> _commands = new(640);
    private readonly ViewTransform[] _views = new ViewTransform[2];
    private readonly ChangeTracker _changes = new();
    private readonly DamageRegion _damage = new();
    private readonly Canvas _canvas;
    private Canvas? _reference;
    private BackBufferMemory _memory = new();
    private readonly DamageRegion _repair = new();
    private readonly PresentedDamage _presented = new();
    private readonly List<Rectangle> _drawnOver = new(4);
    private bool _drawnOverOutside;
    private int _sampleTurn;
    private readonly Color[] _pixel = new Color[1];
    private readonly Func<Point, Color> _readPixel;
    private readonly Action<Point, Color> _writePixel;
    private SamplerState? _sampler;
    private BlendState? _blend;
    private RasterizerState _rasterizer = RasterizerState.CullNone;
    private bool _open;
    private int _sequence;
    private Rectangle _box;
    private Color _background;
    private Look _lastLook;
    private bool _canvasStale = true;
    private bool _redrawWhole = true;
    private bool _wholeByChange, _lastWholeByChange;

    private static readonly RasterizerState Clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true, Name = "clipped" };

    // What changes every pixel when it changes: the camera and its background, the scene, the letterbox.
    private readonly record struct Look(System.Numerics.Vector2 Center, float PixelsPerUnit, Color Background, int Scene, Rectangle Box);

    public WorldRenderer(GraphicsDevice device, ArtCache art)
    {
        _device = device;
        _art = art;
        _batch = new SpriteBatch(device);
        _lookup = new TextureLookup(art);
        _particles = new ParticleTextures(device);
        _white = new Texture2D(device, 1, 1, false, SurfaceFormat.Color) { Name = "white" };
        _white.SetData(new[] { Color.White });
        _canvas = new Canvas(device);
        _readPixel = ReadPixel;
        _writePixel = WritePixel;
    }

    /// <summary>
    /// False: never draw on what the back buffer kept from an earlier frame, always through the canvas
    /// (BRICKOVEN_KEEP_BACK_BUFFER=0; to see the canvas at work on a driver that keeps it).
    /// </summary>
    public bool TrustBackBuffer { init => _memory = new BackBufferMemory(value); }

    /// <summary>Where the renderer says what it found out about the back buffer (once, and when that changes).</summary>
    public Action<string>? Log { get; init; }

    /// <summary>
    /// Every frame drawn whole, straight onto the back buffer, as before the canvas: the picture the
    /// canvas must match (BRICKOVEN_FULL_REDRAW=1).
    /// </summary>
    public bool WholeEveryFrame { get; init; }

    /// <summary>Items drawn in the last frame (sprites, texts, particle systems, UI parts).</summary>
    public int LastItemCount { get; private set; }

    /// <summary>
    /// Pixels the last frame drew, in screens (a clear, the canvas put on the screen and every damaged
    /// rectangle's background count as drawn): with software OpenGL each drawn pixel costs CPU.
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
    public void OnResize()
    {
        _lookup.Reset();
        _redrawWhole = true;
        _memory.Forget();
    }

    /// <summary>
    /// Looks at the world as it is now: what each item will draw, what is hidden, what changed since the
    /// last frame. True when the picture changes (with <see cref="WholeEveryFrame"/>, always).
    /// </summary>
    public bool Prepare(World world, Rectangle box)
    {
        _art.PumpUploads(UploadMillisecondsPerFrame);
        _lookup.BeginFrame();
        Collect(world);

        var camera = world.MainCamera;
        _background = ToColor((camera?.Background ?? NoCameraBackground) with { A = 1 });
        _box = box;
        _views[0] = camera == null
            ? new ViewTransform(System.Numerics.Vector2.Zero, Camera.BaseHeight, box.Width, box.Height)
            : new ViewTransform(camera.Center, camera.VisibleHeight, box.Width, box.Height);
        _views[1] = new ViewTransform(System.Numerics.Vector2.Zero, Camera.BaseHeight, box.Width, box.Height);
        _commands.Clear();
        Measure(_worldItems, 0);
        Measure(_uiItems, 1);
        LastItemCount = _worldItems.Count + _uiItems.Count;

        // Tracked with every frame drawn whole too: what it remembers also says whose size is changing.
        _changes.MarkHidden(_commands);
        _damage.Reset(box.Width, box.Height);
        var pp = _device.PresentationParameters;
        var look = new Look(_views[0].Center, _views[0].PixelsPerUnit, _background, world.CurrentSceneIndex, box);
        if (look != _lastLook) _damage.MarkWhole();
        _lastLook = look;
        _changes.Compare(_commands, _damage);
        _wholeByChange = _damage.Whole;
        if (_redrawWhole) _damage.MarkWhole();
        else if (_memory.KeepsNothing && (_canvasStale || _canvas.Target is not { } t || t.Width != pp.BackBufferWidth || t.Height != pp.BackBufferHeight))
            _damage.MarkWhole();
        // What the host drew over the last frame is on the screen until a frame is drawn without it.
        return WholeEveryFrame || !_damage.IsEmpty || _presented.LastDrawnOver;
    }

    /// <summary>
    /// Draws the frame <see cref="Prepare"/> looked at onto the back buffer. Where the back buffer kept an
    /// earlier frame (<see cref="BackBufferMemory"/>), only what changed since that frame is drawn onto
    /// it; else what changed goes into the canvas, and the canvas onto the screen (with
    /// <see cref="WholeEveryFrame"/>, every item straight onto it). Whatever the host draws over the game
    /// goes on the back buffer after this, every frame it draws, and is named in <see cref="DrawnOver"/>;
    /// <see cref="FinishFrame"/> closes the frame just before it is presented.
    /// </summary>
    public void Render()
    {
        _pixelsDrawn = 0;
        // While everything changes frame after frame (a camera pan, a zoom), the frames go straight onto
        // the back buffer as they did before the canvas, and the canvas is drawn again once they stop.
        var direct = _wholeByChange && _lastWholeByChange;
        _lastWholeByChange = _wholeByChange;
        if (!WholeEveryFrame)
        {
            _memory.BeforeDraw(_readPixel);
            if (_memory.Finding is { } finding) Log?.Invoke(finding);
        }
        var age = _memory.TrustedAge;
        LastDrawnStraight = WholeEveryFrame || direct || !_memory.KeepsNothing;
        if (WholeEveryFrame) RenderWhole();
        else if (age > 0)
        {
            DrawRegion(Repair(age));
            _canvasStale = true;
        }
        else if (direct || !_memory.KeepsNothing)
        {
            // Also while finding out what the back buffer keeps: those frames are drawn whole.
            DrawWhole(skipHidden: true);
            _canvasStale = true;
        }
        else
        {
            DrawChanges();
            Show(_canvas);
        }
        _redrawWhole = false;
        var pp = _device.PresentationParameters;
        LastScreensDrawn = _pixelsDrawn / Math.Max(1.0, (double)pp.BackBufferWidth * pp.BackBufferHeight);
    }

    /// <summary>Something the host drew over the game this frame, in back buffer pixels: it is drawn away again when it goes.</summary>
    public void DrawnOver(Rectangle backBufferRect)
    {
        var inView = new Rectangle(backBufferRect.X - _box.X, backBufferRect.Y - _box.Y, backBufferRect.Width, backBufferRect.Height);
        if (new Rectangle(0, 0, _box.Width, _box.Height).Contains(inView)) _drawnOver.Add(inView);
        else _drawnOverOutside = true;
    }

    /// <summary>
    /// After the host drew everything of the frame, just before it is presented: remembers what the
    /// frame changed and what was drawn over it, and lets the back buffer's memory look at it.
    /// </summary>
    public void FinishFrame()
    {
        if (WholeEveryFrame) return;
        _memory.AfterDraw(_readPixel, _writePixel, SampleSpot());
        _presented.Presented(_damage, _drawnOverOutside ? null : _drawnOver);
        _drawnOver.Clear();
        _drawnOverOutside = false;
    }

    private DamageRegion Repair(int age)
    {
        _repair.Reset(_box.Width, _box.Height);
        _presented.Repair(age, _damage, _repair);
        return _repair;
    }

    // A pixel the frame drew (it changed there), to be found again when this buffer comes back; the
    // damaged rectangles take turns, so that over time every part of a drawing scene is looked at.
    private Point SampleSpot()
    {
        var region = _memory.TrustedAge > 0 ? _repair : _damage;
        if (region.Whole || region.Rects.Count == 0) return new Point(_box.X + _box.Width / 2, _box.Y + _box.Height / 2);
        var r = region.Rects[_sampleTurn++ % region.Rects.Count];
        return new Point(_box.X + r.Center.X, _box.Y + r.Center.Y);
    }

    private Color ReadPixel(Point p)
    {
        _device.GetBackBufferData(new Rectangle(p.X, p.Y, 1, 1), _pixel, 0, 1);
        return _pixel[0];
    }

    private void WritePixel(Point p, Color c)
    {
        var pp = _device.PresentationParameters;
        _device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        Begin(SamplerState.PointClamp, BlendState.Opaque);
        _batch.Draw(_white, new Rectangle(p.X, p.Y, 1, 1), c);
        End();
    }

    /// <summary>True when the last frame was drawn straight onto the back buffer, not through the canvas.</summary>
    public bool LastDrawnStraight { get; private set; }

    /// <summary>
    /// Every item of the frame, hidden ones too, drawn whole from a clear screen: the picture the canvas
    /// must match. With <paramref name="likeTheCanvas"/> it is drawn into a render target of its own and
    /// put on the screen from there, as the canvas is, since a render target and the back buffer settle
    /// an edge that falls exactly on a pixel's centre on opposite sides.
    /// </summary>
    public void RenderWhole(bool likeTheCanvas = false)
    {
        if (!likeTheCanvas)
        {
            DrawWhole(skipHidden: false);
            return;
        }
        var pp = _device.PresentationParameters;
        _reference ??= new Canvas(_device);
        _reference.EnsureSize(pp.BackBufferWidth, pp.BackBufferHeight);
        _device.SetRenderTarget(_reference.Target);
        DrawWhole(skipHidden: false);
        _device.SetRenderTarget(null);
        Show(_reference);
    }

    // Onto what is bound now (the back buffer or a canvas): the background, the bars, then the items.
    private void DrawWhole(bool skipHidden)
    {
        var pp = _device.PresentationParameters;
        var box = _box;
        // Clearing is the cheap way to fill the screen (with software OpenGL a full-screen quad costs
        // milliseconds); the bars are drawn over it only when the window is not 16:9.
        _device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        _device.Clear(_background);
        _pixelsDrawn += (double)pp.BackBufferWidth * pp.BackBufferHeight;
        if (box.Width < pp.BackBufferWidth || box.Height < pp.BackBufferHeight)
        {
            Begin(SamplerState.PointClamp);
            DrawBars(box, pp.BackBufferWidth, pp.BackBufferHeight);
            End();
        }
        _device.Viewport = new Viewport(box.X, box.Y, box.Width, box.Height);
        _rasterizer = RasterizerState.CullNone;
        Begin(SamplerState.LinearClamp);
        foreach (ref readonly var c in CollectionsMarshal.AsSpan(_commands))
        {
            if (skipHidden && c.Hidden) continue;
            Issue(c);
            _pixelsDrawn += c.Pixels;
        }
        End();
        _device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
    }

    /// <summary>Call when the canvas's picture cannot be trusted (a new scene's first frame, a device reset): the next frame is drawn whole.</summary>
    public void RedrawWhole() => _redrawWhole = true;

    private void DrawChanges()
    {
        var pp = _device.PresentationParameters;
        // The canvas is the whole back buffer, bars and all; the items' rectangles are the box's pixels.
        if (_canvas.EnsureSize(pp.BackBufferWidth, pp.BackBufferHeight)) _damage.MarkWhole();
        _canvasStale = false;
        if (_damage.IsEmpty) return;
        _device.SetRenderTarget(_canvas.Target);
        DrawRegion(_damage);
        _device.SetRenderTarget(null);
    }

    // Onto what is bound now: the region whole, or each of its rectangles.
    private void DrawRegion(DamageRegion region)
    {
        if (region.IsEmpty) return;
        var box = _box;
        var commands = CollectionsMarshal.AsSpan(_commands);
        if (region.Whole) DrawWhole(skipHidden: true);
        else
        {
            // Each damaged rectangle: the background, then every item that reaches into it, in order, clipped to it.
            var pp = _device.PresentationParameters;
            _device.Viewport = new Viewport(box.X, box.Y, box.Width, box.Height);
            _rasterizer = Clipped;
            foreach (var rect in region.Rects)
            {
                _device.ScissorRectangle = new Rectangle(rect.X + box.X, rect.Y + box.Y, rect.Width, rect.Height);
                Begin(SamplerState.PointClamp, BlendState.Opaque);
                _batch.Draw(_white, rect, _background);
                _pixelsDrawn += (double)rect.Width * rect.Height;
                foreach (ref readonly var c in commands)
                {
                    if (c.Hidden || !c.Bounds.Intersects(rect)) continue;
                    Issue(c);
                    var part = Rectangle.Intersect(c.Bounds, rect);
                    _pixelsDrawn += c.Pixels * ((double)part.Width * part.Height / ((double)c.Bounds.Width * c.Bounds.Height));
                }
                End();
            }
            _device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
            // The device keeps the last clip; what comes next on the back buffer (a whole frame, an overlay) must not be cut to it.
            _device.ScissorRectangle = new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        }
        _rasterizer = RasterizerState.CullNone;
    }

    // A canvas is the back buffer's size: put on the screen as it is, with no blending or filtering.
    private void Show(Canvas canvas)
    {
        var pp = _device.PresentationParameters;
        _device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        Begin(SamplerState.PointClamp, BlendState.Opaque);
        _batch.Draw(canvas.Target!, Vector2.Zero, Color.White);
        End();
        _pixelsDrawn += (double)pp.BackBufferWidth * pp.BackBufferHeight;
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

    // ------------------------------------------------------------------ measuring

    private void Measure(List<DrawItem> items, byte layer)
    {
        ref readonly var view = ref _views[layer];
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var c = new DrawCommand
            {
                Component = item.Component, Kind = item.Kind, Layer = layer, SortingOrder = item.SortingOrder, Z = item.Z,
                Sampler = SamplerState.LinearClamp, Blend = BlendState.AlphaBlend,
            };
            var ok = item.Kind switch
            {
                DrawKind.Sprite => MeasureSprite((Sprite)item.Component, view, ref c),
                DrawKind.Text => MeasureText((TextMesh)item.Component, view, ref c),
                DrawKind.Particles => MeasureParticles((ParticleEmitter)item.Component, view, ref c),
                DrawKind.UiImage => MeasureUiImage((UiImage)item.Component, view, ref c),
                DrawKind.UiText => MeasureUiText((UiText)item.Component, view, ref c),
                _ => false,
            };
            if (ok) _commands.Add(c);
        }
    }

    private bool MeasureSprite(Sprite s, in ViewTransform view, ref DrawCommand c)
    {
        var o = s.GameObject;
        var scale = o.LossyScale;
        var w = s.Size.X * scale.X * view.PixelsPerUnit;
        var h = s.Size.Y * scale.Y * view.PixelsPerUnit;
        var aw = MathF.Abs(w);
        var ah = MathF.Abs(h);
        if (aw < 0.5f || ah < 0.5f) return false;
        var texture = _lookup.Art(s.Art!, aw, ah, _changes.SizeChanging(s, aw, ah));
        if (ReferenceEquals(texture.Tag, ArtCache.NothingYetTag)) return false;
        if ((w < 0) ^ s.FlipX) c.Effects |= SpriteEffects.FlipHorizontally;
        if (h < 0) c.Effects |= SpriteEffects.FlipVertically;

        var opaqueArt = ReferenceEquals(texture.Tag, ArtCache.OpaqueTag) && s.Tint.A >= 1;
        var exact = AtOwnSize(o.Rotation, aw, ah, texture);
        var offset = s.TextureOffset;
        if (offset.X != 0 || offset.Y != 0)
        {
            c.Sampler = SamplerState.LinearWrap;
            c.HasSource = true;
            c.Source = new Rectangle(Wrap(offset.X * texture.Width, texture.Width), Wrap(-offset.Y * texture.Height, texture.Height), texture.Width, texture.Height);
        }
        else if (opaqueArt)
        {
            // Opaque art (a scene's background) needs no blending: with software OpenGL, drawn at its own
            // size and upright, that is a third of a full-screen draw.
            c.Sampler = exact ? SamplerState.PointClamp : SamplerState.LinearClamp;
            c.Blend = BlendState.Opaque;
        }
        else if (exact) c.Sampler = SamplerState.PointClamp;

        var p = o.Position;
        var at = view.ToPixels(p.X, p.Y);
        c.Texture = texture;
        c.Position = ToXna(at);
        c.Color = ToColor(s.Tint);
        c.Rotation = -o.Rotation * DegreesToRadians;
        c.Origin = new Vector2(texture.Width * 0.5f, texture.Height * 0.5f);
        c.Scale = new Vector2(aw / texture.Width, ah / texture.Height);
        c.Pixels = view.CoveredPixels(at, aw, ah, o.Rotation != 0);
        c.Bounds = DrawCommand.QuadBounds(c.Position, c.Origin, new Vector2(texture.Width, texture.Height), c.Scale, c.Rotation, view.ViewportWidth, view.ViewportHeight);
        if (opaqueArt && o.Rotation == 0)
        {
            c.Opaque = true;
            c.Cover = DrawCommand.InnerPixels(at.X - aw * 0.5f, at.Y - ah * 0.5f, at.X + aw * 0.5f, at.Y + ah * 0.5f);
        }
        return true;
    }

    /// <summary>
    /// Art drawn upright at the size it was made needs no filtering: each pixel takes its texel, as if
    /// placed at the nearest whole pixel. Software OpenGL fills such quads about a fifth faster.
    /// </summary>
    private static bool AtOwnSize(float rotation, float width, float height, Texture2D texture) =>
        rotation == 0 && MathF.Abs(width - texture.Width) < 1 && MathF.Abs(height - texture.Height) < 1;

    private bool MeasureUiImage(UiImage image, in ViewTransform view, ref DrawCommand c)
    {
        var o = image.GameObject;
        var scale = o.LossyScale;
        var w = image.Size.X * scale.X * view.PixelsPerUnit;
        var h = image.Size.Y * scale.Y * view.PixelsPerUnit;
        var aw = MathF.Abs(w);
        var ah = MathF.Abs(h);
        if (aw < 0.5f || ah < 0.5f) return false;
        var texture = _lookup.Art(image.Art!, aw, ah, _changes.SizeChanging(image, aw, ah));
        if (ReferenceEquals(texture.Tag, ArtCache.NothingYetTag)) return false;
        var fill = Math.Clamp(image.FillAmount, 0f, 1f);
        if (image.FillOrigin == FillOrigin.Bottom)
        {
            var top = (int)MathF.Round((1 - fill) * texture.Height);
            if (top >= texture.Height) return false;
            c.Source = new Rectangle(0, top, texture.Width, texture.Height - top);
            c.Origin = new Vector2(texture.Width * 0.5f, texture.Height * 0.5f - top);
        }
        else
        {
            var width = (int)MathF.Round(fill * texture.Width);
            if (width <= 0) return false;
            c.Source = new Rectangle(0, 0, width, texture.Height);
            c.Origin = new Vector2(texture.Width * 0.5f, texture.Height * 0.5f);
        }
        c.HasSource = true;
        if (AtOwnSize(o.Rotation, aw, ah, texture)) c.Sampler = SamplerState.PointClamp;
        if (w < 0) c.Effects |= SpriteEffects.FlipHorizontally;
        if (h < 0) c.Effects |= SpriteEffects.FlipVertically;
        var p = o.Position;
        var at = view.ToPixels(p.X, p.Y);
        c.Texture = texture;
        c.Position = ToXna(at);
        c.Color = ToColor(image.Tint);
        c.Rotation = -o.Rotation * DegreesToRadians;
        c.Scale = new Vector2(aw / texture.Width, ah / texture.Height);
        c.Pixels = view.CoveredPixels(at, aw, ah, o.Rotation != 0) * (c.Source.Width * c.Source.Height) / (float)(texture.Width * texture.Height);
        c.Bounds = DrawCommand.QuadBounds(c.Position, c.Origin, new Vector2(c.Source.Width, c.Source.Height), c.Scale, c.Rotation, view.ViewportWidth, view.ViewportHeight);
        return true;
    }

    private bool MeasureText(TextMesh t, in ViewTransform view, ref DrawCommand c) =>
        MeasureText(t.GameObject, t.Text, t.Size, t.Color, t.Bold, t.Outline, t.Align, view, ref c);

    private bool MeasureUiText(UiText u, in ViewTransform view, ref DrawCommand c) =>
        MeasureText(u.GameObject, _wrap.Wrap(u.Text, u.WrapWidth, u.Size), u.Size, u.Color, true, u.Outline, u.Align, view, ref c);

    private bool MeasureText(GameObject o, string text, float lineHeight, Color4 color, bool bold, float outline, TextAlign align, in ViewTransform view, ref DrawCommand c)
    {
        var scale = o.LossyScale;
        var px = lineHeight * MathF.Abs(scale.Y) * view.PixelsPerUnit;
        if (px < 1f || scale.X == 0) return false;
        var texture = _lookup.Text(text, px, bold, outline, out var rasterHeight);
        var k = px / rasterHeight;
        var kx = k * MathF.Abs(scale.X / scale.Y);
        var originX = align switch
        {
            TextAlign.Left => 0f,
            TextAlign.Right => texture.Width,
            _ => texture.Width * 0.5f,
        };
        if (scale.X < 0) c.Effects |= SpriteEffects.FlipHorizontally;
        if (scale.Y < 0) c.Effects |= SpriteEffects.FlipVertically;
        var p = o.Position;
        var at = view.ToPixels(p.X, p.Y);
        c.Texture = texture;
        c.Position = ToXna(at);
        c.Color = ToColor(color);
        c.Rotation = -o.Rotation * DegreesToRadians;
        c.Origin = new Vector2(originX, texture.Height * 0.5f);
        c.Scale = new Vector2(kx, k);
        // Wider than the text when it is aligned left or right: a count, not a cull.
        c.Pixels = view.CoveredPixels(at, 2 * texture.Width * kx, texture.Height * k, o.Rotation != 0) * 0.5f;
        c.Bounds = DrawCommand.QuadBounds(c.Position, c.Origin, new Vector2(texture.Width, texture.Height), c.Scale, c.Rotation, view.ViewportWidth, view.ViewportHeight);
        return true;
    }

    private bool MeasureParticles(ParticleEmitter emitter, in ViewTransform view, ref DrawCommand c)
    {
        var simulation = emitter.Simulation;
        var texture = _particles[simulation.Settings.Shape];
        var perPixel = view.PixelsPerUnit / texture.Width;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var digest = Digest.Start;
        foreach (ref readonly var p in simulation.Particles)
        {
            if (p.Color.A <= 0 || p.Size <= 0) continue;
            var size = p.Size * perPixel;
            if (size * texture.Width < 0.5f) continue;
            var at = view.ToPixels(p.Position.X, p.Position.Y);
            // Turned any way, a square's corners stay within half its diagonal of its centre.
            var reach = size * texture.Width * 0.7072f;
            minX = MathF.Min(minX, at.X - reach);
            maxX = MathF.Max(maxX, at.X + reach);
            minY = MathF.Min(minY, at.Y - reach);
            maxY = MathF.Max(maxY, at.Y + reach);
            c.Pixels += size * texture.Width * size * texture.Height;
            digest = Digest.Add(digest, at.X, at.Y, size * p.Flip, p.Rotation);
            digest = Digest.Add(digest, p.Color.R, p.Color.G, p.Color.B, p.Color.A);
        }
        if (minX > maxX) return false;
        c.Texture = texture;
        c.Scale = new Vector2(perPixel, perPixel);
        c.ParticleDigest = digest;
        c.Bounds = DrawCommand.Clip(minX - 2, minY - 2, maxX + 2, maxY + 2, view.ViewportWidth, view.ViewportHeight);
        return true;
    }

    // ------------------------------------------------------------------ drawing

    private void Issue(in DrawCommand c)
    {
        Use(c.Sampler, c.Blend);
        if (c.Kind == DrawKind.Particles)
        {
            IssueParticles((ParticleEmitter)c.Component, c.Texture!, _views[c.Layer]);
            return;
        }
        _batch.Draw(c.Texture, c.Position, c.HasSource ? c.Source : null, c.Color, c.Rotation, c.Origin, c.Scale, c.Effects, 0);
    }

    private void IssueParticles(ParticleEmitter emitter, Texture2D texture, in ViewTransform view)
    {
        var origin = new Vector2(texture.Width * 0.5f, texture.Height * 0.5f);
        var perPixel = view.PixelsPerUnit / texture.Width;
        foreach (ref readonly var p in emitter.Simulation.Particles)
        {
            if (p.Color.A <= 0 || p.Size <= 0) continue;
            var size = p.Size * perPixel;
            if (size * texture.Width < 0.5f) continue;
            _batch.Draw(texture, ToXna(view.ToPixels(p.Position.X, p.Position.Y)), null, ToColor(p.Color), -p.Rotation * DegreesToRadians,
                origin, new Vector2(size * p.Flip, size), SpriteEffects.None, 0);
        }
    }

    // ------------------------------------------------------------------ batch state

    private void Begin(SamplerState sampler, BlendState? blend = null)
    {
        blend ??= BlendState.AlphaBlend;
        _batch.Begin(SpriteSortMode.Deferred, blend, sampler, DepthStencilState.None, _rasterizer);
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

    public void Dispose()
    {
        _batch.Dispose();
        _canvas.Dispose();
        _reference?.Dispose();
        _particles.Dispose();
        _white.Dispose();
    }
}
