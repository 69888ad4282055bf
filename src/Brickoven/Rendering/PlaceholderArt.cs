namespace Brickoven.Desktop.Rendering;

/// <summary>What stands in for art that could not be loaded: a loud magenta checker nobody mistakes for art.</summary>
public static class PlaceholderArt
{
    public const int Size = 32;
    public const int Square = 8;

    public static RasterImage Create()
    {
        var pixels = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                bool magenta = (x / Square + y / Square) % 2 == 0;
                int i = (y * Size + x) * 4;
                pixels[i] = magenta ? (byte)255 : (byte)20;
                pixels[i + 1] = magenta ? (byte)0 : (byte)20;
                pixels[i + 2] = magenta ? (byte)255 : (byte)20;
                pixels[i + 3] = 255;
            }
        }
        return new RasterImage(Size, Size, pixels);
    }
}
