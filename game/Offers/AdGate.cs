using DigSite.Ads_Scripts;
using DigSite.Common;
using DigSite.Engine;

namespace DigSite.Offers;

/// <summary>The dig site's free offers (energy, a random shovel, the drill, dynamite) need the ad service and a network.</summary>
public static class AdGate
{
    /// <summary>True when the ad service is alive and the internet is reachable by carrier data or a local network.</summary>
    public static bool FreeOfferAvailable(Component asker, Ads_Manager? mediation)
    {
        if (!EngineObject.Exists(mediation)) return false;
        return asker.Runtime.Require<IReachability>().Current != NetworkReachability.NotReachable;
    }
}
