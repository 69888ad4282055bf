namespace Brickoven.Game.Shell;

/// <summary>
/// A press held on one target for <see cref="Seconds"/> confirms it. The hold counts only for a press
/// that began on the target and stays on it: lifting the finger or sliding off starts again from
/// nothing. A child who taps, mashes or drags about does not get through; a grown-up who reads the
/// line does.
/// </summary>
public sealed class HoldToConfirm
{
    public const double Seconds = 3;

    /// <summary>What is being held (0 and up), or -1.</summary>
    public int Target { get; private set; } = -1;

    public double Held { get; private set; }

    /// <summary>How far the current hold has come, 0 to 1.</summary>
    public float Progress => Target < 0 ? 0f : (float)Math.Min(1, Held / Seconds);

    /// <summary>
    /// Feeds one frame: what lies under the pointer (-1: nothing to hold), whether the press began in
    /// this frame, whether the pointer is down, and the frame's seconds. Returns the target confirmed
    /// in this frame, or -1.
    /// </summary>
    public int Step(int under, bool pressedThisFrame, bool down, double seconds)
    {
        if (pressedThisFrame) Begin(under);
        else if (!down || under != Target) Reset();
        else Held += seconds;

        // A hair of slack: 180 frames of 1/60 s add up to a little under 3.
        if (Target < 0 || Held + 1e-6 < Seconds) return -1;
        var confirmed = Target;
        Reset();
        return confirmed;
    }

    public void Reset()
    {
        Target = -1;
        Held = 0;
    }

    private void Begin(int under)
    {
        Target = under;
        Held = 0;
    }
}
