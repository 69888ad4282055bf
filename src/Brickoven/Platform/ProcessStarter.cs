using System.Diagnostics;

namespace Brickoven.Desktop.Platform;

/// <summary>Starts a process; a seam so tests can see what would be started without starting anything.</summary>
public interface IProcessStarter
{
    void Start(ProcessStartInfo info);
}

public sealed class SystemProcessStarter : IProcessStarter
{
    public void Start(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
    }
}
