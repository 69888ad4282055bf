using System.Reflection;
using System.Runtime.InteropServices;

namespace Brickoven.Desktop.Window;

/// <summary>
/// The few calls into SDL2 that the window needs beyond what MonoGame offers: an event watch (every
/// event as the system delivers it), pushing events, and the window's real size. They go to the
/// very library MonoGame already loaded: a second copy of SDL would have its own event queue and
/// never see the window's events.
/// </summary>
internal sealed class SdlLibrary
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void EventWatchFn(IntPtr filter, IntPtr userData);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int PushEventFn(IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SizeFn(IntPtr window, out int width, out int height);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint WindowIdFn(IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int WmInfoFn(IntPtr window, IntPtr info);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate byte EventStateFn(uint type, int state);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr VideoDriverFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int MessageBoxFn(uint flags, byte[] title, byte[] message, IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int UsableBoundsFn(int display, out SdlRect bounds);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int DisplayDpiFn(int display, out float diagonal, out float horizontal, out float vertical);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int InitFn(uint flags);

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect
    {
        public int X, Y, W, H;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int KeyFromNameFn([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    private readonly EventWatchFn _addEventWatch;
    private readonly EventWatchFn _delEventWatch;
    private readonly PushEventFn _pushEvent;
    private readonly SizeFn _windowSize;
    private readonly SizeFn _drawableSize;
    private readonly WindowIdFn _windowId;
    private readonly WmInfoFn _wmInfo;
    private readonly EventStateFn _eventState;
    private readonly VideoDriverFn _videoDriver;
    private readonly MessageBoxFn _messageBox;
    private readonly UsableBoundsFn _usableBounds;
    private readonly VideoDriverFn _error;
    private readonly DisplayDpiFn _displayDpi;
    private readonly InitFn _initSubSystem;
    private readonly KeyFromNameFn _keyFromName;

    private SdlLibrary(IntPtr library)
    {
        T Get<T>(string name) where T : Delegate => Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(library, name));
        _addEventWatch = Get<EventWatchFn>("SDL_AddEventWatch");
        _delEventWatch = Get<EventWatchFn>("SDL_DelEventWatch");
        _pushEvent = Get<PushEventFn>("SDL_PushEvent");
        _windowSize = Get<SizeFn>("SDL_GetWindowSize");
        _drawableSize = Get<SizeFn>("SDL_GL_GetDrawableSize");
        _windowId = Get<WindowIdFn>("SDL_GetWindowID");
        _wmInfo = Get<WmInfoFn>("SDL_GetWindowWMInfo");
        _eventState = Get<EventStateFn>("SDL_EventState");
        _videoDriver = Get<VideoDriverFn>("SDL_GetCurrentVideoDriver");
        _messageBox = Get<MessageBoxFn>("SDL_ShowSimpleMessageBox");
        _usableBounds = Get<UsableBoundsFn>("SDL_GetDisplayUsableBounds");
        _error = Get<VideoDriverFn>("SDL_GetError");
        _displayDpi = Get<DisplayDpiFn>("SDL_GetDisplayDPI");
        _initSubSystem = Get<InitFn>("SDL_InitSubSystem");
        _keyFromName = Get<KeyFromNameFn>("SDL_GetKeyFromName");
    }

    /// <summary>The key code of a key's name as SDL spells it ("Space", "Return", "Tab", "Left", "A"), or 0 for none.</summary>
    public int KeyFromName(string name) => _keyFromName(name);

    /// <summary>The SDL that MonoGame loaded, or null (with the reason) when it cannot be reached.</summary>
    public static SdlLibrary? TryOpen(out string? why)
    {
        why = null;
        try
        {
            var handle = MonoGamesHandle();
            if (handle == IntPtr.Zero && !NativeLibrary.TryLoad(PlatformName, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out handle))
            {
                why = $"{PlatformName} could not be found";
                return null;
            }
            return new SdlLibrary(handle);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or BadImageFormatException or InvalidOperationException)
        {
            why = e.Message;
            return null;
        }
    }

    // MonoGame keeps its library handle in the internal Sdl.NativeLibrary. Asking the loader by name
    // finds the same library on Linux and Windows (it matches loaded libraries by name), but the
    // handle itself leaves no doubt.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Brickoven.Engine.TrimRoots.Kept)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2065", Justification = Brickoven.Engine.TrimRoots.Kept)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Brickoven.Engine.TrimRoots.Kept)]
    private static IntPtr MonoGamesHandle()
    {
        var field = typeof(Microsoft.Xna.Framework.Game).Assembly.GetType("Sdl")
            ?.GetField("NativeLibrary", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static);
        return field?.GetValue(null) is IntPtr handle ? handle : IntPtr.Zero;
    }

    private static string PlatformName =>
        OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";

    /// <summary>The filter must stay referenced for as long as it is registered.</summary>
    public void AddEventWatch(EventFilter filter, IntPtr userData) => _addEventWatch(Marshal.GetFunctionPointerForDelegate(filter), userData);

    public void DelEventWatch(EventFilter filter, IntPtr userData) => _delEventWatch(Marshal.GetFunctionPointerForDelegate(filter), userData);

    /// <summary>Adds an event to SDL's queue (any thread); watches see it at once. False when SDL refused it.</summary>
    public bool PushEvent(IntPtr sdlEvent) => _pushEvent(sdlEvent) == 1;

    /// <summary>The window's size in window coordinates, as the system last reported it.</summary>
    public (int Width, int Height) WindowSize(IntPtr window)
    {
        _windowSize(window, out var w, out var h);
        return (w, h);
    }

    /// <summary>The window's drawable size in pixels (larger than the window size on scaled displays).</summary>
    public (int Width, int Height) DrawableSize(IntPtr window)
    {
        _drawableSize(window, out var w, out var h);
        return (w, h);
    }

    public uint WindowId(IntPtr window) => _windowId(window);

    /// <summary>Has SDL queue (and show its watches) events of this type, which it otherwise drops.</summary>
    public void EnableEvents(uint type) => _eventState(type, 1);

    /// <summary>The video driver SDL opened ("x11", "wayland", "windows", "cocoa", "offscreen" …), or null before it did.</summary>
    public string? CurrentVideoDriver() => Marshal.PtrToStringUTF8(_videoDriver());

    /// <summary>
    /// A modal error box with one OK button, shown without a window of ours (it needs SDL's video
    /// subsystem only on X11; elsewhere it uses the system's own). False when SDL could not show it.
    /// </summary>
    public bool ShowErrorBox(string title, string message)
    {
        const uint Error = 0x10, Video = 0x20;
        // With its video running SDL uses that system's own box; without, it guesses (zenity first on Linux).
        _ = _initSubSystem(Video);
        return _messageBox(Error, Utf8(title), Utf8(message), IntPtr.Zero) == 0;
    }

    /// <summary>SDL's text for its last failure.</summary>
    public string LastError() => Marshal.PtrToStringUTF8(_error()) ?? "";

    /// <summary>The part of a screen windows may use (without task bars and docks), or null when SDL cannot say.</summary>
    public (int Width, int Height)? UsableBounds(int display) =>
        _usableBounds(display, out var r) == 0 && r.W > 0 && r.H > 0 ? (r.W, r.H) : null;

    /// <summary>A screen's horizontal dots per inch, or null when SDL cannot say.</summary>
    public float? HorizontalDpi(int display) => _displayDpi(display, out _, out var h, out _) == 0 && h > 0 ? h : null;

    private static byte[] Utf8(string s) => System.Text.Encoding.UTF8.GetBytes(s + "\0");

    /// <summary>The X display and window behind an SDL window; false when it is not an X11 window.</summary>
    public bool TryGetX11Window(IntPtr window, out IntPtr display, out ulong xWindow)
    {
        // SDL_SysWMinfo: version (3 bytes), subsystem (int, at 4), then the union: for X11 the
        // Display* (at 8) and the Window (at 16).
        const int SubsystemX11 = 2;
        var info = Marshal.AllocHGlobal(128);
        try
        {
            for (var i = 0; i < 128; i += 8) Marshal.WriteInt64(info, i, 0);
            Marshal.WriteByte(info, 0, 2);
            display = IntPtr.Zero;
            xWindow = 0;
            if (_wmInfo(window, info) != 1 || Marshal.ReadInt32(info, 4) != SubsystemX11) return false;
            display = Marshal.ReadIntPtr(info, 8);
            xWindow = (ulong)Marshal.ReadInt64(info, 16);
            return display != IntPtr.Zero && xWindow != 0;
        }
        finally
        {
            Marshal.FreeHGlobal(info);
        }
    }
}
