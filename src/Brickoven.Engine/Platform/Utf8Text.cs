using System.Buffers;
using System.Text.Unicode;

namespace Brickoven.Engine.Platform;

/// <summary>
/// Text files from outside as the game reads them: UTF-8 (or UTF-16 with its byte order mark), bytes
/// that are not UTF-8 read as '\uFFFD'. Where those are is told, so the file can be named in a warning
/// instead of being taken silently.
/// </summary>
public static class Utf8Text
{
    /// <param name="badLine">the line of the first byte that is not UTF-8; 0 when there is none</param>
    public static string Decode(byte[] bytes, out int badLine)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var utf16 = bytes.Length >= 2 && (bytes[0], bytes[1]) is (0xFF, 0xFE) or (0xFE, 0xFF);
        badLine = utf16 ? 0 : FirstBadLine(bytes);
        using var reader = new StreamReader(new MemoryStream(bytes), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static int FirstBadLine(ReadOnlySpan<byte> bytes)
    {
        if (Utf8.IsValid(bytes))
            return 0;
        var chars = ArrayPool<char>.Shared.Rent(4096);
        try
        {
            var at = 0;
            while (true)
            {
                var status = Utf8.ToUtf16(bytes[at..], chars, out var read, out _, replaceInvalidSequences: false);
                at += read;
                if (status == OperationStatus.InvalidData)
                    return bytes[..at].Count((byte)'\n') + 1;
                if (status == OperationStatus.Done)
                    return 0;
            }
        }
        finally
        {
            ArrayPool<char>.Shared.Return(chars);
        }
    }
}
