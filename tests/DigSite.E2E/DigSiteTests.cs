using DigSite.Scenes;

namespace DigSite.E2E;

/// <summary>The dig site in a real window: dig, find a gem, pick it, sell it, and find the pit again after a restart.</summary>
public class DigSiteTests
{
    internal static void ToTheDigSite(RealWindow w, int menuLoads)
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

    [Fact]
    public void DigPickSellAndTheSameGroundAfterARestart()
    {
        using var w = new RealWindow("10-dig");
        w.Seed(s => s.SetInt("ConsentAd", 1));
        w.Launch();
        ToTheDigSite(w, 1);
        w.Screenshot("start");

        // Capture the mouse with a click on the ground, look down at the first gem's spot and dig.
        w.ClickAt(420, 300);
        Thread.Sleep(400);
        w.MoveMouseBy(0, 460, steps: 12);
        Thread.Sleep(400);
        var picked = false;
        for (var press = 0; press < 10 && !picked; press++)
        {
            w.MouseButton();
            Thread.Sleep(450);
            // Look over the bottom of the hole a little, as a player does, trying the pick at each step.
            for (var look = 0; look < 6 && !picked; look++)
            {
                w.Key("e");
                Thread.Sleep(150);
                picked = w.ReadFloat("DigGems") >= 1f;
                if (!picked) w.MoveMouseBy(look % 2 == 0 ? 0 : (look - 3) * 8, 14, steps: 1);
            }
            if (!picked) w.MoveMouseBy(0, -70, steps: 2);
        }
        w.Screenshot("pit");
        Assert.True(picked, "a gem was dug up and picked");
        Assert.Equal(1, w.ReadInt("FirstDig"));
        var gems = w.ReadFloat("DigGems");

        // Turn to the market on the left, walk in and sell.
        w.MoveMouseBy(-750, -300, steps: 15);
        Thread.Sleep(300);
        w.HoldKey("w", 2200);
        Thread.Sleep(600);
        w.Screenshot("market");
        // The market's sell control answers Enter.
        w.Key("Return");
        Thread.Sleep(500);
        Assert.Equal((long)(50 * gems), w.ReadInt("Coins"));
        Assert.Equal(0f, w.ReadFloat("DigGems"));

        // Quit (the heights record is saved on the way out, the ground itself was kept as it was dug) and come back.
        w.Close();
        Assert.Contains("? Terrain data saved!", w.Log());
        w.Launch();
        ToTheDigSite(w, 1);
        w.WaitForLog("Kept ground restored", 10);
        w.ClickAt(420, 300);
        Thread.Sleep(400);
        w.MoveMouseBy(0, 460, steps: 12);
        Thread.Sleep(800);
        var after = w.Screenshot("pit-after-restart");
        Assert.True(RealWindow.Measure(after).Spread > 0.03, "the dig site is drawn");
        w.Close();
    }
}
