namespace Brickoven.Engine.Audio;

/// <summary>
/// Decodes recorded sound files of one kind. The engine reads WAV itself; the desktop host adds
/// decoders for formats that need a library (OGG).
/// </summary>
public interface ISoundFileDecoder
{
    /// <summary>File extension with its dot, such as ".ogg".</summary>
    string Extension { get; }

    /// <summary>How long the sound lasts, read from the file's headers without decoding it.</summary>
    /// <exception cref="InvalidDataException">the headers cannot be read</exception>
    double ReadSeconds(Stream stream);

    /// <param name="maxSeconds">a sound going on past this is refused, and not decoded further</param>
    /// <exception cref="InvalidDataException">the stream is not a file this decoder can read, or goes on too long</exception>
    PcmSound Decode(Stream stream, double maxSeconds = double.PositiveInfinity);
}

/// <summary>The engine's own WAV decoder.</summary>
public sealed class WavFileDecoder : ISoundFileDecoder
{
    public string Extension => ".wav";

    public double ReadSeconds(Stream stream) => WavReader.ReadSeconds(stream);

    public PcmSound Decode(Stream stream, double maxSeconds = double.PositiveInfinity) => WavReader.Read(stream, maxSeconds);
}
