using System.Collections.Concurrent;
using Brickoven.Engine.Platform;

namespace Brickoven.Engine.Audio;

/// <summary>
/// All sounds of one folder, by name (the file name without its extension). A sound is a recipe
/// (<c>name.yaml</c>) rendered by the <see cref="Synthesizer"/>, unless a recorded file of the same
/// name (<c>name.wav</c>, or a format a given decoder reads) sits next to it, which then replaces it.
/// Sounds are decoded or rendered on first use and kept; all members are safe to call from any thread.
/// </summary>
public sealed class SoundLibrary
{
    public const string RecipeExtension = ".yaml";

    /// <summary>The most a WAV or OGG file may hold: a few minutes of sound.</summary>
    public const long MaxSoundFileBytes = 64L * 1024 * 1024;

    /// <summary>
    /// The longest a WAV or OGG sound may last: decoded, five minutes of stereo take 53 MB. A small file
    /// can hold hours (silence packs tight), so the length is read from its headers before decoding.
    /// </summary>
    public const double MaxSoundSeconds = 300;

    private readonly IReadOnlyDictionary<string, Source> _sources;
    private readonly ConcurrentDictionary<string, Lazy<PcmSound>> _sounds = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Lazy<SoundRecipe>> _recipes = new(StringComparer.Ordinal);
    private readonly int _sampleRate;

    public SoundLibrary(string soundsDirectory)
        : this(soundsDirectory, [])
    {
    }

    /// <param name="fileDecoders">decoders for recorded formats besides WAV; earlier ones win when a name has several files</param>
    public SoundLibrary(string soundsDirectory, IEnumerable<ISoundFileDecoder> fileDecoders, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(soundsDirectory);
        if (!System.IO.Directory.Exists(soundsDirectory))
            throw new DirectoryNotFoundException($"sound folder not found: {soundsDirectory}");
        Directory = soundsDirectory;
        _sampleRate = sampleRate;
        _sources = FindSources(soundsDirectory, [new WavFileDecoder(), .. fileDecoders]);
        Names = _sources.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    public string Directory { get; }

    public IReadOnlyCollection<string> Names { get; }

    public bool Has(string name) => name is not null && _sources.ContainsKey(name);

    /// <summary>Path of the file the sound comes from (the recorded file when there is one).</summary>
    public string PathOf(string name) => SourceOf(name).Path;

    /// <exception cref="KeyNotFoundException">no file of that name</exception>
    /// <exception cref="SoundRecipeException">the recipe cannot be read</exception>
    /// <exception cref="InvalidDataException">the recorded file cannot be decoded; the message names it</exception>
    public PcmSound Get(string name)
    {
        var source = SourceOf(name);
        return _sounds.GetOrAdd(name, _ => new Lazy<PcmSound>(() => Load(source), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    /// <summary>
    /// Length in seconds. A sound not made yet is neither rendered nor decoded for it: a recipe tells its
    /// length, a recorded file its headers (any thread may ask, the main thread among them).
    /// </summary>
    /// <exception cref="InvalidDataException">the recorded file's headers cannot be read, or it lasts too long</exception>
    public double DurationOf(string name)
    {
        var source = SourceOf(name);
        if (_sounds.TryGetValue(name, out var sound) && sound.IsValueCreated)
            return sound.Value.DurationSeconds;
        if (source.Decoder is null)
            return Recipe(source).Length;
        return Recorded(source, stream => CheckedSeconds(source.Decoder, stream), whole: false);
    }

    /// <summary>Renders or decodes the named sounds now, so that their first play does not wait.</summary>
    public void Preload(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        foreach (var name in names) Get(name);
    }

    private Source SourceOf(string name) =>
        name is not null && _sources.TryGetValue(name, out var source)
            ? source
            : throw new KeyNotFoundException($"no sound named '{name}' in {Directory}");

    private PcmSound Load(Source source)
    {
        if (source.Decoder is not { } decoder) return Synthesizer.Render(Recipe(source), _sampleRate);
        return Recorded(source, stream =>
        {
            CheckedSeconds(decoder, stream);
            stream.Position = 0;
            return decoder.Decode(stream, MaxSoundSeconds);
        }, whole: true);
    }

    // Read like any file from outside: a pipe or a link to a device in its place never hangs the preload.
    private static T Recorded<T>(Source source, Func<Stream, T> read, bool whole)
    {
        try
        {
            using var stream = whole ? new MemoryStream(RegularFile.ReadAllBytes(source.Path, MaxSoundFileBytes)) : (Stream)RegularFile.Open(source.Path, MaxSoundFileBytes);
            return read(stream);
        }
        catch (Exception ex) when (ex is InvalidDataException or UnsafeFileException or EndOfStreamException)
        {
            throw new InvalidDataException($"{System.IO.Path.GetFileName(source.Path)}: {ex.Message}", ex);
        }
    }

    private static double CheckedSeconds(ISoundFileDecoder decoder, Stream stream)
    {
        var seconds = decoder.ReadSeconds(stream);
        if (!(seconds <= MaxSoundSeconds))
            throw new InvalidDataException($"the sound lasts {seconds:0} s, longer than the {MaxSoundSeconds:0} s (5 minutes) a sound may last; it is not decoded");
        return seconds;
    }

    private SoundRecipe Recipe(Source source) =>
        _recipes.GetOrAdd(source.Path, path => new Lazy<SoundRecipe>(() => SoundRecipeParser.ParseFile(path), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private static Dictionary<string, Source> FindSources(string directory, IReadOnlyList<ISoundFileDecoder> decoders)
    {
        var sources = new Dictionary<string, Source>(StringComparer.Ordinal);
        foreach (var path in System.IO.Directory.EnumerateFiles(directory).Order(StringComparer.Ordinal))
        {
            var extension = System.IO.Path.GetExtension(path);
            var name = System.IO.Path.GetFileNameWithoutExtension(path);
            var rank = Rank(extension, decoders, out var decoder);
            if (rank < 0) continue;
            if (!sources.TryGetValue(name, out var existing) || rank < existing.Rank)
                sources[name] = new Source(path, decoder, rank);
        }
        return sources;
    }

    /// <summary>Recorded files rank before recipes, in the order of their decoders; -1 for files that are not sounds.</summary>
    private static int Rank(string extension, IReadOnlyList<ISoundFileDecoder> decoders, out ISoundFileDecoder? decoder)
    {
        for (var i = 0; i < decoders.Count; i++)
        {
            if (string.Equals(decoders[i].Extension, extension, StringComparison.OrdinalIgnoreCase))
            {
                decoder = decoders[i];
                return i;
            }
        }
        decoder = null;
        return string.Equals(extension, RecipeExtension, StringComparison.OrdinalIgnoreCase) ? decoders.Count : -1;
    }

    private sealed record Source(string Path, ISoundFileDecoder? Decoder, int Rank);
}
