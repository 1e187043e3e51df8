using DigSite.Common;
using DigSite.Engine.Store;
using DigSite.Scenes;
using DigSite.Shop;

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
        w.Screenshot("menu");

        // The rainy sky, chosen in the menu, is stored for the dig site. The sky panel opens after its loading screen.
        void OpenSky(Engine.Hosting.HeadlessHost h) { h.ClickNamed("ModesButton"); h.ClickNamed("SkyModeButton"); h.Seconds(5.2f); }
        var skyCard = RealWindow.ControlRect(SceneList.MainMenu, "SkyCard", OpenSky);
        w.Click(SceneList.MainMenu, "ModesButton");
        w.Click(SceneList.MainMenu, "SkyModeButton", h => h.ClickNamed("ModesButton"));
        RealWindow.Until(w.Shows(png => RealWindow.CardShown(png, skyCard)), 10, "the sky panel");
        w.Click(SceneList.MainMenu, "SkySwatch1", OpenSky, () => w.ReadInt("SelectedSkybox") == 1, "the rainy sky to be stored");
        w.Screenshot("sky-panel");
        w.Click(SceneList.MainMenu, "SkyCloseButton", OpenSky, w.Shows(png => !RealWindow.CardShown(png, skyCard)), "the sky panel to close");

        w.Click(SceneList.MainMenu, "PlayButton");
        w.WaitForScene(SceneList.CharacterSelection, CharacterScene.Name, 20);
        w.Screenshot("character");
        var showcaseOver = w.Logs("CharacterSelection: the showcase is over.");
        w.Click(SceneList.CharacterSelection, "CharacterShowcaseButton");
        w.Screenshot("character-showcase");
        RealWindow.Until(showcaseOver, 10, "the showcase to end");

        void Digger(Engine.Hosting.HeadlessHost h) => h.ClickNamed("ChooseDiggerButton");
        w.Click(SceneList.CharacterSelection, "ChooseDiggerButton");
        w.Click(SceneList.CharacterSelection, "PlayerRightButton", Digger);
        w.Screenshot("player");
        w.Click(SceneList.CharacterSelection, "PlayerBackButton", Digger);
        w.WaitForScene(SceneList.CharacterSelection, CharacterScene.Name, 10, visit: 2);

        w.Click(SceneList.CharacterSelection, "CharacterRightButton");
        w.Click(SceneList.CharacterSelection, "CharacterSelectButton");
        w.Screenshot("character-loading");
        w.WaitForScene(SceneList.ShovelShop, ShovelShopScene.Name, 10);
        w.Screenshot("shop");

        // Shop layouts are worked out on a fresh visit to the first shovel: each layout is a game of its own, whose
        // shop begins at shovel 0.
        void Shop(string control, int rightSteps = 0, Func<bool>? until = null, string? what = null)
        {
            w.Click(SceneList.ShovelShop, control, h => { for (var i = 0; i < rightSteps; i++) h.ClickNamed("ShovelRightButton"); }, until, what);
        }
        Shop("ShovelRightButton", until: w.Logs("Current active obj1"), what: "the step to shovel 1");
        w.Screenshot("shop-locked");
        Shop("ShovelBuyButton", 1, () => w.ReadInt("Shovel1") == 1, "the coin purchase");
        w.Screenshot("shop-bought");

        Shop("ShovelRightButton", until: w.Logs("Current active obj2"), what: "the step to shovel 2");
        var reward = w.Logs("Reward should give to user");
        Shop("ShovelVideoButton", 2, w.Logs("Ads: rewarded video requested"), "the unlock video");
        w.Screenshot("video");
        RealWindow.Until(reward, 15, "the unlock video's reward");
        w.Screenshot("video-earned");
        // Closing the video asks the ad service for the next one, which the coins video below needs loaded.
        var nextReady = w.Logs("Ads: a rewarded video is ready");
        w.Key("Return", w.Logs("Ads: loading a rewarded video"), "the unlock video to close");
        Assert.Equal(1, w.ReadInt("Shovel2"));
        w.Screenshot("shop-unlocked");

        // Coins for a video fly into the counter when the video closes.
        reward = w.Logs("Reward should give to user");
        RealWindow.Until(nextReady, 15, "the next video to load");
        Shop("ShopCoinsVideoButton");
        RealWindow.Until(reward, 20, "the coins video's reward");
        w.Key("Return", w.Logs("Ads: loading a rewarded video"), "the coins video to close");
        w.Screenshot("shop-cash-fly-in");
        RealWindow.Until(() => w.ReadInt("Coins") == 250, 5, "the coins reward");

        Shop("ShovelPlayButton");
        w.WaitForScene(SceneList.DigSite, DigSiteScene.Name, 30);
        var dig = w.Screenshot("dig-site-rain");
        Assert.True(RealWindow.Measure(dig).Spread > 0.03, "the dig site is drawn");

        w.Click(SceneList.DigSite, "MenuButton");
        w.WaitForScene(SceneList.MainMenu, MenuScene.Name, 15, visit: 2);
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
}
