using DigSite.Engine.UI;
using DigSite.Scenes;

namespace DigSite.E2E;

/// <summary>A drilled tunnel is still there after the game is killed outright and started again.</summary>
public class TunnelTests
{
    // Capture the cursor with a click on the ground, then turn right and look down a little at the field.
    private static string AimAtTheField(RealWindow w, string step)
    {
        w.ClickAt(420, 300);
        w.MoveMouseBy(260, 150, steps: 10);
        return w.ScreenshotWhenStill(step);
    }

    // Every dig is on disk within a second of being made: the kill comes a little after that.
    private static readonly TimeSpan KillAfterTheRun = TimeSpan.FromSeconds(1.2);

    [Fact]
    public void ATunnelDrilledJustBeforeAKillIsThereAfterTheRelaunch()
    {
        using var w = new RealWindow("13-tunnel");
        w.Seed(s => s.SetInt("ConsentAd", 1));
        w.Launch();
        w.ToTheDigSite();

        // Take the drill from its offer (1 opens it, Enter takes it), aim and start a run; it bores along the aim for 8 seconds.
        var offer = RealWindow.ControlRect(SceneList.DigSite, "drill_PanelCard", h => h.Find("drill_Panel")!.SetActive(true));
        w.Key("1", w.Shows(png => RealWindow.CardShown(png, offer)), "the drill's offer");
        w.Key("Return", w.Shows(png => !RealWindow.CardShown(png, offer)), "the drill to be taken");
        AimAtTheField(w, "aim");
        var ended = w.Logs("Drill run ended.");
        w.MouseButton(w.Logs("Drill run started."), "the drill run to start");
        RealWindow.Until(ended, 12, "the drill run to end");
        var drilled = w.ScreenshotWhenStill("drilled");
        RealWindow.LetRun(KillAfterTheRun);
        w.KillHard();

        w.Launch();
        w.ToTheDigSite();
        w.WaitForLog("Kept ground restored", 10);
        var after = AimAtTheField(w, "after-relaunch");
        // Walk up to the bore's mouth and look down it.
        w.HoldKey("w", 700);
        w.MoveMouseBy(0, 120, steps: 6);
        var mouth = w.ScreenshotWhenStill("down-the-bore");
        w.Close();

        // The same look at a dig site nobody drilled, for comparison.
        string untouched;
        using (var fresh = new RealWindow("13-tunnel-untouched"))
        {
            fresh.Seed(s => s.SetInt("ConsentAd", 1));
            fresh.Launch();
            fresh.ToTheDigSite();
            untouched = AimAtTheField(fresh, "field");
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
