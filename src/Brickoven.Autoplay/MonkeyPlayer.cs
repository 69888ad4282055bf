using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Physics;
using Brickoven.Engine.Platform;
using Brickoven.Game.Shell;

namespace Brickoven.Autoplay;

/// <summary>
/// A restless child: random presses, drags, releases and Back-key presses, one event a frame.
/// Half of the presses aim at something pressable so the scene's own logic gets exercised, the
/// rest land anywhere. It never presses what would leave the game, nor Rate when no grown-up check
/// stands between Rate and the browser.
/// </summary>
public sealed class MonkeyPlayer
{
    /// <summary>Objects a random press must not reach: quitting is not play.</summary>
    public static readonly IReadOnlySet<string> OffLimits = new HashSet<string>(StringComparer.Ordinal) { "Yes" };

    /// <summary>Reached only while the grown-up check guards it: the store page is not play.</summary>
    public const string StoreButton = "Rate";

    private readonly GameRandom _random;
    private readonly List<BoxCollider> _candidates = new();
    private int _heldFrames;

    public MonkeyPlayer(World world, int seed)
    {
        World = world;
        _random = new GameRandom(seed);
    }

    public World World { get; }

    public long EventsSent { get; private set; }

    /// <summary>Sends one random event for the coming frame.</summary>
    public void BeforeFrame()
    {
        var input = World.Input;
        EventsSent++;
        if (input.BackDown)
        {
            input.BackDown = false;
            return;
        }
        if (input.PointerDown)
        {
            _heldFrames++;
            var roll = _random.Value;
            if (roll < 0.15f || _heldFrames > 240) Release();
            else MoveTo(input.PointerPosition + new Vector2(_random.Range(-40f, 40f), _random.Range(-40f, 40f)));
            return;
        }
        var pick = _random.Value;
        if (pick < 0.02f) input.BackDown = true;
        else if (pick < 0.5f) PressAt(AimAtSomething() ?? RandomPoint());
        else if (pick < 0.9f) PressAt(RandomPoint());
        // Otherwise the pointer rests for a frame.
    }

    private void Release()
    {
        World.Input.PointerDown = false;
        _heldFrames = 0;
    }

    private void MoveTo(Vector2 screen)
    {
        var size = World.ScreenSize;
        var clamped = Vector2.Clamp(screen, Vector2.Zero, size);
        if (IsOffLimits(clamped))
        {
            Release();
            return;
        }
        World.Input.PointerPosition = clamped;
    }

    private void PressAt(Vector2 screen)
    {
        if (IsOffLimits(screen)) return;
        World.Input.PointerPosition = screen;
        World.Input.PointerDown = true;
        _heldFrames = 0;
    }

    private Vector2 RandomPoint() => new(_random.Range(0f, World.ScreenSize.X), _random.Range(0f, World.ScreenSize.Y));

    private Vector2? AimAtSomething()
    {
        _candidates.Clear();
        foreach (var c in World.Physics.Colliders)
            if (c.IsLive && !c.IsTrigger) _candidates.Add(c);
        if (_candidates.Count == 0) return null;
        var target = _candidates[_random.Range(0, _candidates.Count)];
        var (min, max) = target.WorldRect;
        var world = new Vector2(_random.Range(min.X, max.X), _random.Range(min.Y, max.Y));
        var screen = World.WorldToScreen(world, target.GameObject.IsInUiSpace);
        // A finger cannot reach what waits out of view.
        var size = World.ScreenSize;
        return screen.X < 0 || screen.Y < 0 || screen.X > size.X || screen.Y > size.Y ? null : screen;
    }

    private bool IsOffLimits(Vector2 screen)
    {
        var hit = World.Physics.HitTest(screen);
        if (hit == null) return false;
        return OffLimits.Contains(hit.Name) || (hit.Name == StoreButton && !GrownUpCheck.Required);
    }
}
