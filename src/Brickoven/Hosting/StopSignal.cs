using System.Runtime.InteropServices;

namespace Brickoven.Desktop.Hosting;

/// <summary>
/// Ctrl+C and a polite kill (SIGINT, SIGTERM) end the run the same way closing the window does: after the
/// current frame, with the report written, instead of killing the process mid-frame.
/// </summary>
public sealed class StopSignal : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile bool _requested;

    public bool Requested => _requested;

    public static StopSignal Listen()
    {
        var s = new StopSignal();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                s._registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    // A second signal while the first is being handled ends the process at once.
                    if (s._requested) return;
                    ctx.Cancel = true;
                    s._requested = true;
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
