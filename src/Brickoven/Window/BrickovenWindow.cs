using System.Diagnostics;
using Brickoven.Autoplay.Keys;
using Brickoven.Desktop.Audio;
using Brickoven.Desktop.Drawing;
using Brickoven.Desktop.Hosting;
using Brickoven.Desktop.Rendering;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Platform;
using Brickoven.Game.Shell;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using XnaGame = Microsoft.Xna.Framework.Game;

namespace Brickoven.Desktop.Window;

/// <summary>
/// The game in a desktop window: a resizable 16:9 letterboxed view (F11 for full screen), 60 updates a
/// second with vsync, mouse or first finger as the pointer (from the system's event stream), Escape
/// as Back. Closing the window ends the run cleanly.
/// </summary>
public sealed class BrickovenWindow : XnaGame
{
    /// <summary>
    /// The world steps by this fixed amount whatever the update really took; the measured time goes
    /// to World.Frame as a separate argument.
    /// </summary>
    private const float FrameTime = 1f / 60f;

    /// <summary>A picture that has not changed is still put on the screen this often, in case the system lost it.</summary>
    private const int KeptFramesAtMost = 30;

    /// <summary>
    /// Frames drawn in any case at the start and after the window changed size: the software driver takes
    /// the window's new size only at a present, so the frame presented first may be cut to the old one.
    /// </summary>
    private const int FramesDrawnAfterResize = 30;

    /// <summary>"1": every frame drawn whole; "compare": also, at each screenshot, the whole drawing of the same frame beside it.</summary>
    public const string FullRedrawVariable = "BRICKOVEN_FULL_REDRAW";

    /// <summary>"0": never draw on what the back buffer kept from the last frame; always through the canvas.</summary>
    public const string KeepBackBufferVariable = "BRICKOVEN_KEEP_BACK_BUFFER";

    private readonly GameSetup _setup;
    private readonly RunRecorder _recorder;
    private readonly GraphicsDeviceManager _graphics;
    private readonly Stopwatch _frameClock = new();
    private readonly Stopwatch _realClock = new();
    private World? _world;
    private IRunPlayer? _player;
    private KeyPlayer? _keys;
    private Gamepads? _gamepads;
    private FocusRing? _ring;
    private RunMonitor? _monitor;
    private IAudioOutput? _audio;
    private ArtCache? _art;
    private WorldRenderer? _renderer;
    private Ads.TestAdRenderer? _ads;
    private ScenePrefetcher? _prefetcher;
    private ScenePreparer? _preparer;
    private ScreenshotSchedule? _shots;
    private ScreenshotWriter? _writer;
    private SdlLibrary? _sdl;
    private PointerInput? _pointer;
    private SdlEventWatch? _watch;
    private RealWindowSize? _realSize;
    private (int Width, int Height) _windowSize;
    private TestConsole? _console;
    private Rectangle _box;
    private Point _windowedSize;
    private bool _resizing;
    private bool _frameOpen;
    private long _frameAllocatedAtStart;
    private double _lastRealTime;
    private Task<RasterImage>? _icon;
    private readonly bool _wholeEveryFrame;
    private readonly bool _compareWhole;
    private readonly bool _trustBackBuffer;
    private readonly Action<Rectangle> _drawnOver;
    private bool _pictureChanged = true;
    private int _framesKept;
    private int _framesToDraw = FramesDrawnAfterResize;
    private bool? _fullScreenChosen;

    public BrickovenWindow(GameSetup setup, RunRecorder recorder)
    {
        _setup = setup;
        _recorder = recorder;
        var o = setup.Options;
        var (width, height) = o.SizeGiven ? (o.Width, o.Height) : FitScreen(o.Width, o.Height);
        _windowedSize = new Point(width, height);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
            HardwareModeSwitch = false,
            IsFullScreen = setup.Settings.FullScreen,
        };
        // Binding the back buffer again after a render target must not clear it: frames draw onto what it kept.
        _graphics.PreparingDeviceSettings += (_, e) =>
            e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        // A fixed step of 1/60 s from the first frame on. MonoGame would wait out the rest of the first step
        // after the update it runs before its loop; the first frame is drawn without that wait.
        IsFixedTimeStep = false;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        // An unfocused window would otherwise sleep 20 ms a frame (and under Xvfb it is never focused).
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Brickoven";
        // Drawn off the main thread (the first SVG of a run is slow); set by the first update after it is ready.
        _icon = Task.Run(() => WindowIcon.Rasterize());
        Window.ClientSizeChanged += OnClientSizeChanged;
        var mode = Environment.GetEnvironmentVariable(FullRedrawVariable);
        _wholeEveryFrame = mode == "1";
        _compareWhole = mode == "compare";
        _trustBackBuffer = Environment.GetEnvironmentVariable(KeepBackBufferVariable) != "0";
        _drawnOver = r => _renderer?.DrawnOver(r);
    }

    // SDL is set up by now (the base constructor made the hidden window); the device comes later, at this size.
    private static (int, int) FitScreen(int width, int height)
    {
        var sdl = SdlLibrary.TryOpen(out _);
        if (sdl == null) return (width, height);
        // Windows sizes a DPI-aware window in real pixels, 96 of them an inch at 100 %.
        var scale = OperatingSystem.IsWindows() && sdl.HorizontalDpi(0) is { } dpi ? dpi / 96f : 1f;
        return StartSize.For((width, height), sdl.UsableBounds(0), scale, framed: !OperatingSystem.IsLinux());
    }

    /// <summary>
    /// Why the window SDL made cannot be seen (its video driver draws off screen), or null. Asked before
    /// the game runs in it; SDL chose its driver when the window was made.
    /// </summary>
    public string? WhyUnseen()
    {
        var sdl = SdlLibrary.TryOpen(out _);
        return sdl == null ? null : DisplayCheck.UnseenDriver(sdl.CurrentVideoDriver(), Environment.GetEnvironmentVariable, OperatingSystem.IsLinux());
    }

    /// <summary>True once the graphics device exists: failures before it mean there is no usable display.</summary>
    public bool DeviceReady { get; private set; }

    /// <summary>Why the run ended badly (stuck player, scene that would not open), or null.</summary>
    public string? Failure { get; private set; }

    public World? World => _world;
    public ArtCache? Art => _art;

    protected override void LoadContent()
    {
        DeviceReady = true;
        var log = _setup.Log;
        void Warn(string line) => log.Write(LogLevel.Warning, line);

        _audio = _setup.CreateWindowAudio();
        _setup.PreloadSoundsInBackground();
        var files = _setup.Catalog.Files;
        OpenInput();
        _art = new ArtCache(GraphicsDevice, name => files.HasArt(name) ? files.ArtPath(name) : null, Warn);
        _renderer = new WorldRenderer(GraphicsDevice, _art) { WholeEveryFrame = _wholeEveryFrame, TrustBackBuffer = _trustBackBuffer, Log = line => log.Write(LogLevel.Info, line) };
        var art = _art;
        _recorder.Window.ArtMilliseconds = () => art.MainThreadMilliseconds;
        if (_setup.TestAds is { } testAds) _ads = new Ads.TestAdRenderer(GraphicsDevice, testAds);
        UpdateBox();

        var o = _setup.Options;
        if (o.ScreenshotsDirectory != null)
        {
            _shots = new ScreenshotSchedule(o.ScreenshotTimes);
            _writer = new ScreenshotWriter(o.ScreenshotsDirectory, Warn);
        }

        _prefetcher = new ScenePrefetcher(_setup.ScenesOpenedStraightAfter, files.HasArt, files.ArtSize);
        _world = _setup.CreateWorld(_audio);
        _preparer = new ScenePreparer(_world, _setup.LikelyNextScenes);
        _monitor = new RunMonitor(_world, _recorder, o.Loops, o.MaxSeconds, SceneTable.Serving, SceneTable.MainMenu);
        _monitor.SceneEntered += (_, _) => OnSceneEntered();
        if (_world.CurrentSceneIndex >= 0) OnSceneEntered();
        // The first frame does not wait for the first scene's art: what is not made yet shows a frame or two later.
        _player = RunPlayers.Create(_world, o);
        if (_player is MonkeyThenAutoplay monkey) _recorder.RandomEventsByScene = monkey.EventsByScene;
        if (_player == null) OpenKeyPlay(_world);

        _setup.Catalog.OnPrefetch = names => _renderer?.PrefetchNatural(names, files.ArtSize, _world, _box);
        _setup.Device.QuitRequested += Exit;
        // Chosen on the grown-ups' page during a frame; the window changes between frames.
        _setup.Choices.Changed += c => _fullScreenChosen = c.FullScreen;
        _realClock.Start();
    }

    private void OnSceneEntered()
    {
        var world = _world!;
        _shots?.SceneEntered(world.Time);
        _art?.BeginScene();
        _renderer?.RedrawWhole();
        _renderer?.PrefetchScene(world, _box);
        _prefetcher?.SceneEntered(world.CurrentSceneIndex);
        _preparer?.SceneEntered(world.CurrentSceneIndex);
        if (_audio is MonoGameAudioOutput output)
        {
            var sounds = new List<string>();
            foreach (var obj in world.Objects)
                if (obj.GetComponent<AudioSource>() is { Sound: { } s }) sounds.Add(s);
            output.Prepare(sounds);
        }
    }

    protected override void Update(GameTime gameTime)
    {
        var world = _world;
        if (world == null) return;
        _recorder.Window.UpdateStarting();
        if (!_frameOpen)
        {
            _frameOpen = true;
            // Counts this thread's allocations alone, so work done on background tasks does not
            // show in the frame's figure.
            _frameAllocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
            _frameClock.Restart();
        }

        // Polled rather than awaited, so a slow icon never holds up an update.
        if (_icon is { IsCompleted: true } icon) SetIcon(icon);

        TakeInput(world);

        var now = _realClock.Elapsed.TotalSeconds;
        // A pause is cut to a quarter of a second: after a 3 s stall the world is told 0.25, not
        // 3.
        var realDt = (float)Math.Clamp(now - _lastRealTime, 0, 0.25);
        _lastRealTime = now;
        world.Frame(FrameTime, realDt);
        _console?.AfterFrame(world, Mapping(), BackBufferSize, _graphics.IsFullScreen);
        (_audio as MonoGameAudioOutput)?.Reap();
        while (_prefetcher != null && _prefetcher.TryTake(out var coming)) _renderer?.PrefetchScene(coming, _box);

        CheckEnd();
        base.Update(gameTime);
        _recorder.Window.UpdateEnded();
    }

    private void SetIcon(Task<RasterImage> icon)
    {
        // Cleared first, so the icon is tried once, whether or not it succeeds.
        _icon = null;
        // The success test must come first, because Result throws on a failed task. If the task
        // succeeded but Apply returned false there is no exception, and the warning falls back to
        // its SDL text.
        if (icon.IsCompletedSuccessfully && WindowIcon.Apply(Window.Handle, icon.Result)) return;
        _setup.Log.Write(LogLevel.Warning, $"The window keeps the default icon: {icon.Exception?.InnerException?.Message ?? "SDL could not be reached"}");
    }

    // ------------------------------------------------------------------ input and the window's size

    private void OpenInput()
    {
        _sdl = SdlLibrary.TryOpen(out var why);
        if (_sdl == null)
            _setup.Log.Write(LogLevel.Warning, $"SDL's event stream cannot be watched ({why}); the mouse is read once a frame, so very short clicks may be lost, and the keys play nothing but Escape and F11");
        _realSize = new RealWindowSize(_sdl, Window.Handle, () => (Window.ClientBounds.Width, Window.ClientBounds.Height));
        _pointer = new PointerInput(polled: _sdl == null);
        if (_sdl != null) _watch = new SdlEventWatch(_sdl, Window.Handle, _pointer.Os, _realSize);
        if (_setup.Options.TestConsole) _console = new TestConsole(Console.In, Console.Out, _sdl, Window.Handle);
    }

    /// <summary>
    /// Play without a pointer, when nobody else plays: the keys the settings name (or the defaults),
    /// gamepads, and with one switch the ring scanning at the settings' pace.
    /// </summary>
    private void OpenKeyPlay(World world)
    {
        var choices = _setup.Choices.Choices;
        _keys = new KeyPlayer(world);
        var queue = _pointer!;
        _gamepads = new Gamepads(choices.Scanning, queue.PlayKey, queue.Back);
        _ring = new FocusRing(GraphicsDevice);
        UseScanning(choices, warnUnknownKeys: true);
        _setup.Choices.Changed += c => UseScanning(c, warnUnknownKeys: false);
    }

    /// <summary>One-switch play on or off and its pace, at the start and whenever the grown-ups' page changes them.</summary>
    private void UseScanning(PlayerChoices choices, bool warnUnknownKeys)
    {
        _keys!.Scanning = choices.Scanning;
        _keys.ScanSeconds = choices.ScanSeconds;
        _gamepads!.OneSwitch = choices.Scanning;
        if (_sdl is not { } sdl) return;
        var unknown = new List<string>();
        _pointer!.Os.Bindings = new KeyBindings(_setup.Settings.Keys, sdl.KeyFromName, unknown.Add, choices.Scanning);
        if (warnUnknownKeys && unknown.Count > 0)
            _setup.Log.Write(LogLevel.Warning, $"The settings name keys SDL does not know ({string.Join(", ", unknown.Select(n => $"\"{n}\""))}); they are left out");
    }

    /// <summary>The window's real size first, so the pointer maps through the letterbox the frame is drawn in.</summary>
    private void TakeInput(World world)
    {
        FollowWindowSize();
        var pointer = _pointer!;
        // F11 pressed twice between two updates leaves things as they were.
        if (pointer.TakeFullScreenToggles() % 2 == 1) SetFullScreen(!_graphics.IsFullScreen);
        if (_fullScreenChosen is { } chosen)
        {
            _fullScreenChosen = null;
            SetFullScreen(chosen);
        }
        var mapping = Mapping();
        _console?.BeforeInput(world, mapping);
        _player?.BeforeFrame();
        _gamepads?.Poll();
        // A mouse or a finger in use puts the keys' ring away (and lets go of what they held) first.
        if (pointer.TakePointerUse()) _keys?.PointerUsed();
        pointer.Apply(world.Input, mapping, takeInput: _player == null);
        if (_keys != null)
        {
            pointer.TakePlayKeys(_keys);
            _keys.BeforeFrame();
        }
    }

    private WindowMapping Mapping() => WindowMapping.For(_box, _world!.ScreenSize, _windowSize, BackBufferSize);

    private (int Width, int Height) BackBufferSize =>
        (GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);

    private void FollowWindowSize()
    {
        if (_realSize == null) return;
        (_windowSize, var drawable) = _realSize.Measure();
        // _windowSize is already updated, as the pointer mapping needs it even when the back
        // buffer fits. A zero width or height also gives false and leaves the box alone.
        if (!BackBufferFit.Fit(GraphicsDevice, drawable)) return;
        var (w, h) = BackBufferSize;
        // The preferred size follows the real one, or a later ApplyChanges would bring the old
        // size back. If 1920x1080 was asked for but the window stayed 1280x720, both end at
        // 1280x720.
        _graphics.PreferredBackBufferWidth = w;
        _graphics.PreferredBackBufferHeight = h;
        if (!_graphics.IsFullScreen) _windowedSize = new Point(w, h);
        UpdateBox();
        _renderer?.OnResize();
    }

    private void CheckEnd()
    {
        var monitor = _monitor!;
        string? failure = null;
        // A stuck player is named ahead of a scene failure. Both tests need a built-in player:
        // when a person plays, a scene that fails to open does not end the run here.
        if (_player?.Failure is { } stuck) failure = $"the player is stuck: {stuck}";
        else if (_player != null && monitor.SceneFailure is { } failed) failure = $"a scene could not be opened: {failed}";
        if (failure != null)
        {
            Failure = failure;
            _recorder.EndReason = failure;
            Exit();
            return;
        }
        // One reason is recorded per check, in this order: stop signal, rounds played, time limit.
        // Failure stays null for these, which marks them as ordinary ends.
        if (_setup.StopSignalReceived() is { } signal)
        {
            _recorder.EndReason = StopSignal.EndReason(signal);
            Exit();
        }
        else if (monitor.RoundsComplete)
        {
            _recorder.EndReason = $"{monitor.RoundsDone} round(s) played";
            Exit();
        }
        else if (monitor.TimeUp)
        {
            _recorder.EndReason = "time limit reached";
            Exit();
        }
    }

    /// <summary>
    /// Looks at what the frame will show; when nothing changed and nothing is drawn over the game, the
    /// frame is not drawn at all and the screen keeps the last picture (counted as a frame shown).
    /// </summary>
    protected override bool BeginDraw()
    {
        var world = _world;
        if (world == null || _renderer == null) return base.BeginDraw();
        _pictureChanged = _renderer.Prepare(world, _box);
        var shotDue = _shots != null && _writer != null && _shots.WouldBeDue(world.Time);
        if (_pictureChanged || shotDue || OverlaysShowing() || _framesKept >= KeptFramesAtMost || _framesToDraw > 0)
        {
            _framesKept = 0;
            if (_framesToDraw > 0) _framesToDraw--;
            return base.BeginDraw();
        }
        _framesKept++;
        CloseFrame();
        _recorder.Window.DrawEnded();
        _recorder.Window.FrameShown(world.CurrentSceneName, world.Time, 0, kept: true);
        return false;
    }

    /// <summary>
    /// What the host draws over the game (test ads, then the keyboard player's ring; any other overlay
    /// joins here). Overlays are drawn onto the back buffer after the world each frame the window draws,
    /// and while one shows, every frame is drawn (the ring pulses). Each names where it drew, so that the
    /// game is drawn there again when the back buffer comes back with it.
    /// </summary>
    private bool OverlaysShowing() => _ads?.Showing == true || _keys?.Focus != null;

    private void DrawOverlays()
    {
        _ads?.Draw(_box, _drawnOver);
        if (_keys != null && _world != null) _ring?.Draw(_keys, _world, _box, _drawnOver);
    }

    protected override void Draw(GameTime gameTime)
    {
        var world = _world;
        if (world == null || _renderer == null) return;
        _renderer.Render();
        DrawOverlays();
        if (_shots != null && _writer != null && _shots.IsDue(world.Time))
        {
            var name = ScreenshotSchedule.FileName(world.FrameCount, world.CurrentSceneIndex, world.CurrentSceneName);
            _writer.Capture(GraphicsDevice, name);
            if (_compareWhole)
            {
                // The same frame drawn whole, to be held against the one drawn from the canvas.
                _renderer.RenderWhole(likeTheCanvas: !_renderer.LastDrawnStraight);
                DrawOverlays();
                _writer.Capture(GraphicsDevice, Path.ChangeExtension(name, null) + "-whole.png");
            }
        }
        _renderer.FinishFrame();
        CloseFrame();
        base.Draw(gameTime);
        _recorder.Window.DrawEnded();
    }

    private void CloseFrame()
    {
        if (!_frameOpen) return;
        _frameOpen = false;
        _recorder.Frame(_frameClock.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - _frameAllocatedAtStart);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        IsFixedTimeStep = true;
        if (_world is { } world) _recorder.Window.FrameShown(world.CurrentSceneName, world.Time, _renderer?.LastScreensDrawn ?? 1);
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing) return;
        _resizing = true;
        try
        {
            var b = Window.ClientBounds;
            // A zero size is ignored, and an unchanged one skips ApplyChanges.
            if (b.Width > 0 && b.Height > 0 && (b.Width != _graphics.PreferredBackBufferWidth || b.Height != _graphics.PreferredBackBufferHeight))
            {
                _graphics.PreferredBackBufferWidth = b.Width;
                _graphics.PreferredBackBufferHeight = b.Height;
                if (!_graphics.IsFullScreen) _windowedSize = new Point(b.Width, b.Height);
                _graphics.ApplyChanges();
            }
        }
        finally
        {
            // Reset even if ApplyChanges throws; otherwise later size events would be ignored.
            _resizing = false;
        }
        UpdateBox();
        _renderer?.OnResize();
        // Comes last because the client bounds may state a size the window never got; the measured
        // size then corrects the back buffer and the box.
        FollowWindowSize();
    }

    private void SetFullScreen(bool on)
    {
        if (_graphics.IsFullScreen == on) return;
        _resizing = true;
        try
        {
            if (on)
            {
                // Saved before the display mode overwrites the preferred size.
                _windowedSize = new Point(_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight);
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                _graphics.PreferredBackBufferWidth = mode.Width;
                _graphics.PreferredBackBufferHeight = mode.Height;
            }
            else
            {
                _graphics.PreferredBackBufferWidth = _windowedSize.X;
                _graphics.PreferredBackBufferHeight = _windowedSize.Y;
            }
            _graphics.IsFullScreen = on;
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
        _setup.Device.NoteFullScreen(on);
        // Must precede FollowWindowSize: on X11 that reads the stored size, which would still be
        // the one from before the switch.
        _realSize?.Refresh();
        UpdateBox();
        _renderer?.OnResize();
        FollowWindowSize();
    }

    private void UpdateBox()
    {
        _framesToDraw = FramesDrawnAfterResize;
        var pp = GraphicsDevice.PresentationParameters;
        _box = Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
        _art?.SetViewSize(_box.Width, _box.Height);
    }

    protected override void UnloadContent()
    {
        _recorder.Window.Finish();
        _writer?.Flush();
        _recorder.ArtCacheSummary = _art?.Stats.ToString();
        (_audio as IDisposable)?.Dispose();
        _watch?.Dispose();
        _console?.Dispose();
        _renderer?.Dispose();
        _ads?.Dispose();
        _ring?.Dispose();
        _art?.Dispose();
        base.UnloadContent();
    }

    /// <summary>Screenshots still being written are finished before the process ends.</summary>
    public void FinishWrites() => _writer?.Flush();
}
