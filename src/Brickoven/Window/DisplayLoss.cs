using System.Runtime.InteropServices;

namespace Brickoven.Desktop.Window;

/// <summary>
/// When the X server goes away, Xlib's own handler ends the process on the spot, report unwritten. This
/// one lets the run finish its bookkeeping first (on the thread that found the loss, the main thread),
/// then ends the process with the exit code that finish gives. Xlib never lets the program go on after
/// such a loss, so ending here is the only way out.
/// </summary>
internal static class DisplayLoss
{
    public const string EndReason = "the display was lost";

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int IOErrorHandler(IntPtr display);

    // Kept for the life of the process: Xlib holds the pointer.
    private static IOErrorHandler? _handler;
    private static Func<int>? _finish;
    private static int _lost;

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetIOErrorHandler(IOErrorHandler? handler);

    /// <summary>Calls <paramref name="finish"/> once if the display is lost, then exits with what it returns.</summary>
    public static void Watch(Func<int> finish)
    {
        if (!OperatingSystem.IsLinux())
            return;
        _finish = finish;
        _handler ??= OnLost;
        try
        {
            XSetIOErrorHandler(_handler);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library (a Wayland-only system): nothing to watch.
        }
    }

    private static int OnLost(IntPtr display)
    {
        int code = 1;
        // The finishing may itself touch the display again; only the first loss finishes.
        if (Interlocked.Exchange(ref _lost, 1) == 0)
        {
            try
            {
                code = _finish?.Invoke() ?? 1;
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"Brickoven: could not finish after the display was lost: {e.Message}");
            }
        }
        Console.Out.Flush();
        Console.Error.Flush();
        Environment.Exit(code);
        return 0;
    }
}
