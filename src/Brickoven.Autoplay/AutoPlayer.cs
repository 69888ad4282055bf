using System.Collections;
using System.Reflection;
using Brickoven.Engine;

namespace Brickoven.Autoplay;

/// <summary>
/// The built-in player: before each frame it advances the playbook of the current scene, which moves
/// the synthetic pointer the way a person would. It reads scene state and never calls a controller.
/// A scene without a playbook is simply waited through.
/// </summary>
public sealed class AutoPlayer
{
    private readonly Dictionary<int, Playbook> _playbooks = new();
    private readonly Stack<IEnumerator> _stack = new();
    private readonly PlayContext _context;
    private int _sceneSeen = -1;
    private long _sceneLoads = -1;
    private long _loadsSeen;

    public AutoPlayer(World world)
    {
        World = world;
        _context = new PlayContext(world, this);
        foreach (var t in typeof(AutoPlayer).Assembly.GetTypes())
            if (!t.IsAbstract && typeof(Playbook).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
            {
                var p = (Playbook)Activator.CreateInstance(t)!;
                _playbooks[p.Scene] = p;
            }
        world.SceneLoaded += (_, _) => _loadsSeen++;
    }

    public World World { get; }

    public IReadOnlyDictionary<int, Playbook> Playbooks => _playbooks;

    /// <summary>Set when the player is stuck (it names the scene and what it waited for).</summary>
    public string? Failure { get; private set; }

    /// <summary>Lines the playbooks wrote about what they did.</summary>
    public List<string> Notes { get; } = new();

    internal void Note(string line) => Notes.Add($"{World.Time:0.00}s {line}");

    /// <summary>Called before every frame; sets the world's pointer for the coming frame.</summary>
    public void BeforeFrame()
    {
        if (Failure != null) return;
        if (World.CurrentSceneIndex != _sceneSeen || _loadsSeen != _sceneLoads)
        {
            _sceneSeen = World.CurrentSceneIndex;
            _sceneLoads = _loadsSeen;
            _stack.Clear();
            World.Input.PointerDown = false;
            if (_playbooks.TryGetValue(_sceneSeen, out var book)) _stack.Push(book.Play(_context).GetEnumerator());
        }
        try
        {
            Step();
        }
        catch (Exception e) when (e is AutoplayStuckException or SceneObjectMissingException)
        {
            Failure = $"scene {World.CurrentSceneIndex} ({World.CurrentSceneName}): {e.Message}";
            _stack.Clear();
        }
        catch (TargetInvocationException e) when (e.InnerException is AutoplayStuckException inner)
        {
            Failure = $"scene {World.CurrentSceneIndex} ({World.CurrentSceneName}): {inner.Message}";
            _stack.Clear();
        }
    }

    /// <summary>Runs the script until it yields a frame.</summary>
    private void Step()
    {
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerable nested:
                    _stack.Push(nested.GetEnumerator());
                    continue;
                case IEnumerator nestedEnumerator:
                    _stack.Push(nestedEnumerator);
                    continue;
                default:
                    return; // one frame
            }
        }
    }

    /// <summary>True while the current scene's playbook still has something to do.</summary>
    public bool IsBusy => _stack.Count > 0;
}
