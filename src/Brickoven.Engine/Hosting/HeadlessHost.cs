using System.Numerics;

namespace Brickoven.Engine.Hosting;

/// <summary>
/// Runs a world without a window: frames of 1/60 s on a simulated clock (wall time advances with
/// it), and a synthetic pointer that presses, moves and releases like a person's finger.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    public HeadlessHost(World world) => World = world;

    public World World { get; }

    /// <summary>Called after every frame (the autoplay player, reports).</summary>
    public event Action? AfterFrame;

    public void Frame()
    {
        World.Frame(FrameTime, FrameTime);
        AfterFrame?.Invoke();
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Frame();
    }

    public void RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds / FrameTime - 1e-6));

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 120)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    // ---------------------------------------------------------------- the synthetic pointer

    public void PressScreen(Vector2 screen)
    {
        World.Input.PointerPosition = screen;
        World.Input.PointerDown = true;
        Frame();
    }

    public void MoveScreen(Vector2 screen, int frames = 1)
    {
        World.Input.PointerPosition = screen;
        RunFrames(frames);
    }

    public void Release()
    {
        World.Input.PointerDown = false;
        Frame();
    }

    /// <summary>Presses at a screen point, keeps the press there for the given seconds, then releases.</summary>
    public void HoldScreen(Vector2 screen, double seconds)
    {
        PressScreen(screen);
        RunSeconds(seconds);
        Release();
    }

    public void PressWorld(Vector2 world) => PressScreen(World.WorldToScreen(world));

    public void MoveWorld(Vector2 world, int frames = 1) => MoveScreen(World.WorldToScreen(world), frames);

    /// <summary>Presses at a world point, and releases on the next frame.</summary>
    public void TapWorld(Vector2 world)
    {
        PressWorld(world);
        Release();
    }

    /// <summary>Drags from one world point to another in a number of even steps, then releases.</summary>
    public void DragWorld(Vector2 from, Vector2 to, int steps = 20, bool release = true)
    {
        PressWorld(from);
        for (var i = 1; i <= steps; i++) MoveWorld(Vector2.Lerp(from, to, i / (float)steps));
        if (release) Release();
    }

    /// <summary>Presses and releases the Back key (Escape on the desktop).</summary>
    public void Back()
    {
        World.Input.BackDown = true;
        Frame();
        World.Input.BackDown = false;
        Frame();
    }
}
