using System.Diagnostics;
using DigSite.Common;
using DigSite.Engine.Store;
using DigSite.Scenes;
using DigSite.Script;

namespace DigSite.E2E;

/// <summary>
/// One player's whole first session in a real window: consent, the menu and its sky choice, the character and player
/// selection, the shovel shop (a purchase with coins and an unlock by video), the dig site under the rain, and back.
/// </summary>
public class WholeFlowTests
{
    [Fact]
    public void FromConsentThroughTheShopsToTheDigSiteAndBack()
    {
        using var w = new RealWindow("02-whole-flow");
        // Exactly the price of the first shovel for sale.
        var seeded = ProgressStoreFactory.Open(w.DataFolder, new Logger(new ConsoleLogSink(LogLevel.Warning)));
        seeded.Store.SetInt("Coins", ShopCatalog.Prices[1]);
        seeded.Store.Dispose();

        w.Launch();
        w.WaitForScene(SceneList.Splash, SplashScene.Name);
        w.Screenshot("consent");
        w.Click(SceneList.Splash, "AcceptButton");
        w.WaitForScene(SceneList.MainMenu, MenuScene.Name, 15);
        Thread.Sleep(800);
        w.Screenshot("menu");

        // The rainy sky, chosen in the menu, is stored for the dig site.
        w.Click(SceneList.MainMenu, "ModesButton");
        w.Click(SceneList.MainMenu, "SkyModeButton", h => h.ClickNamed("ModesButton"));
        Thread.Sleep(5800);
        void OpenSky(Engine.Hosting.HeadlessHost h) { h.ClickNamed("ModesButton"); h.ClickNamed("SkyModeButton"); h.Seconds(5.2f); }
        w.Click(SceneList.MainMenu, "SkySwatch1", OpenSky);
        WaitUntil(() => w.ReadInt("SelectedSkybox") == 1, 5, "the rainy sky to be stored");
        w.Screenshot("sky-panel");
        w.Click(SceneList.MainMenu, "SkyCloseButton", OpenSky);

        w.Click(SceneList.MainMenu, "PlayButton");
        w.WaitForScene(SceneList.CharacterSelection, CharacterScene.Name, 20);
        Thread.Sleep(1500);
        w.Screenshot("character");
        w.Click(SceneList.CharacterSelection, "CharacterShowcaseButton");
        Thread.Sleep(1600);
        w.Screenshot("character-showcase");
        Thread.Sleep(3500);

        void Digger(Engine.Hosting.HeadlessHost h) => h.ClickNamed("ChooseDiggerButton");
        w.Click(SceneList.CharacterSelection, "ChooseDiggerButton");
        w.Click(SceneList.CharacterSelection, "PlayerRightButton", Digger);
        Thread.Sleep(600);
        w.Screenshot("player");
        w.Click(SceneList.CharacterSelection, "PlayerBackButton", Digger);
        WaitUntil(() => CountInLog(w, $"Scene {SceneList.CharacterSelection} '{CharacterScene.Name}' loaded.") == 2, 10, "the character selection again");
        Thread.Sleep(800);

        w.Click(SceneList.CharacterSelection, "CharacterRightButton");
        Thread.Sleep(500);
        w.Click(SceneList.CharacterSelection, "CharacterSelectButton");
        w.Screenshot("character-loading");
        w.WaitForScene(SceneList.ShovelShop, ShovelShopScene.Name, 10);
        Thread.Sleep(1500);
        w.Screenshot("shop");

        // Shop layouts are worked out on a fresh visit to the first shovel.
        void Shop(string control, int rightSteps = 0)
        {
            Shovel_Selection.activeObjectIdx = 0;
            w.Click(SceneList.ShovelShop, control, h => { for (var i = 0; i < rightSteps; i++) h.ClickNamed("ShovelRightButton"); });
        }
        Shop("ShovelRightButton");
        Thread.Sleep(500);
        w.Screenshot("shop-locked");
        Shop("ShovelBuyButton", 1);
        WaitUntil(() => w.ReadInt("Shovel1") == 1, 5, "the coin purchase");
        Thread.Sleep(500);
        w.Screenshot("shop-bought");

        Shop("ShovelRightButton");
        Thread.Sleep(400);
        Shop("ShovelVideoButton", 2);
        Thread.Sleep(2500);
        w.Screenshot("video");
        w.WaitForLog("Reward should give to user", 15);
        Thread.Sleep(400);
        w.Screenshot("video-earned");
        w.Key("Return");
        WaitUntil(() => w.ReadInt("Shovel2") == 1, 5, "the rewarded unlock");
        Thread.Sleep(800);
        w.Screenshot("shop-unlocked");

        // Coins for a video fly into the counter when the video closes.
        Shop("ShopCoinsVideoButton");
        WaitUntil(() => CountInLog(w, "Reward should give to user") == 2, 20, "the coins video's reward");
        Thread.Sleep(300);
        w.Key("Return");
        w.Screenshot("shop-cash-fly-in");
        WaitUntil(() => w.ReadInt("Coins") == 250, 5, "the coins reward");

        Shop("ShovelPlayButton");
        w.WaitForScene(SceneList.DigSite, DigSiteScene.Name, 30);
        Thread.Sleep(3500);
        var dig = w.Screenshot("dig-site-rain");
        Assert.True(RealWindow.Measure(dig).Spread > 0.03, "the dig site is drawn");

        w.Click(SceneList.DigSite, "MenuButton");
        WaitUntil(() => CountInLog(w, $"Scene {SceneList.MainMenu} '{MenuScene.Name}' loaded.") == 2, 15, "the menu again");
        Thread.Sleep(800);
        w.Screenshot("menu-again");
        w.Close();

        Assert.Equal(1, w.ReadInt("ConsentAd"));
        Assert.Equal([1, 1, 0, 0, 0, 0], Enumerable.Range(1, 6).Select(k => w.ReadInt("Shovel" + k)).ToArray());
        Assert.Equal(250, w.ReadInt("Coins"));
        Assert.Equal(4, w.ReadInt("Shovel"));
        Assert.Equal(1, w.ReadInt("PlayerModel"));
        Assert.Equal(1, w.ReadInt("SelectedSkybox"));
        Assert.Equal(1, w.ReadInt("PlayerModel5"));

        // Both videos were watched to the end: one impression event and one revenue report each.
        Assert.Equal(2L, w.Telemetry("SELECT COUNT(*) FROM events WHERE name = 'ad_impression'"));
        Assert.Equal(12L, w.Telemetry("SELECT COUNT(*) FROM event_params p JOIN events e ON e.id = p.event_id WHERE e.name = 'ad_impression'"));
        Assert.Equal(2L, w.Telemetry("SELECT COUNT(*) FROM ad_revenue WHERE currency = 'USD'"));
    }

    private static int CountInLog(RealWindow w, string line)
    {
        if (!File.Exists(w.LogFile)) return 0;
        using var fs = new FileStream(w.LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(fs);
        var text = r.ReadToEnd();
        var count = 0;
        for (var i = text.IndexOf(line, StringComparison.Ordinal); i >= 0; i = text.IndexOf(line, i + line.Length, StringComparison.Ordinal)) count++;
        return count;
    }

    private static void WaitUntil(Func<bool> condition, double seconds, string what)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            try { if (condition()) return; }
            catch (Microsoft.Data.Sqlite.SqliteException) { /* the game is mid-write; ask again */ }
            Thread.Sleep(200);
        }
        throw new TimeoutException($"Timed out after {seconds} s waiting for {what}.");
    }
}
