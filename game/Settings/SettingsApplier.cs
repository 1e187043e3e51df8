using DigSite.Engine.Hosting;
using DigSite.Engine.Runtime;
using DigSite.Engine.UI;

namespace DigSite.Settings;

/// <summary>
/// Puts the settings into effect at start and whenever one changes: the mixer, the window, the interface size
/// of every canvas and the screen effects. The first-person controller reads its own (look and view) each frame.
/// </summary>
public sealed class SettingsApplier : Behaviour
{
    public SettingsService Service = null!;
    public EffectSettings Effects = null!;
    private bool? fullscreenSeen;
    private int frames;

    protected override void Awake()
    {
        Service.Changed += Apply;
        Scenes.SceneLoaded += OnSceneLoaded;
        ApplyAll();
    }

    protected override void OnDestroy()
    {
        Service.Changed -= Apply;
        Scenes.SceneLoaded -= OnSceneLoaded;
    }

    private void OnSceneLoaded(SceneEntry scene) => ApplyUiScale();

    private void ApplyAll()
    {
        foreach (var def in SettingList.All) Apply(def);
    }

    private void Apply(SettingDef def)
    {
        var s = Service;
        if (def == SettingList.MasterVolume || def == SettingList.EffectsVolume || def == SettingList.AmbienceVolume)
            Runtime.Audio.SetMixer(s.Get(SettingList.MasterVolume), s.Get(SettingList.EffectsVolume), s.Get(SettingList.AmbienceVolume));
        else if (def == SettingList.UiScale) ApplyUiScale();
        else if (def == SettingList.CameraShake) Effects.CameraShake = s.Get(SettingList.CameraShake);
        else if (def == SettingList.DigParticles) Effects.DigParticles = s.IsOn(SettingList.DigParticles);
        else if (def == SettingList.ColourBlindCrosshair) Effects.ColourBlindCrosshair = s.IsOn(SettingList.ColourBlindCrosshair);
        else if (def == SettingList.Quality) Runtime.RenderSettings.SetQuality((int)s.Get(SettingList.Quality));
        // The headless host has no window: its window settings are kept and applied by nothing.
        else if (Runtime.TryGetService<IWindowControl>(out var window))
        {
            if (def == SettingList.Fullscreen)
            {
                var on = s.IsOn(SettingList.Fullscreen);
                if (window.Fullscreen != on) window.Fullscreen = on;
                fullscreenSeen = on;
            }
            else if (def == SettingList.VSync) window.VSync = s.IsOn(SettingList.VSync);
            else if (def == SettingList.FrameRateCap) window.FrameRateCap = (int)s.Get(SettingList.FrameRateCap);
        }
    }

    private void ApplyUiScale()
    {
        var scale = Service.Get(SettingList.UiScale);
        // Every canvas takes it from the interface as it is laid out, a hidden one when it is shown again and one made
        // later (a dialog built on demand) at its first layout; the shown ones take it at once.
        Runtime.Ui.InterfaceScale = scale;
        foreach (var c in Runtime.Live<Canvas>()) c.ExtraScale = scale;
    }

    protected override void Update()
    {
        if (++frames % 30 != 0) return;
        // F11 switches the window by itself; the setting follows so the next start opens the same way.
        if (Runtime.TryGetService<IWindowControl>(out var window) && fullscreenSeen is { } seen && window.Fullscreen != seen)
        {
            fullscreenSeen = window.Fullscreen;
            Service.SetOn(SettingList.Fullscreen, window.Fullscreen);
        }
    }
}
