/*
 * Plays one session in a real window, changes the field of view and the pick key from the pause
 * menu, quits, then launches again and checks that both values are still in the store. The test
 * drives the window with clicks and keys, while OpenPause and OnPage work on a headless host,
 * bringing it to the same menu page so that a control can be found there by name. The steps depend
 * on order: each click names the page that the clicks before it have left open in the window.
 * Until covers the waits on the store and on the process's exit.
 */
using System.Diagnostics;
using DigSite.Engine.Hosting;
using DigSite.Engine.Input;
using DigSite.Options;
using DigSite.Scenes;

namespace DigSite.E2E;

/// <summary>The pause menu, the settings and the controls in a real window; what the player changes outlives the game.</summary>
public class ComfortTests
{
    private static void OpenPause(HeadlessHost h)
    {
        h.Runtime.Require<PauseMenu>().Open();
        h.Frames(1);
    }

    /// <summary>
    /// Builds the set-up for a control one level below the pause menu: the menu has to be open
    /// before its button can be clicked.
    /// </summary>
    private static Action<HeadlessHost> OnPage(string pauseButton) => h =>
    {
        OpenPause(h);
        h.ClickNamed(pauseButton);
    };

    /// <summary>
    /// The condition is checked before the clock, so it is tried at least once, and one slow check
    /// can carry the wait past the limit.
    /// </summary>
    private static void Until(Func<bool> condition, double seconds, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"Timed out after {seconds} s waiting for {what}.");
            Thread.Sleep(200);
        }
    }

    private static void ToDigSite(RealWindow w)
    {
        w.WaitForScene(SceneList.MainMenu, MenuScene.Name, 30);
        Thread.Sleep(800);
        // The window may take the first press on the menu for focus; a second play press changes nothing.
        w.Click(SceneList.MainMenu, "PlayButton");
        w.Click(SceneList.MainMenu, "PlayButton");
        w.WaitForScene(SceneList.CharacterSelection, CharacterScene.Name, 20);
        Thread.Sleep(800);
        w.Key("Return");
        w.WaitForScene(SceneList.ShovelShop, ShovelShopScene.Name, 20);
        Thread.Sleep(800);
        w.Key("Return");
        w.WaitForScene(SceneList.DigSite, DigSiteScene.Name, 30);
        Thread.Sleep(1500);
    }

    [Fact]
    public void TheFieldOfViewAndABindingChangedInThePauseMenuSurviveARelaunch()
    {
        using var w = new RealWindow("20-comfort");
        w.Seed(s => s.SetInt("ConsentAd", 1));

        w.Launch();
        ToDigSite(w);
        w.Key("Escape");
        var pause = w.Screenshot("pause-menu");
        Assert.True(RealWindow.Measure(pause).Spread > 0.05, "the pause menu is drawn");

        w.Click(SceneList.DigSite, PauseMenu.SettingsName, OpenPause);
        w.Click(SceneList.DigSite, SettingsScreen.ControlName(Settings.Fov), OnPage(PauseMenu.SettingsName));
        // A missing value fails the type pattern and keeps the wait going, as does one within 0.5
        // of 72: 72.4 waits on, 77 ends it.
        Until(() => w.ReadPref(ComfortKeys.Fov) is double fov && Math.Abs(fov - 72) > 0.5, 10, "the new field of view in the store");
        var fov = (double)w.ReadPref(ComfortKeys.Fov)!;
        Assert.InRange(fov, 76, 79);
        w.Screenshot("settings");

        w.Click(SceneList.DigSite, SettingsScreen.BackName, OnPage(PauseMenu.SettingsName));
        w.Click(SceneList.DigSite, PauseMenu.ControlsName, OpenPause);
        w.Click(SceneList.DigSite, ControlsScreen.BindName(GameAction.Pick), OnPage(PauseMenu.ControlsName));
        w.Screenshot("controls-waiting");
        w.Key("g");
        // Looks for the one entry inside the stored string, so other bindings may stand beside it.
        Until(() => w.ReadPref(ComfortKeys.Bindings) is string b && b.Contains("Pick=G", StringComparison.Ordinal), 10, "the new pick binding in the store");
        w.Screenshot("controls");

        w.Click(SceneList.DigSite, ControlsScreen.BackName, OnPage(PauseMenu.ControlsName));
        w.Click(SceneList.DigSite, PauseMenu.ResumeName, OpenPause);
        Thread.Sleep(500);
        w.Key("Escape");
        w.Click(SceneList.DigSite, PauseMenu.QuitName, OpenPause);
        // The yes button belongs to the quit question, so the set-up has to press Quit as well.
        w.Click(SceneList.DigSite, PauseMenu.QuitYesName, h => { OpenPause(h); h.ClickNamed(PauseMenu.QuitName); });
        Until(() => w.ExitCode is not null, 30, "the game to quit");
        Assert.Equal(0, w.ExitCode);
        w.Close();
        // A fresh log, so waiting for the dig site waits for this launch's.
        File.Move(w.LogFile, w.LogFile + ".first");

        // Nothing is seeded before this launch, so the values checked below come from the first
        // session.
        w.Launch();
        ToDigSite(w);
        w.Key("Escape");
        w.Click(SceneList.DigSite, PauseMenu.ControlsName, OpenPause);
        w.Screenshot("controls-after-relaunch");
        w.Close();

        // Equal to three decimal places, not bit for bit.
        Assert.Equal(fov, (double)w.ReadPref(ComfortKeys.Fov)!, 3);
        Assert.Contains("Pick=G", (string)w.ReadPref(ComfortKeys.Bindings)!, StringComparison.Ordinal);
        // Nothing had to be repaired: the values were read back as they were written.
        Assert.DoesNotContain(File.ReadAllLines(w.LogFile), l => l.Contains("Setting '" + ComfortKeys.Prefix, StringComparison.Ordinal) || l.Contains("Binding '" + ComfortKeys.Prefix, StringComparison.Ordinal));
    }
}
