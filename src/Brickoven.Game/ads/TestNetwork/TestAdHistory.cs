using Brickoven.Engine;

namespace Brickoven.Game.Ads.TestNetwork;

public enum TestAdEventKind { Requested, Loaded, LoadFailed, Shown, ShowFailed, Hidden, Closed, Destroyed, Rewarded, Tapped }

/// <summary>One thing that happened to an ad: when (game time), in which scene, to which kind.</summary>
public sealed record TestAdEvent(double Time, int Scene, TestAdKind Kind, TestAdEventKind What, string Detail)
{
    public override string ToString() => $"{Time,8:0.00}s scene {Scene,2} {Kind} {What} {Detail}".TrimEnd();
}

/// <summary>Everything the test network did in a run, for tests and for a look at what a player met.</summary>
public sealed class TestAdHistory
{
    private readonly List<TestAdEvent> _events = new();
    private World? _world;

    public IReadOnlyList<TestAdEvent> Events => _events;

    internal void Attach(World world) => _world = world;

    internal void Add(TestAdKind kind, TestAdEventKind what, string detail = "")
    {
        if (_events.Count >= 20000) _events.RemoveRange(0, 10000);
        _events.Add(new TestAdEvent(_world?.Time ?? 0, _world?.CurrentSceneIndex ?? -1, kind, what, detail));
    }

    public IEnumerable<TestAdEvent> Of(TestAdKind kind, TestAdEventKind what) => _events.Where(e => e.Kind == kind && e.What == what);

    public int Count(TestAdKind kind, TestAdEventKind what) => Of(kind, what).Count();

    public override string ToString() => string.Join("\n", _events);
}
