using DigSite.Engine;
using DigSite.Engine.Hosting;
using DigSite.Engine.Runtime;
using DigSite.Engine.UI;

namespace DigSite.Options;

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
        foreach (var def in Settings.All) Apply(def);
    }

    private void Apply(SettingDef def)
    {
        var s = Service;
        if (def == Settings.MasterVolume || def == Settings.EffectsVolume || def == Settings.AmbienceVolume)
            Runtime.Audio.SetMixer(s.Get(Settings.MasterVolume), s.Get(Settings.EffectsVolume), s.Get(Settings.AmbienceVolume));
        else if (def == Settings.UiScale) ApplyUiScale();
        else if (def == Settings.CameraShake) Effects.CameraShake = s.Get(Settings.CameraShake);
        else if (def == Settings.DigParticles) Effects.DigParticles = s.IsOn(Settings.DigParticles);
        else if (def == Settings.ColourBlindCrosshair) Effects.ColourBlindCrosshair = s.IsOn(Settings.ColourBlindCrosshair);
        else if (def == Settings.Quality) Runtime.RenderSettings.SetQuality((int)s.Get(Settings.Quality));
        // The headless host has no window: its window settings are kept and applied by nothing.
        else if (Runtime.TryGetService<IWindowControl>(out var window))
        {
            if (def == Settings.Fullscreen)
            {
                var on = s.IsOn(Settings.Fullscreen);
                if (window.Fullscreen != on) window.Fullscreen = on;
                fullscreenSeen = on;
            }
            else if (def == Settings.VSync) window.VSync = s.IsOn(Settings.VSync);
            else if (def == Settings.FrameRateCap) window.FrameRateCap = (int)s.Get(Settings.FrameRateCap);
        }
    }

    private void ApplyUiScale()
    {
        var scale = Service.Get(Settings.UiScale);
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
            Service.SetOn(Settings.Fullscreen, window.Fullscreen);
        }
    }
}
