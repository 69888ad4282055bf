/*
 * Checks the WAV reader against files built in memory, so that header fields can be set to values
 * a normal writer would not produce. Wav assembles the header, optional extra chunks and the data,
 * and Read passes the bytes to WavReader as a stream. Some tests then patch a size field at its
 * known offset or cut the array short. Good files are compared sample by sample, while unplayable
 * ones must raise InvalidDataException with a telling message. One test also goes through
 * WavWriter and back.
 */
using System.Buffers.Binary;
using System.Text;
using Brickoven.Engine.Audio;
using Xunit;
using static Brickoven.Tests.Audio.AudioTestKit;

namespace Brickoven.Tests.Audio;

public class WavReaderTests
{
    /// <summary>Builds a WAV file byte by byte, with optional extra chunks before the data.</summary>
    private static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] data, params (string Id, byte[] Body)[] extra)
    {
        using var stream = new MemoryStream();
        // The id must be four ASCII characters, because chunk headers have a fixed size of 8
        // bytes.
        void Chunk(string id, byte[] body)
        {
            stream.Write(Encoding.ASCII.GetBytes(id));
            stream.Write(BitConverter.GetBytes(body.Length));
            stream.Write(body);
            // RIFF chunks start on even offsets. The padding byte is not counted in the size
            // field, so a reader has to add it itself.
            if (body.Length % 2 == 1) stream.WriteByte(0);
        }
        stream.Write(Encoding.ASCII.GetBytes("RIFF"));
        // Holds the place of the RIFF size, which is filled in once the whole length is known.
        stream.Write(new byte[4]);
        stream.Write(Encoding.ASCII.GetBytes("WAVE"));
        var fmt = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, format);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        // Bytes per second: 22050 Hz stereo at 16 bits gives 22050 * 2 * 16 / 8 = 88200. The next
        // field is bytes per frame, 4 in that case.
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), bits);
        Chunk("fmt ", fmt);
        foreach (var (id, body) in extra) Chunk(id, body);
        Chunk("data", data);
        var bytes = stream.ToArray();
        // The RIFF size leaves out the 8 bytes of its own id and size field.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    private static PcmSound Read(byte[] bytes) => WavReader.Read(new MemoryStream(bytes));

    [Fact]
    public void Reads_16_bit_stereo_samples_as_they_are()
    {
        // Includes both ends of the 16-bit range. Six values in two channels make the three frames
        // expected below.
        short[] samples = [0, -1, 32767, -32768, 1234, -4321];
        var data = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), samples[i]);

        var sound = Read(Wav(1, 2, 22050, 16, data));

        Assert.Equal((22050, 2, 3), (sound.SampleRate, sound.Channels, sound.FrameCount));
        Assert.Equal(samples, sound.Samples);
        Assert.Equal(3 / 22050.0, sound.DurationSeconds, 12);
    }

    [Fact]
    public void Reads_unsigned_8_bit_mono_centred_on_128()
    {
        var sound = Read(Wav(1, 1, 8000, 8, [128, 255, 0, 192, 64]));

        // A byte b becomes (b - 128) * 256, so 255 gives 127 * 256 = 32512 and 0 gives -32768.
        Assert.Equal(new short[] { 0, 32512, -32768, 16384, -16384 }, sound.Samples);
    }

    [Fact]
    public void Skips_chunks_it_does_not_need_including_odd_sized_ones()
    {
        // Both extra chunks have odd sizes, 7 and 3 bytes, so a reader that missed the padding
        // would look for the next id one byte too early.
        var sound = Read(Wav(1, 1, 44100, 16, [0x10, 0x00, 0xF0, 0xFF], ("LIST", new byte[7]), ("junk", new byte[3])));

        Assert.Equal(new short[] { 16, -16 }, sound.Samples);
    }

    [Fact]
    public void Takes_the_data_that_is_there_when_the_size_field_overstates_it()
    {
        var bytes = Wav(1, 1, 44100, 16, [1, 0, 2, 0, 3, 0]);
        // The data is the last 6 bytes and its size field the 4 bytes before them.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(bytes.Length - 6 - 4), int.MaxValue);

        Assert.Equal(new short[] { 1, 2, 3 }, Read(bytes).Samples);
    }

    [Fact]
    public void A_rendered_sound_survives_writing_and_reading_back()
    {
        var original = Render("length: 0.3\nlayers:\n  - wave: noise\n    freq: 900\n");
        using var file = new MemoryStream();

        WavWriter.Write(original, file);
        // Writing leaves the position at the end, so without the rewind there would be nothing to
        // read.
        file.Position = 0;
        var copy = WavReader.Read(file);

        Assert.Equal((original.SampleRate, original.Channels), (copy.SampleRate, copy.Channels));
        Assert.Equal(original.Samples, copy.Samples);
    }

    /// <summary>
    /// Pairs of a file and a fragment its error message must contain. The last one is cut at byte
    /// 36, which is where the fmt chunk ends: 12 bytes of RIFF header, 8 of chunk header and 16 of
    /// body.
    /// </summary>
    public static TheoryData<byte[], string> Unreadable => new()
    {
        { Encoding.ASCII.GetBytes("OggS not a wav at all"), "not a WAV file" },
        { Wav(3, 1, 44100, 32, new byte[8]), "32-bit float" },
        { Wav(1, 1, 44100, 24, new byte[6]), "24 bits" },
        { Wav(1, 6, 44100, 16, new byte[12]), "channel count 6" },
        { Wav(0x55, 2, 44100, 16, new byte[8]), "MP3" },
        { Wav(1, 1, 44100, 16, [])[..36], "no 'data' chunk" },
    };

    [Fact]
    public void The_length_is_read_from_the_header_and_a_sound_past_the_limit_is_not_decoded()
    {
        // A frame is 4 bytes, two channels of 2 bytes, so 3 s at 8000 Hz take 96000 bytes.
        var bytes = Wav(1, 2, 8000, 16, new byte[8000 * 4 * 3]); // 3 s of 16-bit stereo
        var unsetSize = (byte[])bytes.Clone();
        // Offset 40 is the data chunk's size field: the chunk starts at 36 and its id takes 4
        // bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(unsetSize.AsSpan(40), uint.MaxValue); // a writer that streamed it
        using var folder = new TempFolder();
        WriteLongWav(folder.File("long.wav"), 7200);

        // Declared after the folder and so disposed before it, which closes the file before the
        // folder goes.
        using var longFile = File.OpenRead(folder.File("long.wav"));
        Assert.Equal(7200, WavReader.ReadSeconds(longFile), 6);
        Assert.Equal(3, WavReader.ReadSeconds(new MemoryStream(bytes)), 6);
        // Taken at its word, the size field would mean more than a day of sound; the bytes present
        // give 3 s.
        Assert.Equal(3, WavReader.ReadSeconds(new MemoryStream(unsetSize)), 6);
        // The limit is inclusive: a sound of exactly 3 s is still read.
        Assert.Equal(3, WavReader.Read(new MemoryStream(bytes), maxSeconds: 3).DurationSeconds, 6);
        var error = Assert.Throws<InvalidDataException>(() => WavReader.Read(new MemoryStream(bytes), maxSeconds: 2));
        Assert.Contains("lasts 3 s, past the 2 s", error.Message);
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Refuses_what_it_cannot_play_and_says_why(byte[] bytes, string reason)
    {
        // Assert.Throws wants this exact type, so another exception escaping from the reader fails
        // the test too.
        var error = Assert.Throws<InvalidDataException>(() => Read(bytes));
        Assert.Contains(reason, error.Message);
    }
}
