using System.Diagnostics;
using System.Numerics;
using DigSite.Engine.Hosting;
using DigSite.Engine.UI;
using DigSite.Options;
using DigSite.Scenes;
using DigSite.Ui;

namespace DigSite.E2E;

/// <summary>
/// A first session on the desktop, played in a real window with real X input and only what a desktop player uses:
/// clicks on controls that are drawn, the mouse to look and dig, and keys. Fresh save, menu, shop, dig at the arrow,
/// pick, sell, answer the sky panel, refill by key and by button, drill and throw by key, pause, switch away and
/// back, quit with confirmation, relaunch onto the same ground and answer the sky panel with Esc.
/// </summary>
public class DesktopPlayTests
{
    private static void OpenPause(HeadlessHost h)
    {
        h.Runtime.Require<PauseMenu>().Open();
        h.Frames(1);
    }

    private static void ShowSkyPanel(HeadlessHost h) => h.Find("select_Env")!.SetActive(true);
    private static void ShowStation(HeadlessHost h) => h.Find("boastButton")!.SetActive(true);

    private static void Until(Func<bool> condition, double seconds, string what)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            try { if (condition()) return; }
            catch (Microsoft.Data.Sqlite.SqliteException) { /* the game is mid-write; ask again */ }
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"Timed out after {seconds} s waiting for {what}.");
            Thread.Sleep(150);
        }
    }

    private static void ToTheDigSite(RealWindow w, string prefix)
    {
        w.WaitForScene(SceneList.MainMenu, MenuScene.Name, 20);
        Thread.Sleep(800);
        w.Screenshot(prefix + "menu");
        w.Click(SceneList.MainMenu, "PlayButton");
        w.WaitForScene(SceneList.CharacterSelection, CharacterScene.Name, 20);
        Thread.Sleep(800);
        w.Screenshot(prefix + "character");
        w.Click(SceneList.CharacterSelection, "CharacterSelectButton");
        w.WaitForScene(SceneList.ShovelShop, ShovelShopScene.Name, 20);
        Thread.Sleep(800);
        w.Screenshot(prefix + "shop");
        w.Click(SceneList.ShovelShop, "ShovelPlayButton");
        w.WaitForScene(SceneList.DigSite, DigSiteScene.Name, 30);
        Thread.Sleep(2500);
    }

    // The ground in the middle of the view against the untouched grass to either side, at the same height.
    private static float PitContrast(string png)
    {
        var pit = RealWindow.MeanColour(png, new ScreenRect(590, 300, 100, 50));
        var left = RealWindow.MeanColour(png, new ScreenRect(290, 300, 100, 50));
        var right = RealWindow.MeanColour(png, new ScreenRect(890, 300, 100, 50));
        return MathF.Min(Vector3.Distance(pit, left), Vector3.Distance(pit, right));
    }

    // The sky chooser's cream card is on screen.
    private static bool SkyPanelShown(string png, ScreenRect card)
    {
        var margin = RealWindow.MeanColour(png, new ScreenRect(card.X + 8, card.Y + card.Height * 0.3f, 24, card.Height * 0.3f));
        return margin.X > 0.9f && margin.Y > 0.88f && margin.Z > 0.8f;
    }

    private static bool Picked(RealWindow w) => w.ReadFloat("DigGems") >= 1f;

    // The first motion after the cursor is captured is the pointer's jump to the middle, which the game ignores: spend it.
    private static void SettleCapture(RealWindow w)
    {
        w.MoveMouseBy(1, 0, steps: 1);
        Thread.Sleep(150);
    }

    [Fact]
    public void AFirstSessionWithTheMouseAndKeys()
    {
        using var w = new RealWindow("15-desktop");
        w.Launch();
        w.WaitForScene(SceneList.Splash, SplashScene.Name);
        w.Screenshot("01-consent");
        w.Click(SceneList.Splash, "AcceptButton");
        ToTheDigSite(w, "02-");
        var start = w.Screenshot("03-dig-site");

        // The desktop layout draws none of the phone-style controls: their places show the world, not the buttons.
        void TouchOn(HeadlessHost h) => h.Runtime.Require<SettingsService>().Set(Settings.OnScreenControls, 1);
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
        Thread.Sleep(400);
        SettleCapture(w);
        w.MoveMouseBy(0, 135, steps: 3);
        Thread.Sleep(300);
        var before = PitContrast(w.Screenshot("04-aim"));
        for (var i = 0; i < 2; i++) { w.MouseButton(); Thread.Sleep(450); }
        var pit = PitContrast(w.Screenshot("05-pit"));
        Assert.True(pit > 0.12f && pit > before, $"the pit stands out from the grass around it ({pit:0.000}; before digging {before:0.000})");
        Assert.Equal(1, w.ReadInt("FirstDig"));

        // Step up to the hole and look into it until the gem is in the crosshair; E picks it.
        w.MoveMouseBy(0, -200, steps: 4);
        w.HoldKey("w", 250);
        Thread.Sleep(300);
        w.MoveMouseBy(0, 250, steps: 4);
        Thread.Sleep(300);
        for (var look = 0; look < 18 && !Picked(w); look++)
        {
            w.Key("e");
            if (Picked(w)) break;
            // Still hidden half-way down: one more spadeful.
            if (look == 9) { w.MouseButton(); Thread.Sleep(500); w.MoveMouseBy(0, -180, steps: 3); }
            w.MoveMouseBy(0, 22, steps: 1);
            Thread.Sleep(150);
        }
        w.Screenshot("06-picked");
        Assert.True(Picked(w), "the gem under the arrow was dug up and picked");

        // Back to where we started, turn to the market on the left and walk in: its panel frees the cursor.
        w.HoldKey("s", 250);
        w.MoveMouseBy(-750, -330, steps: 15);
        Thread.Sleep(300);
        w.HoldKey("w", 2200);
        Thread.Sleep(500);
        w.Screenshot("07-market");
        w.Key("Return");
        Until(() => w.ReadInt("Coins") == 50, 5, "the sale");
        Thread.Sleep(400);
        var skyCard = RealWindow.ControlRect(SceneList.DigSite, "SkyCard", ShowSkyPanel);
        Assert.True(SkyPanelShown(w.Screenshot("08-sky-panel"), skyCard), "the first sale opens the sky panel");
        // Answered with the mouse: a sky, then Done.
        w.Click(SceneList.DigSite, "SkySwatch2", ShowSkyPanel);
        Until(() => w.ReadInt("SelectedSkybox") == 2, 5, "the sunset sky");
        w.Click(SceneList.DigSite, "SkyCloseButton", ShowSkyPanel);
        Assert.False(SkyPanelShown(w.Screenshot("09-sky-chosen"), skyCard), "Done closes the sky panel");
        // Esc closes the market's panel and the cursor is captured again.
        w.Key("Escape");
        Thread.Sleep(300);
        Assert.DoesNotContain("Pause menu opened.", w.Log());
        SettleCapture(w);

        // Turn round to the energy station: a refill with R, and one with its button.
        w.MoveMouseBy(1500, 0, steps: 20);
        Thread.Sleep(300);
        w.HoldKey("w", 4800);
        Thread.Sleep(500);
        w.Screenshot("10-station");
        w.Key("r");
        Until(() => w.ReadInt("Coins") == 40, 5, "the refill by key");
        w.Click(SceneList.DigSite, "PaidRefillButton", ShowStation);
        Until(() => w.ReadInt("Coins") == 30, 5, "the refill by button");
        w.Key("Escape");
        Thread.Sleep(300);

        // The tool keys: 1 opens the drill's offer, takes the drill and starts a run; 2 does the same with dynamite.
        w.Key("1");
        Thread.Sleep(300);
        w.Screenshot("11-drill-offer");
        w.Key("1");
        w.Key("1");
        w.WaitForLog("Drill run started.", 5);
        Thread.Sleep(600);
        w.Screenshot("12-drilling");
        Thread.Sleep(8200);
        w.Key("2");
        Thread.Sleep(300);
        w.Screenshot("13-dynamite-offer");
        w.Key("2");
        w.Key("2");
        w.WaitForLog("Dynamite thrown.", 5);
        Thread.Sleep(500);
        w.Screenshot("14-thrown");
        Thread.Sleep(2000);

        // Pause, switch to another window and come back with a click where Settings sits: that click only focuses.
        w.Key("Escape");
        w.WaitForLog("Pause menu opened.", 5);
        w.Screenshot("15-paused");
        w.FocusElsewhere();
        Thread.Sleep(1000);
        w.FocusBackAndClick(SceneList.DigSite, PauseMenu.SettingsName, OpenPause);
        Thread.Sleep(500);
        w.Screenshot("16-focus-back");
        Assert.DoesNotContain("Pause menu shows SettingsPage.", w.Log());
        w.Click(SceneList.DigSite, PauseMenu.ResumeName, OpenPause);
        w.WaitForLog("Pause menu closed.", 5);

        // Quit asks first, then quits.
        w.Key("Escape");
        w.Click(SceneList.DigSite, PauseMenu.QuitName, OpenPause);
        w.WaitForLog("Pause menu asks whether to quit.", 5);
        w.Screenshot("17-quit-asks");
        Assert.Null(w.ExitCode);
        w.Click(SceneList.DigSite, PauseMenu.QuitYesName, h => { OpenPause(h); h.ClickNamed(PauseMenu.QuitName); });
        Until(() => w.ExitCode is not null, 30, "the game to quit");
        Assert.Equal(0, w.ExitCode);
        w.Close();
        Assert.Contains("? Terrain data saved!", File.ReadAllText(w.LogFile));
        File.Move(w.LogFile, w.LogFile + ".first");

        // Relaunch: the same ground, the pit still there at the arrow's spot, and the player on untouched ground.
        w.Launch();
        ToTheDigSite(w, "18-");
        w.WaitForLog("Kept ground restored", 10);
        w.ClickAt(640, 560);
        Thread.Sleep(400);
        SettleCapture(w);
        w.MoveMouseBy(0, 135, steps: 3);
        Thread.Sleep(300);
        var again = w.Screenshot("19-relaunch");
        Assert.True(PitContrast(again) > 0.12f, "the pit is still there after the relaunch");

        // A sale after the relaunch opens the sky panel again; this time Esc answers it.
        w.MoveMouseBy(-750, -330, steps: 15);
        Thread.Sleep(300);
        w.HoldKey("w", 2200);
        Thread.Sleep(500);
        w.Key("Return");
        Thread.Sleep(500);
        Assert.True(SkyPanelShown(w.Screenshot("20-sky-panel-again"), skyCard), "the relaunch's first sale opens the sky panel");
        w.Key("Escape");
        Thread.Sleep(400);
        Assert.False(SkyPanelShown(w.Screenshot("21-sky-esc"), skyCard), "Esc closes the sky panel");
        Assert.DoesNotContain("Pause menu opened.", w.Log());
        Assert.Equal(2, w.ReadInt("SelectedSkybox"));
        w.Close();
    }
}
