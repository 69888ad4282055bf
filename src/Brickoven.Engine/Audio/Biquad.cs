/*
 * Filters blocks of samples with a recursive filter whose coefficients come from a cutoff and a q.
 * One of the two setters must run before the first block, since a default value has zero
 * coefficients and outputs silence. The filter memory lives in the struct, so keep using the same
 * variable, not a copy, from block to block.
 */
using System.Runtime.CompilerServices;

namespace Brickoven.Engine.Audio;

/// <summary>A two-pole low- or high-pass filter (the usual audio cookbook biquad).</summary>
internal struct Biquad
{
    private double _b0, _b1, _b2, _a1, _a2;
    /// <summary>
    /// Carried from one block to the next and left alone by the setters, so the cutoff can change
    /// mid-sound without restarting the filter.
    /// </summary>
    private double _z1, _z2;

    public void SetLowpass(double cutoff, double q, int sampleRate) => Set(cutoff, q, sampleRate, highpass: false);

    public void SetHighpass(double cutoff, double q, int sampleRate) => Set(cutoff, q, sampleRate, highpass: true);

    /// <summary>Filters the samples in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(Span<double> samples)
    {
        double b0 = _b0, b1 = _b1, b2 = _b2, a1 = _a1, a2 = _a2, z1 = _z1, z2 = _z2;
        for (var i = 0; i < samples.Length; i++)
        {
            var input = samples[i];
            var output = b0 * input + z1;
            z1 = b1 * input - a1 * output + z2;
            z2 = b2 * input - a2 * output;
            samples[i] = output;
        }
        _z1 = z1;
        _z2 = z2;
    }

    /// <summary>
    /// Needs a q above zero, because alpha divides by it. At 0 Hz the three b terms give a gain of
    /// 1 for low-pass and cancel to 0 for high-pass.
    /// </summary>
    private void Set(double cutoff, double q, int sampleRate, bool highpass)
    {
        // Above ~0.45 of the sample rate the formula turns unstable; nobody hears the difference.
        cutoff = Math.Clamp(cutoff, 10, 0.45 * sampleRate);
        var w0 = 2 * Math.PI * cutoff / sampleRate;
        var cos = Math.Cos(w0);
        var alpha = Math.Sin(w0) / (2 * q);
        var a0 = 1 + alpha;
        var edge = highpass ? (1 + cos) / 2 : (1 - cos) / 2;
        _b0 = edge / a0;
        _b1 = (highpass ? -(1 + cos) : 1 - cos) / a0;
        _b2 = edge / a0;
        _a1 = -2 * cos / a0;
        _a2 = (1 - alpha) / a0;
    }
}
