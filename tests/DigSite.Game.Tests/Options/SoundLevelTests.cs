using DigSite.Scenes;
using DigSite.Settings;

namespace DigSite.Game.Tests.Options;

/// <summary>The main menu's sound switch and the settings' master volume tell one truth.</summary>
public class SoundLevelTests
{
    private static SliderControl MasterSlider(Engine.Hosting.HeadlessHost host) =>
        host.Runtime.FindObjectsOfType<SliderControl>(includeInactive: true).Single(s => s.Def == SettingList.MasterVolume);

    [Fact]
    public void MutingInTheMenuShowsAsNoVolumeAndSoundOnBringsBackTheLevelSet()
    {
        using var host = GameHost.Start(startScene: SceneList.MainMenu, seed: s => s.SetFloat(SettingList.MasterVolume.Key, 0.7f));
        host.Frames(1);
        var slider = MasterSlider(host);
        Assert.Equal(0.7f, slider.Value, 3);

        host.ClickNamed("SoundOffButton");
        slider.Refresh();
        Assert.Equal(0f, slider.Value);
        Assert.Equal("0%", slider.ValueText.Value);

        host.ClickNamed("SoundOnButton");
        slider.Refresh();
        Assert.Equal(0.7f, slider.Value, 3);
        Assert.Equal(1f, host.Runtime.Audio.ListenerVolume);
        Assert.Equal(0.7f, host.Runtime.Audio.MasterVolume, 3);
    }

    [Fact]
    public void TheMasterVolumeAtNothingMutesAsTheMenuDoesAndEitherSwitchBringsItBack()
    {
        using var host = GameHost.Start(startScene: SceneList.MainMenu, seed: s => s.SetFloat(SettingList.MasterVolume.Key, 0.1f));
        host.Frames(1);
        var slider = MasterSlider(host);
        slider.Nudge(-1);
        slider.Nudge(-1);
        Assert.Equal(1, host.Store.GetInt("volume"));
        Assert.Equal(0f, host.Runtime.Audio.ListenerVolume);

        // The next menu start shows the sound off; Sound On brings back the last level heard (the step before nothing), not nothing.
        host.Runtime.Scenes.LoadScene(SceneList.MainMenu);
        host.Frames(2);
        Assert.True(host.Shown("offtick"));
        host.ClickNamed("SoundOnButton");
        Assert.Equal(0.05f, host.Runtime.Audio.MasterVolume, 3);

        // Muted from the menu, a step up on the slider unmutes at that step.
        host.ClickNamed("SoundOffButton");
        slider.Nudge(1);
        Assert.Equal(0, host.Store.GetInt("volume"));
        Assert.Equal(1f, host.Runtime.Audio.ListenerVolume);
        Assert.Equal(0.05f, host.Runtime.Audio.MasterVolume, 3);
    }
}
