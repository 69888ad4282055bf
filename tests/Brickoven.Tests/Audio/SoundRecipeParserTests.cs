/*
 * Checks that recipe text in YAML becomes the right recipe object, and that a faulty recipe is
 * refused with its file and line. The first tests parse whole recipes and compare the settings and
 * defaults that result. The middle ones call the note notation directly for pitches and sequences,
 * the same notation that layers use in their notes. The rest feed a table of broken recipes
 * through one theory, with accepted recipes just inside the work limit as the counterpart. Nothing
 * here renders sound.
 */
using Brickoven.Engine.Audio;
using Xunit;
using static Brickoven.Tests.Audio.AudioTestKit;

namespace Brickoven.Tests.Audio;

public class SoundRecipeParserTests
{
    [Fact]
    public void Reads_every_setting_of_a_recipe()
    {
        var recipe = Recipe("""
            # comment lines are fine
            length: 2
            peak: -6
            loop: crossfade
            crossfade: 0.2
            tempo: 90
            echo: { delay: 0.1, feedback: 0.4, mix: 0.5 }
            seed: 42
            layers:
              - wave: square
                freq: A4
                glide: { to: 220, time: 0.5 }
                vibrato: { rate: 5, depth: 0.5, delay: 0.1 }
                tremolo: { rate: 8, depth: 0.25 }
                envelope: { attack: 0.01, decay: 0.2, sustain: 0.5, release: 0.3 }
                lowpass: { from: 3000, to: 500, time: 1 }
                highpass: 80
                q: 2
                gain: 0.7
                start: 0.25
                length: 1.5
                transpose: -12
                repeat: { times: 3, every: 0.5, jitter: { pitch: 1, gain: 0.2, time: 0.01 } }
              - wave: noise
                notes: "x:1/2 r x:2"
            """, "full.yaml");

        // The name is the file name without its extension; the YAML has no setting for it.
        Assert.Equal("full", recipe.Name);
        Assert.Equal(2, recipe.Length);
        Assert.Equal(-6, recipe.PeakDb);
        Assert.Equal(LoopMode.Crossfade, recipe.Loop);
        Assert.Equal(0.2, recipe.Crossfade);
        Assert.Equal(new Echo(0.1, 0.4, 0.5), recipe.Echo);
        Assert.Equal(42, recipe.Seed);

        var tone = recipe.Layers[0];
        Assert.Equal(Waveform.Square, tone.Wave);
        Assert.Equal(440, tone.Frequency!.Value, 6);
        Assert.Equal(new Glide(220, 0.5), tone.Glide);
        Assert.Equal(new Modulation(5, 0.5, 0.1), tone.Vibrato);
        // The tremolo gives no delay, so it becomes 0, whereas the vibrato sets its own.
        Assert.Equal(new Modulation(8, 0.25, 0), tone.Tremolo);
        Assert.Equal(new Envelope(0.01, 0.2, 0.5, 0.3), tone.Envelope);
        Assert.Equal(new Sweep(3000, 500, 1), tone.Lowpass);
        // A plain number instead of a from/to map becomes a sweep that stays put: the same start
        // and end, and no time.
        Assert.Equal(new Sweep(80, 80, null), tone.Highpass);
        Assert.Equal((2.0, 0.7, 0.25, 1.5, -12.0), (tone.Q, tone.Gain, tone.Start, tone.Length!.Value, tone.Transpose));
        Assert.Equal(new Repeat(3, 0.5, new Jitter(1, 0.2, 0.01)), tone.Repeat);
        Assert.Equal(10, tone.Line);

        var hits = recipe.Layers[1];
        // The layer sets no tempo of its own and takes the recipe's 90.
        Assert.Equal(90, hits.Tempo);
        // The half-beat hit, the rest of one beat (the default length) and the two-beat hit add up
        // to 0.5 + 1 + 2 = 3.5. The rest yields no note but moves the second hit to beat 1.5.
        Assert.Equal(3.5, hits.SequenceBeats);
        Assert.Equal([0.0, 1.5], hits.Notes!.Select(n => n.StartBeat));
        Assert.Equal([0.5, 2.0], hits.Notes!.Select(n => n.Beats));
    }

    [Fact]
    public void Leaves_unset_values_at_their_defaults()
    {
        var recipe = Recipe("length: 1\nlayers:\n  - wave: sine\n    freq: 300\n");

        Assert.Equal((-3.0, LoopMode.None, (Echo?)null), (recipe.PeakDb, recipe.Loop, recipe.Echo));
        var layer = recipe.Layers[0];
        Assert.Equal(Envelope.Default, layer.Envelope);
        // In order: full gain, a start at 0, a gate of 0.9 and 120 beats a minute, the tempo used
        // when neither recipe nor layer names one.
        Assert.Equal((1.0, 0.0, 0.9, 120.0), (layer.Gain, layer.Start, layer.Gate, layer.Tempo));
        Assert.Null(layer.Length);
        Assert.Null(layer.Repeat);
        Assert.Null(layer.Lowpass);
    }

    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C4", 261.6256)]
    [InlineData("C#5", 554.3653)]
    [InlineData("Bb3", 233.0819)]
    [InlineData("a2", 110.0)]
    [InlineData("C-1", 8.1758)]
    public void Note_names_give_equal_tempered_pitches(string name, double hertz)
    {
        // Pitches are counted in semitones from A4 = 440 Hz. C4 lies nine below: 440 × 2^(-9/12) ≈
        // 261.6256. Letters may be lower case, and octave -1 is accepted.
        Assert.True(NoteNotation.TryParseNoteName(name, out var frequency));
        Assert.Equal(hertz, frequency, 3);
    }

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C10")]
    [InlineData("C#")]
    [InlineData("440")]
    public void Text_that_is_no_note_is_refused(string name) => Assert.False(NoteNotation.TryParseNoteName(name, out _));

    [Fact]
    public void Sequences_read_chords_rests_bars_and_fractions()
    {
        // The chord fills beats 0 to 2, the bar line takes no time, the rest runs to 2.5, A4 to 3,
        // and the hit with its default single beat to 4. The rest counts towards the beats but not
        // the notes, which leaves three.
        var (notes, beats) = NoteNotation.ParseSequence("C4+E4+G4:2 | r:1/2 A4:0.5 x", hitFrequency: 100, pitched: true);

        Assert.Equal(4, beats);
        Assert.Equal(3, notes.Count);
        Assert.Equal(3, notes[0].Frequencies.Count);
        Assert.Equal((2.5, 0.5, 440.0), (notes[1].StartBeat, notes[1].Beats, Math.Round(notes[1].Frequencies[0], 6)));
        // An "x" has no pitch of its own and takes the hit frequency passed in, here 100 Hz.
        Assert.Equal((3.0, 100.0), (notes[2].StartBeat, notes[2].Frequencies[0]));
    }

    [Fact]
    public void A_yaml_anchor_lets_layers_share_a_melody()
    {
        var recipe = Recipe("""
            length: 2
            layers:
              - wave: sine
                notes: &tune "C5 D5 E5"
              - wave: sine
                notes: *tune
                transpose: 12
            """);

        // The frequencies match although the second layer is transposed by 12: Notes holds the
        // melody as written, and the transposition stays a separate setting of the layer.
        Assert.Equal(recipe.Layers[0].Notes!.Select(n => n.Frequencies[0]), recipe.Layers[1].Notes!.Select(n => n.Frequencies[0]));
    }

    // Each case: the recipe, the line the message must name, and a piece of the message.
    public static TheoryData<string, int, string> Faults => new()
    {
        { "length: 1\nlayers:\n  - wave: sine\n    freq: [1, 2\n  - wave: saw\n", 4, "unclosed" },
        { "length: 1\nlayers:\n  - wave: sine\n    freq: [1, 2\n", 5, "not valid YAML" },
        { "length: 1\nlayers:\n  - wave: sine\n     freq: 440\n", 4, "not valid YAML" },
        { "length: 1\nlayers:\n  - wave: sinus\n    freq: 440\n", 3, "unknown waveform 'sinus'" },
        { "length: -1\nlayers:\n  - wave: sine\n    freq: 440\n", 1, "'length' must be greater than 0" },
        { "length: 0\nlayers:\n  - wave: sine\n    freq: 440\n", 1, "'length' must be greater than 0" },
        { "layers:\n  - wave: sine\n    freq: 440\n", 1, "'length' is missing" },
        { "length: soon\nlayers:\n  - wave: sine\n    freq: 440\n", 1, "'length' must be a number, not 'soon'" },
        { "length: 1\nlayers:\n  - wave: sine\n    freq: 440\n    envelope: { atack: 0.1 }\n", 5, "unknown setting 'atack'" },
        { "length: 1\nlayers:\n  - wave: sine\n    freq: 440\n    envelope: { release: -0.1 }\n", 5, "'release' must not be negative" },
        { "length: 1\nlayers:\n  - wave: sine\n    freq: 440\n    envelope: { sustain: 2 }\n", 5, "'sustain' must be at most 1" },
        { "length: 1\nvolume: 3\nlayers:\n  - wave: sine\n    freq: 440\n", 2, "unknown setting 'volume'" },
        { "length: 1\npeak: 2\nlayers:\n  - wave: sine\n    freq: 440\n", 2, "'peak' must be at most 0" },
        { "length: 1\nloop: true\nlayers:\n  - wave: sine\n    freq: 440\n", 2, "'loop' must be false, wrap" },
        { "length: 1\nlayers: []\n", 2, "at least one layer" },
        { "length: 1\nlayers:\n  - freq: 440\n", 3, "needs 'wave'" },
        { "length: 1\nlayers:\n  - wave: sine\n", 3, "needs 'freq' or 'notes'" },
        { "length: 1\nlayers:\n  - wave: sine\n    freq: Q7\n", 4, "'freq' must be a frequency in Hz or a note name" },
        { "length: 1\nlayers:\n  - wave: sine\n    freq: 5\n", 4, "'freq' must be at least 20" },
        { "length: 1\nlayers:\n  - wave: sine\n    notes: \"C4 Z9:2\"\n", 4, "'Z9:2' is not a note" },
        { "length: 1\nlayers:\n  - wave: sine\n    notes: \"C4:0\"\n", 4, "positive number of beats" },
        { "length: 1\nlayers:\n  - wave: noise\n    notes: \"C4\"\n", 4, "noise has no pitch" },
        { "length: 1\nlayers:\n  - wave: sine\n    notes: \"x\"\n", 4, "needs the layer's 'freq'" },
        { "length: 1\nlayers:\n  - wave: sine\n    notes: \"C4\"\n    glide: { to: 200 }\n", 5, "'glide' works on a single tone" },
        { "length: 1\nlayers:\n  - wave: noise\n    glide: { to: 200 }\n", 4, "'glide' on noise needs 'freq'" },
        { "length: 1\nlayers:\n  - wave: sine\n    freq: 440\n    start: 1.5\n", 5, "after the sound ends" },
        { "length: 1\nlayers:\n  - wave: sine\n    freq: 440\n    repeat: { times: 2.5, every: 0.1 }\n", 5, "whole number" },
        { "length: 1\nlayers:\n  - wave: sine\n    freq: 440\n    repeat: { times: 2 }\n", 5, "needs 'every'" },
        { "", 1, "empty" },
        { "length: 1\nlayers:\n  - wave: sine\n    freq: 440\n---\nlength: 2\n", 6, "one recipe a file" },
        // Work: a few bytes asking for hours of notes, or for more notes than can be planned.
        { "length: 120\nlayers:\n  - wave: saw\n    notes: \"C4+E4+G4+C5:240\"\n    repeat: { times: 10000, every: 0.012 }\n", 3,
          "the recipe's notes would sound for 4320800 s in all (every repeat and every note of a chord counted), more than the 600 s allowed" },
        { "length: 100\nlayers:\n" + string.Concat(Enumerable.Repeat("  - wave: noise\n", 9)), 9, "would sound for 700 s in all" },
        { "length: 1\nlayers:\n  - wave: sine\n    notes: \"C4+D4+E4+F4+G4+A4+B4+C5+D5+E5+F5\"\n    repeat: { times: 10000, every: 100 }\n", 3,
          "the recipe plays more than 100000 notes once every repeat and every note of a chord is counted" },
    };

    [Fact]
    public void Much_work_within_the_limit_is_read()
    {
        // Four noise layers of two minutes, and four-note chords held through a two-minute sound: 480 s of voices each.
        Recipe("length: 120\nlayers:\n" + string.Concat(Enumerable.Repeat("  - wave: noise\n", 4)));
        // At the default 120 beats a minute, 240 beats last 120 s, and four notes make 480 s,
        // under the 600 s limit. The gate of 1 holds them for their full length; the default 0.9
        // would count only 108 s each. A refusal would throw, so the test needs no assertion.
        Recipe("length: 120\nlayers:\n  - wave: saw\n    notes: \"C4+E4+G4+C5:240\"\n    gate: 1\n");
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_names_the_file_and_the_line(string yaml, int line, string problem)
    {
        var error = Assert.Throws<SoundRecipeException>(() => Recipe(yaml, "broken.yaml"));

        Assert.StartsWith($"broken.yaml, line {line}: ", error.Message);
        Assert.Contains(problem, error.Message);
        // The exception also carries the file and line as properties, which must agree with its
        // message.
        Assert.Equal(("broken.yaml", line), (error.File, error.Line));
    }

    [Fact]
    public void A_missing_file_is_a_recipe_error_naming_it()
    {
        var error = Assert.Throws<SoundRecipeException>(() => SoundRecipeParser.ParseFile("/nonexistent/place/boom.yaml"));
        Assert.StartsWith("boom.yaml, line 1: cannot be read", error.Message);
    }
}
