using System.Numerics;
using DigSite.Game.Tests.Site;
using DigSite.Script;

namespace DigSite.Game.Tests.Flow;

/// <summary>Two games in one process, played in turns, as the test runner does with every suite.</summary>
public class TwoGamesTests
{
    [Fact]
    public void AGameCalledBetweenFramesWritesIntoItsOwnLabelsNeverTheOtherGames()
    {
        using var a = new DigSiteFixture(s => s.SetInt("Coins", 100));
        using var b = new DigSiteFixture(s => s.SetInt("Coins", 500));
        a.Host.Frames(1);
        b.Host.Frames(1);

        // B's frame ran last; A's refill is called from outside every frame, as a host or a test would.
        a.Digger.EnergyBoastFill();

        Assert.Equal(90, a.Host.Store.GetInt("Coins"));
        Assert.Equal(" 90", a.Manager.totalTxt.Value);
        Assert.Equal(500, b.Host.Store.GetInt("Coins"));
        Assert.Equal(" 500", b.Manager.totalTxt.Value);
    }

    [Fact]
    public void AClassWideNameReadsTheGameInScopeAndOutsideEveryScopeItFailsLoudly()
    {
        using var a = new DigSiteFixture();
        using var b = new DigSiteFixture();
        Assert.NotSame(a.Digger, b.Digger);
        a.Host.Frames(1);
        b.Host.Frames(1);

        using (a.Host.Runtime.Enter())
        {
            Assert.Same(a.Digger, PlayerDigger.ins_Dig);
            Assert.Same(a.Manager, GameManager.instance);
            GameManager.env_panelCall = 3;
            // A scope inside a scope gives the thread back to the outer game when it ends.
            using (b.Host.Runtime.Enter())
            {
                Assert.Same(b.Manager, GameManager.instance);
                Assert.Equal(0, GameManager.env_panelCall);
            }
            Assert.Equal(3, GameManager.env_panelCall);
        }
        Assert.Same(b.Manager, GameManager.InstanceIn(b.Host.Runtime));

        // Outside every frame and scope there is no telling which game is meant: the read says so.
        var e = Assert.Throws<InvalidOperationException>(() => GameManager.instance);
        Assert.Contains("outside every game's frame, build and scope", e.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => GameManager.env_panelCall = 1);
    }

    [Fact]
    public void EachGamesSavingWorkerWritesIntoItsOwnLogOnly()
    {
        using var a = new DigSiteFixture();
        using var b = new DigSiteFixture();

        // One game's saving worker fails; the line it writes from its own thread reaches that game's log only.
        const string failed = "digs could not be written";
        a.Terrain.KeptGround!.RefuseWritesForTest(true);
        foreach (var f in new[] { a, b })
            f.Terrain.Modify(f.Digger.Position + new Vector3(5, -0.5f, 0), Terrain.BrushShape.Sphere, Terrain.EditAction.Dig, 0, 1f, 2f);
        Assert.True(a.Host.Until(() => a.Host.Logs.Any(l => l.Message.Contains(failed, StringComparison.Ordinal)), 600), "the failing worker said nothing");
        Assert.True(b.Terrain.KeptGround!.WaitDurable(TimeSpan.FromSeconds(10)));
        b.Host.Frames(2);
        Assert.DoesNotContain(b.Host.Logs, l => l.Message.Contains(failed, StringComparison.Ordinal));
        Assert.Single(a.Host.Logs, l => l.Message.Contains(failed, StringComparison.Ordinal));
    }
}
