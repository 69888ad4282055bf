using Brickoven.Engine.Platform;
using Brickoven.Engine.Scenes;
using YamlDotNet.RepresentationModel;

namespace Brickoven.Engine.Audio;

/// <summary>
/// Reads a sound recipe from YAML. The format, key by key (times in seconds, frequencies in Hz or
/// note names such as A4):
/// <code>
/// length: 0.4          # required, total length
/// peak: -3             # level of the loudest sample in dBFS (default -3)
/// loop: crossfade      # false (default), wrap (music, ticking) or crossfade (steady sounds)
/// crossfade: 0.05      # blend time at the seam of a crossfade loop
/// tempo: 120           # beats per minute of note sequences (a layer may set its own)
/// echo: { delay: 0.15, feedback: 0.3, mix: 0.3 }
/// seed: 1              # noise and jitter seed
/// layers:
///   - wave: sine       # sine, square, triangle, saw or noise
///     freq: C5         # a single tone; for noise, the rate of stepped (rumbling) noise
///     notes: "C5 E5:1/2 G5:2 r C6+E6:2"   # or a sequence in beats (see NoteNotation)
///     gate: 0.9        # part of each note held before its release
///     transpose: 12    # semitones, fractions allowed (detune)
///     glide: { to: 200, time: 0.3 }       # pitch slide of a single tone
///     vibrato: { rate: 6, depth: 0.3, delay: 0.1 }   # depth in semitones
///     tremolo: { rate: 8, depth: 0.5 }    # depth: share of the level
///     envelope: { attack: 0.01, decay: 0.1, sustain: 0.6, release: 0.2 }
///     lowpass: 2000    # or { from: 4000, to: 300, time: 0.5 }
///     highpass: 100    # same forms
///     q: 0.707         # filter resonance
///     gain: 1          # share of this layer in the mix
///     start: 0         # when the layer begins
///     length: 0.2      # how long a single tone is held (default: until the next repeat or the end)
///     repeat: { times: 4, every: 0.25, jitter: { pitch: 2, gain: 0.3, time: 0.01 } }
/// </code>
/// Every fault is a <see cref="SoundRecipeException"/> naming the file and the line.
/// </summary>
public static class SoundRecipeParser
{
    private static readonly string[] RecipeKeys = ["length", "peak", "loop", "crossfade", "tempo", "echo", "seed", "layers"];
    private static readonly string[] LayerKeys =
        ["wave", "freq", "notes", "tempo", "gate", "transpose", "glide", "vibrato", "tremolo", "envelope",
         "lowpass", "highpass", "q", "gain", "start", "length", "repeat"];

    private const double MinFrequency = 20;
    private const double MaxFrequency = 20000;
    private const double MaxLength = 120;

    /// <summary>Reads a recipe file; the sound's name is the file name without its extension.</summary>
    public static SoundRecipe ParseFile(string path)
    {
        var file = Path.GetFileName(path);
        string text;
        try
        {
            text = RegularFile.ReadAllText(path, YamlLimits.SoundRecipe.MaxBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SoundRecipeException(file, 1, $"cannot be read: {ex.Message}", ex);
        }
        return Parse(text, file);
    }

    /// <param name="text">the YAML text</param>
    /// <param name="file">the file name used in messages; the sound's name is this without its extension</param>
    public static SoundRecipe Parse(string text, string file)
    {
        var root = LoadRoot(text, file);
        var fields = new RecipeFields(root, file, "the recipe", RecipeKeys);

        var length = fields.RequiredNumber("length", 0, MaxLength, minExclusive: true);
        var loop = ParseLoop(fields);
        var crossfade = fields.Number("crossfade", 0.05, 0, length / 2, minExclusive: true);
        var tempo = fields.Number("tempo", 120, 0, 1000, minExclusive: true);

        var layersNode = fields.Node("layers") ?? throw new SoundRecipeException(file, fields.Line, "'layers' is missing");
        if (layersNode is not YamlSequenceNode layerList || layerList.Children.Count == 0)
            throw fields.Error(layersNode, "'layers' must be a list with at least one layer ('- wave: sine' ...)");

        var recipe = new SoundRecipe
        {
            Name = Path.GetFileNameWithoutExtension(file),
            Length = length,
            PeakDb = fields.Number("peak", -3, -60, 0),
            Loop = loop,
            Crossfade = crossfade,
            Echo = ParseEcho(fields),
            Seed = (int)fields.Number("seed", 1, int.MinValue, int.MaxValue),
            Layers = layerList.Children.Select(node => ParseLayer(node, file, length, tempo)).ToArray(),
        };
        RecipeWork.Check(recipe, file);
        return recipe;
    }

    private static YamlNode LoadRoot(string text, string file)
    {
        YamlStream stream;
        try
        {
            stream = LimitedYaml.Load(text, YamlLimits.SoundRecipe);
        }
        catch (YamlFault ex)
        {
            throw new SoundRecipeException(file, ex.Line, $"not valid YAML: {ex.Message}", ex);
        }
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is YamlScalarNode { Value: null or "" })
            throw new SoundRecipeException(file, 1, "the recipe is empty");
        if (stream.Documents.Count > 1)
            throw new SoundRecipeException(file, (int)stream.Documents[1].RootNode.Start.Line, "one recipe a file: a second document ('---') was found");
        return stream.Documents[0].RootNode;
    }

    private static LoopMode ParseLoop(RecipeFields fields)
    {
        var text = fields.Text("loop");
        return text switch
        {
            null or "false" or "no" or "none" => LoopMode.None,
            "wrap" => LoopMode.Wrap,
            "crossfade" => LoopMode.Crossfade,
            _ => throw fields.Error("loop", $"'loop' must be false, wrap (music, ticking) or crossfade (steady sounds), not '{text}'"),
        };
    }

    private static Echo? ParseEcho(RecipeFields parent)
    {
        if (parent.Node("echo") is not { } node) return null;
        var fields = new RecipeFields(node, parent.File, "'echo'", "delay", "feedback", "mix");
        return new Echo(
            fields.RequiredNumber("delay", 0, 2, minExclusive: true),
            fields.Number("feedback", 0.3, 0, 0.95),
            fields.Number("mix", 0.35, 0, 1));
    }

    private static SoundLayer ParseLayer(YamlNode node, string file, double soundLength, double recipeTempo)
    {
        var fields = new RecipeFields(node, file, "a layer", LayerKeys);
        var wave = ParseWave(fields);
        var pitched = wave != Waveform.Noise;
        var frequency = ParseOptionalFrequency(fields, "freq");
        var tempo = fields.Number("tempo", recipeTempo, 0, 1000, minExclusive: true);

        IReadOnlyList<SequenceNote>? notes = null;
        double sequenceBeats = 0;
        if (fields.Text("notes") is { } notesText)
        {
            try
            {
                (notes, sequenceBeats) = NoteNotation.ParseSequence(notesText, frequency, pitched);
            }
            catch (FormatException ex)
            {
                throw fields.Error("notes", ex.Message);
            }
            if (fields.Has("glide"))
                throw fields.Error("glide", "'glide' works on a single tone ('freq'), not on 'notes'");
        }
        else if (pitched && frequency is null)
        {
            throw new SoundRecipeException(file, fields.Line, $"a {wave.ToString().ToLowerInvariant()} layer needs 'freq' or 'notes'");
        }

        if (!pitched && frequency is null && fields.Has("glide"))
            throw fields.Error("glide", "'glide' on noise needs 'freq' (the rate of its rumble) to slide");

        var start = fields.Number("start", 0, 0);
        if (start >= soundLength)
            throw fields.Error("start", $"the layer starts at {start} s, after the sound ends ({soundLength} s)");

        return new SoundLayer
        {
            Wave = wave,
            Frequency = frequency,
            Notes = notes,
            SequenceBeats = sequenceBeats,
            Tempo = tempo,
            Gate = fields.Number("gate", 0.9, 0, 1, minExclusive: true),
            Transpose = fields.Number("transpose", 0, -48, 48),
            Glide = ParseGlide(fields),
            Vibrato = ParseModulation(fields, "vibrato", maxDepth: 24),
            Tremolo = ParseModulation(fields, "tremolo", maxDepth: 1),
            Envelope = ParseEnvelope(fields),
            Lowpass = ParseSweep(fields, "lowpass"),
            Highpass = ParseSweep(fields, "highpass"),
            Q = fields.Number("q", 0.707, 0.1, 20),
            Gain = fields.Number("gain", 1, 0, 10),
            Start = start,
            Length = fields.OptionalNumber("length", 0, MaxLength, minExclusive: true),
            Repeat = ParseRepeat(fields, notes is null ? null : sequenceBeats * 60 / tempo),
            Line = fields.Line,
        };
    }

    private static Waveform ParseWave(RecipeFields fields)
    {
        var text = fields.Text("wave") ?? throw new SoundRecipeException(fields.File, fields.Line, "a layer needs 'wave' (sine, square, triangle, saw or noise)");
        return text switch
        {
            "sine" => Waveform.Sine,
            "square" => Waveform.Square,
            "triangle" => Waveform.Triangle,
            "saw" => Waveform.Saw,
            "noise" => Waveform.Noise,
            _ => throw fields.Error("wave", $"unknown waveform '{text}' (known: sine, square, triangle, saw, noise)"),
        };
    }

    private static double? ParseOptionalFrequency(RecipeFields fields, string key)
    {
        if (fields.Node(key) is not { } node) return null;
        return ParseFrequency(fields, node, key);
    }

    private static double ParseFrequency(RecipeFields fields, YamlNode node, string key)
    {
        double value;
        if (node is YamlScalarNode { Value: { } text } && NoteNotation.TryParseNoteName(text.Trim(), out var noteFrequency))
            value = noteFrequency;
        else if (node is YamlScalarNode { Value: { } number } && double.TryParse(number, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var hz))
            value = hz;
        else
            throw fields.Error(node, $"'{key}' must be a frequency in Hz or a note name like A4, not '{node}'");
        fields.CheckRange(node, key, value, MinFrequency, MaxFrequency);
        return value;
    }

    private static Glide? ParseGlide(RecipeFields parent)
    {
        if (parent.Node("glide") is not { } node) return null;
        var fields = new RecipeFields(node, parent.File, "'glide'", "to", "time");
        var to = fields.Node("to") ?? throw new SoundRecipeException(parent.File, fields.Line, "'glide' needs 'to' (the end frequency)");
        return new Glide(ParseFrequency(fields, to, "to"), fields.OptionalNumber("time", 0, MaxLength, minExclusive: true));
    }

    private static Modulation? ParseModulation(RecipeFields parent, string key, double maxDepth)
    {
        if (parent.Node(key) is not { } node) return null;
        var fields = new RecipeFields(node, parent.File, $"'{key}'", "rate", "depth", "delay");
        return new Modulation(
            fields.RequiredNumber("rate", 0, 200, minExclusive: true),
            fields.RequiredNumber("depth", 0, maxDepth),
            fields.Number("delay", 0, 0));
    }

    private static Envelope ParseEnvelope(RecipeFields parent)
    {
        if (parent.Node("envelope") is not { } node) return Envelope.Default;
        var fields = new RecipeFields(node, parent.File, "'envelope'", "attack", "decay", "sustain", "release");
        var d = Envelope.Default;
        return new Envelope(
            fields.Number("attack", d.Attack, 0, MaxLength),
            fields.Number("decay", d.Decay, 0, MaxLength),
            fields.Number("sustain", d.Sustain, 0, 1),
            fields.Number("release", d.Release, 0, MaxLength));
    }

    private static Sweep? ParseSweep(RecipeFields parent, string key)
    {
        if (parent.Node(key) is not { } node) return null;
        if (node is YamlScalarNode)
        {
            var value = ParseFrequency(parent, node, key);
            return new Sweep(value, value, null);
        }
        var fields = new RecipeFields(node, parent.File, $"'{key}'", "from", "to", "time");
        var from = fields.Node("from") ?? throw new SoundRecipeException(parent.File, fields.Line, $"'{key}' needs 'from' and 'to'");
        var to = fields.Node("to") ?? throw new SoundRecipeException(parent.File, fields.Line, $"'{key}' needs 'from' and 'to'");
        return new Sweep(ParseFrequency(fields, from, "from"), ParseFrequency(fields, to, "to"), fields.OptionalNumber("time", 0, MaxLength, minExclusive: true));
    }

    /// <param name="sequenceSeconds">length of the layer's note sequence, the default spacing of its repeats; null for a single tone</param>
    private static Repeat? ParseRepeat(RecipeFields parent, double? sequenceSeconds)
    {
        if (parent.Node("repeat") is not { } node) return null;
        var fields = new RecipeFields(node, parent.File, "'repeat'", "times", "every", "jitter");
        var times = fields.RequiredNumber("times", 1, 10000);
        if (times != Math.Floor(times)) throw fields.Error("times", $"'times' must be a whole number (got {times})");
        var every = fields.OptionalNumber("every", 0, MaxLength, minExclusive: true) ?? sequenceSeconds
            ?? throw new SoundRecipeException(parent.File, fields.Line, "'repeat' needs 'every' (seconds between starts)");
        return new Repeat((int)times, every, ParseJitter(fields));
    }

    private static Jitter ParseJitter(RecipeFields parent)
    {
        if (parent.Node("jitter") is not { } node) return Jitter.None;
        var fields = new RecipeFields(node, parent.File, "'jitter'", "pitch", "gain", "time");
        return new Jitter(fields.Number("pitch", 0, 0, 24), fields.Number("gain", 0, 0, 1), fields.Number("time", 0, 0, 10));
    }
}
