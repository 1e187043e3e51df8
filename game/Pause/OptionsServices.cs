using DigSite.Engine;
using DigSite.Input;
using DigSite.Settings;
using DigSite.Ui;
using DigSite.Engine.Runtime;
using static DigSite.Ui.UiKit;

namespace DigSite.Pause;

/// <summary>The run-wide options: settings, key bindings, the pause menu, captions and gamepad focus.</summary>
public static class OptionsServices
{
    public const string CanvasName = "OptionsCanvas";
    /// <summary>Above every scene's screens, below the rewarded video's overlay.</summary>
    public const int CanvasSortOrder = 900;

    /// <summary>Called once when the game starts, before scene 0 is built; a second call adds nothing.</summary>
    public static void Install(GameRuntime rt, PauseScenes scenes)
    {
        if (rt.TryGetService<SettingsService>(out _)) return;
        var settings = new SettingsService(rt.Store, rt.Log);
        var bindings = new KeyBindings(rt.Store, rt.Log);
        var actions = new PlayerActions(rt, bindings);
        var effects = new EffectSettings();
        rt.SetService(settings);
        rt.SetService(new SoundLevel(rt, settings));
        rt.SetService(bindings);
        rt.SetService(actions);
        rt.SetService(effects);
        // Held until the whole canvas is wired, so the components wake with their fields set.
        rt.Build(() => BuildCanvas(rt, settings, bindings, effects, scenes));
    }

    private static void BuildCanvas(GameRuntime rt, SettingsService settings, KeyBindings bindings, EffectSettings effects, PauseScenes scenes)
    {
        var canvas = Canvas(rt, CanvasName, CanvasSortOrder);
        // The menu's cards stay whole in any window and at any interface size.
        canvas.GetComponent<Engine.UI.Canvas>()!.MinimumSpace = new System.Numerics.Vector2(1800, 1020);
        var subtitleBox = Rect(canvas, "SubtitleBox", Bottom, V(0, -170), V(1300, 70));
        Panel(subtitleBox, new Color(0, 0, 0, 0.72f), 20).RaycastTarget = false;
        var line = FillLabel(subtitleBox, "SubtitleText", "", 36, Engine.UI.TextAlign.Center, Color.White, 8);
        subtitleBox.SetActive(false);

        var pause = canvas.AddComponent<PauseMenu>();
        pause.Service = settings;
        pause.Bindings = bindings;
        pause.SceneList = scenes;
        pause.BuildScreens(canvas);
        pause.FocusRing = FocusHighlight.Build(canvas, "PauseFocusRing");
        rt.SetService(pause);

        var subtitles = canvas.AddComponent<Subtitles>();
        subtitles.Service = settings;
        subtitles.Box = subtitleBox;
        subtitles.Line = line;

        var focus = rt.Ui.Panels.Focus;
        focus.Ring = FocusHighlight.Build(canvas, "GamepadFocusRing");
        focus.IsBackControl = IsBackControl;

        var applier = canvas.AddComponent<SettingsApplier>();
        applier.Service = settings;
        applier.Effects = effects;
        rt.DontDestroyOnLoad(canvas);
    }

    // The screens name their way out so: B on the gamepad presses it.
    private static bool IsBackControl(Engine.UI.Button b) =>
        b.Name.Contains("Close", StringComparison.Ordinal) || b.Name.Contains("Back", StringComparison.Ordinal) || b.Name.EndsWith("NoButton", StringComparison.Ordinal);
}
