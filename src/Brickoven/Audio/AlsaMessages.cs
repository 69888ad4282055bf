using System.Runtime.InteropServices;

namespace Brickoven.Desktop.Audio;

/// <summary>
/// On Linux, OpenAL plays through ALSA, whose library prints its own "ALSA lib ..." lines to standard
/// error when it finds no sound card: eight of them before the game's one "No sound" line says the same
/// in plain words. Giving ALSA an error handler of ours sends those lines to the game's log instead
/// (kept in the report, shown with --verbose). Set before OpenAL opens the device; elsewhere a no-op.
/// </summary>
internal static class AlsaMessages
{
    // ALSA's handler is variadic (file, line, function, err, fmt, ...). On the 64-bit Linux ABIs (x86-64,
    // arm64) whole-number and pointer arguments of a variadic call arrive where those of a plain call with
    // more parameters would, so the first few of the format's arguments are read as four more parameters;
    // only as many as the format names are used, and a C caller cleans up what a callee leaves unread.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr format,
        IntPtr a1, IntPtr a2, IntPtr a3, IntPtr a4);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetErrorHandler(IntPtr handler);

    private static readonly object Lock = new();
    private static ErrorHandler? _handler; // held here so the collector never frees what ALSA calls
    private static Action<string>? _log;

    /// <summary>Routes ALSA's messages to <paramref name="log"/>; false when there is no ALSA library to ask.</summary>
    public static bool RouteTo(Action<string> log)
    {
        if (!OperatingSystem.IsLinux()) return false;
        lock (Lock)
        {
            _log = log;
            if (_handler != null) return true;
            if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return false;
            if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return false;
            var handler = new ErrorHandler(OnError);
            if (Marshal.GetDelegateForFunctionPointer<SetErrorHandler>(set)(Marshal.GetFunctionPointerForDelegate(handler)) != 0) return false;
            _handler = handler;
            return true;
        }
    }

    private static void OnError(IntPtr file, int line, IntPtr function, int err, IntPtr format, IntPtr a1, IntPtr a2, IntPtr a3, IntPtr a4)
    {
        try
        {
            // Elsewhere (32-bit systems) the arguments cannot be read this way: the format's conversions are left out.
            var arguments = Environment.Is64BitProcess && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64
                ? new[] { a1, a2, a3, a4 } : Array.Empty<IntPtr>();
            var text = CFormat.Fill(Marshal.PtrToStringUTF8(format) ?? "", arguments, Marshal.PtrToStringUTF8);
            _log?.Invoke($"ALSA lib {Marshal.PtrToStringUTF8(file)}:{line}:({Marshal.PtrToStringUTF8(function)}) {text}");
        }
        catch
        {
            // Nothing may escape into ALSA's C code.
        }
    }
}
