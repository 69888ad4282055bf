using System.Numerics;
using Brickoven.Engine;

namespace Brickoven.Autoplay.Keys;

/// <summary>The keys (or gamepad buttons, or the one switch) the keyboard player understands.</summary>
public enum PlayKey { Next, Previous, Up, Down, Left, Right, Act }

/// <summary>
/// Play without a pointer: a ring stands on one of the things that take input now
/// (<see cref="FocusTargets"/>); Next, Previous and the four directions move it, Act does what a
/// finger would there. A button is pressed while Act is down and let go when it comes up; an item is
/// picked up, the ring moves over the places it can go, and a second Act carries it there along a
/// short path and lets go; a tool that is rubbed is rubbed back and forth while Act is held.
/// Everything goes through the world's pointer, so the steps get the presses, moves and releases a
/// finger would give them and decide themselves what happens. With scanning on, the ring steps on by
/// itself every <see cref="ScanSeconds"/> and Act alone plays the game; a rub then goes on from one
/// press of the switch until the step is done with the tool or the switch is pressed again, and a
/// button that works while held (the pedal) stays down from one press to the next.
/// </summary>
public sealed class KeyPlayer
{
    /// <summary>Frames a carried item takes from where it was picked up to its place.</summary>
    public const int CarryFrames = 18;

    /// <summary>Frames the finger stays on a place before letting go, so a step that takes an item on contact sees it there.</summary>
    public const int DwellFrames = 6;

    private enum Mode { Choosing, Pressing, Carrying, Dropping, Rubbing }

    private readonly PlayContext _c;
    private readonly Queue<(PlayKey Key, bool Down)> _keys = new();
    private List<FocusTarget> _targets = new();
    private Mode _mode;
    private FocusTarget? _focus;
    private FocusTarget? _held;        // the button, item or tool the finger holds
    private Vector2 _pickedUpAt;       // the carried item's position when it was picked up
    private int _frame;                // frames into a carry or a rub
    private Vector2 _dropFrom, _dropTo;
    private Playbooks.RubStroke? _rub;
    private Vector2 _rubFrom;
    private int _leg;
    private bool _actDown;
    private bool _pointerTookOver;
    private bool _settled;             // the ring was moved or used in this scene
    private double _scanSince;
    private int _sceneSeen = -1;
    private long _loads, _loadsSeen;

    public KeyPlayer(World world)
    {
        World = world;
        _c = new PlayContext(world, null);
        world.SceneLoaded += (_, _) => _loads++;
    }

    public World World { get; }

    /// <summary>The ring steps on by itself (one-switch play).</summary>
    public bool Scanning { get; set; }

    /// <summary>Seconds (wall clock) the ring stays on a target while scanning.</summary>
    public double ScanSeconds { get; set; } = 2.5;

    /// <summary>The ring is shown: a key was used since the pointer last was (while scanning, from the start too).</summary>
    public bool RingShown { get; private set; }

    /// <summary>What the ring stands on, or null.</summary>
    public FocusTarget? Focus => RingShown ? _focus : null;

    /// <summary>What the ring can go to now (the takers, or a carried item's places).</summary>
    public IReadOnlyList<FocusTarget> Targets => _targets;

    /// <summary>True while an item is carried and the ring is on its places.</summary>
    public bool IsCarrying => _mode is Mode.Carrying or Mode.Dropping;

    /// <summary>True while the finger holds something for a key that is down (a button or a rub).</summary>
    public bool IsHolding => _mode is Mode.Pressing or Mode.Rubbing;

    /// <summary>Keys, in the order they came; at most one press or release of Act acts a frame.</summary>
    public void Key(PlayKey key, bool down) => _keys.Enqueue((key, down));

    /// <summary>The mouse or a finger was used: whatever the keys held is let go and the ring hides until a key comes.</summary>
    public void PointerUsed()
    {
        if (!RingShown && _mode == Mode.Choosing) return;
        if (_mode != Mode.Choosing) LetGo();
        RingShown = false;
        _pointerTookOver = true;
        _keys.Clear();
    }

    /// <summary>Called before every frame, after the host's pointer: sets the world's pointer for the coming frame.</summary>
    public void BeforeFrame()
    {
        if (World.CurrentSceneIndex != _sceneSeen || _loads != _loadsSeen)
        {
            _sceneSeen = World.CurrentSceneIndex;
            _loadsSeen = _loads;
            if (_mode != Mode.Choosing) LetGo();
            _focus = null;
            _settled = false;
        }
        if (Scanning && !_pointerTookOver) RingShown = true;
        // Nothing to look at while the pointer plays (no garbage for it either).
        if (!RingShown && _keys.Count == 0 && _mode == Mode.Choosing) return;

        if (_mode != Mode.Choosing && _held?.Object is { IsDestroyed: true }) LetGo();
        Refresh();
        if (_mode == Mode.Dropping)
        {
            StepDrop();
            return;
        }
        if (!RingShown)
        {
            // The first key only shows the ring, on the likeliest next move; the next one uses it.
            RingShown = true;
            _pointerTookOver = false;
            while (_keys.TryDequeue(out var first))
                if (first.Key == PlayKey.Act) _actDown = first.Down;
            return;
        }
        while (_keys.TryDequeue(out var k))
        {
            if (k.Key == PlayKey.Act)
            {
                if (k.Down == _actDown) continue;
                _actDown = k.Down;
                if (Act(k.Down)) break; // the world sees this one before the next
            }
            else if (k.Down) Move(k.Key);
        }
        if (_mode is Mode.Pressing) KeepOn(_held!);
        if (_mode is Mode.Rubbing) StepRub();
        if (Scanning) StepScan();
    }

    // ------------------------------------------------------------------ the ring

    private void Refresh()
    {
        _targets = _mode is Mode.Carrying && _held?.Object is { } item ? FocusTargets.Places(_c, item, _pickedUpAt) : FocusTargets.Takers(_c);
        if (_mode is Mode.Pressing or Mode.Rubbing or Mode.Dropping) return;
        // Until the ring is first moved or used in a scene it waits on the likeliest move, which may
        // come in after other things (Play springs in after the menu's corner buttons).
        if (!_settled && _mode == Mode.Choosing)
        {
            var suggested = FocusTargets.Suggested(_targets) ?? _targets.FirstOrDefault();
            if (suggested?.SameAs(_focus) != true) _scanSince = World.RealTime;
            _focus = suggested;
            return;
        }
        var same = _targets.FirstOrDefault(t => t.SameAs(_focus));
        if (same != null)
        {
            _focus = same;
            return;
        }
        // Lost (done, gone, or never set): the ring goes to the nearest one left, or to the likeliest
        // next move when it had none, or while scanning (the switch should not wait a round for it).
        var before = _focus;
        _focus = before == null || Scanning || _mode == Mode.Carrying ? FocusTargets.Suggested(_targets) ?? _targets.FirstOrDefault() : Nearest(before);
        _scanSince = World.RealTime;
    }

    private FocusTarget? Nearest(FocusTarget lost)
    {
        // The lost one's rectangle can still be worked out when its object is alive (it only stopped taking input).
        var from = lost.Object is { IsDestroyed: true } ? new Vector2(World.ScreenSize.X / 2, World.ScreenSize.Y / 2) : lost.ScreenCentre(World);
        FocusTarget? best = null;
        var bestD = float.MaxValue;
        foreach (var t in _targets)
        {
            var d = Vector2.DistanceSquared(t.ScreenCentre(World), from);
            if (d < bestD) (best, bestD) = (t, d);
        }
        return best;
    }

    private void Move(PlayKey key)
    {
        if (_mode is Mode.Pressing or Mode.Rubbing || _targets.Count == 0) return;
        _settled = true;
        var i = _focus == null ? -1 : _targets.FindIndex(t => t.SameAs(_focus));
        _focus = key switch
        {
            PlayKey.Next => _targets[(i + 1) % _targets.Count],
            PlayKey.Previous => _targets[(i - 1 + _targets.Count) % _targets.Count],
            _ => Toward(key) ?? _focus,
        };
        _scanSince = World.RealTime;
    }

    /// <summary>The nearest target in the arrow's direction (sideways distance counts double), or null.</summary>
    private FocusTarget? Toward(PlayKey key)
    {
        if (_focus == null) return _targets[0];
        var dir = key switch { PlayKey.Up => -Vector2.UnitY, PlayKey.Down => Vector2.UnitY, PlayKey.Left => -Vector2.UnitX, _ => Vector2.UnitX };
        var from = _focus.ScreenCentre(World);
        FocusTarget? best = null;
        var bestScore = float.MaxValue;
        foreach (var t in _targets)
        {
            if (t.SameAs(_focus)) continue;
            var d = t.ScreenCentre(World) - from;
            var along = Vector2.Dot(d, dir);
            if (along <= 1) continue;
            var score = along + 2 * MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (score < bestScore) (best, bestScore) = (t, score);
        }
        return best;
    }

    private void StepScan()
    {
        if (_mode is Mode.Pressing or Mode.Rubbing || _targets.Count < 2) return;
        if (World.RealTime - _scanSince < ScanSeconds) return;
        Move(PlayKey.Next);
    }

    // ------------------------------------------------------------------ acting through the pointer

    /// <summary>Act went down or up; true when the pointer changed (the world must see it first).</summary>
    private bool Act(bool down)
    {
        switch (_mode)
        {
            case Mode.Choosing when down && _focus != null:
                _settled = true;
                _held = _focus;
                World.Input.PointerPosition = _focus.PressPoint(World);
                World.Input.PointerDown = true;
                _frame = 0;
                if (_focus.Kind == TargetKind.Item && _focus.Object is { } item)
                {
                    _mode = Mode.Carrying;
                    _pickedUpAt = new Vector2(item.Position.X, item.Position.Y);
                    _focus = null; // the ring goes to the first place
                }
                else _mode = _focus.Kind == TargetKind.Rub ? Mode.Rubbing : Mode.Pressing;
                _c.Note($"key: {_mode.ToString().ToLowerInvariant()} {_held.Key}");
                return true;
            // With one switch a rub goes on by itself once started, and the next press stops it:
            // holding a switch for the whole of a rub is hard work.
            case Mode.Rubbing when Scanning:
            case Mode.Pressing when Scanning && _held!.Latches:
                if (!down) return false;
                LetGo();
                return true;
            case Mode.Pressing or Mode.Rubbing when !down:
                LetGo();
                return true;
            case Mode.Carrying when down && _focus != null:
                _mode = Mode.Dropping;
                _frame = 0;
                _dropFrom = World.ScreenToWorld(World.Input.PointerPosition);
                _dropTo = _focus.PlaceCentre;
                _c.Note($"key: drop {_held!.Key} at {_focus.Key}");
                return true;
        }
        return false;
    }

    private void StepDrop()
    {
        _frame++;
        if (_frame <= CarryFrames)
        {
            World.Input.PointerPosition = World.WorldToScreen(Vector2.Lerp(_dropFrom, _dropTo, _frame / (float)CarryFrames));
            return;
        }
        if (_frame <= CarryFrames + DwellFrames) return;
        LetGo();
    }

    private void KeepOn(FocusTarget t)
    {
        if (t.Object is { IsDestroyed: false } || t.Object == null) World.Input.PointerPosition = t.PressPoint(World);
    }

    /// <summary>Moves the finger on along the rub's points, round and round, one leg after another.</summary>
    private void StepRub()
    {
        // The step has done with the tool (it took its drag away): the finger comes up.
        if (_held?.Object is not { IsDestroyed: false } tool || !FocusTargets.HasLiveDrag(tool))
        {
            LetGo();
            return;
        }
        if (World.PressedObject != tool) return; // the world takes the press in the coming frame
        if (_rub == null)
        {
            _rub = Playbooks.StepTargets.RubFor(_c, tool.Name);
            _rubFrom = World.ScreenToWorld(World.Input.PointerPosition);
            _leg = 0;
            _frame = 0;
        }
        if (_rub is not { FingerPoints.Count: > 0 } rub) return;
        var to = rub.FingerPoints[_leg % rub.FingerPoints.Count];
        _frame++;
        World.Input.PointerPosition = World.WorldToScreen(Vector2.Lerp(_rubFrom, to, _frame / (float)rub.FramesPerSegment));
        if (_frame < rub.FramesPerSegment) return;
        _rubFrom = to;
        _leg++;
        _frame = 0;
    }

    private void LetGo()
    {
        World.Input.PointerDown = false;
        _mode = Mode.Choosing;
        _held = null;
        _rub = null;
        _scanSince = World.RealTime;
    }
}
