using System.Runtime.InteropServices;
using Brickoven.Desktop.Rendering;

namespace Brickoven.Desktop.Window;

/// <summary>
/// The game's own icon on its window, drawn from <c>Icon/brickoven.svg</c> (the downloads' icon files are
/// made from the same drawing). MonoGame would show its own logo otherwise; it has no call for an icon,
/// so this hands the pixels to SDL, which MonoGame's desktop build runs on.
/// </summary>
internal static class WindowIcon
{
    public const int Size = 64;

    public static string SvgPath => Path.Combine(Brickoven.Game.GamePaths.Locate("Icon"), "brickoven.svg");

    /// <summary>The icon's pixels, straight (not premultiplied) RGBA as SDL takes them. Slow the first time: call it off the main thread.</summary>
    public static RasterImage Rasterize(int size = Size)
    {
        var image = SvgRasterizer.Rasterize(SvgPath, size, size);
        var p = image.Pixels;
        for (var i = 0; i < image.ByteCount; i += 4)
        {
            var a = p[i + 3];
            if (a is 0 or 255) continue;
            for (var c = 0; c < 3; c++) p[i + c] = (byte)Math.Min(255, p[i + c] * 255 / a);
        }
        return image;
    }

    /// <summary>Sets the icon of an SDL window (MonoGame's <c>Window.Handle</c>); false when SDL cannot be reached.</summary>
    public static bool Apply(IntPtr sdlWindow, RasterImage icon)
    {
        if (sdlWindow == IntPtr.Zero || !Sdl.Ready) return false;
        var pin = GCHandle.Alloc(icon.Pixels, GCHandleType.Pinned);
        try
        {
            // RGBA bytes in memory: red in the lowest byte of each little-endian pixel word.
            var surface = Sdl.CreateRGBSurfaceFrom!(pin.AddrOfPinnedObject(), icon.Width, icon.Height, 32, icon.Width * 4,
                0x000000FF, 0x0000FF00, 0x00FF0000, 0xFF000000);
            if (surface == IntPtr.Zero) return false;
            Sdl.SetWindowIcon!(sdlWindow, surface);
            Sdl.FreeSurface!(surface);
            return true;
        }
        finally
        {
            pin.Free();
        }
    }

    /// <summary>The three SDL calls, from the SDL library MonoGame already loaded.</summary>
    private static class Sdl
    {
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        public delegate IntPtr CreateRGBSurfaceFromFn(IntPtr pixels, int width, int height, int depth, int pitch, uint r, uint g, uint b, uint a);

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        public delegate void SetWindowIconFn(IntPtr window, IntPtr surface);

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        public delegate void FreeSurfaceFn(IntPtr surface);

        public static readonly CreateRGBSurfaceFromFn? CreateRGBSurfaceFrom;
        public static readonly SetWindowIconFn? SetWindowIcon;
        public static readonly FreeSurfaceFn? FreeSurface;

        public static bool Ready => CreateRGBSurfaceFrom != null && SetWindowIcon != null && FreeSurface != null;

        static Sdl()
        {
            if (!TryLoad(out var library)) return;
            CreateRGBSurfaceFrom = Export<CreateRGBSurfaceFromFn>(library, "SDL_CreateRGBSurfaceFrom");
            SetWindowIcon = Export<SetWindowIconFn>(library, "SDL_SetWindowIcon");
            FreeSurface = Export<FreeSurfaceFn>(library, "SDL_FreeSurface");
        }

        private static bool TryLoad(out IntPtr library)
        {
            var names = OperatingSystem.IsWindows() ? new[] { "SDL2.dll" }
                : OperatingSystem.IsMacOS() ? new[] { "libSDL2-2.0.0.dylib", "libSDL2.dylib" }
                : new[] { "libSDL2-2.0.so.0", "libSDL2.so" };
            // The same probing as MonoGame's own native libraries (beside the program, or the package's runtimes folder).
            foreach (var name in names)
                if (NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out library)) return true;
            library = IntPtr.Zero;
            return false;
        }

        private static T? Export<T>(IntPtr library, string name) where T : Delegate =>
            NativeLibrary.TryGetExport(library, name, out var address) ? Marshal.GetDelegateForFunctionPointer<T>(address) : null;
    }
}
