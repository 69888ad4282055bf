namespace Brickoven.Desktop.Window;

/// <summary>
/// The window's size at start when none was asked for: the game's 1280x720, grown by the display's
/// scaling on Windows (the program sizes its window in real pixels there), and made smaller, still 16:9,
/// when that would not fit in the screen's work area (without the task bar or the dock) with the
/// window's frame around it.
/// </summary>
public static class StartSize
{
    /// <summary>Room the window manager's frame and title bar take, at 100 % scaling.</summary>
    public const int FrameWidth = 16, FrameHeight = 48;

    /// <param name="wanted">the size in the options</param>
    /// <param name="workArea">the usable bounds of the screen, or null when unknown</param>
    /// <param name="scale">the display's scaling (1 for 100 %)</param>
    /// <param name="framed">whether the work area has to hold the window's frame as well (Windows, macOS)</param>
    public static (int Width, int Height) For((int Width, int Height) wanted, (int Width, int Height)? workArea, float scale, bool framed)
    {
        if (!float.IsFinite(scale) || scale < 1) scale = 1;
        var w = (int)MathF.Round(wanted.Width * scale);
        var h = (int)MathF.Round(wanted.Height * scale);
        if (workArea is not { } area) return (w, h);
        var roomW = area.Width - (framed ? (int)MathF.Ceiling(FrameWidth * scale) : 0);
        var roomH = area.Height - (framed ? (int)MathF.Ceiling(FrameHeight * scale) : 0);
        if (roomW <= 0 || roomH <= 0 || (w <= roomW && h <= roomH)) return (w, h);
        // The side that runs out of room first sets the scale; the other keeps the shape.
        return (long)roomW * h >= (long)roomH * w
            ? (Math.Max(1, (int)((long)w * roomH / h)), roomH)
            : (roomW, Math.Max(1, (int)((long)h * roomW / w)));
    }
}
