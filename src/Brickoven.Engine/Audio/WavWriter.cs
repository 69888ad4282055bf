/*
 * Writes a fixed 44-byte header, holding one 'fmt ' and one 'data' chunk, and then the samples, a
 * layout that WavReader can read back.
 */
using System.Buffers.Binary;
using System.Text;

namespace Brickoven.Engine.Audio;

/// <summary>Writes a sound as a 16-bit PCM WAV file, for listening to rendered recipes outside the game.</summary>
public static class WavWriter
{
    public static void Write(PcmSound sound, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(sound);
        ArgumentNullException.ThrowIfNull(stream);
        var dataBytes = sound.Samples.Length * 2;
        var header = new byte[44];
        var h = header.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", h);
        // The RIFF size leaves out its own 8-byte tag and size field: 44 - 8 = 36, plus the data.
        // 1000 samples give 2000 data bytes and a size of 2036.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ", h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)sound.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sound.SampleRate);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sound.SampleRate * sound.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(sound.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        Encoding.ASCII.GetBytes("data", h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        stream.Write(header);

        // These bytes must number exactly dataBytes, two per sample, because the header has
        // already announced that length.
        stream.Write(sound.ToPcm16Bytes());
    }
}
