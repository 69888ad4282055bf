using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;

namespace Brickoven.Tests.Support;

/// <summary>
/// The test process's own sound output is OpenAL's file-writing driver, opened before any test runs,
/// so the desktop audio output really plays on every machine (CI has no sound card) and what it played
/// can be read back from <see cref="WaveFile"/>. Small and mono, as the file grows for as long as the
/// tests run; the games the tests start get the machine's own settings back.
/// </summary>
internal static class TestAudio
{
    public static string WaveFile { get; } = Path.Combine(Path.GetTempPath(), $"brickoven-tests-{Environment.ProcessId}.wav");

    private static readonly string Config = Path.Combine(Path.GetTempPath(), $"brickoven-tests-{Environment.ProcessId}-alsoft.conf");

    [ModuleInitializer]
    internal static void OpenTheWaveDevice()
    {
        if (!OperatingSystem.IsLinux()) return;
        var (conf, drivers) = (Environment.GetEnvironmentVariable("ALSOFT_CONF"), Environment.GetEnvironmentVariable("ALSOFT_DRIVERS"));
        try
        {
            File.WriteAllText(Config, $"[general]\ndrivers = wave\nfrequency = 8000\nchannels = mono\nsample-type = int16\n[wave]\nfile = {WaveFile}\n");
            SetNative("ALSOFT_CONF", Config);
            SetNative("ALSOFT_DRIVERS", "wave");
            // OpenAL reads its settings once, when the first sound opens the device.
            using var first = new SoundEffect(new byte[64], 8000, AudioChannels.Mono);
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or IOException or TypeInitializationException)
        {
            // The audio tests see the output fall silent and say why.
        }
        finally
        {
            SetNative("ALSOFT_CONF", conf);
            SetNative("ALSOFT_DRIVERS", drivers);
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                foreach (var f in new[] { WaveFile, Config })
                    try { File.Delete(f); } catch (IOException) { }
            };
        }
    }

    // OpenAL reads the C library's environment, which Environment.SetEnvironmentVariable leaves alone here.
    private static void SetNative(string name, string? value)
    {
        if (value == null) unsetenv(name);
        else setenv(name, value, 1);
    }

    [DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc")]
    private static extern int unsetenv(string name);

    /// <summary>The loudest 16-bit sample written after byte <paramref name="from"/> of the wave file (its data grows until the process ends).</summary>
    public static float LoudestSince(long from)
    {
        using var stream = new FileStream(WaveFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var start = Math.Max(from, 44);
        if (stream.Length <= start) return 0;
        stream.Position = start & ~1L;
        var bytes = new byte[stream.Length - stream.Position];
        stream.ReadExactly(bytes);
        var loudest = 0f;
        for (var p = 0; p + 2 <= bytes.Length; p += 2)
            loudest = Math.Max(loudest, Math.Abs(BitConverter.ToInt16(bytes, p) / 32768f));
        return loudest;
    }

    public static long WrittenBytes => File.Exists(WaveFile) ? new FileInfo(WaveFile).Length : 0;
}
