using System.Runtime.CompilerServices;

namespace Brickoven.Engine.Audio;

/// <summary>
/// One waveform generator. Square and saw use PolyBLEP corners, which keeps high notes from
/// sounding harsh (plain hard corners alias into a buzz). Noise is white, or with a frequency
/// "stepped": a new random level that many times a second, glided between, which rumbles.
/// </summary>
internal struct Oscillator
{
    private readonly Waveform _wave;
    private readonly bool _stepped;
    private double _phase;
    private ulong _noiseState;
    private double _noiseFrom;
    private double _noiseTo;

    public Oscillator(Waveform wave, bool steppedNoise, ulong seed)
    {
        _wave = wave;
        _stepped = steppedNoise;
        // A saw at half its cycle is at zero, so the note starts without a jump.
        _phase = wave == Waveform.Saw ? 0.5 : 0;
        _noiseState = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;
        _noiseFrom = 0;
        _noiseTo = NextRandom();
    }

    /// <summary>Fills <paramref name="output"/>; each step is the frequency divided by the sample rate (cycles per sample).</summary>
    /// <remarks>One loop a waveform, so the choice is made once a block, not once a sample.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Span<double> output, ReadOnlySpan<double> steps)
    {
        var phase = _phase;
        switch (_wave)
        {
            case Waveform.Sine:
                for (var i = 0; i < output.Length; i++)
                {
                    output[i] = Math.Sin(2 * Math.PI * phase);
                    phase = Advance(phase, steps[i]);
                }
                break;
            case Waveform.Triangle:
                for (var i = 0; i < output.Length; i++)
                {
                    output[i] = phase < 0.25 ? 4 * phase : phase < 0.75 ? 2 - 4 * phase : 4 * phase - 4;
                    phase = Advance(phase, steps[i]);
                }
                break;
            case Waveform.Saw:
                for (var i = 0; i < output.Length; i++)
                {
                    output[i] = 2 * phase - 1 - PolyBlep(phase, steps[i]);
                    phase = Advance(phase, steps[i]);
                }
                break;
            case Waveform.Square:
                for (var i = 0; i < output.Length; i++)
                {
                    var half = phase < 0.5 ? phase + 0.5 : phase - 0.5;
                    output[i] = (phase < 0.5 ? 1 : -1) + PolyBlep(phase, steps[i]) - PolyBlep(half, steps[i]);
                    phase = Advance(phase, steps[i]);
                }
                break;
            case Waveform.Noise when _stepped:
                for (var i = 0; i < output.Length; i++)
                {
                    output[i] = _noiseFrom + (_noiseTo - _noiseFrom) * phase;
                    phase += steps[i];
                    if (phase >= 1)
                    {
                        phase -= Math.Floor(phase);
                        _noiseFrom = _noiseTo;
                        _noiseTo = NextRandom();
                    }
                }
                break;
            default:
                for (var i = 0; i < output.Length; i++) output[i] = NextRandom();
                break;
        }
        _phase = phase;
    }

    private static double Advance(double phase, double step)
    {
        phase += step;
        return phase >= 1 ? phase - Math.Floor(phase) : phase;
    }

    /// <summary>Uniform in [-1, 1), xorshift64*.</summary>
    private double NextRandom()
    {
        _noiseState ^= _noiseState >> 12;
        _noiseState ^= _noiseState << 25;
        _noiseState ^= _noiseState >> 27;
        var bits = (_noiseState * 0x2545F4914F6CDD1DUL) >> 11;
        return bits * (2.0 / (1UL << 53)) - 1;
    }

    private static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}
