using System.Runtime.InteropServices;

namespace Brickoven.Desktop.Window;

/// <summary>
/// The window's size as it really is. SDL records a full-screen switch as done the moment it is
/// asked, and with no window manager (Xvfb, a bare X session) nothing happens, so SDL goes on
/// reporting a size the window never got. On X11 the size therefore comes from the X server: asked
/// once at the start and after each full-screen switch, and otherwise taken from the server's own
/// notices of a changed window (see <see cref="SdlEventWatch"/>), which cost no round trip. Elsewhere
/// SDL's word stands.
/// </summary>
internal sealed class RealWindowSize
{
    private readonly SdlLibrary? _sdl;
    private readonly IntPtr _window;
    private readonly IntPtr _xDisplay;
    private readonly Func<(int, int)> _fallback;
    // Width and height in one value: the event watch may write it from another thread.
    private long _xSize;

    public RealWindowSize(SdlLibrary? sdl, IntPtr window, Func<(int Width, int Height)> fallback)
    {
        _sdl = sdl;
        _window = window;
        _fallback = fallback;
        if (sdl != null && OperatingSystem.IsLinux() && sdl.TryGetX11Window(window, out var display, out var xWindow))
        {
            _xDisplay = display;
            X11Window = xWindow;
            Refresh();
        }
    }

    /// <summary>The X window behind the game's window, or 0 when it is not on X11.</summary>
    public ulong X11Window { get; }

    /// <summary>Asks the X server (after a request the window manager may or may not have carried out).</summary>
    public void Refresh()
    {
        if (X11Window == 0) return;
        if (XGetGeometry(_xDisplay, X11Window, out _, out _, out _, out var w, out var h, out _, out _) != 0)
            Configured((int)w, (int)h);
    }

    /// <summary>The X server's notice that the window now has this size.</summary>
    public void Configured(int width, int height) => Volatile.Write(ref _xSize, ((long)width << 32) | (uint)height);

    /// <summary>
    /// In window coordinates (the ones pointer events carry) and in pixels (the size to draw the frame
    /// at; larger on scaled displays).
    /// </summary>
    public ((int Width, int Height) Window, (int Width, int Height) Drawable) Measure()
    {
        if (X11Window != 0 && Volatile.Read(ref _xSize) is var packed and not 0)
        {
            var x = ((int)(packed >> 32), (int)(uint)packed);
            return (x, x);
        }
        if (_sdl != null) return (_sdl.WindowSize(_window), _sdl.DrawableSize(_window));
        var size = _fallback();
        return (size, size);
    }

    // Xlib is already loaded (SDL's X11 video uses it); the call runs on the thread SDL pumps its events on.
    [DllImport("libX11.so.6")]
    private static extern int XGetGeometry(IntPtr display, ulong drawable, out ulong root, out int x, out int y,
        out uint width, out uint height, out uint borderWidth, out uint depth);
}
