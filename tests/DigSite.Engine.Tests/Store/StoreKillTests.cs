using DigSite.StoreKill;

namespace DigSite.Engine.Tests.Store;

/// <summary>
/// The store's kill test: 50 rounds in all, cut into five parts of ten, each in a save folder of its own, so the
/// parts run beside each other. The 1,000-round command of the README runs one folder through them all.
/// </summary>
public abstract class StoreKillTests
{
    protected const int Rounds = 10;

    protected static void Check()
    {
        using var folder = new SaveFolder();
        var output = new StringWriter();

        var summary = KillDriver.Run(folder.Path, Rounds, output);

        Assert.True(summary.Passed, output.ToString());
        Assert.Equal(0, summary.LostRounds);
        Assert.True(summary.WritesReported >= Rounds, output.ToString());
    }
}

// The parts: one test cut in five.
public sealed class StoreKillTests0 : StoreKillTests
{
    [Fact]
    public void NoCommittedWriteIsLostWhenTheGameIsKilled() => Check();
}

public sealed class StoreKillTests1 : StoreKillTests
{
    [Fact]
    public void NoCommittedWriteIsLostWhenTheGameIsKilled() => Check();
}

public sealed class StoreKillTests2 : StoreKillTests
{
    [Fact]
    public void NoCommittedWriteIsLostWhenTheGameIsKilled() => Check();
}

public sealed class StoreKillTests3 : StoreKillTests
{
    [Fact]
    public void NoCommittedWriteIsLostWhenTheGameIsKilled() => Check();
}

public sealed class StoreKillTests4 : StoreKillTests
{
    [Fact]
    public void NoCommittedWriteIsLostWhenTheGameIsKilled() => Check();
}
