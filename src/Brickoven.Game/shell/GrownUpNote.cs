using System.Numerics;
using Brickoven.Engine;

namespace Brickoven.Game.Shell;

/// <summary>
/// One plain sentence for the grown-up who has just passed the check, when what they asked for could
/// not be done (no store page set, no browser). It stands over the scene and takes the pointer until a
/// press anywhere, or Escape, closes it, so a child's taps behind it reach nothing.
/// </summary>
public sealed class GrownUpNote : PointerPanel
{
    public const string RootName = "GrownUpNote";
    public const string LineName = "GrownUpNoteLine";

    private const float Front = -5f;
    private const int Order = 900;

    private bool _pressed;

    /// <summary>The note up in this world, if any.</summary>
    public static GrownUpNote? OpenIn(World world) => world.FindObjectOfType<GrownUpNote>() is { IsClosed: false } n ? n : null;

    /// <summary>The sentence shown, while a note is up.</summary>
    public static string? Shown(World world) =>
        OpenIn(world) is { } n ? n.World.Find(LineName)?.GetComponent<Engine.Components.UiText>()?.Text.Replace(",\n", ", ") : null;

    public static void Show(World world, string sentence)
    {
        OpenIn(world)?.Close();
        var root = OverlayParts.Root(world, RootName, Front);
        OverlayParts.Sprite(world, root, "GrownUpNoteShade", Vector2.Zero, "grownup/shade", new Vector2(17.78f, 10f), Order, collider: true);
        OverlayParts.Sprite(world, root, "GrownUpNotePanel", Vector2.Zero, "common/panel", new Vector2(9.6f, 3.4f), Order + 1);
        OverlayParts.Text(world, root, "GrownUpNoteTitle", new Vector2(0, 0.8f), "For grown-ups", 0.5f, "#ff7043", 0.08f, Order + 2);
        // Two lines, broken after the comma, so the sentence fits the panel.
        OverlayParts.Text(world, root, LineName, new Vector2(0, -0.1f), sentence.Replace(", ", ",\n"), 0.34f, "#4a3520", 0, Order + 2);
        OverlayParts.Text(world, root, "GrownUpNoteHint", new Vector2(0, -0.95f), "Tap to go on.", 0.28f, "#7a6450", 0, Order + 2);
        root.AddComponent<GrownUpNote>().TakePointer();
    }

    protected override void Update()
    {
        var input = World.Input;
        TakePointerBackWhenFree();
        if (!HoldsPointer) return;
        if (input.CapturedBackReleasedThisFrame) Close();
        if (input.PressedThisFrame) _pressed = true;
        if (input.ReleasedThisFrame && _pressed) Close();
    }
}
