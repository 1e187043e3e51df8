/*
 * Changes the field of view and the pick binding through the pause menu of a running game, quits,
 * relaunches on the same data folder and checks that both values are still stored. Click positions
 * come from a headless copy of the scene, so each pause-menu click carries an action that first
 * brings that copy to the page the window is showing. Each step starts on the page the previous
 * one left open, so their order matters.
 */
using DigSite.Engine.Hosting;
using DigSite.Input;
using DigSite.Pause;
using DigSite.Scenes;
using DigSite.Settings;

namespace DigSite.E2E;

/// <summary>The pause menu, the settings and the controls in a real window; what the player changes outlives the game.</summary>
public class OptionsTests
{
    private static void OpenPause(HeadlessHost h)
    {
        h.Runtime.Require<PauseMenu>().Open();
        h.Frames(1);
    }

    /// <summary>
    /// Runs on the headless copy, not on the real window: it reopens the menu there and follows one
    /// button, so that the page's controls are laid out and can be located.
    /// </summary>
    private static Action<HeadlessHost> OnPage(string pauseButton) => h =>
    {
        OpenPause(h);
        h.ClickNamed(pauseButton);
    };

    // The menu by the mouse, the character screen and the shop by Enter.
    private static void ToDigSite(RealWindow w)
    {
        w.WaitForScene(SceneList.MainMenu, MenuScene.Name, 30);
        w.Click(SceneList.MainMenu, "PlayButton");
        w.WaitForScene(SceneList.CharacterSelection, CharacterScene.Name, 20);
        w.Key("Return");
        w.WaitForScene(SceneList.ShovelShop, ShovelShopScene.Name, 20);
        w.Key("Return");
        w.WaitForScene(SceneList.DigSite, DigSiteScene.Name, 30);
    }

    /// <summary>
    /// The log count is taken when this is called, before the click is sent, so an earlier visit to
    /// the same page cannot satisfy the wait.
    /// </summary>
    private static Func<bool> Shows(RealWindow w, string page) => w.Logs($"Pause menu shows {page}.");

    [Fact]
    public void TheFieldOfViewAndABindingChangedInThePauseMenuSurviveARelaunch()
    {
        using var w = new RealWindow("20-options");
        // ToDigSite has no step for the consent screen, so consent must be stored before the
        // launch.
        w.Seed(s => s.SetInt("ConsentAd", 1));

        w.Launch();
        ToDigSite(w);
        w.Key("Escape", w.Logs("Pause menu opened."), "the pause menu");
        var pause = w.Screenshot("pause-menu");
        Assert.True(RealWindow.Measure(pause).Spread > 0.05, "the pause menu is drawn");

        w.Click(SceneList.DigSite, PauseMenu.SettingsName, OpenPause, Shows(w, "SettingsPage"));
        // The click lands on the control's centre; a stored value within 0.5 of 72, such as 72
        // itself, keeps the wait going.
        w.Click(SceneList.DigSite, SettingsScreen.ControlName(SettingList.Fov), OnPage(PauseMenu.SettingsName),
            () => w.ReadPref(SettingKeys.Fov) is double fov && Math.Abs(fov - 72) > 0.5, "the new field of view in the store");
        var fov = (double)w.ReadPref(SettingKeys.Fov)!;
        Assert.InRange(fov, 76, 79);
        w.Screenshot("settings");

        w.Click(SceneList.DigSite, SettingsScreen.BackName, OnPage(PauseMenu.SettingsName), Shows(w, PauseMenu.PausePageName));
        w.Click(SceneList.DigSite, PauseMenu.ControlsName, OpenPause, Shows(w, "ControlsPage"));
        // Nothing is watched here, only a short pause follows; the stored binding is checked after
        // the key press below.
        w.Click(SceneList.DigSite, ControlsScreen.BindName(GameAction.Pick), OnPage(PauseMenu.ControlsName));
        w.Screenshot("controls-waiting");
        w.Key("g", () => w.ReadPref(BindingKeys.Bindings) is string b && b.Contains("Pick=G", StringComparison.Ordinal), "the new pick binding in the store");
        w.Screenshot("controls");

        w.Click(SceneList.DigSite, ControlsScreen.BackName, OnPage(PauseMenu.ControlsName), Shows(w, PauseMenu.PausePageName));
        w.Click(SceneList.DigSite, PauseMenu.ResumeName, OpenPause, w.Logs("Pause menu closed."), "the pause menu to close");
        w.Key("Escape", w.Logs("Pause menu opened."), "the pause menu again");
        w.Click(SceneList.DigSite, PauseMenu.QuitName, OpenPause, w.Logs("Pause menu asks whether to quit."), "the quit question");
        w.Click(SceneList.DigSite, PauseMenu.QuitYesName, h => { OpenPause(h); h.ClickNamed(PauseMenu.QuitName); });
        RealWindow.Until(() => w.ExitCode is not null, 30, "the game to quit");
        // Must come before Close, which drops the process and turns ExitCode into null.
        Assert.Equal(0, w.ExitCode);
        w.Close();

        // Launch moves the log's starting point, so the scene waits below ignore the first run's
        // lines.
        w.Launch();
        ToDigSite(w);
        w.Key("Escape", w.Logs("Pause menu opened."), "the pause menu");
        w.Click(SceneList.DigSite, PauseMenu.ControlsName, OpenPause, Shows(w, "ControlsPage"));
        w.Screenshot("controls-after-relaunch");
        w.Close();

        Assert.Equal(fov, (double)w.ReadPref(SettingKeys.Fov)!, 3);
        Assert.Contains("Pick=G", (string)w.ReadPref(BindingKeys.Bindings)!, StringComparison.Ordinal);
        // Nothing had to be repaired: the values were read back as they were written.
        Assert.DoesNotContain(w.Log().Split('\n'), l => l.Contains("Setting '" + SettingKeys.Prefix, StringComparison.Ordinal) || l.Contains("Binding '" + SettingKeys.Prefix, StringComparison.Ordinal));
    }
}
