using DigSite.Scenes;

namespace DigSite.E2E;

/// <summary>A drilled tunnel is still there after the game is killed outright and started again.</summary>
public class TunnelTests
{
    // Capture the cursor with a click on the ground, then turn right and look down a little at the field.
    private static void AimAtTheField(RealWindow w)
    {
        w.ClickAt(420, 300);
        Thread.Sleep(400);
        w.MoveMouseBy(260, 150, steps: 10);
        Thread.Sleep(800);
    }

    [Fact]
    public void ATunnelDrilledJustBeforeAKillIsThereAfterTheRelaunch()
    {
        using var w = new RealWindow("13-tunnel");
        w.Seed(s => s.SetInt("ConsentAd", 1));
        w.Launch();
        DigSiteRoute.ToTheDigSite(w, 1);

        // Take the drill from its offer (1 opens it, Enter takes it), aim and start a run; it bores along the aim for 8 seconds.
        w.Key("1");
        w.Key("Return");
        AimAtTheField(w);
        w.Screenshot("aim");
        w.MouseButton();
        Thread.Sleep(8300);
        var drilled = w.Screenshot("drilled");
        Thread.Sleep(1200);
        w.KillHard();

        w.Launch();
        DigSiteRoute.ToTheDigSite(w, 1);
        w.WaitForLog("Kept ground restored", 10);
        AimAtTheField(w);
        var after = w.Screenshot("after-relaunch");
        // Walk up to the bore's mouth and look down it.
        w.HoldKey("w", 700);
        w.MoveMouseBy(0, 120, steps: 6);
        Thread.Sleep(600);
        var mouth = w.Screenshot("down-the-bore");
        w.Close();

        // The same look at a dig site nobody drilled, for comparison.
        string untouched;
        using (var fresh = new RealWindow("13-tunnel-untouched"))
        {
            fresh.Seed(s => s.SetInt("ConsentAd", 1));
            fresh.Launch();
            DigSiteRoute.ToTheDigSite(fresh, 1);
            AimAtTheField(fresh);
            untouched = fresh.Screenshot("field");
            fresh.Close();
        }

        Assert.True(RealWindow.Measure(after).Spread > 0.03, "the dig site is drawn");
        Assert.True(RealWindow.Measure(mouth).Spread > 0.03, "the dig site is drawn");
        // Around the crosshair the relaunched view is the drilled one, with the bore's mouth, not the whole field.
        var same = RealWindow.Difference(after, drilled, 480, 300);
        var whole = RealWindow.Difference(after, untouched, 480, 300);
        Assert.True(same < 0.5 * whole, $"after the relaunch the view differs from the drilled one by {same:0.000}, from the untouched field by {whole:0.000}");
    }
}
