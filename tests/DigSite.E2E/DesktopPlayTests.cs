using System.Numerics;
using DigSite.Engine.Hosting;
using DigSite.Engine.UI;
using DigSite.Scenes;
using DigSite.Ui;
using Xunit.Abstractions;
using DigSite.Settings;
using DigSite.Pause;

namespace DigSite.E2E;

/// <summary>
/// A first session on the desktop, played in a real window with real X input and only what a desktop player uses:
/// clicks on controls that are drawn, the mouse to look and dig, and keys. Fresh save, menu, shop, dig at the arrow,
/// pick, sell, answer the sky panel, refill by key and by button, drill and throw by key, pause, switch away and
/// back, quit with confirmation, relaunch onto the same ground and answer the sky panel with Esc.
/// </summary>
public class DesktopPlayTests(ITestOutputHelper output)
{
    private static void OpenPause(HeadlessHost h)
    {
        h.Runtime.Require<PauseMenu>().Open();
        h.Frames(1);
    }

    private static void ShowSkyPanel(HeadlessHost h) => h.Find("select_Env")!.SetActive(true);
    private static void ShowStation(HeadlessHost h) => h.Find("boastButton")!.SetActive(true);

    // Where the cards the test waits for lie, laid out as the dig site shows them.
    private static ScreenRect CardOf(string card, string shownObject) =>
        RealWindow.ControlRect(SceneList.DigSite, card, h => h.Find(shownObject)!.SetActive(true));

    // The ground in the middle of the view against the untouched grass to either side, at the same height.
    private static float PitContrast(string png)
    {
        var pit = RealWindow.MeanColour(png, new ScreenRect(590, 300, 100, 50));
        var left = RealWindow.MeanColour(png, new ScreenRect(290, 300, 100, 50));
        var right = RealWindow.MeanColour(png, new ScreenRect(890, 300, 100, 50));
        return MathF.Min(Vector3.Distance(pit, left), Vector3.Distance(pit, right));
    }

    private static bool Picked(RealWindow w) => w.ReadFloat("DigGems") >= 1f;

    // The first motion after the cursor is captured is the pointer's jump to the middle, which the game ignores: spend it.
    private static void SettleCapture(RealWindow w) => w.MoveMouseBy(1, 0, steps: 1);

    [Fact]
    public void AFirstSessionWithTheMouseAndKeys()
    {
        using var w = new RealWindow("15-desktop");
        // Heard as well as seen: the ambience is turned down to nothing, so each action's sound stands alone.
        w.Seed(s => s.SetFloat(SettingList.AmbienceVolume.Key, 0f));
        using var rec = w.Record();
        var cues = new SoundCues(rec);
        w.Launch();
        w.WaitForScene(SceneList.Splash, SplashScene.Name);
        w.Screenshot("01-consent");
        w.Click(SceneList.Splash, "AcceptButton");
        w.ToTheDigSite("02-");
        var start = w.ScreenshotWhenStill("03-dig-site");

        // The desktop layout draws none of the phone-style controls: their places show the world, not the buttons.
        void TouchOn(HeadlessHost h) => h.Runtime.Require<SettingsService>().Set(SettingList.OnScreenControls, 1);
        foreach (var (control, colour) in new[]
        {
            ("DigButton", UiKit.Orange), ("JetpackButton", Engine.Color.FromRgb(0x3A86FF)),
            ("DrillOfferButton", Engine.Color.FromRgb(0x4C8BF5)), ("DynamiteOfferButton", UiKit.Danger),
        })
        {
            var rect = RealWindow.ControlRect(SceneList.DigSite, control, TouchOn);
            var inner = new ScreenRect(rect.X + rect.Width * 0.25f, rect.Y + rect.Height * 0.25f, rect.Width * 0.5f, rect.Height * 0.5f);
            var seen = RealWindow.MeanColour(start, inner);
            Assert.True(Vector3.Distance(seen, new Vector3(colour.R, colour.G, colour.B)) > 0.3f, $"{control}'s colour {seen} shows where the touch layout puts it");
        }

        // Capture the cursor with a click on the world and look down at the hole the arrow points into. Two presses dig it out.
        w.ClickAt(640, 560);
        SettleCapture(w);
        w.MoveMouseBy(0, 135, steps: 3);
        var before = PitContrast(w.ScreenshotWhenStill("04-aim"));
        cues.Act("dig", () => w.MouseButton(() => w.ReadInt("FirstDig") == 1, "the first dig"));
        w.MouseButton();
        var pit = 0f;
        w.ScreenshotWhen("05-pit", png => (pit = PitContrast(png)) > 0.12f && pit > before,
            $"the pit to stand out from the grass around it (last {pit:0.000}; before digging {before:0.000})");

        // Step up to the hole and look into it until the gem is in the crosshair; E picks it.
        w.MoveMouseBy(0, -200, steps: 4);
        w.HoldKey("w", 250);
        w.MoveMouseBy(0, 250, steps: 4);
        for (var look = 0; look < 18 && !Picked(w); look++)
        {
            var press = rec.Mark();
            w.Key("e");
            if (Picked(w)) { cues.Since("gem pick", press); break; }
            // Still hidden half-way down: one more spadeful.
            if (look == 9) { w.MouseButton(); w.MoveMouseBy(0, -180, steps: 3); }
            w.MoveMouseBy(0, 22, steps: 1);
        }
        w.Screenshot("06-picked");
        Assert.True(Picked(w), "the gem under the arrow was dug up and picked");

        // Back to where we started, turn to the market on the left and walk in: its panel shows, the view stays ours.
        var market = CardOf("storePanel", "storePanel");
        var station = CardOf("boastButton", "boastButton");
        var skyCard = RealWindow.ControlRect(SceneList.DigSite, "SkyCard", ShowSkyPanel);
        w.HoldKey("s", 250);
        w.MoveMouseBy(-750, -330, steps: 15);
        w.HoldKey("w", 2200);
        w.ScreenshotWhen("07-market", png => RealWindow.CardShown(png, market), "the market's panel");
        cues.Act("sale: coins", () => w.Key("Return", () => w.ReadInt("Coins") == 50, "the sale"));
        w.ScreenshotWhen("08-sky-panel", png => RealWindow.CardShown(png, skyCard), "the first sale to open the sky panel");
        // Answered with the mouse: a sky, then Done.
        w.Click(SceneList.DigSite, "SkySwatch2", ShowSkyPanel, () => w.ReadInt("SelectedSkybox") == 2, "the sunset sky");
        w.Click(SceneList.DigSite, "SkyCloseButton", ShowSkyPanel);
        w.ScreenshotWhen("09-sky-chosen", png => !RealWindow.CardShown(png, skyCard), "Done to close the sky panel");
        // The cursor is captured again; the market's panel stays while we stand at the stall.
        Assert.True(RealWindow.CardShown(w.Screenshot("09-market-stays"), market), "the market's panel stays in its zone");
        SettleCapture(w);

        // Turn round to the energy station: a refill with R, and one with its button once Tab hands it the mouse.
        w.MoveMouseBy(1500, 0, steps: 20);
        w.HoldKey("w", 4800);
        w.ScreenshotWhen("10-station", png => RealWindow.CardShown(png, station), "the energy station's panel");
        cues.Act("refill", () => w.Key("r", () => w.ReadInt("Coins") == 40, "the refill by key"));
        w.Key("Tab", w.Logs("boastButton takes the cursor."), "the station's panel to take the cursor");
        w.Click(SceneList.DigSite, "PaidRefillButton", ShowStation, () => w.ReadInt("Coins") == 30, "the refill by button");
        // Esc gives the view back; the panel stays, and the pause menu stays shut.
        w.Key("Escape", w.Logs("boastButton gives the view back."), "Esc to give the view back");
        Assert.DoesNotContain("Pause menu opened.", w.Log());
        SettleCapture(w);

        // The tool keys: 1 opens the drill's offer, takes the drill and starts a run; 2 does the same with dynamite.
        var drillOffer = CardOf("drill_PanelCard", "drill_Panel");
        var dynamiteOffer = CardOf("dynamite_panelCard", "dynamite_panel");
        w.Key("1");
        w.ScreenshotWhen("11-drill-offer", png => RealWindow.CardShown(png, drillOffer), "the drill's offer");
        w.Key("1");
        cues.Act("drill", () => w.Key("1", w.Logs("Drill run started."), "the drill run to start"));
        w.Screenshot("12-drilling");
        w.WaitForLog("Drill run ended.", 12);
        w.Key("2");
        w.ScreenshotWhen("13-dynamite-offer", png => RealWindow.CardShown(png, dynamiteOffer), "the dynamite's offer");
        w.Key("2");
        w.Key("2", w.Logs("Dynamite thrown."), "the throw");
        w.WaitForLog("Dynamite went off.", 5);
        cues.Logged("blast", w, "Dynamite went off.");
        w.Screenshot("14-thrown");
        RealWindow.LetRun(TimeSpan.FromSeconds(1));
        var report = new SoundReport(output, w.ScreenshotFolder, "The dig site, heard");
        var heard = rec.Samples();
        cues.Find(heard, report);
        SoundTests.AssertClean(heard, report, "15-desktop");

        // Pause, switch to another window and come back with a click where Settings sits: that click only focuses.
        w.Key("Escape", w.Logs("Pause menu opened."), "the pause menu");
        w.Screenshot("15-paused");
        w.FocusElsewhere();
        w.FocusBackAndClick(SceneList.DigSite, PauseMenu.SettingsName, OpenPause);
        w.Screenshot("16-focus-back");
        w.Click(SceneList.DigSite, PauseMenu.ResumeName, OpenPause, w.Logs("Pause menu closed."), "the pause menu to close");
        // The game has answered the later click, so it has seen the earlier one too: that one only focused.
        Assert.DoesNotContain("Pause menu shows SettingsPage.", w.Log());

        // Quit asks first, then quits.
        w.Key("Escape", w.Logs("Pause menu opened."), "the pause menu again");
        w.Click(SceneList.DigSite, PauseMenu.QuitName, OpenPause, w.Logs("Pause menu asks whether to quit."), "the quit question");
        w.Screenshot("17-quit-asks");
        Assert.Null(w.ExitCode);
        w.Click(SceneList.DigSite, PauseMenu.QuitYesName, h => { OpenPause(h); h.ClickNamed(PauseMenu.QuitName); });
        RealWindow.Until(() => w.ExitCode is not null, 30, "the game to quit");
        Assert.Equal(0, w.ExitCode);
        w.Close();
        Assert.Contains("? Terrain data saved!", File.ReadAllText(w.LogFile));
        File.Move(w.LogFile, w.LogFile + ".first");

        // Relaunch: the same ground, the pit still there at the arrow's spot, and the player on untouched ground.
        w.Launch();
        w.ToTheDigSite("18-");
        w.WaitForLog("Kept ground restored", 10);
        w.ClickAt(640, 560);
        SettleCapture(w);
        w.MoveMouseBy(0, 135, steps: 3);
        var again = w.ScreenshotWhenStill("19-relaunch");
        Assert.True(PitContrast(again) > 0.12f, "the pit is still there after the relaunch");

        // A sale after the relaunch opens the sky panel again; this time Esc answers it.
        w.MoveMouseBy(-750, -330, steps: 15);
        w.HoldKey("w", 2200);
        w.ScreenshotWhen("19-market-again", png => RealWindow.CardShown(png, market), "the market's panel");
        w.Key("Return");
        w.ScreenshotWhen("20-sky-panel-again", png => RealWindow.CardShown(png, skyCard), "the relaunch's first sale to open the sky panel");
        w.Key("Escape");
        w.ScreenshotWhen("21-sky-esc", png => !RealWindow.CardShown(png, skyCard), "Esc to close the sky panel");
        Assert.DoesNotContain("Pause menu opened.", w.Log());
        Assert.Equal(2, w.ReadInt("SelectedSkybox"));
        w.Close();
    }
}
