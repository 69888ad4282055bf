using System.Runtime.CompilerServices;

namespace Brickoven.Engine.Audio;

/// <summary>
/// Adds one note into a mix buffer: oscillator, pitch glide and vibrato, filters, envelope, tremolo.
/// Works in blocks of samples, each stage one simple loop, which keeps rendering quick even in
/// unoptimized builds. The per-sample loops ask the JIT for full optimization at once: every sound
/// is rendered a single time, so waiting for the JIT to warm up would cost a third of the time.
/// </summary>
internal static class VoiceRenderer
{
    private const int BlockSize = 256;

    /// <summary>Filter cutoffs that slide are recomputed this often (in samples), which is smooth enough to hear.</summary>
    private const int SweepUpdateInterval = 16;

    private const double SemitoneLog = 0.057762265046662105; // ln(2) / 12

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Render(in ToneEvent tone, Span<double> mix, int sampleRate)
    {
        var layer = tone.Layer;
        var first = (int)Math.Round(tone.Time * sampleRate);
        if (first >= mix.Length) return;
        var count = Math.Min((int)Math.Ceiling(EnvelopeCurve.Duration(layer.Envelope, tone.Gate) * sampleRate), mix.Length - first);

        var oscillator = new Oscillator(layer.Wave, steppedNoise: layer.Wave == Waveform.Noise && layer.Frequency is not null, tone.Seed);
        var lowpass = new Biquad();
        var highpass = new Biquad();
        var sampleTime = 1.0 / sampleRate;
        Span<double> steps = stackalloc double[BlockSize];
        Span<double> signal = stackalloc double[BlockSize];
        Span<double> levels = stackalloc double[BlockSize];

        for (var done = 0; done < count; done += BlockSize)
        {
            var n = Math.Min(BlockSize, count - done);
            var t0 = done * sampleTime;
            FillSteps(steps[..n], tone, t0, sampleTime);
            oscillator.Fill(signal[..n], steps[..n]);
            Filter(ref highpass, layer.Highpass, isHighpass: true, layer.Q, signal[..n], t0, sampleTime, tone.Gate, sampleRate, done == 0);
            Filter(ref lowpass, layer.Lowpass, isHighpass: false, layer.Q, signal[..n], t0, sampleTime, tone.Gate, sampleRate, done == 0);
            EnvelopeCurve.Fill(levels[..n], layer.Envelope, t0, sampleTime, tone.Gate);
            if (layer.Tremolo is { } tremolo) ApplyTremolo(levels[..n], tremolo, t0, sampleTime);

            var target = mix.Slice(first + done, n);
            var gain = tone.Gain;
            for (var i = 0; i < n; i++) target[i] += signal[i] * levels[i] * gain;
        }
    }

    /// <summary>Oscillator steps (cycles per sample), with the glide and the vibrato applied.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FillSteps(Span<double> steps, in ToneEvent tone, double t0, double sampleTime)
    {
        var layer = tone.Layer;
        if (layer.Glide is null && layer.Vibrato is null)
        {
            steps.Fill(tone.Frequency * sampleTime);
            return;
        }
        var glideEnd = layer.Glide is { } glide ? glide.To * tone.PitchRatio : tone.Frequency;
        var glideTime = layer.Glide?.Time ?? tone.Gate;
        var vibrato = layer.Vibrato;
        for (var i = 0; i < steps.Length; i++)
        {
            var t = t0 + i * sampleTime;
            var frequency = layer.Glide is null ? tone.Frequency : Slide(tone.Frequency, glideEnd, t, glideTime);
            if (vibrato is not null && t >= vibrato.Delay)
                frequency *= Math.Exp(vibrato.Depth * SemitoneLog * Math.Sin(2 * Math.PI * vibrato.Rate * (t - vibrato.Delay)));
            steps[i] = frequency * sampleTime;
        }
    }

    private static void Filter(ref Biquad filter, Sweep? sweep, bool isHighpass, double q, Span<double> signal,
        double t0, double sampleTime, double gate, int sampleRate, bool firstBlock)
    {
        if (sweep is null) return;
        if (sweep.IsConstant)
        {
            if (firstBlock) Tune(ref filter, isHighpass, sweep.From, q, sampleRate);
            filter.Process(signal);
            return;
        }
        for (var at = 0; at < signal.Length; at += SweepUpdateInterval)
        {
            Tune(ref filter, isHighpass, Slide(sweep.From, sweep.To, t0 + at * sampleTime, sweep.Time ?? gate), q, sampleRate);
            filter.Process(signal.Slice(at, Math.Min(SweepUpdateInterval, signal.Length - at)));
        }
    }

    private static void Tune(ref Biquad filter, bool isHighpass, double cutoff, double q, int sampleRate)
    {
        if (isHighpass) filter.SetHighpass(cutoff, q, sampleRate);
        else filter.SetLowpass(cutoff, q, sampleRate);
    }

    /// <summary>Dips the level by up to the tremolo's depth, starting from full level.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ApplyTremolo(Span<double> levels, Modulation tremolo, double t0, double sampleTime)
    {
        var depth = tremolo.Depth;
        var radiansPerSecond = 2 * Math.PI * tremolo.Rate;
        for (var i = 0; i < levels.Length; i++)
        {
            var t = t0 + i * sampleTime - tremolo.Delay;
            if (t >= 0) levels[i] *= 1 - depth * (0.5 - 0.5 * Math.Cos(radiansPerSecond * t));
        }
    }

    /// <summary>Exponential slide from one frequency to another: even steps in pitch, as the ear hears them.</summary>
    private static double Slide(double from, double to, double t, double time)
    {
        if (from == to || from <= 0) return to;
        var progress = time <= 0 ? 1 : Math.Min(1, t / time);
        return from * Math.Pow(to / from, progress);
    }
}
