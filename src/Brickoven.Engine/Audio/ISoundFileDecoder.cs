namespace Brickoven.Engine.Audio;

/// <summary>
/// Decodes recorded sound files of one kind. The engine reads WAV itself; the desktop host adds
/// decoders for formats that need a library (OGG).
/// </summary>
public interface ISoundFileDecoder
{
    /// <summary>File extension with its dot, such as ".ogg".</summary>
    string Extension { get; }

    /// <exception cref="InvalidDataException">the stream is not a file this decoder can read</exception>
    PcmSound Decode(Stream stream);
}

/// <summary>The engine's own WAV decoder.</summary>
public sealed class WavFileDecoder : ISoundFileDecoder
{
    public string Extension => ".wav";

    public PcmSound Decode(Stream stream) => WavReader.Read(stream);
}
