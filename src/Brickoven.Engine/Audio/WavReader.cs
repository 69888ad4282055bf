/*
 * Turns the bytes of a WAV file into 16-bit samples, or works out only how long the sound lasts.
 * Read copies the stream into memory and walks its chunks there, while ReadSeconds walks the same
 * chunks on the stream itself and seeks past the samples, so it needs a seekable stream. Both need
 * the 'fmt ' chunk before the 'data' chunk, stop at the first 'data' chunk, and share ReadFormat
 * for validation and Seconds for the length. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Brickoven.Engine.Audio;

/// <summary>
/// Reads uncompressed WAV files: 8- or 16-bit PCM, mono or stereo. Anything else (float, 24-bit,
/// compressed, surround) is refused with an <see cref="InvalidDataException"/> saying what was found.
/// </summary>
public static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    /// <param name="maxSeconds">a sound longer than this is refused before it is decoded</param>
    public static PcmSound Read(Stream stream, double maxSeconds = double.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var bytes = ReadAll(stream);
        var data = bytes.AsSpan();

        if (data.Length < 12 || Tag(data, 0) != "RIFF" || Tag(data, 8) != "WAVE")
            throw new InvalidDataException("not a WAV file: it does not begin with a RIFF/WAVE header");

        Format? format = null;
        var position = 12;
        // A chunk header takes 8 bytes, a four-letter id and a little-endian size, so fewer bytes
        // than that at the end finish the walk.
        while (position + 8 <= data.Length)
        {
            var id = Tag(data, position);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data[(position + 4)..]);
            var body = position + 8;
            // Writers that stream to disk may leave the data size unset; take what is there.
            var available = (int)Math.Min(size, (uint)(data.Length - body));

            if (id == "fmt ")
            {
                format = ReadFormat(data.Slice(body, available));
            }
            else if (id == "data")
            {
                if (format is null) throw new InvalidDataException("WAV file has its sample data before the 'fmt ' chunk that describes it");
                var seconds = Seconds(format.Value, available);
                if (seconds > maxSeconds)
                    throw new InvalidDataException($"WAV file lasts {seconds:0} s, past the {maxSeconds:0} s it may last");
                return Decode(format.Value, data.Slice(body, available));
            }

            // Chunks are padded to an even size.
            position = body + (int)Math.Min(size + (size & 1), (uint)(data.Length - body));
        }
        throw new InvalidDataException(format is null ? "WAV file has no 'fmt ' chunk" : "WAV file has no 'data' chunk");
    }

    /// <summary>How long the sound lasts, from its 'fmt ' chunk and the size of its sample data, without reading the samples.</summary>
    public static double ReadSeconds(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Span<byte> header = stackalloc byte[12];
        if (stream.ReadAtLeast(header, 12, throwOnEndOfStream: false) < 12 || Tag(header, 0) != "RIFF" || Tag(header, 8) != "WAVE")
            throw new InvalidDataException("not a WAV file: it does not begin with a RIFF/WAVE header");
        Format? format = null;
        Span<byte> chunk = stackalloc byte[8];
        while (stream.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8)
        {
            var id = Tag(chunk, 0);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            // Measured after the 8-byte chunk header has been read, so it counts only the bytes
            // from the start of the chunk body.
            var left = stream.Length - stream.Position;
            if (id == "fmt ")
            {
                // ReadFormat looks no further than byte 26, so the cap of 64 loses nothing and
                // keeps a huge declared size from causing a huge allocation.
                var body = new byte[Math.Min(size, 64)];
                stream.ReadExactly(body);
                format = ReadFormat(body);
                // Moves past the unread rest of the chunk and its padding byte: a size of 100
                // leaves 100 - 64 = 36 bytes to skip, a size of 40 leaves none.
                stream.Seek(size + (size & 1) - body.Length, SeekOrigin.Current);
            }
            else if (id == "data")
            {
                if (format is null) throw new InvalidDataException("WAV file has its sample data before the 'fmt ' chunk that describes it");
                // A declared size larger than the rest of the stream is cut to what is there, so
                // the result agrees with the length Read computes.
                return Seconds(format.Value, Math.Min(size, left));
            }
            else
                stream.Seek(Math.Min(size + (size & 1), left), SeekOrigin.Current);
        }
        throw new InvalidDataException(format is null ? "WAV file has no 'fmt ' chunk" : "WAV file has no 'data' chunk");
    }

    /// <summary>
    /// Bytes divided by bytes per frame, then by frames per second: 176400 bytes of 16-bit stereo
    /// at 44100 Hz are 176400 / 4 / 44100 = 1 second. ReadFormat has already ruled out zero
    /// divisors.
    /// </summary>
    private static double Seconds(Format format, long dataBytes) =>
        dataBytes / (double)(format.BitsPerSample / 8 * format.Channels) / format.SampleRate;

    private readonly record struct Format(int Channels, int SampleRate, int BitsPerSample);

    private static Format ReadFormat(ReadOnlySpan<byte> chunk)
    {
        if (chunk.Length < 16) throw new InvalidDataException("WAV 'fmt ' chunk is too short");
        var tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
        var sampleRate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
        // The extensible form keeps the real encoding in the first two bytes of its sub-format
        // field, at offset 24. A chunk too short to hold it keeps the 0xFFFE tag and is refused
        // below.
        if (tag == FormatExtensible && chunk.Length >= 26) tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);

        if (tag != FormatPcm)
            throw new InvalidDataException($"unsupported WAV encoding {DescribeTag(tag)}: only 8- or 16-bit PCM can be read");
        if (bits is not (8 or 16))
            throw new InvalidDataException($"unsupported WAV sample size of {bits} bits: only 8- or 16-bit PCM can be read");
        if (channels is not (1 or 2))
            throw new InvalidDataException($"unsupported WAV channel count {channels}: only mono or stereo can be read");
        // The rate is read as a signed number, so a stored value above int.MaxValue turns negative
        // and is refused here too.
        if (sampleRate is < 1000 or > 384000)
            throw new InvalidDataException($"unsupported WAV sample rate {sampleRate} Hz");
        return new Format(channels, sampleRate, bits);
    }

    private static PcmSound Decode(Format format, ReadOnlySpan<byte> data)
    {
        var bytesPerSample = format.BitsPerSample / 8;
        // Whole-number division drops an incomplete last frame: 7 bytes of 16-bit stereo give 7 /
        // 4 = 1 frame. Stereo samples stay interleaved as in the file.
        var frames = data.Length / (bytesPerSample * format.Channels);
        var samples = new short[frames * format.Channels];
        for (var i = 0; i < samples.Length; i++)
        {
            // Shifting by 8 widens a byte to the 16-bit range: 0 becomes -32768, 128 becomes 0 and
            // 255 becomes 32512.
            samples[i] = bytesPerSample == 1
                ? (short)((data[i] - 128) << 8) // 8-bit WAV is unsigned, centred on 128
                : BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]);
        }
        return new PcmSound(format.SampleRate, format.Channels, samples);
    }

    private static string DescribeTag(ushort tag) => tag switch
    {
        2 => "2 (ADPCM)",
        3 => "3 (32-bit float)",
        6 => "6 (A-law)",
        7 => "7 (mu-law)",
        0x55 => "0x55 (MP3)",
        _ => $"0x{tag:X}",
    };

    private static string Tag(ReadOnlySpan<byte> data, int offset) => Encoding.ASCII.GetString(data.Slice(offset, 4));

    private static byte[] ReadAll(Stream stream)
    {
        // The exposed buffer covers the stream's whole content whatever its position, so the
        // shortcut is taken only at position 0; otherwise CopyTo reads from the current position
        // onward.
        if (stream is MemoryStream memory && memory.TryGetBuffer(out var segment) && memory.Position == 0)
            return segment.ToArray();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
