/*
 * Checks how a sound library finds sounds in a folder, which file wins when two share a name, when
 * it renders or decodes, and how its errors name the file at fault. Each test writes small recipe,
 * WAV or made-up ".fake" files into its own temporary folder, then builds a library over it and
 * queries it. The fake decoder at the end returns a ready-made sound and counts its decodes, so
 * tests can tell reading a length from decoding.
 */
using Brickoven.Engine.Audio;
using Xunit;
using static Brickoven.Tests.Audio.AudioTestKit;

namespace Brickoven.Tests.Audio;

public class SoundLibraryTests : IDisposable
{
    private const string Beep = "length: 0.25\nlayers:\n  - wave: sine\n    freq: 880\n";
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests never see one another's
    /// files; Dispose removes the folder afterwards.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Writes mono at 44100 Hz, the rate Sine generates at, so durations come out as asked.
    /// </summary>
    private void WriteWav(string name, short[] samples)
    {
        using var file = File.Create(_folder.File(name));
        WavWriter.Write(new PcmSound(Rate, 1, samples), file);
    }

    [Fact]
    public void A_wav_file_replaces_the_recipe_of_the_same_name()
    {
        File.WriteAllText(_folder.File("click.yaml"), Beep);
        File.WriteAllText(_folder.File("pop.yaml"), Beep);
        var recorded = Sine(300, 0.1);
        WriteWav("click.wav", recorded);

        var library = new SoundLibrary(_folder.Path);

        // "click" is listed once although two files carry that name.
        Assert.Equal(["click", "pop"], library.Names);
        Assert.Equal(recorded, library.Get("click").Samples);
        // The recording has 4410 samples at 44100 Hz, 0.1 s; a length of 0.25 would mean the
        // recipe had been read instead.
        Assert.Equal(0.1, library.DurationOf("click"), 6);
        Assert.EndsWith("click.wav", library.PathOf("click"));
        Assert.Equal(0.25, library.Get("pop").DurationSeconds, 6);
    }

    [Fact]
    public void Knows_its_names_and_ignores_other_files()
    {
        File.WriteAllText(_folder.File("tick.yaml"), Beep);
        File.WriteAllText(_folder.File("notes.txt"), "not a sound");

        var library = new SoundLibrary(_folder.Path);

        Assert.True(library.Has("tick"));
        Assert.False(library.Has("notes"));
        // Names are case-sensitive, whatever the file system does.
        Assert.False(library.Has("Tick"));
        Assert.Contains("no sound named 'boom'", Assert.Throws<KeyNotFoundException>(() => library.Get("boom")).Message);
    }

    [Fact]
    public void Renders_once_and_hands_every_caller_the_same_sound()
    {
        File.WriteAllText(_folder.File("tick.yaml"), Beep);
        var library = new SoundLibrary(_folder.Path);

        var sounds = new PcmSound[16];
        // Sixteen calls may overlap before the first render is finished. Comparing references, not
        // samples, catches two threads that each rendered their own equal copy.
        Parallel.For(0, sounds.Length, i => sounds[i] = library.Get("tick"));

        Assert.All(sounds, s => Assert.Same(sounds[0], s));
    }

    [Fact]
    public void Tells_a_recipe_length_without_rendering_it()
    {
        // Two minutes of five filtered noise layers (as much as a recipe may ask for) take a second or
        // more to render; reading the length takes none.
        var layer = "  - wave: noise\n    lowpass: { from: 100, to: 5000 }\n";
        // Five layers of 120 s make 600 s of voices, exactly the total the parser still accepts.
        File.WriteAllText(_folder.File("long.yaml"), "length: 120\nlayers:\n" + string.Concat(Enumerable.Repeat(layer, 5)));
        var library = new SoundLibrary(_folder.Path);

        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(120, library.DurationOf("long"));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(0.5), $"took {watch.Elapsed}");
    }

    [Fact]
    public void Preload_prepares_the_named_sounds_and_reports_a_broken_recipe_by_file_and_line()
    {
        File.WriteAllText(_folder.File("good.yaml"), Beep);
        File.WriteAllText(_folder.File("bad.yaml"), "length: 1\nlayers:\n  - wave: kazoo\n");
        var library = new SoundLibrary(_folder.Path);

        // Loading "good" alone first shows that it is valid, so the failure of the next call can
        // only come from "bad".
        library.Preload(["good"]);
        var error = Assert.Throws<SoundRecipeException>(() => library.Preload(["good", "bad"]));

        Assert.StartsWith("bad.yaml, line 3: unknown waveform 'kazoo'", error.Message);
    }

    [Fact]
    public void A_broken_wav_file_is_named_in_the_error()
    {
        File.WriteAllText(_folder.File("thud.wav"), "definitely not audio");
        var library = new SoundLibrary(_folder.Path);

        // The extension alone makes this a sound; the content is found to be wrong when it is
        // read, and the error then carries the file name.
        var error = Assert.Throws<InvalidDataException>(() => library.Get("thud"));
        Assert.StartsWith("thud.wav: not a WAV file", error.Message);
    }

    [Fact]
    public void A_host_decoder_adds_a_format_that_also_replaces_recipes()
    {
        File.WriteAllText(_folder.File("engine.yaml"), Beep);
        // An empty file is enough, because the fake decoder never reads its stream.
        File.WriteAllText(_folder.File("engine.fake"), "");
        var made = new PcmSound(8000, 2, new short[] { 1, 2, 3, 4 });

        var library = new SoundLibrary(_folder.Path, [new FakeDecoder(made)]);

        // The very object the decoder made comes back, so its 8000 Hz stereo format is neither
        // resampled nor mixed down.
        Assert.Same(made, library.Get("engine"));
    }

    [Fact]
    public void A_recorded_sound_s_length_comes_from_its_headers_and_one_too_long_is_never_decoded()
    {
        File.WriteAllText(_folder.File("music.fake"), "");
        File.WriteAllText(_folder.File("drone.fake"), "");
        var music = new FakeDecoder(new PcmSound(8000, 1, new short[8000 * 240]));
        // 301 s is one second over the 300 s limit; the 240 s of music stays under it.
        var drone = new FakeDecoder(new PcmSound(8000, 1, new short[8000 * 301]));

        var musicLength = new SoundLibrary(_folder.Path, [music]).DurationOf("music");
        // Both decoders claim ".fake", so each gets a library of its own over the same folder.
        var library = new SoundLibrary(_folder.Path, [drone]);
        var asked = Assert.Throws<InvalidDataException>(() => library.DurationOf("drone"));
        var played = Assert.Throws<InvalidDataException>(() => library.Get("drone"));

        Assert.Equal(240, musicLength);
        // Only Decode raises this count, so zero proves that the length came from ReadSeconds and
        // that the refusal came before any decoding.
        Assert.Equal(0, music.Decoded);
        Assert.Equal(0, drone.Decoded);
        foreach (var error in new[] { asked, played })
            Assert.StartsWith("drone.fake: the sound lasts 301 s, longer than the 300 s (5 minutes) a sound may last", error.Message);
    }

    [Fact]
    public void A_missing_folder_is_reported_by_path()
    {
        // File only joins the path and creates nothing, so the folder does not exist.
        var path = _folder.File("nowhere");
        Assert.Contains(path, Assert.Throws<DirectoryNotFoundException>(() => new SoundLibrary(path)).Message);
    }

    private sealed class FakeDecoder(PcmSound sound) : ISoundFileDecoder
    {
        public string Extension => ".fake";

        public int Decoded { get; private set; }

        public double ReadSeconds(Stream stream) => sound.DurationSeconds;

        /// <summary>
        /// Ignores both the stream and the limit, so a length refusal in these tests must come from
        /// the library.
        /// </summary>
        public PcmSound Decode(Stream stream, double maxSeconds)
        {
            Decoded++;
            return sound;
        }
    }
}
