namespace Brickoven.Desktop.Drawing;

/// <summary>A 64-bit running digest of float values (FNV-1a over their bits): tells two frames' particles apart.</summary>
internal static class Digest
{
    public const ulong Start = 14695981039346656037UL;

    public static ulong Add(ulong digest, float a, float b, float c, float d)
    {
        digest = Mix(digest, BitConverter.SingleToUInt32Bits(a));
        digest = Mix(digest, BitConverter.SingleToUInt32Bits(b));
        digest = Mix(digest, BitConverter.SingleToUInt32Bits(c));
        return Mix(digest, BitConverter.SingleToUInt32Bits(d));
    }

    private static ulong Mix(ulong digest, uint bits)
    {
        for (var i = 0; i < 4; i++)
        {
            digest ^= (byte)(bits >> (8 * i));
            digest *= 1099511628211UL;
        }
        return digest;
    }
}
