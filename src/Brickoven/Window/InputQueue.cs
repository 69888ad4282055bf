using System.Numerics;
using Brickoven.Autoplay.Keys;
using Brickoven.Engine.Input;

namespace Brickoven.Desktop.Window;

/// <summary>
/// The pointer's presses, releases and moves and the Back key's presses as the system reported them
/// (in window coordinates, from any thread), handed to the game in their order. The game reads one
/// pointer state a frame, so each update passes on at most one press or release, at the position it
/// happened: a click shorter than a frame becomes a press in one update and its release in the next,
/// and two quick taps are two taps.
/// </summary>
internal sealed class InputQueue
{
    private enum Change : byte { Move, Press, Release }

    private readonly object _gate = new();
    private readonly Queue<(Change Kind, Vector2 At)> _pointer = new();
    private readonly Queue<bool> _back = new();
    private readonly Queue<(PlayKey Key, bool Down)> _playKeys = new();
    // Moves in a row only matter for where they end, so the latest one waits here until something else comes.
    private Vector2? _lastMove;
    // Where the system last put the pointer, and whether a person has used it since the last look.
    private Vector2? _seenAt;
    private bool _pointerUsed;
    private int _fullScreenToggles;

    public void Move(Vector2 at)
    {
        lock (_gate)
        {
            _lastMove = at;
            // The system reports where the pointer is when the window opens or gains it: that is no use of it.
            if (_seenAt is { } seen && Vector2.DistanceSquared(seen, at) > MovedPixels * MovedPixels) _pointerUsed = true;
            _seenAt = at;
        }
    }

    /// <summary>Window pixels the pointer must move for it to count as used.</summary>
    public const float MovedPixels = 2;

    public void Press(Vector2 at) => Add(Change.Press, at);

    public void Release(Vector2 at) => Add(Change.Release, at);

    public void Back(bool down)
    {
        lock (_gate) _back.Enqueue(down);
    }

    public void PlayKey(PlayKey key, bool down)
    {
        lock (_gate) _playKeys.Enqueue((key, down));
    }

    /// <summary>Hands the keys for the keyboard player over, in their order, and forgets them.</summary>
    public void TakePlayKeys(KeyPlayer to)
    {
        lock (_gate)
            while (_playKeys.TryDequeue(out var k)) to.Key(k.Key, k.Down);
    }

    /// <summary>Whether the mouse or a finger was used (pressed, released or moved) since the last call.</summary>
    public bool TakePointerUse()
    {
        lock (_gate)
        {
            var used = _pointerUsed;
            _pointerUsed = false;
            return used;
        }
    }

    public void ToggleFullScreen()
    {
        lock (_gate) _fullScreenToggles++;
    }

    /// <summary>F11 presses since the last call.</summary>
    public int TakeFullScreenToggles()
    {
        lock (_gate)
        {
            var n = _fullScreenToggles;
            _fullScreenToggles = 0;
            return n;
        }
    }

    /// <summary>Forgets the pointer and Back events (someone else plays: the built-in player).</summary>
    public void DiscardInput()
    {
        lock (_gate)
        {
            _pointer.Clear();
            _back.Clear();
            _playKeys.Clear();
            _lastMove = null;
        }
    }

    private void Add(Change kind, Vector2 at)
    {
        lock (_gate)
        {
            if (_lastMove is { } move) _pointer.Enqueue((Change.Move, move));
            _lastMove = null;
            _pointer.Enqueue((kind, at));
            _pointerUsed = true;
            _seenAt = at;
        }
    }

    /// <summary>Sets the game's pointer and Back key for the coming frame.</summary>
    public void ApplyTo(InputState input, WindowMapping toGame)
    {
        lock (_gate)
        {
            ApplyPointer(input, toGame);
            ApplyBack(input);
        }
    }

    private void ApplyPointer(InputState input, WindowMapping toGame)
    {
        var movedWhileHeld = false;
        while (TryPeek(out var next))
        {
            var at = toGame.ToGame(next.At);
            switch (next.Kind)
            {
                case Change.Move:
                    input.PointerPosition = at;
                    movedWhileHeld |= input.PointerDown;
                    break;
                case Change.Press when !input.PointerDown:
                    input.PointerPosition = at;
                    input.PointerDown = true;
                    Take();
                    return;
                case Change.Release when input.PointerDown:
                    // A dragged item follows only while the pointer is held, so the game sees the held
                    // pointer where it went (one frame) before it sees the release there.
                    if (movedWhileHeld || at != input.PointerPosition)
                    {
                        input.PointerPosition = at;
                        return;
                    }
                    input.PointerDown = false;
                    Take();
                    return;
            }
            // A move, or a press or release that changes nothing.
            Take();
        }
    }

    private void ApplyBack(InputState input)
    {
        while (_back.TryDequeue(out var down))
        {
            if (down == input.BackDown) continue;
            input.BackDown = down;
            return;
        }
    }

    private bool TryPeek(out (Change Kind, Vector2 At) next)
    {
        if (_pointer.TryPeek(out next)) return true;
        if (_lastMove is not { } move) return false;
        next = (Change.Move, move);
        return true;
    }

    private void Take()
    {
        if (!_pointer.TryDequeue(out _)) _lastMove = null;
    }
}
