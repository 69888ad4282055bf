using System.Numerics;
using Brickoven.Engine.Components;
using Brickoven.Engine.Input;
using Brickoven.Engine.Physics;
using Brickoven.Engine.Platform;
using Brickoven.Engine.Scheduling;
using Brickoven.Engine.Tweening;

namespace Brickoven.Engine;

/// <summary>Builds the objects of a scene by index; the game's scene table implements it.</summary>
public interface ISceneSource
{
    int Count { get; }
    string NameOf(int index);

    /// <summary>The index of a scene by name, or −1.</summary>
    int IndexOf(string name);

    /// <summary>Creates the scene's objects in the world. Throws <see cref="Scenes.SceneLoadException"/> on a fault.</summary>
    void Build(World world, int index);
}

/// <summary>
/// The running game: the objects of the current scene and the persistent ones, their behaviours,
/// the clock, the scheduler, tweens, physics and pointer. <see cref="Frame"/> runs one frame in a
/// fixed order: starts, physics, pointer, updates, timers, tweens, animation, end of frame.
/// </summary>
public sealed class World
{
    public static readonly Vector2 DefaultScreenSize = new(1280, 720);

    private readonly List<GameObject> _objects = new();
    private readonly List<GameObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Component> _animated = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Component> _pendingRemoval = new();
    private readonly List<GameObject> _pendingDestroy = new();
    private readonly Dictionary<string, Vector2> _materialOffsets = new();
    private readonly List<Behaviour> _awakeQueue = new();
    private long _nextCreationIndex;
    private int _buildDepth;
    private GameObject? _pressed;
    // Numbers the presses, so that drag and release go only to the behaviours that saw the press.
    private long _pressNumber;
    private int? _pendingScene;

    public World(PlatformServices? platform = null, int seed = 1)
    {
        Platform = platform ?? new PlatformServices();
        Log = new EngineLog(Platform.LogSink);
        Random = new GameRandom(seed);
        Scheduler = new Scheduler(this);
        Tweens = new TweenSystem { FaultSink = this };
        Physics = new PhysicsWorld(this);
        Input = new InputState();
    }

    public PlatformServices Platform { get; }
    public EngineLog Log { get; }
    public GameRandom Random { get; }
    public Scheduler Scheduler { get; }
    public TweenSystem Tweens { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; }
    public ISceneSource? Scenes { get; set; }

    public Vector2 ScreenSize { get; set; } = DefaultScreenSize;

    /// <summary>Game time in seconds (scaled).</summary>
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public double RealTime { get; private set; }
    public float RealDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; private set; }

    public int CurrentSceneIndex { get; private set; } = -1;
    public string CurrentSceneName { get; private set; } = "";
    public double SceneStartTime { get; private set; }
    public int? PendingScene => _pendingScene;

    /// <summary>Raised after a scene's objects are built (index, name).</summary>
    public event Action<int, string>? SceneLoaded;

    /// <summary>Raised when a scene could not be opened; the current scene stays.</summary>
    public event Action<Exception>? SceneLoadFailed;

    /// <summary>Raised once when the game asks to quit (the quit notification).</summary>
    public event Action? Quitting;

    public IReadOnlyList<GameObject> Objects => _objects;
    public int BehaviourCount => _behaviours.Count;

    // ---------------------------------------------------------------- objects

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var o = new GameObject(this, name, _nextCreationIndex++);
        _objects.Add(o);
        if (parent == null) _roots.Add(o);
        else o.SetParent(parent, false);
        return o;
    }

    internal void AddRoot(GameObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(GameObject o) => _roots.Remove(o);

    /// <summary>The first object with this exact name, in creation order (inactive ones included).</summary>
    public GameObject? Find(string name)
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsDestroyed && o.Name == name) return o;
        }
        return null;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsDestroyed) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void Destroy(GameObject o)
    {
        if (o.IsDestroyed) return;
        MarkDestroyed(o);
        _pendingDestroy.Add(o);
    }

    private static void MarkDestroyed(GameObject o)
    {
        o.IsDestroyed = true;
        foreach (var c in o.Children) MarkDestroyed(c);
    }

    /// <summary>Opens a scene at the end of this frame.</summary>
    public void LoadScene(int index)
    {
        if (Scenes == null || index < 0 || index >= Scenes.Count)
        {
            Log.Error($"There is no scene with index {index}");
            return;
        }
        _pendingScene = index;
    }

    public void LoadScene(string name)
    {
        var index = Scenes?.IndexOf(name) ?? -1;
        if (index < 0)
        {
            Log.Error($"There is no scene named \"{name}\"");
            return;
        }
        _pendingScene = index;
    }

    /// <summary>Opens a scene at once (for start-up and tests).</summary>
    public void LoadSceneNow(int index)
    {
        _pendingScene = index;
        PerformSceneChange();
    }

    public void RequestQuit()
    {
        Quitting?.Invoke();
        Platform.Device.Quit();
    }

    // ---------------------------------------------------------------- components

    internal void OnComponentAdded(Component c)
    {
        SafeCall(c, static x => x.OnAttached());
        if (c is not Behaviour b) return;
        _behaviours.Add(b);
        _pendingStart.Add(b);
        if (_buildDepth > 0) _awakeQueue.Add(b);
        else Awake(b);
    }

    private void Awake(Behaviour b)
    {
        if (b.Awoken || b.IsRemoved) return;
        b.Awoken = true;
        SafeCall(b, static x => x.Awake());
        SafeCall(b, static x => x.SyncEnabled());
    }

    /// <summary>Defers Awake until every object of a scene exists and its fields are set.</summary>
    public IDisposable BeginBuild()
    {
        _buildDepth++;
        return new BuildScope(this);
    }

    private sealed class BuildScope(World world) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--world._buildDepth > 0) return;
            var queue = world._awakeQueue.ToArray();
            world._awakeQueue.Clear();
            foreach (var b in queue) world.Awake(b);
        }
    }

    internal void ScheduleComponentRemoval(Component c) => _pendingRemoval.Add(c);

    internal void RegisterAnimated(Component c) => _animated.Add(c);

    internal void UnregisterAnimated(Component c) => _animated.Remove(c);

    internal void RegisterCamera(Camera c) => _cameras.Add(c);

    internal void UnregisterCamera(Camera c) => _cameras.Remove(c);

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (!c.IsRemoved && !c.GameObject.IsDestroyed) return c;
            return null;
        }
    }

    internal Vector2 MaterialOffset(string material) => _materialOffsets.TryGetValue(material, out var v) ? v : Vector2.Zero;

    internal void SetMaterialOffset(string material, Vector2 offset) => _materialOffsets[material] = offset;

    // ---------------------------------------------------------------- sound record

    private readonly List<(double Time, string Object, string Sound)> _soundsStarted = new();

    /// <summary>The sounds started lately (time, object, sound), for tests and reports.</summary>
    public IReadOnlyList<(double Time, string Object, string Sound)> SoundsStarted => _soundsStarted;

    internal void RecordSound(AudioSource source)
    {
        if (_soundsStarted.Count >= 4096) _soundsStarted.RemoveRange(0, 2048);
        _soundsStarted.Add((Time, source.Name, source.Sound ?? ""));
    }

    // ---------------------------------------------------------------- coordinates

    /// <summary>A virtual-screen point in world space (through the main camera) or in screen space.</summary>
    public Vector2 ScreenToSpace(Vector2 screen, bool ui)
    {
        if (ui) return Camera.ScreenToWorld(screen, ScreenSize, Vector2.Zero, Camera.BaseHeight);
        return ScreenToWorld(screen);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var cam = MainCamera;
        return cam == null
            ? Camera.ScreenToWorld(screen, ScreenSize, Vector2.Zero, Camera.BaseHeight)
            : cam.ScreenToWorld(screen, ScreenSize);
    }

    public Vector2 WorldToScreen(Vector2 world, bool ui = false)
    {
        if (ui || MainCamera == null)
        {
            var upp = Camera.BaseHeight / ScreenSize.Y;
            return new Vector2(world.X / upp + ScreenSize.X / 2, ScreenSize.Y / 2 - world.Y / upp);
        }
        return MainCamera.WorldToScreen(world, ScreenSize);
    }

    /// <summary>The pointer's point in world space at depth 0.</summary>
    public Vector2 PointerWorld => ScreenToWorld(Input.PointerPosition);

    // ---------------------------------------------------------------- the frame

    public void Frame(float dt, float realDt)
    {
        FrameCount++;
        DeltaTime = dt * TimeScale;
        RealDeltaTime = realDt;
        Time += DeltaTime;
        RealTime += realDt;
        Input.BeginFrame();

        StartPending();
        Physics.Tick(DeltaTime);
        DispatchPointer();
        UpdateBehaviours();
        // Called directly, not through a delegate: a frame must not allocate. Both report the fault of
        // one step or tween themselves and go on with the rest.
        Scheduler.Tick();
        Tweens.Tick(DeltaTime);
        TickAnimated();
        EndOfFrame();
    }

    private void StartPending()
    {
        if (_pendingStart.Count == 0) return;
        var n = _pendingStart.Count;
        var started = 0;
        for (var i = 0; i < n; i++)
        {
            var b = _pendingStart[i];
            if (b.IsRemoved || b.GameObject.IsDestroyed) { _pendingStart[i] = null!; started++; continue; }
            if (!b.Enabled || !b.GameObject.ActiveInHierarchy) continue;
            _pendingStart[i] = null!;
            started++;
            b.Started = true;
            SafeCall(b, static x => x.Start());
        }
        if (started > 0) _pendingStart.RemoveAll(static b => b == null);
    }

    private void UpdateBehaviours()
    {
        var n = _behaviours.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _behaviours[i];
            if (!b.Started || !b.IsLive) continue;
            SafeCall(b, static x => x.Update());
        }
    }

    private void DispatchPointer()
    {
        var input = Input;
        if (input.Capture != null && (input.PressedThisFrame || input.PointerDown || input.ReleasedThisFrame) && _pressed == null
            && input.Capture(input.PointerPosition))
            return;

        if (input.PressedThisFrame)
        {
            // A press outside the screen (on the window's letterbox bars) takes nothing: buttons that
            // wait just out of view must not be reachable before they come in.
            var hit = IsOnScreen(input.PointerPosition) ? Physics.HitTest(input.PointerPosition) : null;
            _pressed = hit?.GameObject;
            _pressNumber++;
            if (_pressed != null) SendPointer(_pressed, PointerPhase.Down);
        }
        else if (input.PointerDown && _pressed != null)
        {
            if (_pressed.IsDestroyed) _pressed = null;
            else SendPointer(_pressed, PointerPhase.Drag);
        }

        if (input.ReleasedThisFrame && _pressed != null)
        {
            var released = _pressed;
            _pressed = null;
            if (!released.IsDestroyed)
            {
                SendPointer(released, PointerPhase.Up);
                var button = released.GetComponent<UiButton>();
                var collider = released.GetComponent<BoxCollider>();
                if (button != null && collider != null && Physics.RayHits(collider, input.PointerPosition))
                    Guard(button.Click);
            }
        }
    }

    private bool IsOnScreen(Vector2 screen) =>
        screen.X >= 0 && screen.Y >= 0 && screen.X <= ScreenSize.X && screen.Y <= ScreenSize.Y;

    private enum PointerPhase { Down, Drag, Up }

    /// <summary>
    /// A behaviour added to the object while the finger was already down (an item armed under a held
    /// finger) sat out that press: it gets neither its drag frames nor its release, and answers the
    /// next press.
    /// </summary>
    private void SendPointer(GameObject o, PointerPhase phase)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsLive || o.IsDestroyed) continue;
            if (phase != PointerPhase.Down && b.PressNumber != _pressNumber) continue;
            switch (phase)
            {
                case PointerPhase.Down:
                    b.PressNumber = _pressNumber;
                    SafeCall(b, static x => x.OnPointerDown());
                    break;
                case PointerPhase.Drag: SafeCall(b, static x => x.OnPointerDrag()); break;
                default: SafeCall(b, static x => x.OnPointerUp()); break;
            }
        }
    }

    /// <summary>The object that took the current press, if the pointer is held.</summary>
    public GameObject? PressedObject => _pressed;

    private void TickAnimated()
    {
        var n = _animated.Count;
        for (var i = 0; i < n && i < _animated.Count; i++)
        {
            var c = _animated[i];
            if (c.IsRemoved || c.GameObject.IsDestroyed) continue;
            try
            {
                switch (c)
                {
                    case SpriteAnimator sa: sa.Tick(DeltaTime); break;
                    case Animator a: a.Tick(DeltaTime); break;
                    case ParticleEmitter p: p.Tick(DeltaTime); break;
                    case AudioSource s: s.Tick(RealDeltaTime); break;
                }
            }
            catch (Exception e)
            {
                ReportException(c, e);
            }
        }
    }

    private void EndOfFrame()
    {
        if (_pendingRemoval.Count > 0)
        {
            var removals = _pendingRemoval.ToArray();
            _pendingRemoval.Clear();
            foreach (var c in removals) RemoveNow(c);
        }
        if (_pendingDestroy.Count > 0)
        {
            var doomed = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var o in doomed) DestroyNow(o);
        }
        if (_pendingScene.HasValue) PerformSceneChange();
    }

    private void RemoveNow(Component c)
    {
        if (c.GameObject.Components.Contains(c) == false) return;
        SafeCall(c, static x => x.OnRemoved());
        c.GameObject.DetachComponent(c);
        if (c is Behaviour b)
        {
            _behaviours.Remove(b);
            _pendingStart.Remove(b);
        }
    }

    private void DestroyNow(GameObject o)
    {
        for (var i = o.Children.Count - 1; i >= 0; i--) DestroyNow(o.Children[i]);
        o.IsDestroyed = true;
        for (var i = o.Components.Count - 1; i >= 0; i--)
        {
            var c = o.Components[i];
            c.IsRemoved = true;
            SafeCall(c, static x => x.OnRemoved());
            if (c is Behaviour b)
            {
                _behaviours.Remove(b);
                _pendingStart.Remove(b);
            }
        }
        Tweens.StopAll(o);
        Physics.ForgetContactsOf(o);
        if (_pressed == o) _pressed = null;
        if (o.Parent != null) o.Parent.DetachChild(o);
        else _roots.Remove(o);
        _objects.Remove(o);
    }

    private void PerformSceneChange()
    {
        var index = _pendingScene!.Value;
        _pendingScene = null;
        if (Scenes == null) return;

        // Everything not marked to survive goes, with its sequences, delayed steps and tweens.
        var roots = _roots.ToArray();
        foreach (var r in roots)
            if (!r.IsPersistent) DestroyNow(r);
        _pressed = null;
        _materialOffsets.Clear();

        try
        {
            using (BeginBuild())
                Scenes.Build(this, index);
        }
        catch (Exception e)
        {
            Log.Error($"Could not open scene {index}: {e.Message}");
            SceneLoadFailed?.Invoke(e);
            return;
        }
        CurrentSceneIndex = index;
        CurrentSceneName = Scenes.NameOf(index);
        SceneStartTime = Time;
        SceneLoaded?.Invoke(index, CurrentSceneName);
    }

    // ---------------------------------------------------------------- faults

    /// <summary>Whether script faults are rethrown (tests of the engine itself) instead of logged.</summary>
    public bool RethrowScriptErrors { get; set; }

    private void SafeCall<T>(T c, Action<T> call) where T : Component
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            ReportException(c, e);
        }
    }

    private void Guard(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            if (RethrowScriptErrors) throw;
            Log.Error($"{e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    /// <summary>Reports a fault of a delayed step, timed sequence or tween completion, naming its behaviour when known.</summary>
    internal void ReportFault(Component? source, Exception e)
    {
        if (source != null)
        {
            ReportException(source, e);
            return;
        }
        if (RethrowScriptErrors) throw new InvalidOperationException($"A script step failed: {e.Message}", e);
        Log.Error($"{e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    private void ReportException(Component c, Exception e)
    {
        if (RethrowScriptErrors) throw new InvalidOperationException($"{c.GetType().Name} on '{SafeName(c)}' failed: {e.Message}", e);
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        Log.Error($"{c.GetType().Name} on '{SafeName(c)}': {inner.GetType().Name}: {inner.Message}\n{inner.StackTrace}");
    }

    private static string SafeName(Component c)
    {
        try { return c.Name; } catch { return "?"; }
    }

    // ---------------------------------------------------------------- counts for reports and leak checks

    public int LiveObjectCount => _objects.Count;
}
