using System.Numerics;
using DigSite.Game.Tests.Site;
using DigSite.Script;

namespace DigSite.Game.Tests.Flow;

/// <summary>Two games in one process, played in turns, as the test runner does with every suite.</summary>
public class TwoGamesTests
{
    [Fact]
    public void EachGameKeepsItsOwnInstancesItsClassWideValuesAndItsWorkersLogLines()
    {
        using var a = new DigSiteFixture();
        using var b = new DigSiteFixture();
        Assert.NotSame(a.Digger, b.Digger);

        // The scripts' class-wide names read the game whose frame ran last.
        a.Host.Frames(1);
        Assert.Same(a.Digger, PlayerDigger.ins_Dig);
        Assert.Same(a.Manager, GameManager.instance);
        GameManager.env_panelCall = 3;
        b.Host.Frames(1);
        Assert.Same(b.Manager, GameManager.instance);
        Assert.Equal(0, GameManager.env_panelCall);
        a.Host.Frames(1);
        Assert.Equal(3, GameManager.env_panelCall);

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
