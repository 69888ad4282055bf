/*
 * Checks that the Ogg Vorbis decoder reads a file's length from its pages, decodes real files,
 * refuses damaged or overlong ones, and takes precedence over recipes inside a sound library. Most
 * cases use hand-built pages or plain text in memory, so they run anywhere. One case needs real
 * encoded audio: its attribute asks the encoder helper whether oggenc is present and skips the
 * test if not. The helper pipes samples to oggenc and returns the bytes of the file it wrote,
 * which stays in the folder for the library to find.
 */
using System.Diagnostics;
using System.Text;
using Brickoven.Desktop.Audio;
using Brickoven.Engine.Audio;
using Xunit;
using static Brickoven.Tests.Audio.AudioTestKit;

namespace Brickoven.Tests.Audio;

public class OggLoaderTests
{
    [Fact]
    public void A_file_that_is_not_ogg_vorbis_is_refused_clearly()
    {
        var error = Assert.Throws<InvalidDataException>(() => new OggLoader().Decode(new MemoryStream(Encoding.ASCII.GetBytes("RIFF....WAVEfmt "))));
        Assert.StartsWith("not a readable Ogg Vorbis file", error.Message);
    }

    [Fact]
    public void The_length_comes_from_the_first_and_last_pages_without_decoding()
    {
        var loader = new OggLoader();

        // OggPages stores 7200 × 44100 = 317,520,000 as the last granule position; dividing by the
        // rate in the first header gives the seconds back.
        Assert.Equal(7200, loader.ReadSeconds(new MemoryStream(OggPages(7200))), 6);
        Assert.Equal(2.5, loader.ReadSeconds(new MemoryStream(OggPages(2.5))), 6);
        var notVorbis = OggPages(1);
        // The page header takes 28 bytes, so byte 28 is the packet type and byte 29 the 'v' of
        // "vorbis". The Ogg page itself still begins correctly, so the failure comes from the
        // Vorbis check.
        notVorbis[29] = (byte)'x';
        Assert.Contains("not a Vorbis header", Assert.Throws<InvalidDataException>(() => loader.ReadSeconds(new MemoryStream(notVorbis))).Message);
        Assert.Contains("does not begin with an Ogg page", Assert.Throws<InvalidDataException>(() => loader.ReadSeconds(new MemoryStream("RIFF...."u8.ToArray()))).Message);
    }

    [NeedsOggEncoderFact]
    public void A_real_file_s_length_is_read_from_its_pages_and_a_long_one_is_refused_before_decoding()
    {
        using var folder = new TempFolder();
        var tone = OggEncoder.Encode(folder.File("tone.ogg"), Sine(440, 3));
        // 360 s lies above the library's 300 s limit, while the 3 s tone lies well below it.
        var silence = OggEncoder.Encode(folder.File("silence.ogg"), new short[Rate * 360]);
        var loader = new OggLoader();

        var toneSeconds = loader.ReadSeconds(new MemoryStream(tone));
        var decoded = loader.Decode(new MemoryStream(tone));
        var library = new SoundLibrary(folder.Path, [loader]);

        Assert.Equal(3, toneSeconds, 2);
        Assert.Equal(toneSeconds, decoded.DurationSeconds, 3);
        // Encoding is lossy, so samples are not compared. The sine's RMS is about 0.5 × 32767 / √2
        // ≈ 11,585, far above this floor, while silence would fail.
        Assert.True(Rms(decoded.Samples) > 1000, "the tone is heard");
        Assert.Equal(360, loader.ReadSeconds(new MemoryStream(silence)), 2);
        Assert.Equal(toneSeconds, library.DurationOf("tone"), 6);
        Assert.StartsWith("silence.ogg: the sound lasts 360 s, longer than the 300 s", Assert.Throws<InvalidDataException>(() => library.DurationOf("silence")).Message);
        // Pages that understate the length are caught by the decoder, which stops at its limit.
        Assert.Contains("goes on past 10 s", Assert.Throws<InvalidDataException>(() => loader.Decode(new MemoryStream(silence), maxSeconds: 10)).Message);
    }

    [Fact]
    public void Ogg_files_take_the_place_of_recipes_in_the_library()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("yay.yaml"), "length: 1\nlayers:\n  - wave: sine\n    freq: 440\n");
        File.WriteAllText(folder.File("yay.ogg"), "damaged");

        var library = new SoundLibrary(folder.Path, [new OggLoader()]);

        // The extension decides which file wins, not the content: the damaged file is chosen, and
        // Get then fails instead of falling back to the valid recipe.
        Assert.EndsWith("yay.ogg", library.PathOf("yay"));
        Assert.StartsWith("yay.ogg: not a readable Ogg Vorbis file", Assert.Throws<InvalidDataException>(() => library.Get("yay")).Message);
    }
}

/// <summary>Real Ogg Vorbis files, encoded by oggenc (vorbis-tools; .ci/run installs it) from mono samples.</summary>
internal static class OggEncoder
{
    public static bool Missing => !File.Exists("/usr/bin/oggenc") && !File.Exists("/usr/local/bin/oggenc");

    public static byte[] Encode(string path, short[] samples)
    {
        // The input is raw 16-bit mono at 44100 Hz, taken from standard input (the last "-"). Raw
        // data has no header, so these options must match the samples.
        var info = new ProcessStartInfo("oggenc", ["-Q", "-r", "-R", "44100", "-C", "1", "-B", "16", "-q", "0", "-o", path, "-"])
        {
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        using var encoder = Process.Start(info)!;
        // Disposing the stream closes the pipe, which tells oggenc that the input has ended.
        // Without that it would keep waiting and the wait below would time out.
        using (var input = encoder.StandardInput.BaseStream)
            input.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan()));
        Assert.True(encoder.WaitForExit(60_000), "oggenc did not finish");
        Assert.Equal(0, encoder.ExitCode);
        return File.ReadAllBytes(path);
    }
}

public sealed class NeedsOggEncoderFactAttribute : FactAttribute
{
    public NeedsOggEncoderFactAttribute()
    {
        // Setting Skip makes xUnit report the test as skipped instead of running it.
        if (OggEncoder.Missing) Skip = "needs oggenc (vorbis-tools), which .ci/run installs";
    }
}
