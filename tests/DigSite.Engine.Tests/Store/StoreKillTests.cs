using DigSite.StoreKill;

namespace DigSite.Engine.Tests.Store;

public sealed class StoreKillTests
{
    [Fact]
    public void NoCommittedWriteIsLostWhenTheGameIsKilled()
    {
        using var folder = new SaveFolder();
        var output = new StringWriter();

        var summary = KillDriver.Run(folder.Path, rounds: 50, output);

        Assert.True(summary.Passed, output.ToString());
        Assert.Equal(0, summary.LostRounds);
        Assert.True(summary.WritesReported >= 50, output.ToString());
    }
}
