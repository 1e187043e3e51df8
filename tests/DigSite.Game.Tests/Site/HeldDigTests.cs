using DigSite.Engine.Input;
using DigSite.Scenes;

namespace DigSite.Game.Tests.Site;

/// <summary>A held dig input digs again exactly when the carving budget is whole again, at any frame rate.</summary>
public class HeldDigTests
{
    [Theory]
    [InlineData(20)]
    [InlineData(60)]
    [InlineData(144)]
    public void AHeldDigComesBackWhenTheBudgetIsWholeAndEverySpadefulIsWhole(int fps)
    {
        var tuning = DigSiteWorld.Tuning;
        Assert.Equal(tuning.HeldDigSeconds, tuning.RepeatSeconds);
        Assert.Equal(tuning.SpadefulBudget, tuning.RefillPerSecond * tuning.RepeatSeconds, 5);

        using var f = new DigSiteFixture(step: 1f / fps);
        f.LookDown();
        var budget = f.Digger.carving!;
        // Each press of the held dig is a spend of energy; its first request is the spadeful.
        var presses = new List<(double At, float Granted)>();
        var energy = f.Digger.Energy;
        f.Digger.DigRequested += (_, _) =>
        {
            if (f.Digger.Energy >= energy) return;
            energy = f.Digger.Energy;
            presses.Add((f.Host.Runtime.Clock.UnscaledTime, budget.LastGranted));
        };
        f.Host.Input.CursorLocked = true;
        // The site's opening spadeful has been whole again for a while.
        f.Host.Frames(fps);
        f.Host.Input.SetMouseButton(MouseButton.Left, true);
        f.Host.Frames(fps * 2);
        f.Host.Input.SetMouseButton(MouseButton.Left, false);

        Assert.True(presses.Count >= 6, $"two seconds held gave {presses.Count} spadefuls");
        var step = 1.0 / fps;
        for (var i = 0; i < presses.Count; i++)
        {
            Assert.True(presses[i].Granted >= budget.Capacity * 0.999f, $"spadeful {i} took {presses[i].Granted:0.000} of {budget.Capacity}");
            if (i == 0) continue;
            var gap = presses[i].At - presses[i - 1].At;
            Assert.InRange(gap, tuning.RepeatSeconds - 1e-4, tuning.RepeatSeconds + step + 1e-4);
        }
    }
}
