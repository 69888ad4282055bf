using System.Runtime.InteropServices;

namespace Brickoven.Engine.Audio;

/// <summary>
/// Renders a <see cref="SoundRecipe"/> to mono 16-bit samples. Pure and deterministic: the same
/// recipe and sample rate always give the same samples. A sound is mixed, looped and echoed in one
/// working buffer (seconds of doubles, megabytes), which lives outside the managed heap only while the
/// sound is made.
/// </summary>
public static class Synthesizer
{
    /// <summary>One-shots fade out over their last few milliseconds, so a cut-off tail never clicks.</summary>
    private const double EndFadeSeconds = 0.005;

    /// <summary>A crossfade loop may start this much later than planned, to begin on a quiet sample.</summary>
    private const double SeamSearchSeconds = 0.025;

    private const double MaxWrapTailSeconds = RecipeWork.MaxWrapTailSeconds;

    public static PcmSound Render(SoundRecipe recipe, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        if (sampleRate is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "8000 to 192000 Hz");

        var frames = Math.Max(1, (int)Math.Round(recipe.Length * sampleRate));
        return recipe.Loop switch
        {
            LoopMode.Wrap => RenderWrapLoop(recipe, sampleRate, frames),
            LoopMode.Crossfade => RenderCrossfadeLoop(recipe, sampleRate, frames),
            _ => RenderOneShot(recipe, sampleRate, frames),
        };
    }

    /// <summary>
    /// A zeroed working buffer of doubles, <see cref="Span"/> exactly the length asked for, kept outside the
    /// managed heap and freed as soon as the sound is made: a long sound's mix is megabytes, which on the
    /// heap would either stay in a pool for good or wake the full collection.
    /// </summary>
    private readonly unsafe struct Buffer : IDisposable
    {
        private readonly double* _data;

        public Buffer(int length)
        {
            _data = (double*)NativeMemory.AllocZeroed((nuint)length, sizeof(double));
            Length = length;
        }

        public int Length { get; }
        public Span<double> Span => new(_data, Length);

        public void Dispose() => NativeMemory.Free(_data);
    }

    // Each kind of sound works in the one buffer its layers were mixed into, and hands on the stretch that is the sound.

    private static PcmSound RenderOneShot(SoundRecipe recipe, int sampleRate, int frames)
    {
        using var buffer = MixLayers(recipe, sampleRate, frames, holdUntil: recipe.Length, releaseAtHoldEnd: true);
        var mix = buffer.Span;
        var fade = Math.Min(frames / 4, (int)(EndFadeSeconds * sampleRate));
        for (var i = 0; i < fade; i++) mix[frames - 1 - i] *= (double)i / fade;
        return Pcm(mix, recipe, sampleRate);
    }

    /// <summary>Renders past the end and adds the overhang onto the start, as if the sound had been looping all along.</summary>
    private static PcmSound RenderWrapLoop(SoundRecipe recipe, int sampleRate, int frames)
    {
        var lastEnd = recipe.Layers
            .SelectMany((_, index) => ToneEventPlanner.Plan(recipe, index, recipe.Length, releaseAtHoldEnd: true))
            .Select(tone => tone.Time + EnvelopeCurve.Duration(tone.Layer.Envelope, tone.Gate))
            .DefaultIfEmpty(0)
            .Max();
        var tail = Math.Clamp(lastEnd - recipe.Length, 0, MaxWrapTailSeconds) + EchoTailSeconds(recipe.Echo);
        using var buffer = MixLayers(recipe, sampleRate, frames + (int)Math.Ceiling(Math.Min(tail, MaxWrapTailSeconds) * sampleRate),
            holdUntil: recipe.Length, releaseAtHoldEnd: true);
        var rendered = buffer.Span;
        for (var i = frames; i < rendered.Length; i++) rendered[i % frames] += rendered[i];
        return Pcm(rendered[..frames], recipe, sampleRate);
    }

    /// <summary>
    /// For steady sounds: renders a stretch longer than the loop, skips the opening swell, and blends
    /// what follows the loop's end into its start, so the seam joins two neighbouring samples.
    /// </summary>
    private static PcmSound RenderCrossfadeLoop(SoundRecipe recipe, int sampleRate, int frames)
    {
        var settle = (int)Math.Ceiling(recipe.Layers.Max(l => Math.Max(l.Envelope.Attack, EnvelopeCurve.MinEdge) + l.Envelope.Decay + l.Start) * sampleRate);
        settle = Math.Min(settle, frames);
        var search = (int)(SeamSearchSeconds * sampleRate);
        var blend = Math.Clamp((int)Math.Round(recipe.Crossfade * sampleRate), 1, frames);
        var total = settle + search + frames + blend;
        using var buffer = MixLayers(recipe, sampleRate, total, holdUntil: (double)total / sampleRate, releaseAtHoldEnd: false);
        var rendered = buffer.Span;

        // The loop's first sample is the one that followed its last; start where both are quiet, so
        // the sound also begins without a click the first time it plays.
        var offset = settle;
        var quietest = double.MaxValue;
        for (var candidate = settle; candidate <= settle + search; candidate++)
        {
            var loudness = Math.Max(Math.Abs(rendered[candidate + frames - 1]), Math.Abs(rendered[candidate + frames]));
            if (loudness < quietest)
            {
                quietest = loudness;
                offset = candidate;
            }
        }

        // The blend reads only past the loop's end, so it can be written over the loop's start.
        var loop = rendered.Slice(offset, frames);
        for (var i = 0; i < blend; i++)
        {
            var incoming = (double)i / blend;
            loop[i] = loop[i] * incoming + rendered[offset + frames + i] * (1 - incoming);
        }
        return Pcm(loop, recipe, sampleRate);
    }

    private static Buffer MixLayers(SoundRecipe recipe, int sampleRate, int frames, double holdUntil, bool releaseAtHoldEnd)
    {
        var buffer = new Buffer(frames);
        var mix = buffer.Span;
        for (var index = 0; index < recipe.Layers.Count; index++)
            foreach (var tone in ToneEventPlanner.Plan(recipe, index, holdUntil, releaseAtHoldEnd))
                VoiceRenderer.Render(tone, mix, sampleRate);
        if (recipe.Echo is { } echo) ApplyEcho(mix, echo, sampleRate);
        return buffer;
    }

    /// <summary>
    /// Adds the echo in place: each sample's wet part is the dry sample one delay back plus the fed-back
    /// wet part one delay back, so only the last delay's worth of both is kept.
    /// </summary>
    private static void ApplyEcho(Span<double> mix, Echo echo, int sampleRate)
    {
        var delay = Math.Max(1, (int)Math.Round(echo.Delay * sampleRate));
        using var dryBuffer = new Buffer(delay);
        using var wetBuffer = new Buffer(delay);
        var dry = dryBuffer.Span;
        var wet = wetBuffer.Span;
        for (var i = 0; i < mix.Length; i++)
        {
            var slot = i % delay;
            var wetHere = i >= delay ? dry[slot] + echo.Feedback * wet[slot] : 0;
            dry[slot] = mix[i];
            wet[slot] = wetHere;
            mix[i] += echo.Mix * wetHere;
        }
    }

    /// <summary>Time for the echo to die down to a thousandth.</summary>
    private static double EchoTailSeconds(Echo? echo)
    {
        if (echo is null) return 0;
        var repeats = echo.Feedback <= 0.001 ? 1 : Math.Ceiling(Math.Log(0.001) / Math.Log(echo.Feedback));
        return echo.Delay * repeats;
    }

    private static PcmSound Pcm(ReadOnlySpan<double> mix, SoundRecipe recipe, int sampleRate) => new(sampleRate, 1, ToPcm(mix, recipe.PeakDb));

    /// <summary>Scales the mix so its loudest sample sits at the recipe's peak; never clips.</summary>
    private static short[] ToPcm(ReadOnlySpan<double> mix, double peakDb)
    {
        var peak = 0.0;
        foreach (var value in mix) peak = Math.Max(peak, Math.Abs(value));
        var scale = peak > 0 ? Math.Pow(10, peakDb / 20) * short.MaxValue / peak : 0;
        var samples = new short[mix.Length];
        for (var i = 0; i < mix.Length; i++)
            samples[i] = (short)Math.Clamp(Math.Round(mix[i] * scale), -short.MaxValue, short.MaxValue);
        return samples;
    }
}
