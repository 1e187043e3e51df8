using DigSite.Digging;
using DigSite.Terrain;

namespace DigSite.Game.Tests.Site;

public class CarvingBudgetTests
{
    // Two units of opacity, whole again in half a second (4 a second), for brushes up to 0.6 m.
    private static CarvingBudget Spadeful() => new(new DigTuning { SpadeSize = 1.2f, SpadeOpacity = 1f, SpadefulBudget = 2f, HeldDigSeconds = 0.5f, BrushScale = 0.5f });

    [Fact]
    public void ABurstTakesOneSpadefulAndTheBudgetRefillsWithTime()
    {
        var budget = Spadeful();
        // Twenty requests on one frame, as a very fast frame rate would send: one spadeful between them.
        var taken = Enumerable.Range(0, 20).Sum(_ => budget.Grant(EditAction.Dig, 1f, 0.5f, 10.0));
        Assert.Equal(2f, taken, 3);
        Assert.Equal(0f, budget.Grant(EditAction.Dig, 1f, 0.5f, 10.0));
        Assert.Equal(1f, budget.Grant(EditAction.Dig, 1f, 0.5f, 10.25), 3);
        // A long pause refills it only up to the capacity.
        Assert.Equal(2f, budget.Grant(EditAction.Dig, 5f, 0.5f, 60.0), 3);
    }

    [Theory]
    [InlineData(EditAction.Dig, 1f, 0.8f)]
    [InlineData(EditAction.Add, 1f, 0.5f)]
    [InlineData(EditAction.Paint, 1f, 0.5f)]
    [InlineData(EditAction.Dig, float.NaN, 0.5f)]
    public void WhatTheBudgetDoesNotCoverPassesUntouchedAndSpendsNothing(EditAction action, float opacity, float radius)
    {
        var budget = Spadeful();
        var granted = budget.Grant(action, opacity, radius, 1.0);
        Assert.Equal(opacity, granted);
        Assert.Equal(2f, budget.Grant(EditAction.Dig, 2f, 0.5f, 1.0), 3);
    }
}
