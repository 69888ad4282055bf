using System.Runtime.InteropServices;

namespace Brickoven.Desktop.Hosting;

/// <summary>
/// Ctrl+C, a polite kill and a closed terminal (SIGINT, SIGTERM, SIGHUP) end the run the same way closing
/// the window does: after the current frame, with the report written, instead of killing the process
/// mid-frame. The report says which signal it was.
/// </summary>
public sealed class StopSignal : IDisposable
{
    private static readonly (PosixSignal Signal, string Name)[] Handled =
    {
        (PosixSignal.SIGINT, "SIGINT"), (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGHUP, "SIGHUP"),
    };

    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile string? _received;

    /// <summary>The first signal that asked the run to stop ("SIGTERM"), or null.</summary>
    public string? Received => _received;

    /// <summary>The end reason a run stopped by <paramref name="signal"/> reports.</summary>
    public static string EndReason(string signal) => $"stopped by {signal}";

    public static StopSignal Listen()
    {
        var s = new StopSignal();
        foreach (var (signal, name) in Handled)
        {
            try
            {
                s._registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    // A second signal while the first is being handled ends the process at once.
                    if (s._received != null) return;
                    ctx.Cancel = true;
                    s._received = name;
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return s;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
