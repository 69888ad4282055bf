namespace Brickoven.Desktop.Rendering;

/// <summary>
/// The ladder of pixel sizes art is rasterized at while its size changes. A sprite whose scale is tweened
/// asks for a new size every frame; rounding up to the next rung means it is re-rasterized only when it
/// crosses a rung (every ×1.25), and the texture is never smaller than the size it is drawn at, up to the
/// ladder's top. Art whose size stands still is made at the size it is drawn, up to the largest texture.
/// </summary>
public static class SizeBuckets
{
    /// <summary>
    /// Largest texture side: the most the window's HiDef profile takes. A background wider than 2048 pixels
    /// (the walls, decoration and demolition steps' at 1280x720) is then made at the size it is drawn, not
    /// stretched: drawn at its own size it needs no filtering, which software OpenGL fills far faster.
    /// </summary>
    public const int MaxTextureSize = 4096;

    /// <summary>
    /// Largest texture area, 16 MB: what 2048 a side allowed. Every background of the game fits at
    /// 1280x720; larger art (at 1920x1080, or a scene file asking for a sprite a hundred screens wide) is
    /// made smaller in proportion and drawn stretched, so no one texture costs more than it did.
    /// </summary>
    public const int MaxTexturePixels = 2048 * 2048;

    /// <summary>
    /// The ladder's top: art whose size is changing is made at most this large, so that a zooming
    /// background is drawn stretched from one texture rather than made again at sizes of tens of megabytes.
    /// </summary>
    public const int LadderTop = 2048;

    public const int Smallest = 16;

    public const double Step = 1.25;

    private static readonly int[] Ladder = BuildLadder();

    public static IReadOnlyList<int> All => Ladder;

    /// <summary>The size a texture for art drawn at this many pixels is made at: made smaller in proportion to fit the largest side and area.</summary>
    public static (int Width, int Height) Fit(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var shrink = Math.Min(1.0, Math.Min(Math.Min((double)MaxTextureSize / width, (double)MaxTextureSize / height),
            Math.Sqrt(MaxTexturePixels / ((double)width * height))));
        return shrink >= 1 ? (width, height) : (Math.Max(1, (int)(width * shrink)), Math.Max(1, (int)(height * shrink)));
    }

    /// <summary>The smallest rung at least <paramref name="pixels"/> wide, capped at <see cref="LadderTop"/>.</summary>
    public static int For(int pixels)
    {
        if (pixels >= LadderTop)
            return LadderTop;
        int index = Array.BinarySearch(Ladder, pixels);
        return index >= 0 ? Ladder[index] : Ladder[~index];
    }

    private static int[] BuildLadder()
    {
        var rungs = new List<int> { Smallest };
        while (rungs[^1] < LadderTop)
            rungs.Add(Math.Min(LadderTop, (int)Math.Ceiling(rungs[^1] * Step)));
        return rungs.ToArray();
    }
}
