using System.Net.NetworkInformation;
using DigSite.Common;

namespace DigSite.Engine.Net;

/// <summary>
/// Reachability from the machine's network interfaces: reachable via the local network when an
/// operational, non-loopback interface holds an address.
/// </summary>
public sealed class SystemReachability(Logger log) : IReachability
{
    private const long RefreshMilliseconds = 1000;

    private int current = -1;
    private long refreshedAt;
    private int refreshing;
    private int warned;

    public NetworkReachability Current
    {
        get
        {
            var value = Volatile.Read(ref current);
            if (value < 0)
            {
                // The very first answer has to be real, so it is worked out on the spot once.
                Refresh();
                return (NetworkReachability)Volatile.Read(ref current);
            }
            if (Environment.TickCount64 - Volatile.Read(ref refreshedAt) >= RefreshMilliseconds
                && Interlocked.CompareExchange(ref refreshing, 1, 0) == 0)
            {
                // Listing interfaces can take a few milliseconds; a frame must not wait for it.
                ThreadPool.UnsafeQueueUserWorkItem(_ =>
                {
                    try { Refresh(); }
                    finally { Volatile.Write(ref refreshing, 0); }
                }, null);
            }
            return (NetworkReachability)value;
        }
    }

    private void Refresh()
    {
        bool reachable;
        try
        {
            reachable = HasUsableInterface();
        }
        catch (Exception e)
        {
            // This usually runs on a pool thread, where an escaping exception would end the game.
            if (Interlocked.Exchange(ref warned, 1) == 0)
                log.Warning($"Network: the network interfaces could not be read ({e.Message}); treating the internet as not reachable.");
            reachable = false;
        }
        var state = reachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        Volatile.Write(ref current, (int)state);
        Volatile.Write(ref refreshedAt, Environment.TickCount64);
    }

    private static bool HasUsableInterface()
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus != OperationalStatus.Up) continue;
            if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
            foreach (var address in nic.GetIPProperties().UnicastAddresses)
            {
                if (!System.Net.IPAddress.IsLoopback(address.Address)) return true;
            }
        }
        return false;
    }
}
