using DigSite.Engine.Hosting;
using DigSite.Pause;
using DigSite.Scenes;
using DigSite.Settings;
using Xunit.Abstractions;

namespace DigSite.E2E;

/// <summary>
/// The game heard through a sound server of its own, recorded from the server's output: every button ticks as it is
/// clicked, Sound Off is silence, half the master volume is 6 dB down, and a server that goes away mid-game leaves
/// the game running, silent, having said so once.
/// </summary>
public class SoundTests(ITestOutputHelper output)
{
    private const string LostLine = "The sound device stopped taking sound: the game runs silent.";

    private static void OpenPause(HeadlessHost h)
    {
        h.Runtime.Require<PauseMenu>().Open();
        h.Frames(1);
    }

    private static void OpenSettings(HeadlessHost h)
    {
        OpenPause(h);
        h.ClickNamed(PauseMenu.SettingsName);
        h.Frames(1);
    }

    [Fact]
    public void ButtonsTickSoundOffIsSilentHalfVolumeIsSixDecibelsDownAndALostServerLeavesTheGameRunning()
    {
        using var w = new RealWindow("22-sound");
        using var rec = w.Record();
        w.Launch();
        var report = new SoundReport(output, w.ScreenshotFolder, "Buttons and the volume, heard");
        var cues = new SoundCues(rec);

        w.WaitForScene(SceneList.Splash, SplashScene.Name);
        cues.Click("consent: Accept", w, RealWindow.Aim(SceneList.Splash, "AcceptButton"), () => w.ReadInt("ConsentAd") == 1, "the consent");
        w.WaitForScene(SceneList.MainMenu, MenuScene.Name, 15);

        // Sound Off ticks (its tick starts before the switch), then nothing is heard until Sound On.
        cues.Click("menu: Sound Off", w, RealWindow.Aim(SceneList.MainMenu, "SoundOffButton"), () => w.ReadInt("volume") == 1, "the sound to be switched off");
        RealWindow.LetRun(TimeSpan.FromMilliseconds(400));
        var mutedFrom = rec.Mark();
        w.Click(SceneList.MainMenu, "ExitButton", until: w.Shows(png => RealWindow.Measure(png).Mean < 0.45), what: "the exit question");
        w.Screenshot("muted-exit");
        w.Click(SceneList.MainMenu, "ExitNoButton", h => h.ClickNamed("ExitButton"));
        w.Click(SceneList.MainMenu, "SoundOnButton", until: () => w.ReadInt("volume") == 0, what: "the sound to be switched on");
        var mutedTo = rec.Mark();

        var play = RealWindow.Aim(SceneList.MainMenu, "PlayButton");
        cues.Click("menu: PLAY", w, play, w.Logs("Scene 2 'Character_Selection' loaded."), "the character screen");
        w.WaitForScene(SceneList.CharacterSelection, CharacterScene.Name, 20);

        // The settings at full volume, then the master volume set to half with a click in the middle of its slider.
        w.Key("Escape", w.Logs("Pause menu opened."), "the pause menu");
        var settings = RealWindow.Aim(SceneList.CharacterSelection, PauseMenu.SettingsName, OpenPause);
        cues.Click("pause: Settings (100%)", w, settings, w.Logs("Pause menu shows SettingsPage."), "the settings page");
        var slider = RealWindow.ControlRect(SceneList.CharacterSelection, SettingsScreen.ControlName(SettingList.MasterVolume), OpenSettings);
        w.ClickAt((int)(slider.X + slider.Width / 2), (int)slider.Center.Y, () => Math.Abs(w.ReadFloat(SettingList.MasterVolume.Key) - 0.5f) < 0.01f, "the master volume at 50%");
        w.Screenshot("master-50");
        var back = RealWindow.Aim(SceneList.CharacterSelection, SettingsScreen.BackName, OpenSettings);
        cues.Click("settings: Back (50%)", w, back, w.Logs("Pause menu shows PausePage."), "the pause page");
        w.Click(SceneList.CharacterSelection, PauseMenu.ResumeName, OpenPause, w.Logs("Pause menu closed."), "the pause menu to close");

        var select = RealWindow.Aim(SceneList.CharacterSelection, "CharacterSelectButton");
        cues.Click("character: Select (50%)", w, select, w.Logs("Scene 3 'Shovel_Selection' loaded."), "the shop");
        w.WaitForScene(SceneList.ShovelShop, ShovelShopScene.Name, 20);
        var shopPlay = RealWindow.Aim(SceneList.ShovelShop, "ShovelPlayButton");
        cues.Click("shop: PLAY (50%)", w, shopPlay, w.Logs("Scene 4 'Digging GamePlay' loaded."), "the dig site");
        w.WaitForScene(SceneList.DigSite, DigSiteScene.Name, 30);
        RealWindow.LetRun(TimeSpan.FromMilliseconds(300));
        var s = rec.Samples();

        // The server goes away under the running game: it keeps answering, and says so once.
        w.KillSoundServer();
        w.WaitForLog(LostLine, 15);
        w.Key("Escape", w.Logs("Pause menu opened."), "the pause menu with no sound server");
        Assert.Null(w.ExitCode);
        Assert.Equal(1, w.CountInLog(LostLine));
        w.Close();

        var onsets = cues.Find(s, report);
        var mutedPeak = SoundLevels.Peak(s, rec.Index(mutedFrom), rec.Index(mutedTo) - rec.Index(mutedFrom));
        report.Line($"{"Sound Off: Exit, No clicked",-28} peak {mutedPeak:0.00000} ({SoundLevels.Db(mutedPeak):0.0} dBFS)");
        Assert.True(mutedPeak < SoundLevels.Silence, $"with Sound Off the clicks were heard at a peak of {mutedPeak}");

        var full = SoundLevels.Peak(s, onsets["pause: Settings (100%)"], SoundLevels.Samples(0.1));
        var half = SoundLevels.Peak(s, onsets["settings: Back (50%)"], SoundLevels.Samples(0.1));
        var drop = SoundLevels.Db(half) - SoundLevels.Db(full);
        report.Line($"master volume 100% -> 50%: the tick's peak {SoundLevels.Db(full):0.0} -> {SoundLevels.Db(half):0.0} dBFS ({drop:+0.0;-0.0} dB)");
        AssertClean(s, report, "22-sound");
        Assert.InRange(drop, -6.5, -5.5);
    }

    /// <summary>No sound clips, and none starts or stops with a step.</summary>
    internal static void AssertClean(float[] s, SoundReport report, string name)
    {
        report.Keep(name, s);
        var peak = SoundLevels.Peak(s, 0, s.Length);
        var edges = SoundLevels.Edges(s);
        var worst = edges.Count == 0 ? default : edges.MaxBy(e => e.Step);
        report.Line($"whole recording: {SoundLevels.Seconds(s.Length):0.0} s, peak {peak:0.000} ({SoundLevels.Db(peak):0.0} dBFS), {edges.Count} starts and ends, largest step at one {worst.Step:0.0000} (at {SoundLevels.Seconds(worst.At):0.00} s)");
        report.Save();
        Assert.True(peak < 0.99f, $"the sound reached {peak} of full scale: it clips");
        var clicks = edges.Where(e => e.Step > 0.05f).ToList();
        // A hard end followed soon by a hard start is the device dropping out (its buffer ran dry), not a sound's own edge.
        string Say((int At, bool Start, float Step) e)
        {
            var back = e.Start ? -1 : edges.Where(n => n.Start && n.At > e.At && n.At - e.At < SoundLevels.Samples(0.25)).Select(n => n.At).DefaultIfEmpty(-1).First();
            var what = back >= 0 ? $"a dropout of {SoundLevels.Seconds(back - e.At) * 1000:0} ms" : e.Start ? "start" : "end";
            return $"{what} at {SoundLevels.Seconds(e.At):0.000} s, step {e.Step:0.000}";
        }
        Assert.True(clicks.Count == 0, "sounds start or stop with a step: " + string.Join(", ", clicks.Select(Say)));
    }
}
