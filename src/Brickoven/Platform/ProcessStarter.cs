using System.Diagnostics;

namespace Brickoven.Desktop.Platform;

/// <summary>Starts a process; a seam so tests can see what would be started, or start a stand-in instead.</summary>
public interface IProcessStarter
{
    /// <summary>The process started, the caller's to watch and dispose; null when there is nothing to watch.</summary>
    Process? Start(ProcessStartInfo info);
}

public sealed class SystemProcessStarter : IProcessStarter
{
    public Process? Start(ProcessStartInfo info) => Process.Start(info);
}
