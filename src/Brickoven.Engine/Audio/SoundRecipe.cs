namespace Brickoven.Engine.Audio;

/// <summary>
/// A sound described as data: layers of tones or noise mixed together, then scaled to a peak level.
/// Read from one YAML file a sound by <see cref="SoundRecipeParser"/>; turned into samples by
/// <see cref="Synthesizer"/>. All times are in seconds, frequencies in Hz.
/// </summary>
public sealed class SoundRecipe
{
    public required string Name { get; init; }

    /// <summary>Total length of the rendered sound.</summary>
    public required double Length { get; init; }

    /// <summary>Level of the loudest sample, in dB below full scale (0 = full scale).</summary>
    public double PeakDb { get; init; } = -3;

    public LoopMode Loop { get; init; } = LoopMode.None;

    /// <summary>Blend time at the seam of a <see cref="LoopMode.Crossfade"/> loop.</summary>
    public double Crossfade { get; init; } = 0.05;

    public Echo? Echo { get; init; }

    /// <summary>Seeds the noise and the repeat jitter; the same seed always gives the same samples.</summary>
    public int Seed { get; init; } = 1;

    public required IReadOnlyList<SoundLayer> Layers { get; init; }

    public bool IsLoopable => Loop != LoopMode.None;
}

public enum LoopMode
{
    /// <summary>Plays once; whatever still rings at the end is faded out over a few milliseconds.</summary>
    None,

    /// <summary>For note music and ticking: what rings past the end is carried over onto the start.</summary>
    Wrap,

    /// <summary>For steady sounds (noise, motors): the end is blended into the start.</summary>
    Crossfade,
}

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}

/// <summary>
/// One voice of a sound: a single tone (or noise burst) or a sequence of notes, optionally repeated.
/// </summary>
public sealed class SoundLayer
{
    public required Waveform Wave { get; init; }

    /// <summary>Pitch of a single tone, of "x" hits in a sequence, and the rate of stepped noise.</summary>
    public double? Frequency { get; init; }

    /// <summary>Notes of a sequence, in beats; null for a single tone.</summary>
    public IReadOnlyList<SequenceNote>? Notes { get; init; }

    /// <summary>Length of the sequence in beats, trailing rests included.</summary>
    public double SequenceBeats { get; init; }

    /// <summary>Beats per minute of the sequence.</summary>
    public double Tempo { get; init; } = 120;

    public double SecondsPerBeat => 60.0 / Tempo;

    /// <summary>Part of each note's length that it is held before its release.</summary>
    public double Gate { get; init; } = 0.9;

    public double Transpose { get; init; }

    public Glide? Glide { get; init; }

    public Modulation? Vibrato { get; init; }

    public Modulation? Tremolo { get; init; }

    public Envelope Envelope { get; init; } = Envelope.Default;

    public Sweep? Lowpass { get; init; }

    public Sweep? Highpass { get; init; }

    /// <summary>Resonance of both filters; 0.707 is flat.</summary>
    public double Q { get; init; } = 0.707;

    public double Gain { get; init; } = 1;

    public double Start { get; init; }

    /// <summary>How long a single tone is held before its release; null means until the next repeat or the end.</summary>
    public double? Length { get; init; }

    public Repeat? Repeat { get; init; }

    /// <summary>Line of the layer in its recipe file, for messages.</summary>
    public int Line { get; init; }
}

/// <summary>A note of a sequence. An empty frequency list never occurs; rests are simply absent.</summary>
public sealed record SequenceNote(double StartBeat, double Beats, IReadOnlyList<double> Frequencies);

/// <summary>Attack, decay and release in seconds; sustain is a level from 0 to 1.</summary>
public sealed record Envelope(double Attack, double Decay, double Sustain, double Release)
{
    public static readonly Envelope Default = new(0.005, 0, 1, 0.02);
}

/// <summary>Pitch slides (exponentially) to <paramref name="To"/> over <paramref name="Time"/>, or over the note when null.</summary>
public sealed record Glide(double To, double? Time);

/// <summary>A value that may slide from one end to the other over <paramref name="Time"/>, or over the note when null.</summary>
public sealed record Sweep(double From, double To, double? Time)
{
    public bool IsConstant => From == To;
}

/// <summary>A slow wobble: for vibrato the depth is in semitones, for tremolo a share of the level (0 to 1).</summary>
public sealed record Modulation(double Rate, double Depth, double Delay);

/// <summary>The layer plays <paramref name="Times"/> times, one start every <paramref name="Every"/> seconds.</summary>
public sealed record Repeat(int Times, double Every, Jitter Jitter);

/// <summary>Random variation per repeat: pitch in ± semitones, gain as the largest share removed, time in ± seconds.</summary>
public sealed record Jitter(double Pitch, double Gain, double Time)
{
    public static readonly Jitter None = new(0, 0, 0);
}

/// <summary>A simple feedback echo on the whole mix.</summary>
public sealed record Echo(double Delay, double Feedback, double Mix);
