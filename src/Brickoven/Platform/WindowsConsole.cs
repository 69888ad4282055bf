using System.Runtime.InteropServices;

namespace Brickoven.Desktop.Platform;

/// <summary>
/// The Windows program is a GUI program, so a double-click opens no console window beside it; typed in
/// cmd or PowerShell it would have nowhere to print either, unless it joins the console it was started
/// from. Whether it found one also says whether anyone can read what it prints.
/// </summary>
internal static class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutput = -11, StdError = -12;

    /// <summary>True when the program was started with no console and no redirected output (Explorer, the Start menu).</summary>
    public static bool NobodyReads { get; private set; }

    /// <summary>Joins the parent's console when the program's output goes nowhere yet. Call before the first console use.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            // Output already redirected (a script, a pipe) is left where it goes.
            if (GetStdHandle(StdOutput) != IntPtr.Zero || GetStdHandle(StdError) != IntPtr.Zero) return;
            NobodyReads = !AttachConsole(AttachParentProcess);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not a real Windows (no kernel32): there is nothing to join.
        }
    }

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern bool AttachConsole(int processId);

    [DllImport("kernel32.dll")]
    private static extern IntPtr GetStdHandle(int handle);
}
