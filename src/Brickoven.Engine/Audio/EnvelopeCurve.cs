namespace Brickoven.Engine.Audio;

/// <summary>
/// The level of an envelope over time: a straight rise, then curved falls (a squared ramp ends
/// softly, which sounds natural and reaches its target exactly, unlike an exponential).
/// </summary>
internal static class EnvelopeCurve
{
    /// <summary>Shortest rise and fall: anything quicker is heard as a click.</summary>
    public const double MinEdge = 0.001;

    /// <param name="t">seconds since the note began</param>
    /// <param name="gate">seconds the note is held before its release</param>
    public static double Level(Envelope envelope, double t, double gate)
    {
        if (t < 0) return 0;
        if (t < gate) return Held(envelope, t);
        var release = Math.Max(envelope.Release, MinEdge);
        var r = (t - gate) / release;
        if (r >= 1) return 0;
        var fall = 1 - r;
        return Held(envelope, gate) * fall * fall;
    }

    public static double Duration(Envelope envelope, double gate) => gate + Math.Max(envelope.Release, MinEdge);

    private static double Held(Envelope envelope, double t)
    {
        var attack = Math.Max(envelope.Attack, MinEdge);
        if (t < attack) return t / attack;
        t -= attack;
        if (t >= envelope.Decay) return envelope.Sustain;
        var fall = 1 - t / envelope.Decay;
        return envelope.Sustain + (1 - envelope.Sustain) * fall * fall;
    }
}
