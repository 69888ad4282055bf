using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Physics;

namespace Brickoven.Game.Shell;

/// <summary>
/// The question put to a grown-up before the game opens anything outside itself: a panel over the
/// scene with one marked button to press and hold for <see cref="HoldToConfirm.Seconds"/> seconds, a
/// bar that fills while it is held, and a way back (the back button or Escape). While it is up it takes
/// the pointer from the scene. Grown-ups who do not want it switch it off in the settings
/// (<see cref="Required"/>); then the action runs at once.
/// </summary>
public sealed class GrownUpCheck : PointerPanel
{
    public const string RootName = "GrownUpCheck";
    public const string HoldName = "GrownUpHold";
    public const string BackName = "GrownUpBack";
    public const string BarName = "GrownUpBar";
    public const string LineName = "GrownUpLine";

    /// <summary>Whether the check is asked at all (the settings' "grownUpCheck").</summary>
    public static bool Required { get; set; } = true;

    private readonly HoldToConfirm _hold = new();
    private GameObject _holdButton = null!;
    private GameObject _backButton = null!;
    private UiImage _bar = null!;
    private Action _onPassed = () => { };
    private Action? _onClosed;
    private bool _backPressed;

    /// <summary>The check up in this world, if any.</summary>
    public static GrownUpCheck? OpenIn(World world) => world.FindObjectOfType<GrownUpCheck>() is { IsClosed: false } c ? c : null;

    /// <summary>How far the hold has come, 0 to 1.</summary>
    public float Progress => _hold.Progress;

    /// <summary>
    /// Runs <paramref name="onPassed"/> once a grown-up has held the button; <paramref name="onClosed"/>
    /// runs when the check goes, passed or not. <paramref name="what"/> finishes the line "Press and
    /// hold the purple button for 3 seconds to …". With the check switched off both run at once, unless
    /// it is asked <paramref name="always"/> (the grown-ups' page, where the check itself is switched). While
    /// a check is up, another is not opened.
    /// </summary>
    public static void Ask(World world, string what, Action onPassed, Action? onClosed = null, bool always = false)
    {
        if (!Required && !always)
        {
            onPassed();
            onClosed?.Invoke();
            return;
        }
        if (OpenIn(world) != null) return;
        var check = Build(world, what).AddComponent<GrownUpCheck>();
        check._holdButton = world.Find(HoldName)!;
        check._backButton = world.Find(BackName)!;
        check._bar = world.Find(BarName)!.Require<UiImage>();
        check._onPassed = onPassed;
        check._onClosed = onClosed;
        check.TakePointer();
    }

    protected override void Update()
    {
        var input = World.Input;
        // A full-screen ad may take the pointer for a while; the check takes it back once the ad is gone.
        TakePointerBackWhenFree();
        // The check holds the capture, so Escape is its own: it is the way back.
        if (HoldsPointer && input.CapturedBackReleasedThisFrame)
        {
            Close();
            return;
        }
        var under = World.Physics.HitTest(input.PointerPosition)?.GameObject;
        if (input.PressedThisFrame) _backPressed = under == _backButton;
        if (input.ReleasedThisFrame && _backPressed && under == _backButton)
        {
            Close();
            return;
        }
        var confirmed = _hold.Step(under == _holdButton ? 0 : -1, input.PressedThisFrame, input.PointerDown, World.RealDeltaTime);
        _bar.FillAmount = _hold.Progress;
        _holdButton.LocalScale = _hold.Target == 0 ? new Vector3(0.95f, 0.95f, 1) : Vector3.One;
        if (confirmed != 0) return;
        Close();
        _onPassed();
    }

    protected override void OnClosed() => _onClosed?.Invoke();

    // ---------------------------------------------------------------- the panel

    // Drawn in screen space, in front of everything the scene has there: the same at every camera zoom.
    private const float Front = -5f;
    private const int Order = 900;

    private static GameObject Build(World world, string what)
    {
        var root = OverlayParts.Root(world, RootName, Front);
        // The shade takes every press that misses the panel's buttons, so nothing behind it can be reached.
        OverlayParts.Sprite(world, root, "GrownUpShade", Vector2.Zero, "grownup/shade", new Vector2(17.78f, 10f), Order, collider: true);
        OverlayParts.Sprite(world, root, "GrownUpPanel", Vector2.Zero, "common/panel", new Vector2(9.6f, 5.8f), Order + 1);
        OverlayParts.Text(world, root, "GrownUpTitle", new Vector2(0, 1.95f), "For grown-ups", 0.62f, "#ff7043", outline: 0.1f, Order + 2);
        OverlayParts.Text(world, root, LineName, new Vector2(0, 0.95f),
            $"Press and hold the purple button for {HoldToConfirm.Seconds:0} seconds\nto {what}.", 0.34f, "#4a3520", outline: 0, Order + 2);
        OverlayParts.Sprite(world, root, HoldName, new Vector2(0, -0.55f), "grownup/hold", new Vector2(3.6f, 1.6f), Order + 2, collider: true);
        OverlayParts.Image(world, root, "GrownUpBarFrame", new Vector2(0, -1.95f), "grownup/bar_frame", new Vector2(5f, 0.6f), Order + 2, 1f);
        OverlayParts.Image(world, root, BarName, new Vector2(0, -1.95f), "grownup/bar_fill", new Vector2(4.8f, 0.4f), Order + 3, 0f);
        OverlayParts.Sprite(world, root, BackName, new Vector2(-3.85f, 1.95f), "grownup/back", new Vector2(1.15f, 1.15f), Order + 3, collider: true);
        return root;
    }
}
