using Brickoven.Engine.Audio;
using NVorbis;

namespace Brickoven.Desktop.Audio;

/// <summary>
/// Reads Ogg Vorbis sound files (<c>name.ogg</c> next to a recipe replaces it) through NVorbis,
/// the decoder MonoGame already ships with. Pass it to <see cref="SoundLibrary"/>.
/// </summary>
public sealed class OggLoader : ISoundFileDecoder
{
    public string Extension => ".ogg";

    public PcmSound Decode(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        try
        {
            using var reader = new VorbisReader(stream, closeOnDispose: false);
            if (reader.Channels is not (1 or 2))
                throw new InvalidDataException($"unsupported Ogg channel count {reader.Channels}: only mono or stereo can be played");
            return new PcmSound(reader.SampleRate, reader.Channels, ReadSamples(reader));
        }
        catch (Exception ex) when (ex is not InvalidDataException)
        {
            // NVorbis reports damaged or foreign files with assorted exception types.
            throw new InvalidDataException($"not a readable Ogg Vorbis file: {ex.Message}", ex);
        }
    }

    private static short[] ReadSamples(VorbisReader reader)
    {
        var samples = new List<short>(reader.TotalSamples > 0 ? (int)Math.Min(reader.TotalSamples * reader.Channels, 1 << 26) : 1 << 16);
        var buffer = new float[4096 * reader.Channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (var i = 0; i < read; i++)
                samples.Add((short)Math.Round(Math.Clamp(buffer[i], -1f, 1f) * short.MaxValue));
        }
        // A stream cut mid-frame may end on a partial frame; drop it.
        var whole = samples.Count - samples.Count % reader.Channels;
        return samples.GetRange(0, whole).ToArray();
    }
}
