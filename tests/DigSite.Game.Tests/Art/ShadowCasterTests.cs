using DigSite.Engine;
using DigSite.Engine.Rendering;
using DigSite.Game.Tests.Site;

namespace DigSite.Game.Tests.Art;

/// <summary>What puts a shadow on the dig site: the world's things do, the first-person view's own models do not.</summary>
public class ShadowCasterTests
{
    [Fact]
    public void TheHeldToolAndTheStickInHandCastNoShadowWhileTheStallsAndThePlayersFeetDo()
    {
        using var f = new DigSiteFixture();
        var rt = f.Host.Runtime;
        var main = Camera.Main(rt);
        Assert.NotNull(main);
        Assert.Equal("PlayerCamera", main.GameObject.Name);

        // Everything the view carries, shown or not (a stick in hand, the shovel of the next visit).
        var carried = new List<MeshRenderer>();
        main.GameObject.GetComponentsInChildren(carried, includeInactive: true);
        var held = new List<MeshRenderer>();
        f.Host.Find("Hand")!.GetComponentsInChildren(held);
        Assert.NotEmpty(held);
        Assert.All(held, r => Assert.Contains(r, carried));
        Assert.All(carried, r => Assert.False(ShadowCasters.Casts(r, main), $"{r.GameObject.Name} in the player's view casts a shadow"));
        var carriedBlobs = new List<BlobShadow>();
        main.GameObject.GetComponentsInChildren(carriedBlobs, includeInactive: true);
        Assert.All(carriedBlobs, b => Assert.False(ShadowCasters.Casts(b, main)));

        // The player's body marks where they stand; stalls and booths stand on their shadows.
        Assert.True(ShadowCasters.Casts(f.Digger.GetComponent<BlobShadow>()!, main));
        foreach (var stall in new[] { "MarketStall", "EnergyStation", "ShovelStand" })
        {
            var renderers = new List<MeshRenderer>();
            f.Host.Find(stall)!.GetComponentsInChildren(renderers);
            Assert.Contains(renderers, r => ShadowCasters.Casts(r, main));
            Assert.True(ShadowCasters.Casts(f.Host.Find(stall)!.GetComponent<BlobShadow>()!, main), stall);
        }

        // A guide arrow is a marker in the air, not a thing that shades the grass under it.
        var arrow = new List<MeshRenderer>();
        f.Manager.startArrow.GetComponentsInChildren(arrow);
        Assert.NotEmpty(arrow);
        Assert.All(arrow, r => Assert.False(ShadowCasters.Casts(r, main)));
    }
}
