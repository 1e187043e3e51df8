/*
 * Checks the life of a setting: stored when changed, applied to the running game, read back on the
 * next start, repaired when the stored value is unusable, and reset to its default. Two tests run
 * whole game hosts to see the camera, mixer and canvases follow SettingsService. The repair test
 * builds the service directly on an in-memory store and log, which lets it plant bad values before
 * the service reads them.
 */
using DigSite.Common;
using DigSite.Engine.Rendering;
using DigSite.Engine.Store;
using DigSite.Engine.UI;
using DigSite.Game.Tests.Site;
using DigSite.Scenes;
using DigSite.Settings;
using DigSite.Pause;

namespace DigSite.Game.Tests.Options;

public class SettingsTests
{
    [Fact]
    public void ChangedSettingsAreStoredAtOnceAndAppliedOnTheNextStart()
    {
        // A fresh GUID in the name keeps parallel or repeated runs from reading each other's
        // stored progress.
        var folder = Path.Combine(Path.GetTempPath(), "dig-site-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block closes the first host before the second one opens the same folder, so the
            // values below can only have come through the store.
            using (var first = GameHost.Start(folder, SceneList.MainMenu))
            {
                var s = first.Runtime.Require<SettingsService>();
                s.Set(SettingList.Fov, 90f);
                s.Set(SettingList.MasterVolume, 0.4f);
                s.Set(SettingList.UiScale, 1.25f);
                s.SetOn(SettingList.InvertY, true);
                s.Set(SettingList.CameraShake, 0f);
                first.Frames(1);
                // Live: the mixer and every canvas follow at once.
                Assert.Equal(0.4f, first.Runtime.Audio.MasterVolume, 4);
                Assert.All(first.Runtime.FindObjectsOfType<Canvas>(true), c => Assert.Equal(1.25f, c.ExtraScale));
                // The master volume and the listener volume are separate levels: lowering the
                // first to 0.4 must leave the second, which muting uses, at 1.
                Assert.Equal(1f, first.Runtime.Audio.ListenerVolume);
                Assert.Equal(90f, first.Store.GetFloat(SettingKeys.Fov));
            }

            // Declared inside the try, so this host is disposed before the finally block deletes
            // the folder it works in.
            using var f = new DigSiteFixture(folder: folder);
            var rt = f.Host.Runtime;
            Assert.Equal(90f, Camera.Main(rt)!.FieldOfView);
            Assert.Equal(0.4f, rt.Audio.MasterVolume, 4);
            Assert.True(f.Mover.invertY);
            Assert.Equal(0f, rt.Require<EffectSettings>().CameraShake);
            Assert.All(rt.FindObjectsOfType<Canvas>(true), c => Assert.Equal(1.25f, c.ExtraScale));
            // A wider view turns faster per pixel, in proportion.
            Assert.Equal(f.Mover.mouseSensitivity * 90f / 72f, f.Mover.EffectiveSensitivity, 5);
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Each row gives a key, the bad value to plant, the value expected after repair and words the
    /// log line must hold. A number beyond the range moves to a permitted one: 500 becomes 100 and
    /// -3 becomes 0.2. Text in a numeric setting falls back to the default, so "wide" gives 72.
    /// </summary>
    public static TheoryData<string, Action<IProgressStore>, float, string> BadValues => new()
    {
        { SettingKeys.Fov, s => s.SetFloat(SettingKeys.Fov, 500f), 100f, "out of range" },
        { SettingKeys.Fov, s => s.SetString(SettingKeys.Fov, "wide"), 72f, "not stored as a number" },
        { SettingKeys.MasterVolume, s => s.SetFloat(SettingKeys.MasterVolume, float.NaN), 1f, "is not a number" },
        { SettingKeys.MouseSensitivity, s => s.SetFloat(SettingKeys.MouseSensitivity, -3f), 0.2f, "out of range" },
        { SettingKeys.InvertY, s => s.SetInt(SettingKeys.InvertY, 7), 1f, "out of range" },
        { SettingKeys.VSync, s => s.SetFloat(SettingKeys.VSync, 0.5f), 1f, "not stored as a whole number" },
        { SettingKeys.FrameRateCap, s => s.SetInt(SettingKeys.FrameRateCap, 100), 90f, "out of range" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void ABadStoredSettingIsRepairedWithOneLogLine(string key, Action<IProgressStore> seed, float expected, string says)
    {
        var store = new MemoryProgressStore();
        seed(store);
        var lines = new MemoryLogSink();
        var log = new Logger(lines);
        var settings = new SettingsService(store, log);
        // Single also demands that no two settings share a key, since it throws on a second match.
        var def = SettingList.All.Single(d => d.Key == key);
        Assert.Equal(expected, settings.Get(def));
        // Only lines naming this key are counted, so messages about anything else cannot upset the
        // result.
        var about = lines.Lines.Where(l => l.Message.Contains(key, StringComparison.Ordinal)).ToList();
        Assert.Single(about);
        Assert.Equal(LogLevel.Warning, about[0].Level);
        Assert.Contains(says, about[0].Message);

        // Repaired in the store: the next start is quiet and reads the same.
        var again = new SettingsService(store, log);
        // Both services write to the same sink, so a total that is still one after the second
        // start means the second start added nothing.
        Assert.Equal(expected, again.Get(def));
        Assert.Single(lines.Lines, l => l.Message.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void ResetPutsEveryDefaultBackAndTheScreenShowsIt()
    {
        using var f = new DigSiteFixture();
        var s = f.Host.Runtime.Require<SettingsService>();
        // Values away from the defaults are set first, since a reset of untouched settings would
        // pass without doing anything. The 60° read below confirms that the screen showed the
        // changed value before the reset.
        s.Set(SettingList.Fov, 60f);
        s.SetOn(SettingList.Subtitles, true);
        var pause = f.Host.Runtime.Require<PauseMenu>();
        pause.Open();
        f.Host.Frames(1);
        Assert.True(f.Host.ClickNamed(PauseMenu.SettingsName));
        Assert.Equal("60°", f.Host.Find("FovSliderValue")!.GetComponent<Text>()!.Value);
        Assert.True(f.Host.ClickNamed(SettingsScreen.ResetName));
        Assert.All(SettingList.All, d => Assert.Equal(d.Default, s.Get(d)));
        Assert.Equal("72°", f.Host.Find("FovSliderValue")!.GetComponent<Text>()!.Value);
        // The camera is read after a further frame, which gives it time to take the new field of
        // view.
        f.Host.Frames(1);
        Assert.Equal(72f, Camera.Main(f.Host.Runtime)!.FieldOfView);
    }
}
