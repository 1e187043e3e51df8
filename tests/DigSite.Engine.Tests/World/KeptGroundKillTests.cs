using DigSite.Engine.Tests.Store;
using DigSite.StoreKill;

namespace DigSite.Engine.Tests.World;

/// <summary>
/// The kept ground's kill test: 50 rounds in all, cut into five parts of ten, each in a save folder of its own,
/// so the parts run beside each other. The 1,000-round command of the README runs one folder through them all.
/// </summary>
public abstract class KeptGroundKillTests
{
    protected const int Rounds = 10;

    protected static void Check()
    {
        using var folder = new SaveFolder();
        var output = new StringWriter();

        var summary = GroundKillDriver.Run(folder.Path, Rounds, output);

        Assert.True(summary.Passed, output.ToString());
        Assert.True(summary.EditsKept >= Rounds, output.ToString());
    }
}

// The parts: one test cut in five.
public sealed class KeptGroundKillTests0 : KeptGroundKillTests
{
    [Fact]
    public void AKilledDigSiteReopensWithEveryReportedDigAndNoHalfOfOne() => Check();
}

public sealed class KeptGroundKillTests1 : KeptGroundKillTests
{
    [Fact]
    public void AKilledDigSiteReopensWithEveryReportedDigAndNoHalfOfOne() => Check();
}

public sealed class KeptGroundKillTests2 : KeptGroundKillTests
{
    [Fact]
    public void AKilledDigSiteReopensWithEveryReportedDigAndNoHalfOfOne() => Check();
}

public sealed class KeptGroundKillTests3 : KeptGroundKillTests
{
    [Fact]
    public void AKilledDigSiteReopensWithEveryReportedDigAndNoHalfOfOne() => Check();
}

public sealed class KeptGroundKillTests4 : KeptGroundKillTests
{
    [Fact]
    public void AKilledDigSiteReopensWithEveryReportedDigAndNoHalfOfOne() => Check();
}
