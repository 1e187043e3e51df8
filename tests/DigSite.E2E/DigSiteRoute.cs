using DigSite.Scenes;

namespace DigSite.E2E;

/// <summary>The clicks from the main menu to the dig site, each screen waited for by its log line.</summary>
internal static class DigSiteRoute
{
    /// <param name="menuLoads">How many times the menu has loaded in this log, this arrival included.</param>
    public static void ToTheDigSite(RealWindow w, int menuLoads)
    {
        w.WaitForLogCount($"Scene {SceneList.MainMenu} '{MenuScene.Name}' loaded.", menuLoads, 20);
        Thread.Sleep(600);
        w.Click(SceneList.MainMenu, "PlayButton");
        w.WaitForLogCount($"Scene {SceneList.CharacterSelection} '{CharacterScene.Name}' loaded.", menuLoads, 20);
        Thread.Sleep(600);
        w.Click(SceneList.CharacterSelection, "CharacterSelectButton");
        w.WaitForLogCount($"Scene {SceneList.ShovelShop} '{ShovelShopScene.Name}' loaded.", menuLoads, 20);
        Thread.Sleep(600);
        w.Click(SceneList.ShovelShop, "ShovelPlayButton");
        w.WaitForLogCount($"Scene {SceneList.DigSite} '{DigSiteScene.Name}' loaded.", menuLoads, 30);
        Thread.Sleep(2500);
    }
}
