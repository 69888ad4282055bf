using System.Buffers.Binary;
using Brickoven.Engine.Audio;
using NVorbis;

namespace Brickoven.Desktop.Audio;

/// <summary>
/// Reads Ogg Vorbis sound files (<c>name.ogg</c> next to a recipe replaces it) through NVorbis,
/// the decoder MonoGame already ships with. Pass it to <see cref="SoundLibrary"/>.
/// </summary>
public sealed class OggLoader : ISoundFileDecoder
{
    // An Ogg page is at most 27 + 255 + 255 * 255 bytes: the last one starts within this much of the end.
    private const int LastPageReach = 65_307;

    public string Extension => ".ogg";

    /// <summary>
    /// The sample rate from the first page (the Vorbis identification header) and the samples decoded by
    /// the end of the last page (its granule position), so nothing is decoded.
    /// </summary>
    public double ReadSeconds(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var start = new byte[Math.Min(stream.Length, 512)];
        stream.Position = 0;
        stream.ReadExactly(start);
        if (start.Length < 28 || !IsPage(start, 0))
            throw new InvalidDataException("not a readable Ogg Vorbis file: it does not begin with an Ogg page");
        var packet = 27 + start[26];
        if (start.Length < packet + 16 || start[packet] != 1 || !start.AsSpan(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("not a readable Ogg Vorbis file: its first page is not a Vorbis header");
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(start.AsSpan(packet + 12));
        if (rate == 0)
            throw new InvalidDataException("not a readable Ogg Vorbis file: its sample rate is 0");

        var tailStart = Math.Max(0, stream.Length - LastPageReach - 27);
        var tail = new byte[stream.Length - tailStart];
        stream.Position = tailStart;
        stream.ReadExactly(tail);
        for (var at = tail.Length - 27; at >= 0; at--)
        {
            if (!IsPage(tail, at)) continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(at + 6));
            if (granule >= 0)
                return granule / (double)rate;
        }
        throw new InvalidDataException("not a readable Ogg Vorbis file: no page near its end tells its length");
    }

    public PcmSound Decode(Stream stream, double maxSeconds = double.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(stream);
        try
        {
            using var reader = new VorbisReader(stream, closeOnDispose: false);
            if (reader.Channels is not (1 or 2))
                throw new InvalidDataException($"unsupported Ogg channel count {reader.Channels}: only mono or stereo can be played");
            return new PcmSound(reader.SampleRate, reader.Channels, ReadSamples(reader, maxSeconds));
        }
        catch (Exception ex) when (ex is not InvalidDataException)
        {
            // NVorbis reports damaged or foreign files with assorted exception types.
            throw new InvalidDataException($"not a readable Ogg Vorbis file: {ex.Message}", ex);
        }
    }

    private static bool IsPage(byte[] data, int at) =>
        data.AsSpan(at, 4).SequenceEqual("OggS"u8) && data[at + 4] == 0;

    // The headers may understate the length: decoding stops once past the most the sound may hold.
    private static short[] ReadSamples(VorbisReader reader, double maxSeconds)
    {
        var most = (long)Math.Min(maxSeconds * reader.SampleRate * reader.Channels, int.MaxValue / 2);
        var samples = new List<short>((int)Math.Clamp(reader.TotalSamples * reader.Channels, 1 << 16, Math.Max(most, 1 << 16)));
        var buffer = new float[4096 * reader.Channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            if (samples.Count + read > most)
                throw new InvalidDataException($"the sound goes on past {maxSeconds:0} s, the most it may last");
            for (var i = 0; i < read; i++)
                samples.Add((short)Math.Round(Math.Clamp(buffer[i], -1f, 1f) * short.MaxValue));
        }
        // A stream cut mid-frame may end on a partial frame; drop it.
        var whole = samples.Count - samples.Count % reader.Channels;
        return samples.GetRange(0, whole).ToArray();
    }
}
