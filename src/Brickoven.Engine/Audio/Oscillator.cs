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

    /// <param name="step">frequency divided by the sample rate (cycles per sample)</param>
    public double Next(double step)
    {
        var value = _wave switch
        {
            Waveform.Sine => Math.Sin(2 * Math.PI * _phase),
            Waveform.Triangle => _phase < 0.25 ? 4 * _phase : _phase < 0.75 ? 2 - 4 * _phase : 4 * _phase - 4,
            Waveform.Saw => 2 * _phase - 1 - PolyBlep(_phase, step),
            Waveform.Square => (_phase < 0.5 ? 1 : -1) + PolyBlep(_phase, step) - PolyBlep((_phase + 0.5) % 1, step),
            _ => _stepped ? _noiseFrom + (_noiseTo - _noiseFrom) * _phase : NextRandom(),
        };
        _phase += step;
        if (_phase >= 1)
        {
            _phase -= Math.Floor(_phase);
            if (_wave == Waveform.Noise && _stepped)
            {
                _noiseFrom = _noiseTo;
                _noiseTo = NextRandom();
            }
        }
        return value;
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
        if (dt <= 0) return 0;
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
