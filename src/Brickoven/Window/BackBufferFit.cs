using Microsoft.Xna.Framework.Graphics;

namespace Brickoven.Desktop.Window;

/// <summary>
/// Keeps the back buffer the size the window really has. A full-screen switch or a size request is
/// only a wish: with no window manager (or one that says no) the window stays as it was, and a frame
/// drawn at the wished size shows in it as a cropped, shifted corner. So the window's size as the
/// system last reported it decides, whatever was asked.
/// </summary>
internal static class BackBufferFit
{
    /// <summary>Resizes the back buffer and viewport to <paramref name="real"/>; false when they already match.</summary>
    public static bool Fit(GraphicsDevice device, (int Width, int Height) real)
    {
        var pp = device.PresentationParameters;
        if (real.Width <= 0 || real.Height <= 0) return false;
        if (pp.BackBufferWidth == real.Width && pp.BackBufferHeight == real.Height) return false;
        // What MonoGame itself does when the system reports a new size: the window's framebuffer
        // already has that size, only the device's idea of it changes.
        pp.BackBufferWidth = real.Width;
        pp.BackBufferHeight = real.Height;
        device.Viewport = new Viewport(0, 0, real.Width, real.Height);
        return true;
    }
}
