/*
 * Walks a first start from the consent screen through the menu's sound and exit buttons to the
 * character screen, waiting on logged scenes and stored values, then reads the store again once
 * the game has closed.
 */
using DigSite.Scenes;

namespace DigSite.E2E;

/// <summary>The game played in a real window, with real X input, from a fresh data folder.</summary>
public class PlayThroughTests
{
    [Fact]
    public void ConsentSplashMenuSoundExitAndPlay()
    {
        using var w = new RealWindow("01-start");
        w.Launch();
        w.WaitForScene(SceneList.Splash, SplashScene.Name);
        var consent = w.Screenshot("consent");
        Assert.True(RealWindow.Measure(consent).Spread > 0.05, "the consent screen is drawn");

        // ReadInt gives 0 for a key not yet stored, so the wait lasts until the game writes 1.
        w.Click(SceneList.Splash, "AcceptButton", until: () => w.ReadInt("ConsentAd") == 1, what: "the consent to be stored");
        w.Screenshot("splash");
        w.WaitForScene(SceneList.MainMenu, MenuScene.Name, 15);
        w.Screenshot("menu");

        w.Click(SceneList.MainMenu, "SoundOffButton", until: () => w.ReadInt("volume") == 1, what: "the sound to be switched off");
        w.Screenshot("menu-muted");
        w.Click(SceneList.MainMenu, "ExitButton");
        w.Screenshot("exit-confirmation");
        // The No button can be located only after the headless copy has clicked Exit too.
        w.Click(SceneList.MainMenu, "ExitNoButton", h => h.ClickNamed("ExitButton"));

        w.Click(SceneList.MainMenu, "PlayButton");
        w.Screenshot("loading");
        w.WaitForScene(SceneList.CharacterSelection, CharacterScene.Name, 20);
        w.Screenshot("scene-2");
        w.Close();

        Assert.Equal(1, w.ReadInt("ConsentAd"));
        Assert.Equal(1, w.ReadInt("volume"));
    }
}
