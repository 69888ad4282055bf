using System.Collections;
using System.Reflection;
using Brickoven.Engine;

namespace Brickoven.Autoplay;

/// <summary>
/// The built-in player: before each frame it advances the playbook of the current scene, which moves
/// the synthetic pointer the way a person would. It reads scene state and never calls a controller.
/// A scene without a playbook (the splash, the loading screen) is simply waited through. While
/// something drawn over the game takes the pointer (<see cref="PlayContext.IsBlockedByOverlay"/>),
/// the scene's playbook holds still and the <see cref="OverlayPlaybook"/>, if any, plays instead.
/// </summary>
public sealed class AutoPlayer
{
    public const int MaxNotes = 400;

    private readonly Dictionary<int, Playbook> _playbooks = new();
    private readonly Stack<IEnumerator> _stack = new();
    private readonly Stack<IEnumerator> _overlayStack = new();
    private readonly PlayContext _context;
    private readonly OverlayPlaybook? _overlay;
    private int _sceneSeen = -1;
    private long _sceneLoads = -1;
    private long _loadsSeen;
    private bool _overlayWasUp;

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Brickoven.Engine.TrimRoots.Kept)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2062", Justification = Brickoven.Engine.TrimRoots.Kept)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2065", Justification = Brickoven.Engine.TrimRoots.Kept)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Brickoven.Engine.TrimRoots.Kept)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Brickoven.Engine.TrimRoots.Kept)]
    public AutoPlayer(World world)
    {
        World = world;
        _context = new PlayContext(world, this);
        foreach (var t in typeof(AutoPlayer).Assembly.GetTypes())
        {
            if (t.IsAbstract || t.GetConstructor(Type.EmptyTypes) == null) continue;
            if (typeof(Playbook).IsAssignableFrom(t))
            {
                var p = (Playbook)Activator.CreateInstance(t)!;
                if (_playbooks.TryGetValue(p.Scene, out var other))
                    Failure ??= $"two playbooks for scene {p.Scene}: {other.GetType().Name} and {t.Name}";
                else _playbooks[p.Scene] = p;
            }
            else if (typeof(OverlayPlaybook).IsAssignableFrom(t))
            {
                if (_overlay != null) Failure ??= $"two overlay playbooks: {_overlay.GetType().Name} and {t.Name}";
                else _overlay = (OverlayPlaybook)Activator.CreateInstance(t)!;
            }
        }
        world.SceneLoaded += (_, _) => _loadsSeen++;
    }

    public World World { get; }

    public PlayContext Context => _context;

    /// <summary>Choices to make on the grown-ups' page the first time the main menu is reached, or null.</summary>
    public GrownUpsErrand? Errand { get; set; }

    public IReadOnlyDictionary<int, Playbook> Playbooks => _playbooks;

    /// <summary>Set when the player is stuck (it names the scene and what it waited for).</summary>
    public string? Failure { get; private set; }

    /// <summary>The latest lines the playbooks wrote about what they did (at most <see cref="MaxNotes"/>).</summary>
    public List<string> Notes { get; } = new();

    internal void Note(string line)
    {
        if (Notes.Count >= MaxNotes) Notes.RemoveRange(0, MaxNotes / 2);
        Notes.Add($"{World.Time:0.00}s scene {World.CurrentSceneIndex}: {line}");
    }

    /// <summary>Called before every frame; sets the world's pointer for the coming frame.</summary>
    public void BeforeFrame()
    {
        if (Failure != null) return;
        if (World.CurrentSceneIndex != _sceneSeen || _loadsSeen != _sceneLoads)
        {
            _sceneSeen = World.CurrentSceneIndex;
            _sceneLoads = _loadsSeen;
            _stack.Clear();
            _overlayStack.Clear();
            World.Input.PointerDown = false;
            if (_playbooks.TryGetValue(_sceneSeen, out var book)) _stack.Push(book.Play(_context).GetEnumerator());
        }

        var blocked = _context.IsBlockedByOverlay;
        _context.Observe(blocked);
        try
        {
            if (blocked) StepOverlay();
            else
            {
                if (_overlayWasUp) EndOverlay();
                Run(_stack);
            }
        }
        catch (Exception e)
        {
            Stuck(e);
        }
        _overlayWasUp = blocked;
    }

    private void StepOverlay()
    {
        // A finger that was not holding anything of the game is lifted, so that it presses
        // nothing on the overlay by accident; a hold on the game (a pedal) stays.
        if (!_overlayWasUp && World.PressedObject == null) World.Input.PointerDown = false;
        // Started when the overlay comes up, and again should it end (or a scene change drop it)
        // while something is still over the game.
        if (_overlayStack.Count == 0 && _overlay != null) _overlayStack.Push(_overlay.Play(_context).GetEnumerator());
        Run(_overlayStack);
    }

    private void EndOverlay()
    {
        _overlayStack.Clear();
        if (World.PressedObject == null) World.Input.PointerDown = false;
    }

    private void Stuck(Exception e)
    {
        var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
        var what = inner is AutoplayStuckException or SceneObjectMissingException ? inner.Message : $"{inner.GetType().Name}: {inner.Message}";
        Failure = $"scene {World.CurrentSceneIndex} ({World.CurrentSceneName}): {what}";
        _stack.Clear();
        _overlayStack.Clear();
        World.Input.PointerDown = false;
    }

    /// <summary>Runs a script until it yields a frame.</summary>
    private static void Run(Stack<IEnumerator> stack)
    {
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerable nested:
                    stack.Push(nested.GetEnumerator());
                    continue;
                case IEnumerator nestedEnumerator:
                    stack.Push(nestedEnumerator);
                    continue;
                default:
                    return; // one frame
            }
        }
    }

    /// <summary>True while the current scene's playbook still has something to do.</summary>
    public bool IsBusy => _stack.Count > 0;
}
