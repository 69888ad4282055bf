using Brickoven.Engine;

namespace Brickoven.Game.Ads.TestNetwork;

/// <summary>
/// The test network's sense of time: waits on the world's real-time clock and work for the next frame,
/// run by <see cref="TestAdDriver"/> once a frame on the main thread, as a real network's events are.
/// </summary>
internal sealed class TestAdClock
{
    private readonly World _world;
    private readonly List<(double Due, long Order, Action Action)> _timers = new();
    private List<Action> _nextFrame = new();
    private List<Action> _running = new();
    private long _order;

    public TestAdClock(World world) => _world = world;

    public double Now => _world.RealTime;

    public void After(double seconds, Action action) => _timers.Add((Now + Math.Max(0, seconds), _order++, action));

    public void NextFrame(Action action) => _nextFrame.Add(action);

    /// <summary>Runs what is due; anything asked for while this runs waits for a later frame.</summary>
    public void Tick()
    {
        (_running, _nextFrame) = (_nextFrame, _running);
        foreach (var action in _running) Run(action);
        _running.Clear();

        if (_timers.Count == 0) return;
        var now = Now + 1e-9;
        // Most frames nothing is due: look before building anything, so those frames make no garbage.
        if (!AnyDue(now)) return;
        var due = _timers.Where(t => t.Due <= now).OrderBy(t => t.Due).ThenBy(t => t.Order).ToList();
        _timers.RemoveAll(t => t.Due <= now);
        foreach (var t in due) Run(t.Action);
    }

    private bool AnyDue(double now)
    {
        foreach (var t in _timers)
            if (t.Due <= now) return true;
        return false;
    }

    // One faulty callback must not hold up the others.
    private void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            _world.Log.Error($"An ad network callback failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }
}

/// <summary>Drives the test network's clock once a frame; it sits on a hidden object that survives scene changes.</summary>
internal sealed class TestAdDriver : Behaviour
{
    internal TestAdClock? Clock;

    protected override void Update() => Clock?.Tick();
}
