using System.Numerics;
using System.Runtime.InteropServices;

namespace Brickoven.Desktop.Window;

/// <summary>
/// Watches SDL's event stream as events arrive (before MonoGame polls them), so nothing that happens
/// between two updates is lost: the mouse, touch and key events of the game's window go to
/// <see cref="OsPointer"/>. On X11 it also reads the X server's notices of the window's new size for
/// <see cref="RealWindowSize"/>. MonoGame still receives every event as before.
/// </summary>
internal sealed class SdlEventWatch : IDisposable
{
    private readonly SdlLibrary _sdl;
    private readonly IntPtr _window;
    private readonly uint _windowId;
    private readonly OsPointer _pointer;
    private readonly RealWindowSize _size;
    // Kept referenced: SDL calls it for as long as it is registered.
    private readonly SdlLibrary.EventFilter _filter;
    private bool _disposed;

    public SdlEventWatch(SdlLibrary sdl, IntPtr window, OsPointer pointer, RealWindowSize size)
    {
        _sdl = sdl;
        _window = window;
        _windowId = sdl.WindowId(window);
        _pointer = pointer;
        _size = size;
        _filter = OnEvent;
        if (size.X11Window != 0) sdl.EnableEvents(SdlEvent.SystemWindowEvent);
        sdl.AddEventWatch(_filter, IntPtr.Zero);
    }

    private int OnEvent(IntPtr userData, IntPtr e)
    {
        // An exception must not cross back into SDL.
        try
        {
            Read(e);
        }
        catch (Exception)
        {
        }
        return 1;
    }

    private void Read(IntPtr e)
    {
        var type = (uint)Marshal.ReadInt32(e, SdlEvent.Type);
        switch (type)
        {
            case SdlEvent.MouseMotion when IsOurs(e, SdlEvent.WindowId):
                _pointer.MouseMoved(U32(e, SdlEvent.MouseWhich), new Vector2(Marshal.ReadInt32(e, SdlEvent.MotionX), Marshal.ReadInt32(e, SdlEvent.MotionY)));
                break;
            case SdlEvent.MouseButtonDown or SdlEvent.MouseButtonUp when IsOurs(e, SdlEvent.WindowId):
                _pointer.MouseButton(U32(e, SdlEvent.MouseWhich), Marshal.ReadByte(e, SdlEvent.ButtonIndex), type == SdlEvent.MouseButtonDown,
                    new Vector2(Marshal.ReadInt32(e, SdlEvent.ButtonX), Marshal.ReadInt32(e, SdlEvent.ButtonY)));
                break;
            case SdlEvent.KeyDown or SdlEvent.KeyUp when IsOurs(e, SdlEvent.WindowId):
                _pointer.Key(Marshal.ReadInt32(e, SdlEvent.KeySym), type == SdlEvent.KeyDown, Marshal.ReadByte(e, SdlEvent.KeyRepeat) != 0,
                    (ushort)Marshal.ReadInt16(e, SdlEvent.KeyMod));
                break;
            case SdlEvent.FingerDown or SdlEvent.FingerMotion or SdlEvent.FingerUp when IsOurs(e, SdlEvent.FingerWindowId):
                // Finger positions are fractions of the window.
                var (w, h) = _sdl.WindowSize(_window);
                var at = new Vector2(F32(e, SdlEvent.FingerX) * w, F32(e, SdlEvent.FingerY) * h);
                var phase = type switch
                {
                    SdlEvent.FingerDown => OsPointer.FingerPhase.Down,
                    SdlEvent.FingerUp => OsPointer.FingerPhase.Up,
                    _ => OsPointer.FingerPhase.Move,
                };
                _pointer.Finger(Marshal.ReadInt64(e, SdlEvent.FingerTouchId), Marshal.ReadInt64(e, SdlEvent.FingerId), phase, at);
                break;
            case SdlEvent.SystemWindowEvent:
                ReadX11(Marshal.ReadIntPtr(e, SdlEvent.SystemMessage));
                break;
        }
    }

    // SDL_SysWMmsg: version, subsystem (int, at 4), then the XEvent (at 8). The message lives only
    // while the watch runs.
    private void ReadX11(IntPtr message)
    {
        const int SubsystemX11 = 2, XEvent = 8, ConfigureNotify = 22;
        if (message == IntPtr.Zero || Marshal.ReadInt32(message, 4) != SubsystemX11) return;
        var x = message + XEvent;
        if (Marshal.ReadInt32(x, 0) != ConfigureNotify || (ulong)Marshal.ReadInt64(x, SdlEvent.XConfigureWindow) != _size.X11Window) return;
        _size.Configured(Marshal.ReadInt32(x, SdlEvent.XConfigureWidth), Marshal.ReadInt32(x, SdlEvent.XConfigureHeight));
    }

    // Events of no window (0) are taken too: some systems send touches without one.
    private bool IsOurs(IntPtr e, int offset) => U32(e, offset) is var id && (id == _windowId || id == 0);

    private static uint U32(IntPtr e, int offset) => (uint)Marshal.ReadInt32(e, offset);

    private static float F32(IntPtr e, int offset) => BitConverter.Int32BitsToSingle(Marshal.ReadInt32(e, offset));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _sdl.DelEventWatch(_filter, IntPtr.Zero);
    }
}

/// <summary>SDL2's event types and the byte offsets of the fields read here (SDL_events.h).</summary>
internal static class SdlEvent
{
    /// <summary>Bytes of an SDL_Event (the union is 56; a little room to spare).</summary>
    public const int Size = 64;

    public const uint SystemWindowEvent = 0x201;
    public const uint KeyDown = 0x300, KeyUp = 0x301;
    public const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    public const uint FingerDown = 0x700, FingerUp = 0x701, FingerMotion = 0x702;

    public const int Type = 0;

    // Mouse and key events: type, timestamp, windowID, ...
    public const int WindowId = 8;
    public const int MouseWhich = 12;
    public const int MotionX = 20, MotionY = 24;
    public const int ButtonIndex = 16, ButtonX = 20, ButtonY = 24;
    public const int KeyRepeat = 13, KeySym = 20, KeyMod = 24;

    // SDL_TouchFingerEvent: type, timestamp, touchId (64 bits), fingerId (64 bits), x, y, dx, dy, pressure, windowID.
    public const int FingerTouchId = 8, FingerId = 16, FingerX = 24, FingerY = 28, FingerPressure = 40, FingerWindowId = 44;

    // SDL_SysWMEvent: type, timestamp, then the SDL_SysWMmsg pointer.
    public const int SystemMessage = 8;

    // XConfigureEvent on a 64-bit system: type, serial, send_event, display, event, window (at 40), x, y, width (at 56), height.
    public const int XConfigureWindow = 40, XConfigureWidth = 56, XConfigureHeight = 60;
}
