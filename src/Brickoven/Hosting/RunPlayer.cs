using Brickoven.Autoplay;
using Brickoven.Engine;

namespace Brickoven.Desktop.Hosting;

/// <summary>Whoever plays a run in place of a person: called before every frame, and stuck when <see cref="Failure"/> is set.</summary>
public interface IRunPlayer
{
    void BeforeFrame();

    /// <summary>Why the player cannot go on (names the scene and what it waited for), or null.</summary>
    string? Failure { get; }

    /// <summary>Game time since which the player has been trying to finish the current scene.</summary>
    double FinishingSceneSince(World world) => world.SceneStartTime;
}

/// <summary>The built-in player alone.</summary>
public sealed class AutoplayRunPlayer(AutoPlayer player) : IRunPlayer
{
    public AutoPlayer Player { get; } = player;

    public void BeforeFrame() => Player.BeforeFrame();

    public string? Failure => Player.Failure;
}

/// <summary>
/// A restless child first, then the built-in player: in every scene entered, the random player sends
/// <see cref="EventsPerScene"/> events; then the built-in player plays the rest of that scene from its
/// playbook's start. The next scene gets the random player again. A scene the random player leaves
/// early (it pressed Next, say) simply ends its turn there.
/// </summary>
public sealed class MonkeyThenAutoplay : IRunPlayer
{
    private readonly World _world;
    private readonly MonkeyPlayer _monkey;
    private readonly AutoPlayer _autoplay;
    private readonly Dictionary<int, long> _eventsByScene = new();
    private long _loads;
    private long _loadsAtTurnStart = -1;
    private bool _handedOver;
    private double _handedOverAt;

    public MonkeyThenAutoplay(World world, AutoPlayer autoplay, int eventsPerScene, int seed)
    {
        if (eventsPerScene < 0) throw new ArgumentOutOfRangeException(nameof(eventsPerScene));
        _world = world;
        _autoplay = autoplay;
        _monkey = new MonkeyPlayer(world, seed);
        EventsPerScene = eventsPerScene;
        Seed = seed;
        world.SceneLoaded += (_, _) => _loads++;
    }

    public int EventsPerScene { get; }
    public int Seed { get; }

    /// <summary>Random events sent in the scene visit under way.</summary>
    public long EventsInScene { get; private set; }

    /// <summary>Random events sent in all, and by scene index over every visit.</summary>
    public long EventsSent => _monkey.EventsSent;
    public IReadOnlyDictionary<int, long> EventsByScene => _eventsByScene;

    /// <summary>True once the built-in player has taken over the scene under way.</summary>
    public bool HandedOver => _handedOver;

    public AutoPlayer Autoplay => _autoplay;

    /// <summary>The random turn is not expected to finish anything: the clock starts at the hand-over.</summary>
    public double FinishingSceneSince(World world) => _handedOver ? _handedOverAt : world.Time;

    public string? Failure => _autoplay.Failure is { } f
        ? $"{f} (autoplay took over scene {_world.CurrentSceneIndex} after {EventsInScene} random events; seed {Seed})"
        : null;

    public void BeforeFrame()
    {
        if (_loads != _loadsAtTurnStart)
        {
            _loadsAtTurnStart = _loads;
            EventsInScene = 0;
            _handedOver = false;
        }
        if (EventsInScene < EventsPerScene)
        {
            _monkey.BeforeFrame();
            EventsInScene++;
            var scene = _world.CurrentSceneIndex;
            _eventsByScene[scene] = _eventsByScene.GetValueOrDefault(scene) + 1;
            return;
        }
        if (!_handedOver)
        {
            // Whatever the child still held or pressed is let go, and the world sees that frame on its
            // own: a press the player makes in the same frame would otherwise read as the old hold.
            _handedOver = true;
            _handedOverAt = _world.Time;
            var input = _world.Input;
            if (input.PointerDown || input.BackDown)
            {
                input.PointerDown = false;
                input.BackDown = false;
                return;
            }
        }
        _autoplay.BeforeFrame();
    }
}

public static class RunPlayers
{
    /// <summary>The player the options ask for: none, the built-in player, or the random player before it in each scene.</summary>
    public static IRunPlayer? Create(World world, Options.HostOptions options)
    {
        var player = new AutoPlayer(world) { Errand = options.GrownUps is { } errand ? GrownUpsErrand.TryParse(errand, out _) : null };
        if (options.Monkey is { } events) return new MonkeyThenAutoplay(world, player, events, options.Seed);
        return options.Autoplay ? new AutoplayRunPlayer(player) : null;
    }
}
