/*
 * Answers with a fixed state when the setting names one, and otherwise with a remembered scan of
 * the network interfaces. The constructor takes the scan as a function, falling back to the static
 * one here, and Current runs it only when the last answer has aged out.
 */
using System.Net.NetworkInformation;
using Brickoven.Engine.Platform;

namespace Brickoven.Desktop.Platform;

/// <summary>
/// The machine's network state for the game: any working interface other than loopback counts as the
/// local network. The OS is asked at most every few seconds, since the game may ask every frame.
/// </summary>
public sealed class ReachabilityProbe
{
    private static readonly TimeSpan RecheckAfter = TimeSpan.FromSeconds(5);

    private readonly ReachabilityOverride _override;
    private readonly Func<bool> _anyInterfaceUp;
    private NetworkReachability _last;
    /// <summary>
    /// The minimum value means not checked yet and needs its own test: subtracting it from the
    /// clock overflows to a negative age, which would never reach 5000.
    /// </summary>
    private long _checkedAt = long.MinValue;

    public ReachabilityProbe(ReachabilityOverride setting, Func<bool>? anyInterfaceUp = null)
    {
        _override = setting;
        _anyInterfaceUp = anyInterfaceUp ?? AnyOperationalNonLoopbackInterface;
    }

    public NetworkReachability Current
    {
        get
        {
            switch (_override)
            {
                case ReachabilityOverride.None: return NetworkReachability.NotReachable;
                case ReachabilityOverride.Carrier: return NetworkReachability.ViaCarrierData;
                case ReachabilityOverride.Lan: return NetworkReachability.ViaLocalArea;
            }
            var now = Environment.TickCount64;
            if (_checkedAt == long.MinValue || now - _checkedAt >= (long)RecheckAfter.TotalMilliseconds)
            {
                // Stamped before the scan, so a scan that throws is not repeated for five seconds
                // either.
                _checkedAt = now;
                _last = _anyInterfaceUp() ? NetworkReachability.ViaLocalArea : NetworkReachability.NotReachable;
            }
            return _last;
        }
    }

    public static bool AnyOperationalNonLoopbackInterface()
    {
        // A system that cannot list its interfaces counts as having none up.
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return true;
        }
        catch (NetworkInformationException) { }
        catch (PlatformNotSupportedException) { }
        return false;
    }
}
