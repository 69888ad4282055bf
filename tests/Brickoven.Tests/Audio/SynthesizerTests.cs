/*
 * Checks the synthesizer from the outside: a test writes a small YAML recipe as a string, renders
 * it to 16-bit samples and measures the result. Exact values are compared where the outcome is
 * fixed, such as frame counts and silence. Elsewhere the peak, the RMS level or the number of zero
 * crossings within a time window stands in for loudness and pitch. The windows are given in
 * seconds and keep clear of note edges, so short fades do not disturb the figures. Tests share no
 * state; the helpers come from AudioTestKit.
 */
using Brickoven.Engine.Audio;
using Xunit;
using static Brickoven.Tests.Audio.AudioTestKit;

namespace Brickoven.Tests.Audio;

public class SynthesizerTests
{
    [Theory]
    [InlineData("length: 0.5", 22050)]
    [InlineData("length: 1.25\nloop: wrap", 55125)]
    [InlineData("length: 2\nloop: crossfade", 88200)]
    public void Renders_exactly_the_declared_length(string head, int frames)
    {
        // The 3 s release outlasts all three declared lengths, so a tail that stretched the sound
        // would show in the frame count. At 44100 frames a second, 1.25 s gives 55125 frames.
        var sound = Render(head + "\nlayers:\n  - wave: saw\n    freq: 220\n    envelope: { release: 3 }\n");

        Assert.Equal((1, Rate, frames), (sound.Channels, sound.SampleRate, sound.FrameCount));
        // The last argument is an int, so it counts decimal places; elsewhere in this class a
        // double there is a tolerance.
        Assert.Equal(frames / (double)Rate, sound.DurationSeconds, 9);
    }

    [Theory]
    [InlineData(-3)]
    [InlineData(-12)]
    [InlineData(0)]
    public void The_loudest_sample_sits_at_the_peak_level_however_loud_the_layers(double peakDb)
    {
        var layer = "  - wave: square\n    freq: 110\n    gain: 10\n";
        // Three layers at gain 10, squares at 110 and 165 Hz and a noise, add up far beyond full
        // scale, so the level has to come from scaling the finished mix.
        var sound = Render($"length: 0.5\npeak: {peakDb}\nlayers:\n{layer}{layer.Replace("110", "165")}{layer.Replace("square", "noise")}");

        // Decibels become an amplitude factor: -3 gives 10^(-0.15), about 0.708, and so a peak of
        // 23197; 0 gives the full 32767.
        var expected = (int)Math.Round(short.MaxValue * Math.Pow(10, peakDb / 20));
        // One step below the target is allowed for rounding, but nothing above it.
        Assert.InRange(Peak(sound.Samples), expected - 1, expected);
        // The negative side reaches one step further than the positive, so -32768 would lie past
        // the peak level even at 0 dB.
        Assert.DoesNotContain(short.MinValue, sound.Samples);
    }

    [Fact]
    public void The_same_recipe_always_gives_the_same_samples_and_the_seed_changes_them()
    {
        // Noise and jittered repeats both depend on random draws, so the recipe covers both. SEED
        // is replaced before parsing, which leaves the seed as the sole difference between
        // renders.
        const string yaml = """
            length: 0.5
            seed: SEED
            echo: { delay: 0.05, feedback: 0.5 }
            layers:
              - wave: noise
                freq: 500
                lowpass: { from: 3000, to: 300 }
              - wave: sine
                freq: 900
                length: 0.02
                repeat: { times: 8, every: 0.05, jitter: { pitch: 3, gain: 0.5, time: 0.01 } }
            """;

        var first = Render(yaml.Replace("SEED", "1")).Samples;
        // A second full render of the same text would expose random state carried over from the
        // first.
        var again = Render(yaml.Replace("SEED", "1")).Samples;
        var reseeded = Render(yaml.Replace("SEED", "2")).Samples;

        Assert.Equal(first, again);
        Assert.NotEqual(first, reseeded);
    }

    [Theory]
    [InlineData("freq: 440", 440)]
    [InlineData("freq: 1000", 1000)]
    [InlineData("freq: A3", 220)]
    [InlineData("freq: A3\n    transpose: 12", 440)]
    [InlineData("notes: \"E5:4\"", 659.255)]
    public void A_sine_sounds_at_its_frequency(string pitch, double hertz)
    {
        // The pitch text lands at the layer's indentation, so a case with two settings brings its
        // own line break and four spaces. Transposing A3 by 12 semitones doubles 220 Hz to 440,
        // which makes 880 crossings in the measured second.
        var sound = Render($"length: 2\nlayers:\n  - wave: sine\n    {pitch}\n    gate: 1\n");

        // Two zero crossings a cycle, counted over a steady second.
        Assert.Equal(2 * hertz, ZeroCrossings(Seconds(sound, 0.5, 1.5)), 2.0);
    }

    [Fact]
    public void A_glide_slides_the_pitch_to_its_end_and_holds_it()
    {
        var sound = Render("length: 1\nlayers:\n  - wave: sine\n    freq: 800\n    glide: { to: 200, time: 0.5 }\n");

        // A steady 800 Hz would cross zero 160 times in 0.1 s. A falling pitch crosses less often,
        // and 120 corresponds to an average of 600 Hz.
        Assert.InRange(ZeroCrossings(Seconds(sound, 0.0, 0.1)), 120, 160);   // starting near 800 Hz
        // The glide is over at 0.5 s, so this window holds a steady 200 Hz: 120 crossings in 0.3
        // s.
        Assert.Equal(2 * 200 * 0.3, ZeroCrossings(Seconds(sound, 0.6, 0.9)), 2.0);
    }

    [Fact]
    public void Filters_keep_low_noise_low_and_high_noise_high()
    {
        var low = Render("length: 1\nlayers:\n  - wave: noise\n    lowpass: 300\n");
        var high = Render("length: 1\nlayers:\n  - wave: noise\n    highpass: 6000\n");

        // Over one second, crossings are twice the average frequency, so these bounds mean roughly
        // 100 to 500 Hz here and 5000 to 20000 Hz below.
        Assert.InRange(ZeroCrossings(low.Samples), 200, 1000);
        Assert.InRange(ZeroCrossings(high.Samples), 10000, 40000);
    }

    [Fact]
    public void Sequence_notes_and_rests_fall_on_their_beats()
    {
        // 60 beats a minute: one beat a second. Sound, a rest, then sound again.
        var sound = Render("length: 3\ntempo: 60\nlayers:\n  - wave: triangle\n    notes: \"A4 r A4\"\n    gate: 0.8\n");

        // With a gate of 0.8 a note sounds for 0.8 s of its one-second beat, and the window stays
        // inside that.
        var firstNote = Rms(Seconds(sound, 0.1, 0.7));
        Assert.True(firstNote > 3000);
        Assert.Equal(0, Peak(Seconds(sound, 1.1, 1.9)));
        Assert.True(Rms(Seconds(sound, 2.1, 2.7)) > firstNote * 0.9);
    }

    [Fact]
    public void Repeats_start_every_interval()
    {
        var sound = Render("length: 1\nlayers:\n  - wave: sine\n    freq: 2000\n    length: 0.02\n    repeat: { times: 4, every: 0.25 }\n");

        for (var k = 0; k < 4; k++)
        {
            Assert.True(Peak(Seconds(sound, k * 0.25, k * 0.25 + 0.02)) > 10000, $"repeat {k} is missing");
            // The blip ends 0.02 s after its start; another 0.04 s is left for its tail before
            // exact silence is required up to just before the next start.
            Assert.Equal(0, Peak(Seconds(sound, k * 0.25 + 0.06, k * 0.25 + 0.24)));
        }
    }

    [Fact]
    public void A_one_shot_begins_and_ends_silent_even_when_cut_off()
    {
        var sound = Render("length: 0.5\nlayers:\n  - wave: square\n    freq: 300\n    length: 2\n");

        Assert.Equal(0, sound.Samples[0]);
        Assert.Equal(0, sound.Samples[^1]);
        // The level must still be high 10 ms before the end, so the fade that brings the cut to
        // zero has to be short.
        Assert.True(Peak(Seconds(sound, 0.4, 0.49)) > 20000);
    }

    [Fact]
    public void A_wrap_loop_carries_what_rings_past_its_end_onto_its_start()
    {
        // The layer runs from 0.9 to 1.1 s in a loop of 1 s, so its last 0.1 s has to land at 0.0
        // to 0.1.
        var sound = Render("length: 1\nloop: wrap\nlayers:\n  - wave: sine\n    freq: 500\n    start: 0.9\n    length: 0.2\n");

        Assert.True(Peak(Seconds(sound, 0.0, 0.08)) > 10000, "the overhang should sound at the start");
        Assert.Equal(0, Peak(Seconds(sound, 0.15, 0.85)));
    }

    [Fact]
    public void A_crossfade_loop_joins_without_a_jump_where_the_wave_does_not_fit_the_loop()
    {
        // 2.2 s of a 441.7 Hz tone is not a whole number of cycles: cut plainly, the seam would jump.
        var sound = Render("length: 2.2\nloop: crossfade\nlayers:\n  - wave: sine\n    freq: 441.7\n");
        var s = sound.Samples;
        // The steepest step inside the sound is the yardstick: a seam no steeper than that is no
        // sharper than the wave itself.
        var largestStep = Enumerable.Range(1, s.Length - 1).Max(i => Math.Abs(s[i] - s[i - 1]));

        // Looped playback goes from the last sample straight to the first, so this difference is
        // the seam.
        Assert.InRange(Math.Abs(s[0] - s[^1]), 0, largestStep);
        Assert.InRange(Math.Abs((int)s[0]), 0, largestStep);
        Assert.True(Rms(Seconds(sound, 0.0, 0.2)) > 0.9 * Rms(Seconds(sound, 1.0, 1.2)), "no dip in level at the seam");
    }

    [Fact]
    public void Echo_repeats_a_blip_after_its_delay()
    {
        var sound = Render("length: 1\necho: { delay: 0.3, feedback: 0, mix: 0.5 }\nlayers:\n  - wave: sine\n    freq: 1000\n    length: 0.05\n");

        var blip = Peak(Seconds(sound, 0.0, 0.06));
        var echo = Peak(Seconds(sound, 0.3, 0.36));
        // A mix of 0.5 should make the echo half as loud as the blip, within 0.05.
        Assert.Equal(0.5, echo / (double)blip, 0.05);
        Assert.Equal(0, Peak(Seconds(sound, 0.42, 0.58)));
    }

    /// <summary>
    /// A long echoing loop is mixed in seconds of doubles (14 MB here): the managed heap gets the sound's own
    /// samples and little else, so making the sounds at start neither leaves pooled megabytes on the heap
    /// for good nor sets off full collections with large arrays.
    /// </summary>
    [Fact]
    public void A_long_loop_leaves_on_the_managed_heap_little_more_than_its_samples()
    {
        var recipe = Recipe("length: 40\nloop: wrap\necho: { delay: 0.3, feedback: 0.4, mix: 0.3 }\nlayers:\n  - wave: saw\n    freq: 220\n");
        // Read after the recipe is parsed, so parsing does not count. The counter only grows, so a
        // collection during the render cannot hide an allocation.
        var before = GC.GetAllocatedBytesForCurrentThread();

        var sound = Synthesizer.Render(recipe, Rate);

        var samples = sound.Samples.Length * sizeof(short);
        Assert.Equal(40 * Rate, sound.FrameCount);
        // The samples take 3,528,000 bytes. The extra million is far less than one mixing buffer
        // of doubles, so a single such buffer on the managed heap would fail this.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, samples, samples + 1_000_000);
    }

    [Fact]
    public void Rejects_a_sample_rate_no_device_plays()
    {
        // Built outside the lambda, so an exception from parsing cannot pass for the rejected
        // rate.
        var recipe = Recipe("length: 1\nlayers:\n  - wave: sine\n    freq: 440\n");
        Assert.Throws<ArgumentOutOfRangeException>(() => Synthesizer.Render(recipe, 100));
    }
}
