namespace Brickoven.Engine.Audio;

/// <summary>One sounding note of a layer: when it starts, how long it is held, at what pitch.</summary>
/// <param name="PitchRatio">transposition and jitter, applied to the glide's end too</param>
internal readonly record struct ToneEvent(
    SoundLayer Layer, double Time, double Gate, double Frequency, double PitchRatio, double Gain, ulong Seed);

/// <summary>Turns a layer (single tone or sequence, repeats, jitter) into its list of notes.</summary>
internal static class ToneEventPlanner
{
    /// <param name="holdUntil">when a single tone without its own length must have finished (the sound's end)</param>
    /// <param name="releaseAtHoldEnd">false for steady loops, whose tones are held through the end without fading</param>
    public static IEnumerable<ToneEvent> Plan(SoundRecipe recipe, int layerIndex, double holdUntil, bool releaseAtHoldEnd)
    {
        var layer = recipe.Layers[layerIndex];
        var repeat = layer.Repeat ?? new Repeat(1, 0, Jitter.None);
        var transpose = Math.Pow(2, layer.Transpose / 12);
        var release = Math.Max(layer.Envelope.Release, EnvelopeCurve.MinEdge);
        var eventIndex = 0UL;

        for (var round = 0; round < repeat.Times; round++)
        {
            var random = new JitterRandom(recipe.Seed, layerIndex, round);
            var jitter = repeat.Jitter;
            var start = Math.Max(0, layer.Start + round * repeat.Every + jitter.Time * random.NextSigned());
            var pitch = transpose * Math.Pow(2, jitter.Pitch * random.NextSigned() / 12);
            var gain = layer.Gain * (1 - jitter.Gain * random.NextUnit());

            if (layer.Notes is { } notes)
            {
                var beat = layer.SecondsPerBeat;
                foreach (var note in notes)
                {
                    foreach (var frequency in note.Frequencies)
                        yield return new ToneEvent(layer, start + note.StartBeat * beat, note.Beats * beat * layer.Gate,
                            frequency * pitch, pitch, gain, Seed(recipe.Seed, layerIndex, eventIndex++));
                }
            }
            else
            {
                var gate = layer.Length ?? DefaultGate(layer, start, holdUntil, releaseAtHoldEnd, release);
                yield return new ToneEvent(layer, start, gate, (layer.Frequency ?? 0) * pitch, pitch, gain,
                    Seed(recipe.Seed, layerIndex, eventIndex++));
            }
        }
    }

    /// <summary>
    /// A tone without its own length lasts until the next repeat starts, or until the sound ends,
    /// released just in time to be silent by then.
    /// </summary>
    private static double DefaultGate(SoundLayer layer, double start, double holdUntil, bool releaseAtHoldEnd, double release)
    {
        if (layer.Repeat is { Times: > 1 } repeat) return Math.Max(EnvelopeCurve.MinEdge, repeat.Every - release);
        var span = holdUntil - start;
        return Math.Max(EnvelopeCurve.MinEdge, releaseAtHoldEnd ? span - release : span);
    }

    private static ulong Seed(int recipeSeed, int layerIndex, ulong eventIndex) =>
        SplitMix((ulong)(uint)recipeSeed * 0x100000001B3UL ^ (ulong)layerIndex << 40 ^ eventIndex);

    internal static ulong SplitMix(ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    /// <summary>The jitter of one repeat, the same on every render.</summary>
    private struct JitterRandom(int recipeSeed, int layerIndex, int round)
    {
        private ulong _state = SplitMix(((ulong)(uint)recipeSeed << 32 | (uint)layerIndex) ^ ((ulong)round * 0xD1B54A32D192ED03UL));

        public double NextUnit()
        {
            _state = SplitMix(_state);
            return (_state >> 11) * (1.0 / (1UL << 53));
        }

        public double NextSigned() => NextUnit() * 2 - 1;
    }
}
