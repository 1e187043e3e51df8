using DigSite.Engine.Tests.Store;
using DigSite.StoreKill;

namespace DigSite.Engine.Tests.World;

public sealed class KeptGroundKillTests
{
    [Fact]
    public void AKilledDigSiteReopensWithEveryReportedDigAndNoHalfOfOne()
    {
        using var folder = new SaveFolder();
        var output = new StringWriter();

        var summary = GroundKillDriver.Run(folder.Path, rounds: 50, output);

        Assert.True(summary.Passed, output.ToString());
        Assert.True(summary.EditsKept >= 50, output.ToString());
    }
}
