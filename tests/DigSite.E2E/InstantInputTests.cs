using System.Globalization;
using System.Text.RegularExpressions;
using DigSite.Scenes;
using DigSite.Settings;

namespace DigSite.E2E;

/// <summary>
/// Plain clicks and key taps, press and release back to back as a touchpad's tap sends them, from the consent
/// screen to a dig, at a slow, a common and an uncapped frame rate: every one must count.
/// </summary>
public partial class InstantInputTests
{
    [GeneratedRegex(@"Frame rate ([0-9.]+) fps")]
    private static partial Regex FrameRate();

    [Theory]
    [InlineData(20)]
    [InlineData(60)]
    [InlineData(0)]
    public void EveryPlainClickAndKeyTapCounts(int cap)
    {
        using var w = new RealWindow("23-instant-" + (cap == 0 ? "uncapped" : cap + "fps"));
        w.Seed(s => s.SetInt(SettingList.FrameRateCap.Key, cap));
        w.Launch();
        w.WaitForScene(SceneList.Splash, SplashScene.Name);
        w.Tap(SceneList.Splash, "AcceptButton", () => w.ReadInt("ConsentAd") == 1);
        w.WaitForScene(SceneList.MainMenu, MenuScene.Name, 15);

        var off = RealWindow.Aim(SceneList.MainMenu, "SoundOffButton");
        var on = RealWindow.Aim(SceneList.MainMenu, "SoundOnButton");
        for (var i = 0; i < 3; i++)
        {
            w.TapAt(off.X, off.Y, () => w.ReadInt("volume") == 1, $"plain click {2 * i + 1} (Sound Off)");
            w.TapAt(on.X, on.Y, () => w.ReadInt("volume") == 0, $"plain click {2 * i + 2} (Sound On)");
        }
        w.Tap(SceneList.MainMenu, "PlayButton", w.Logs("Scene 2 'Character_Selection' loaded."));
        w.WaitForScene(SceneList.CharacterSelection, CharacterScene.Name, 20);

        for (var i = 0; i < 2; i++)
        {
            w.TapKey("Escape", w.Logs("Pause menu opened."), $"key tap {2 * i + 1} (Esc opens the pause menu)");
            w.TapKey("Escape", w.Logs("Pause menu closed."), $"key tap {2 * i + 2} (Esc closes it)");
        }
        w.Tap(SceneList.CharacterSelection, "CharacterSelectButton", w.Logs("Scene 3 'Shovel_Selection' loaded."));
        w.WaitForScene(SceneList.ShovelShop, ShovelShopScene.Name, 20);
        w.Tap(SceneList.ShovelShop, "ShovelPlayButton", w.Logs("Scene 4 'Digging GamePlay' loaded."));
        w.WaitForScene(SceneList.DigSite, DigSiteScene.Name, 30);

        // The first plain click on the world captures the cursor, the second digs: had the first been lost, the
        // second would only capture, and nothing would be dug.
        w.TapAt(640, 560, () => true, "the capture click");
        RealWindow.LetRun(TimeSpan.FromMilliseconds(300));
        w.TapAt(640, 560, () => w.ReadInt("FirstDig") == 1, "a plain click to dig");
        w.TapKey("Escape", w.Logs("Pause menu opened."), "a key tap on the dig site");
        w.Screenshot("dug-and-paused");
        var rates = FrameRate().Matches(w.Log()).Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        w.Close();
        if (cap > 0) Assert.All(rates, fps => Assert.True(fps < cap * 1.1, $"the cap of {cap} fps held ({fps:0.0})"));
    }
}
