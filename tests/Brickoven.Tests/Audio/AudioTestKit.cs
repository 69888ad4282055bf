using System.Buffers.Binary;
using System.Text;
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

    /// <summary>
    /// A WAV file of 8-bit mono silence at 8 kHz lasting that long, written in no time: the samples are a
    /// hole in the file (zero bytes, which are never decoded here).
    /// </summary>
    public static void WriteLongWav(string path, double seconds)
    {
        var data = (long)(seconds * 8000);
        using var file = File.Create(path);
        var header = new byte[44];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(header, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(4), (uint)(36 + data));
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(header, 8);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(20), 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(22), 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28), 8000);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(32), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(34), 8);
        Encoding.ASCII.GetBytes("data").CopyTo(header, 36);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(40), (uint)data);
        file.Write(header);
        file.SetLength(44 + data);
    }

    /// <summary>
    /// The pages of an Ogg Vorbis file that tell its length: the identification header (44.1 kHz stereo)
    /// and a last page whose granule position says how many samples lie before its end.
    /// </summary>
    public static byte[] OggPages(double seconds)
    {
        using var stream = new MemoryStream();
        var identification = new byte[30];
        identification[0] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(identification, 1);
        identification[11] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(identification.AsSpan(12), 44100);
        identification[29] = 1; // framing bit
        OggPage(stream, 0x02, 0, identification);
        OggPage(stream, 0x00, -1, new byte[200]); // setup and audio, never looked at
        OggPage(stream, 0x04, (long)(seconds * 44100), new byte[100]);
        return stream.ToArray();
    }

    private static void OggPage(Stream stream, byte type, long granule, byte[] body)
    {
        var header = new byte[28];
        Encoding.ASCII.GetBytes("OggS").CopyTo(header, 0);
        header[5] = type;
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(6), granule);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(14), 7); // stream serial number
        header[26] = 1;
        header[27] = (byte)body.Length;
        stream.Write(header);
        stream.Write(body);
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
