/*
 * Renders sound recipes for the audio tests and measures the 16-bit samples that come out. Render
 * passes its text through Recipe and then the synthesizer at the shared Rate, which Sine also uses
 * for its reference tones. Further helpers find the game's sounds folder and provide temporary
 * folders.
 */
using Brickoven.Engine.Audio;

namespace Brickoven.Tests.Audio;

/// <summary>Small measuring helpers for audio tests.</summary>
internal static class AudioTestKit
{
    public const int Rate = 44100;

    public static SoundRecipe Recipe(string yaml, string file = "test.yaml") => SoundRecipeParser.Parse(yaml, file);

    public static PcmSound Render(string yaml) => Synthesizer.Render(Recipe(yaml), Rate);

    public static int Peak(ReadOnlySpan<short> samples)
    {
        var peak = 0;
        // Widened to int first, because Math.Abs throws on the short -32768; as an int it gives
        // 32768.
        foreach (var s in samples) peak = Math.Max(peak, Math.Abs((int)s));
        return peak;
    }

    public static double Rms(ReadOnlySpan<short> samples)
    {
        // Without this, no samples would mean 0 / 0 and a result of NaN.
        if (samples.Length == 0) return 0;
        double sum = 0;
        foreach (var s in samples) sum += (double)s * s;
        return Math.Sqrt(sum / samples.Length);
    }

    /// <summary>Sign changes, ignoring samples too close to zero to have a sign.</summary>
    public static int ZeroCrossings(ReadOnlySpan<short> samples)
    {
        var crossings = 0;
        var last = 0;
        foreach (var s in samples)
        {
            // Values from -7 to 7 are skipped and leave the last sign standing: 100, 3, -100
            // counts one crossing, and 100, 3, 100 counts none.
            if (Math.Abs((int)s) < 8) continue;
            var sign = Math.Sign((int)s);
            if (last != 0 && sign != last) crossings++;
            last = sign;
        }
        return crossings;
    }

    /// <summary>
    /// Start and length are cut to whole samples: 0.5 to 1.0 at 44100 Hz starts at 22050 and takes
    /// 22050. A range past the end throws.
    /// </summary>
    public static ReadOnlySpan<short> Seconds(PcmSound sound, double from, double to) =>
        sound.Samples.AsSpan((int)(from * sound.SampleRate), (int)((to - from) * sound.SampleRate));

    public static short[] Sine(double frequency, double seconds, double amplitude = 0.5)
    {
        // The amplitude is a share of full scale, so the default 0.5 peaks near 16384.
        var samples = new short[(int)(seconds * Rate)];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = (short)Math.Round(amplitude * short.MaxValue * Math.Sin(2 * Math.PI * frequency * i / Rate));
        return samples;
    }

    /// <summary>The folder of the game's authored sounds: copied next to the tests, or found in the source tree.</summary>
    public static string GameSoundsDirectory()
    {
        var copied = Path.Combine(AppContext.BaseDirectory, "assets", "sounds");
        // A copied folder without recipes is passed over, and the search goes on upwards from the
        // test's own folder to the root.
        if (Directory.Exists(copied) && Directory.EnumerateFiles(copied, "*.yaml").Any()) return copied;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var source = Path.Combine(dir.FullName, "src", "Brickoven.Game", "assets", "sounds");
            if (Directory.Exists(source)) return source;
        }
        throw new DirectoryNotFoundException("the game's assets/sounds folder was not found");
    }

    /// <summary>A fresh empty folder that removes itself.</summary>
    public sealed class TempFolder : IDisposable
    {
        public TempFolder()
        {
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "brickoven-audio-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path);
        }

        public string Path { get; }

        public string File(string name) => System.IO.Path.Combine(Path, name);

        public void Dispose()
        {
            // A file still in use must not turn a passed test into a failed one.
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
        }
    }
}
