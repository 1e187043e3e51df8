using DigSite.Engine.Hosting;
using DigSite.Engine.Rendering;
using DigSite.Engine.Runtime;

namespace DigSite.Engine.Tests.Core;

/// <summary>The runtime's live components by kind: kept as components come and go, never found by a walk of the scene.</summary>
public class LiveSetTests
{
    private sealed class Marker : Component
    {
        internal override bool WantsUpdate => false;
    }

    private sealed class Other : Component
    {
        internal override bool WantsUpdate => false;
    }

    private static HeadlessHost Host() => new(rt => rt.Scenes.Register(new SceneEntry(0, "Empty", _ => { })), persistent: false);

    private static List<Marker> Walk(GameRuntime rt) => [.. rt.Live<Marker>()];

    [Fact]
    public void TheSetFollowsAddSwitchingShowingHidingReparentingAndDestroyInAttachOrder()
    {
        using var host = Host();
        var rt = host.Runtime;
        var a = rt.Create("a").AddComponent<Marker>();
        var parent = rt.Create("parent");
        var b = rt.Create("b", parent.Transform).AddComponent<Marker>();
        var c = rt.Create("c").AddComponent<Marker>();
        rt.Create("unrelated").AddComponent<Other>();
        Assert.Equal([a, b, c], Walk(rt));

        b.Enabled = false;
        Assert.Equal([a, c], Walk(rt));
        b.Enabled = true;
        Assert.Equal([a, b, c], Walk(rt));

        // Hidden with its parent, and back in its own place when shown again.
        parent.SetActive(false);
        Assert.Equal([a, c], Walk(rt));
        parent.SetActive(true);
        Assert.Equal([a, b, c], Walk(rt));

        // Moved under a hidden parent it is hidden too.
        var hidden = rt.Create("hidden");
        hidden.SetActive(false);
        c.Transform.SetParent(hidden.Transform);
        Assert.Equal([a, b], Walk(rt));
        c.Transform.SetParent(null);
        Assert.Equal([a, b, c], Walk(rt));

        rt.Destroy(parent);
        Assert.Equal([a, c], Walk(rt));
        Assert.Same(a, rt.FindObjectOfType<Marker>());
        Assert.Single(rt.Live<Other>());
    }

    [Fact]
    public void ASetAskedForLateHoldsWhatWasAlreadyThereAndACameraIsFoundAmongThousandsOfObjectsWithoutAWalk()
    {
        using var host = Host();
        var rt = host.Runtime;
        // Thousands of unrelated objects, as the dig site has (chunks, gems, props), around one camera.
        for (var i = 0; i < 5000; i++) rt.Create("prop" + i).AddComponent<Other>();
        var cam = rt.Create("Main Camera").AddComponent<Camera>();
        cam.IsMain = true;
        var offCam = rt.Create("off").AddComponent<Camera>();
        offCam.Enabled = false;

        Assert.Single(rt.Live<Camera>());
        Assert.Same(cam, Camera.Main(rt));

        // Walking a set, and finding the main camera, allocate nothing and touch only what is of the kind.
        var count = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            foreach (var c in rt.Live<Camera>()) count += c.IsMain ? 1 : 0;
            if (Camera.Main(rt) is null) count = -1;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(100, count);
        Assert.Equal(0, allocated);
    }
}
