namespace Brickoven.Engine.Audio;

/// <summary>Adds one note into a mix buffer: oscillator, pitch glide and vibrato, filters, envelope, tremolo.</summary>
internal static class VoiceRenderer
{
    /// <summary>Filter cutoffs that slide are recomputed this often (in samples), which is smooth enough to hear.</summary>
    private const int SweepUpdateInterval = 16;

    public static void Render(in ToneEvent tone, double[] mix, int sampleRate)
    {
        var layer = tone.Layer;
        var first = (int)Math.Round(tone.Time * sampleRate);
        if (first >= mix.Length) return;
        var count = Math.Min((int)Math.Ceiling(EnvelopeCurve.Duration(layer.Envelope, tone.Gate) * sampleRate), mix.Length - first);

        var oscillator = new Oscillator(layer.Wave, steppedNoise: layer.Wave == Waveform.Noise && layer.Frequency is not null, tone.Seed);
        var lowpass = new Biquad();
        var highpass = new Biquad();
        var glideEnd = layer.Glide is { } glide ? glide.To * tone.PitchRatio : tone.Frequency;
        var glideTime = layer.Glide?.Time ?? tone.Gate;
        var sampleTime = 1.0 / sampleRate;

        for (var i = 0; i < count; i++)
        {
            var t = i * sampleTime;
            if (i % SweepUpdateInterval == 0) UpdateFilters(layer, ref lowpass, ref highpass, t, tone.Gate, sampleRate);

            var frequency = tone.Frequency;
            if (layer.Glide is not null) frequency = Slide(tone.Frequency, glideEnd, t, glideTime);
            if (layer.Vibrato is { } vibrato && t >= vibrato.Delay)
                frequency *= Math.Pow(2, vibrato.Depth * Math.Sin(2 * Math.PI * vibrato.Rate * (t - vibrato.Delay)) / 12);

            var sample = oscillator.Next(frequency * sampleTime);
            if (layer.Highpass is not null) sample = highpass.Process(sample);
            if (layer.Lowpass is not null) sample = lowpass.Process(sample);

            var level = EnvelopeCurve.Level(layer.Envelope, t, tone.Gate) * tone.Gain;
            if (layer.Tremolo is { } tremolo && t >= tremolo.Delay)
                level *= 1 - tremolo.Depth * (0.5 - 0.5 * Math.Cos(2 * Math.PI * tremolo.Rate * (t - tremolo.Delay)));

            mix[first + i] += sample * level;
        }
    }

    private static void UpdateFilters(SoundLayer layer, ref Biquad lowpass, ref Biquad highpass, double t, double gate, int sampleRate)
    {
        if (layer.Lowpass is { } low && (t == 0 || !low.IsConstant))
            lowpass.SetLowpass(Slide(low.From, low.To, t, low.Time ?? gate), layer.Q, sampleRate);
        if (layer.Highpass is { } high && (t == 0 || !high.IsConstant))
            highpass.SetHighpass(Slide(high.From, high.To, t, high.Time ?? gate), layer.Q, sampleRate);
    }

    /// <summary>Exponential slide from one frequency to another: even steps in pitch, as the ear hears them.</summary>
    private static double Slide(double from, double to, double t, double time)
    {
        if (from == to || from <= 0) return to;
        var progress = time <= 0 ? 1 : Math.Min(1, t / time);
        return from * Math.Pow(to / from, progress);
    }
}
