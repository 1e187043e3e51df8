/*
 * Tries each free offer under each condition and checks that it is granted in full or changes
 * nothing. A case first brings the scene to where the offer stands open, then notes the log, video
 * and sound counts, then calls the operation behind the control. Every check after that is written
 * in terms of one flag, granted, so the same lines cover success and refusal. The scene is built
 * with or without the ad service, while reachability is set afterwards.
 */
using DigSite.Common;
using DigSite.Engine;
using DigSite.Engine.Net;
using DigSite.Game.Tests.Shops;
using DigSite.Scenes;
using DigSite.Script;

namespace DigSite.Game.Tests.Site;

/// <summary>
/// The dig site's four free offers, each through the operation its control calls: granted at once when the ad
/// service is alive and the internet reachable, and otherwise nothing at all, silently, with the offer left open.
/// </summary>
public class FreeOfferTests
{
    public enum Offer { Energy, Shovel, Drill, Dynamite }

    public enum Conditions { Online, Offline, NoAdService }

    public static TheoryData<Offer, Conditions> Cases()
    {
        // Four offers by three conditions make twelve cases, and a new enum value joins them
        // without a change here.
        var cases = new TheoryData<Offer, Conditions>();
        foreach (var offer in Enum.GetValues<Offer>())
            foreach (var conditions in Enum.GetValues<Conditions>()) cases.Add(offer, conditions);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnOfferIsGrantedAtOnceOnlyWithTheAdServiceAndANetwork(Offer offer, Conditions conditions)
    {
        // Without the ad service the network stays reachable, and offline the service stays
        // present, so each refusal has a single cause.
        using var f = new SceneFixture(DigSiteScene.Name, withAds: conditions != Conditions.NoAdService);
        f.Reachability.Current = conditions == Conditions.Offline ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;
        var d = PlayerDigger.InstanceIn(f.Host.Runtime)!;
        var m = GameManager.InstanceIn(f.Host.Runtime)!;
        var granted = conditions == Conditions.Online;
        var shovel = m.current_Shovel;

        switch (offer)
        {
            case Offer.Energy:
                // Empties the full bar to 0, so the next dig is refused and puts up the warning
                // that carries this offer.
                d.ReduceEnergy(100f);
                d.DigGround();
                Assert.True(d.messageWaring.ActiveSelf);
                break;
            case Offer.Shovel: d.shovel_Shop.SetActive(true); break;
            case Offer.Drill: d.drill_Panel.SetActive(true); break;
            case Offer.Dynamite: d.dynamite_panel.SetActive(true); break;
        }
        f.Host.Frames(1);
        // Taken after the set-up, so its own log lines, videos and sounds are not blamed on the
        // offer.
        var logsBefore = f.Host.Logs.Count;
        var videosBefore = f.VideosShown;
        int RefillSounds() => f.Host.Audio.Played.Count(p => p.Clip == m.recoversound.Clip!.Name);
        var refillSoundsBefore = RefillSounds();

        switch (offer)
        {
            case Offer.Energy:
                d.WatchVideoGetEnergy();
                Assert.Equal(granted ? 100f : 0f, d.Energy);
                Assert.Equal(granted ? 1f : 0f, d.barFill.FillAmount);
                Assert.Equal(!granted, d.messageWaring.ActiveSelf);
                Assert.Equal(granted ? 1 : 0, RefillSounds() - refillSoundsBefore);
                break;
            case Offer.Shovel:
                m.WatchVideoChangeShovel();
                Assert.Equal(!granted, d.shovel_Shop.ActiveSelf);
                // Granted or not, exactly one shovel may be visible; two or none would mean the
                // swap was left half done.
                Assert.Single(m.shovelList, s => s.ActiveSelf);
                if (!granted) Assert.Same(shovel, m.current_Shovel);
                break;
            case Offer.Drill:
                d.ShowRewardDrillMachine();
                Assert.Equal(!granted, d.drill_Panel.ActiveSelf);
                // The drill takes the place of the shovel and the dig button, so these two must be
                // hidden exactly when the drill shows.
                Assert.Equal(granted, d.DrillBtn.ActiveSelf);
                Assert.Equal(granted, d.drillMachine.GameObject.ActiveSelf);
                Assert.Equal(!granted, d.digBtn.ActiveSelf);
                Assert.Equal(!granted, m.current_Shovel!.ActiveSelf);
                break;
            case Offer.Dynamite:
                d.ShowRewardDynamite();
                Assert.Equal(!granted, d.dynamite_panel.ActiveSelf);
                Assert.Equal(granted, d.dynamitebtn.ActiveSelf);
                // With no dynamite made, the left side is null and the comparison false, which is
                // what a refusal expects.
                Assert.Equal(granted, d.LastDynamite?.Parent == d.dynamiteParent);
                Assert.Equal(!granted, d.digBtn.ActiveSelf);
                Assert.Equal(!granted, m.current_Shovel!.ActiveSelf);
                break;
        }
        // Free means no video is asked for; a refusal says nothing to the player or the log.
        Assert.Equal(videosBefore, f.VideosShown);
        // Skips the lines logged before the call and looks only at those the offer added.
        Assert.DoesNotContain(f.Host.Logs.Skip(logsBefore), l => l.Level >= LogLevel.Warning);
    }
}
