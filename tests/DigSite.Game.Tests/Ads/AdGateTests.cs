/*
 * Checks that a free offer needs a reachable network and an ad manager that is both given and not
 * yet destroyed.
 */
using DigSite.Common;
using DigSite.Engine.UI;
using DigSite.Offers;

namespace DigSite.Game.Tests.Ads;

public class AdGateTests
{
    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(NetworkReachability.NotReachable, false)]
    public void AFreeOfferNeedsTheAdServiceAndANetwork(NetworkReachability reachability, bool expected)
    {
        using var ads = new AdsFixture();
        ads.Reachability.Current = reachability;
        Assert.Equal(expected, AdGate.FreeOfferAvailable(ads.Manager, ads.Manager));
        Assert.False(AdGate.FreeOfferAvailable(ads.Manager, null));

        // The asker is an object of its own, because the manager is destroyed next and the
        // question still needs a live component to come from.
        var asker = ads.Host.Runtime.Create("Asker").AddComponent<Image>();
        ads.Host.Runtime.Destroy(ads.Manager.GameObject);
        Assert.False(AdGate.FreeOfferAvailable(asker, ads.Manager));
    }
}
