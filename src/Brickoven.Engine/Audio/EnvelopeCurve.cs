using System.Runtime.CompilerServices;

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
    public static double Level(Envelope envelope, double t, double gate) =>
        Shape(t, gate, Math.Max(envelope.Attack, MinEdge), envelope.Decay, envelope.Sustain, Math.Max(envelope.Release, MinEdge));

    /// <summary>Levels of consecutive samples, the first at <paramref name="startTime"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Fill(Span<double> levels, Envelope envelope, double startTime, double sampleTime, double gate)
    {
        double attack = Math.Max(envelope.Attack, MinEdge), decay = envelope.Decay, sustain = envelope.Sustain;
        var release = Math.Max(envelope.Release, MinEdge);
        for (var i = 0; i < levels.Length; i++)
            levels[i] = Shape(startTime + i * sampleTime, gate, attack, decay, sustain, release);
    }

    public static double Duration(Envelope envelope, double gate) => gate + Math.Max(envelope.Release, MinEdge);

    private static double Shape(double t, double gate, double attack, double decay, double sustain, double release)
    {
        if (t < 0) return 0;
        if (t < gate) return Held(t, attack, decay, sustain);
        var r = (t - gate) / release;
        if (r >= 1) return 0;
        var fall = 1 - r;
        return Held(gate, attack, decay, sustain) * fall * fall;
    }

    private static double Held(double t, double attack, double decay, double sustain)
    {
        if (t < attack) return t / attack;
        t -= attack;
        if (t >= decay) return sustain;
        var fall = 1 - t / decay;
        return sustain + (1 - sustain) * fall * fall;
    }
}
