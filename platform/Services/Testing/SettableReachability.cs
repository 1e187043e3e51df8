using DigSite.Common;

namespace DigSite.Services.Testing;

/// <summary>Reachability that a test switches by hand.</summary>
public sealed class SettableReachability(NetworkReachability current = NetworkReachability.ReachableViaLocalAreaNetwork) : IReachability
{
    public NetworkReachability Current { get; set; } = current;
}
