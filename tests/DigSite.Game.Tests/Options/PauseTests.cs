/*
 * Drives the pause menu in headless hosts, through key, pad and mouse input or named clicks, and
 * checks what a pause holds back: game time, cursor capture and input. Each test starts its own
 * host, so nothing is shared between them. Input is set, frames are then run so the game can see
 * it, and only after that are the menu, clock and scene asserted; a button press therefore needs a
 * frame while down and another after release. The cases cover resuming, moving through the pages,
 * losing window focus, leaving for the main menu and confirming a quit.
 */
using DigSite.Engine.Input;
using DigSite.Game.Tests.Site;
using DigSite.Pause;
using DigSite.Scenes;
using DigSite.Settings;

namespace DigSite.Game.Tests.Options;

public class PauseTests
{
    /// <summary>
    /// Proves that a pause saves and restores state instead of resetting it.
    /// </summary>
    [Fact]
    public void PauseStopsGameTimeFreesTheCursorAndResumePutsBothBackExactly()
    {
        using var f = new DigSiteFixture();
        var rt = f.Host.Runtime;
        var pause = rt.Require<PauseMenu>();
        // A scale other than 1 is what makes the last assertions mean something: a resume that
        // simply wrote 1 would pass with the usual speed but fails against 0.75.
        rt.Clock.TimeScale = 0.75f;
        rt.Input.CursorLocked = true;
        f.Host.PressKey(Key.Escape);
        Assert.True(pause.IsOpen);
        Assert.Equal(0f, rt.Clock.TimeScale);
        Assert.False(rt.Input.CursorLocked);
        Assert.True(f.Host.Shown(PauseMenu.SaveName));

        var gameTime = rt.Clock.Time;
        var position = f.Digger.Position;
        // W is held through a full second of host time, so both the clock and the digger have the
        // chance to move. Exact equality afterwards shows that neither advanced at all.
        f.Host.Input.SetKey(Key.W, true);
        f.Host.Seconds(1f);
        f.Host.Input.SetKey(Key.W, false);
        Assert.Equal(gameTime, rt.Clock.Time);
        Assert.Equal(position, f.Digger.Position);

        Assert.True(f.Host.ClickNamed(PauseMenu.ResumeName));
        Assert.False(pause.IsOpen);
        Assert.Equal(0.75f, rt.Clock.TimeScale);
        Assert.False(rt.InputBlocked);
        // The clock is compared only after one more frame, because restoring the scale does not by
        // itself add any time.
        f.Host.Frames(1);
        Assert.True(rt.Clock.Time > gameTime);
    }

    [Fact]
    public void TheKeyboardAndTheGamepadFindTheirWayAroundTheMenu()
    {
        using var f = new DigSiteFixture();
        var pause = f.Host.Runtime.Require<PauseMenu>();
        f.Host.Input.SetPadButton(GamepadButton.Start, true);
        f.Host.Frames(1);
        f.Host.Input.SetPadButton(GamepadButton.Start, false);
        f.Host.Frames(1);
        Assert.True(pause.IsOpen);
        // Resume, save, settings: down twice from the first control.
        f.Host.PressKey(Key.Down);
        // Three presses end on the third control, so the first one only places the focus on
        // Resume, and the next two move it to Save and then Settings.
        f.Host.PressKey(Key.Down);
        f.Host.PressKey(Key.Down);
        f.Host.PressKey(Key.Enter);
        Assert.Equal(SettingsScreen.RootName, pause.CurrentPage);
        Assert.True(f.Host.Shown("PauseFocusRing"));

        // The focus lands on the first setting, the master volume: left steps it down a notch.
        var settings = f.Host.Runtime.Require<SettingsService>();
        // One notch is 0.05, so the volume goes from 1 to 0.95. The setting and the mixer are both
        // read to show that the change is applied as well as kept.
        f.Host.PressKey(Key.Left);
        Assert.Equal(0.95f, settings.Get(SettingList.MasterVolume), 4);
        Assert.Equal(0.95f, f.Host.Runtime.Audio.MasterVolume, 4);

        // B on the settings page goes back one level to the pause page with the game still paused;
        // Esc on that page then closes the menu.
        f.Host.Input.SetPadButton(GamepadButton.B, true);
        f.Host.Frames(1);
        f.Host.Input.SetPadButton(GamepadButton.B, false);
        f.Host.Frames(1);
        Assert.Equal(PauseMenu.PausePageName, pause.CurrentPage);
        f.Host.PressKey(Key.Escape);
        Assert.False(pause.IsOpen);
        Assert.Equal(1f, f.Host.Runtime.Clock.TimeScale);
    }

    /// <summary>
    /// Runs the same loss of focus twice, with the setting at its default and then off, so the
    /// setting alone explains the different outcome.
    /// </summary>
    [Fact]
    public void LosingTheWindowsFocusPausesUnlessThePlayerTurnedThatOff()
    {
        using var f = new DigSiteFixture();
        var rt = f.Host.Runtime;
        var pause = rt.Require<PauseMenu>();
        rt.WindowFocused = false;
        f.Host.Frames(2);
        Assert.True(pause.IsOpen);
        // Focus has to come back before the second half, otherwise setting it to false again would
        // be no change and the last assertion would prove nothing.
        rt.WindowFocused = true;
        pause.Resume();
        rt.Require<SettingsService>().SetOn(SettingList.PauseOnFocusLoss, false);
        rt.WindowFocused = false;
        f.Host.Frames(2);
        Assert.False(pause.IsOpen);
    }

    /// <summary>
    /// Keeps one PauseMenu reference across two scene loads, so the menu must outlive the scenes
    /// and decide by the active one whether Esc may open it.
    /// </summary>
    [Fact]
    public void TheMainMenuHasNoPauseAndTheDigSiteMenuButtonGoesBackToIt()
    {
        using var host = GameHost.Start(startScene: SceneList.MainMenu);
        var pause = host.Runtime.Require<PauseMenu>();
        host.Frames(2);
        host.PressKey(Key.Escape);
        Assert.False(pause.IsOpen);

        host.Runtime.Scenes.LoadScene(DigSiteScene.Name);
        host.Frames(3);
        host.PressKey(Key.Escape);
        Assert.True(pause.IsOpen);
        Assert.True(host.ClickNamed(PauseMenu.MenuName));
        host.Frames(2);
        Assert.Equal(MenuScene.Name, host.Runtime.Scenes.ActiveSceneName);
        Assert.False(pause.IsOpen);
        // Leaving through the menu button skips Resume, so the time scale and the input block have
        // to be undone on this path too, or the main menu would start frozen.
        Assert.Equal(1f, host.Runtime.Clock.TimeScale);
        Assert.False(host.Runtime.InputBlocked);
    }

    [Fact]
    public void TheSelectionScreensPauseWithoutTheSaveControlAndQuittingAsksFirst()
    {
        using var host = GameHost.Start(startScene: SceneList.CharacterSelection);
        var pause = host.Runtime.Require<PauseMenu>();
        host.Frames(2);
        host.PressKey(Key.Escape);
        Assert.True(pause.IsOpen);
        Assert.False(host.Shown(PauseMenu.SaveName));

        // Quit asks; Esc and "Keep playing" both step back without quitting.
        Assert.True(host.ClickNamed(PauseMenu.QuitName));
        Assert.True(host.Shown(PauseMenu.QuitConfirmName));
        Assert.False(host.Platform.QuitRequested);
        // Esc takes away only the topmost layer: the question goes and the pause menu beneath it
        // stays open.
        host.PressKey(Key.Escape);
        Assert.False(host.Shown(PauseMenu.QuitConfirmName));
        Assert.True(pause.IsOpen);
        Assert.True(host.ClickNamed(PauseMenu.QuitName));
        Assert.True(host.ClickNamed(PauseMenu.QuitNoName));
        Assert.False(host.Platform.QuitRequested);

        Assert.True(host.ClickNamed(PauseMenu.QuitName));
        Assert.True(host.ClickNamed(PauseMenu.QuitYesName));
        Assert.True(host.Platform.QuitRequested);
    }

    [Fact]
    public void AClickThatGivesTheWindowItsFocusBackOnlyFocuses()
    {
        using var f = new DigSiteFixture();
        var rt = f.Host.Runtime;
        var pause = rt.Require<PauseMenu>();
        rt.WindowFocused = false;
        f.Host.Frames(2);
        Assert.True(pause.IsOpen);
        // Layout is run first because the click position below is read from the button's screen
        // rectangle.
        f.Host.Runtime.Ui.Layout();
        var resume = f.Host.ButtonNamed(PauseMenu.ResumeName);
        var settings = f.Host.ButtonNamed(PauseMenu.SettingsName);

        // The player clicks the window back where Settings sits: that click only brings the focus back.
        rt.Input.SetMousePosition(settings.GameObject.GetComponent<Engine.UI.RectTransform>()!.ScreenRect.Center);
        // The button goes down before the focus returns and both are seen in the same frame, as
        // when a player clicks an inactive window. Releasing it afterwards must not count as a
        // click on Settings either.
        rt.Input.SetMouseButton(MouseButton.Left, true);
        rt.WindowFocused = true;
        f.Host.Frames(2);
        rt.Input.SetMouseButton(MouseButton.Left, false);
        f.Host.Frames(1);
        Assert.Equal(PauseMenu.PausePageName, pause.CurrentPage);
        Assert.Equal(0, settings.ClickCount);

        // A few frames later the next click is the player's own.
        f.Host.Frames(rt.FocusClickFrames);
        Assert.True(f.Host.Click(resume));
        Assert.False(pause.IsOpen);
    }
}
