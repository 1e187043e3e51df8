using DigSite.Progress;
using DigSite.Engine.Runtime;

namespace DigSite.Settings;

/// <summary>
/// One truth for whether the game is heard: the main menu's sound switch (the listener volume and its stored
/// "volume") and the settings' master volume. Muted shows as a master volume of 0 in the settings; the master volume
/// set to 0 there mutes, as the menu's switch does; sound switched back on, by either, comes back at the level the
/// player had set.
/// </summary>
public sealed class SoundLevel
{
    private readonly GameRuntime rt;
    private readonly SettingsService settings;
    private float lastAudible;

    public SoundLevel(GameRuntime rt, SettingsService settings)
    {
        this.rt = rt;
        this.settings = settings;
        lastAudible = settings.Get(SettingList.MasterVolume) > 0f ? settings.Get(SettingList.MasterVolume) : SettingList.MasterVolume.Default;
        // The sound switched back on from anywhere (the menu's switch, a screen that turns it up itself).
        rt.Audio.ListenerVolumeChanged += volume => { if (volume > 0f) Unmuted(); };
    }

    /// <summary>Nothing is heard: the listener volume is off (the main menu's switch, or the master volume at 0).</summary>
    public bool Muted => rt.Audio.ListenerVolume <= 0f;

    /// <summary>The master volume as the settings show it: 0 while muted.</summary>
    public float ShownMaster => Muted ? 0f : settings.Get(SettingList.MasterVolume);

    /// <summary>The player chose a master volume on the settings screen.</summary>
    public void MasterChosen(float level)
    {
        if (level <= 0f)
        {
            if (Muted) return;
            rt.Audio.ListenerVolume = 0f;
            rt.Store.SetInt(PrefKeys.Volume, 1);
            return;
        }
        lastAudible = level;
        if (!Muted) return;
        rt.Audio.ListenerVolume = 1f;
        rt.Store.SetInt(PrefKeys.Volume, 0);
    }

    // Sound came back on: a master volume left at 0 returns to the last one heard, or "on" would still be silent.
    private void Unmuted()
    {
        if (settings.Get(SettingList.MasterVolume) <= 0f) settings.Set(SettingList.MasterVolume, lastAudible);
    }
}
