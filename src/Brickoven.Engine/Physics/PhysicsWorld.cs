using System.Numerics;

namespace Brickoven.Engine.Physics;

/// <summary>
/// Trigger contacts after each fixed step of 0.02 s, and the pointer hit test. Boxes overlap when
/// their rectangles overlap in x and y as open intervals (touching edges do not count).
/// </summary>
public sealed class PhysicsWorld
{
    public const float FixedStep = 0.02f;

    private readonly World _world;
    private readonly List<BoxCollider> _colliders = new();
    private readonly HashSet<(BoxCollider, BoxCollider)> _contacts = new(64);
    private readonly List<(BoxCollider, BoxCollider)> _scratch = new(64);

    // Exits wait here while a contact callback runs, so that a handler that disables a collider
    // lets both sides of the current report have their say before the exit, and so that handlers
    // may disable colliders freely while the contacts are being walked.
    private readonly Queue<(BoxCollider, BoxCollider)> _pendingExits = new(64);
    private int _reporting;
    private double _accumulator;

    internal PhysicsWorld(World world) => _world = world;

    public int ColliderCount => _colliders.Count;
    public int ContactCount => _contacts.Count;
    public IReadOnlyList<BoxCollider> Colliders => _colliders;

    internal void Register(BoxCollider c) => _colliders.Add(c);

    internal void Unregister(BoxCollider c) => _colliders.Remove(c);

    internal void Clear()
    {
        _colliders.Clear();
        _contacts.Clear();
        _pendingExits.Clear();
        _accumulator = 0;
    }

    /// <summary>Runs as many fixed steps as the frame's game time allows.</summary>
    internal void Tick(float dt)
    {
        _accumulator += dt;
        while (_accumulator >= FixedStep - 1e-7)
        {
            _accumulator -= FixedStep;
            Step();
        }
    }

    public static bool Overlap(BoxCollider a, BoxCollider b)
    {
        var (amin, amax) = a.WorldRect;
        var (bmin, bmax) = b.WorldRect;
        return amin.X < bmax.X && bmin.X < amax.X && amin.Y < bmax.Y && bmin.Y < amax.Y;
    }

    private void Step()
    {
        // Exits first, for pairs that no longer touch or lost a side.
        _scratch.Clear();
        foreach (var pair in _contacts)
            if (!pair.Item1.IsLive || !pair.Item2.IsLive || !Overlap(pair.Item1, pair.Item2))
                _scratch.Add(pair);
        EndContacts(_scratch);

        var n = _colliders.Count;
        for (var i = 0; i < n; i++)
        {
            var a = _colliders[i];
            if (!a.IsLive) continue;
            for (var j = i + 1; j < n && j < _colliders.Count; j++)
            {
                var b = _colliders[j];
                if (!b.IsLive || (!a.IsTrigger && !b.IsTrigger)) continue;
                if (a.GameObject == b.GameObject) continue;
                if (!Overlap(a, b)) continue;
                var key = Key(a, b);
                if (_contacts.Add(key)) Report(key.Item1, key.Item2, ContactPhase.Enter);
                else Report(key.Item1, key.Item2, ContactPhase.Stay);
                if (!a.IsLive) break;
            }
        }
    }

    private static (BoxCollider, BoxCollider) Key(BoxCollider a, BoxCollider b) =>
        a.GameObject.CreationIndex <= b.GameObject.CreationIndex ? (a, b) : (b, a);

    private enum ContactPhase { Enter, Stay, Exit }

    private void Report(BoxCollider a, BoxCollider b, ContactPhase phase)
    {
        _reporting++;
        try
        {
            Notify(a, b, phase);
            Notify(b, a, phase);
        }
        finally
        {
            _reporting--;
        }
        if (_reporting == 0) ReportPendingExits();
    }

    private void ReportPendingExits()
    {
        while (_pendingExits.Count > 0)
        {
            var pair = _pendingExits.Dequeue();
            Report(pair.Item1, pair.Item2, ContactPhase.Exit);
        }
    }

    /// <summary>Removes the given contacts and reports their exits (later, when a report is running).</summary>
    private void EndContacts(List<(BoxCollider, BoxCollider)> pairs)
    {
        foreach (var pair in pairs)
            if (_contacts.Remove(pair)) _pendingExits.Enqueue(pair);
        pairs.Clear();
        if (_reporting == 0) ReportPendingExits();
    }

    private static void Notify(BoxCollider self, BoxCollider other, ContactPhase phase)
    {
        var comps = self.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.Enabled || b.IsRemoved) continue;
            // An object marked destroyed takes no more callbacks; the other side still hears the exit.
            if (self.GameObject.IsDestroyed) return;
            switch (phase)
            {
                case ContactPhase.Enter: b.OnTriggerEnter(other); break;
                case ContactPhase.Stay: b.OnTriggerStay(other); break;
                default: b.OnTriggerExit(other); break;
            }
        }
    }

    /// <summary>Ends (with an exit) every contact of a collider that was disabled or is going away.</summary>
    internal void EndContactsOf(BoxCollider c)
    {
        _scratch.Clear();
        foreach (var pair in _contacts)
            if (pair.Item1 == c || pair.Item2 == c) _scratch.Add(pair);
        EndContacts(_scratch);
    }

    internal void ForgetContactsOf(GameObject o)
    {
        _contacts.RemoveWhere(p => p.Item1.GameObject == o || p.Item2.GameObject == o);
    }

    /// <summary>
    /// The collider a press at this screen point goes to: screen-space ones in front of the world;
    /// then the smallest front z, then the higher sorting order, then the later created.
    /// </summary>
    public BoxCollider? HitTest(Vector2 screenPoint)
    {
        BoxCollider? best = null;
        var bestUi = false;
        foreach (var c in _colliders)
        {
            if (!c.IsLive) continue;
            var ui = c.GameObject.IsInUiSpace;
            if (!c.Contains(_world.ScreenToSpace(screenPoint, ui))) continue;
            if (best == null || Better(c, ui, best, bestUi))
            {
                best = c;
                bestUi = ui;
            }
        }
        return best;
    }

    private static bool Better(BoxCollider c, bool cUi, BoxCollider best, bool bestUi)
    {
        if (cUi != bestUi) return cUi;
        var cz = c.FrontZ;
        var bz = best.FrontZ;
        if (cz != bz) return cz < bz;
        var co = c.SortingOrder;
        var bo = best.SortingOrder;
        if (co != bo) return co > bo;
        return c.GameObject.CreationIndex > best.GameObject.CreationIndex;
    }

    /// <summary>
    /// The push button's own test: the ray through the screen point hits <paramref name="own"/>, and no
    /// other live collider on that ray has its front face more than <paramref name="tolerance"/> nearer.
    /// </summary>
    public bool RayHitsFirst(BoxCollider own, Vector2 screenPoint, float tolerance = 0.01f)
    {
        if (!own.IsLive) return false;
        var ownUi = own.GameObject.IsInUiSpace;
        if (!own.Contains(_world.ScreenToSpace(screenPoint, ownUi))) return false;
        var ownZ = own.FrontZ;
        foreach (var c in _colliders)
        {
            if (c == own || !c.IsLive) continue;
            var ui = c.GameObject.IsInUiSpace;
            if (!c.Contains(_world.ScreenToSpace(screenPoint, ui))) continue;
            if (ui && !ownUi) return false;
            if (ui == ownUi && c.FrontZ < ownZ - tolerance) return false;
        }
        return true;
    }

    /// <summary>Whether the ray through the screen point hits this collider at all.</summary>
    public bool RayHits(BoxCollider own, Vector2 screenPoint) =>
        own.IsLive && own.Contains(_world.ScreenToSpace(screenPoint, own.GameObject.IsInUiSpace));
}
