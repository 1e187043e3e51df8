/*
 * Builds the settings page once, hidden, and returns it as an OptionsPage holding the focus order
 * and a Refresh action. AddRow gives each setting a pill or a slider whose input goes to
 * SettingsService.Set, which validates, stores and announces it. Each row also leaves a refresher
 * that reads the value back from the service, and page.Refresh runs them all.
 */
using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.UI;
using static DigSite.Ui.UiKit;

namespace DigSite.Settings;

/// <summary>The settings screen: sound and view on the left, display and accessibility on the right.</summary>
public static class SettingsScreen
{
    public const string RootName = "SettingsPage";
    public const string ResetName = "SettingsResetButton";
    public const string BackName = "SettingsBackButton";

    /// <summary>The object name of a setting's control: "FovSlider", "VSyncSwitch", "FrameRateCapChoice".</summary>
    public static string ControlName(SettingDef def) =>
        def.Key[SettingKeys.Prefix.Length..] + (def.IsSwitch ? "Switch" : def.Choices is not null ? "Choice" : "Slider");

    /// <summary>
    /// Array order is row order from the top. A setting in SettingList.All that is in neither
    /// column is still loaded and applied, but has no control here.
    /// </summary>
    private static readonly SettingDef[] LeftColumn =
    [
        SettingList.MasterVolume, SettingList.EffectsVolume, SettingList.AmbienceVolume, SettingList.MouseSensitivity,
        SettingList.InvertY, SettingList.Fov, SettingList.UiScale, SettingList.Quality,
    ];

    private static readonly SettingDef[] RightColumn =
    [
        SettingList.Fullscreen, SettingList.VSync, SettingList.FrameRateCap, SettingList.CameraShake,
        SettingList.DigParticles, SettingList.Subtitles, SettingList.ColourBlindCrosshair, SettingList.PauseOnFocusLoss,
        SettingList.OnScreenControls,
    ];

    public static OptionsPage Build(GameObject parent, SettingsService settings, Action back)
    {
        var root = Fill(parent, RootName);
        var page = new OptionsPage(root);
        var card = OptionsStyle.CardWithTitle(root, "SettingsCard", "Settings", V(1700, 1000));
        // Columns start at x 50 and 870, so 780 leaves 40 between them and 50 at the right edge of
        // the 1700-wide card.
        const float width = 780;
        Label(card, "SettingsLeftHeading", "SOUND & VIEW", 28, TopLeft, V(50, 140), V(width, 40), TextAlign.Left, Muted);
        Label(card, "SettingsRightHeading", "DISPLAY & ACCESSIBILITY", 28, TopLeft, V(870, 140), V(width, 40), TextAlign.Left, Muted);
        var refreshers = new List<Action>();
        // Interleaved so that Tab and up/down walk each column from the top.
        for (var i = 0; i < Math.Max(LeftColumn.Length, RightColumn.Length); i++)
        {
            // Rows are 72 apart and 64 high, leaving a gap of 8. The columns differ in length (8
            // and 9), hence a bounds check for each.
            if (i < LeftColumn.Length) AddRow(card, page, settings, LeftColumn[i], V(50, 180 + i * 72), width, refreshers);
            if (i < RightColumn.Length) AddRow(card, page, settings, RightColumn[i], V(870, 180 + i * 72), width, refreshers);
        }

        var reset = OptionsStyle.MenuButton(card, ResetName, "Reset to defaults", Bottom, V(-220, -44), V(420, 90), settings.ResetToDefaults, OptionsStyle.Slate, 36);
        var backButton = OptionsStyle.MenuButton(card, BackName, "Back", Bottom, V(220, -44), V(420, 90), back, Teal, 40);
        // Added after the rows, so the two buttons come last in the focus order.
        page.Items.Add(new FocusItem(reset.GameObject, reset));
        page.Items.Add(new FocusItem(backButton.GameObject, backButton));
        page.Refresh = () => { foreach (var r in refreshers) r(); };
        root.SetActive(false);
        return page;
    }

    // A press on a switch flips it; on a list it moves to the next value, round to the first after the last.
    private static float Cycled(SettingDef def, float value)
    {
        // Only switches get here without Choices, and Stepped flips those: 1 becomes 0 and 0
        // becomes 1.
        if (def.Choices is not { } choices) return def.Stepped(value, 1);
        // Nearest makes sure the value is in the list. For the frame-rate cap, 0 is at index 7 of
        // 8, so the next is (7 + 1) % 8 = 0, which is 20.
        var i = Array.IndexOf(choices, (int)def.Nearest(value));
        return choices[(i + 1) % choices.Length];
    }

    private static void AddRow(GameObject card, OptionsPage page, SettingsService settings, SettingDef def, Vector2 pos, float width, List<Action> refreshers)
    {
        var row = OptionsStyle.SettingRow(card, def.Key[SettingKeys.Prefix.Length..] + "Row", def.Label, pos, width);
        row.GetComponent<RectTransform>()!.SizeDelta = V(width, 64);
        var name = ControlName(def);
        if (def.IsSwitch || def.Choices is not null)
        {
            var pill = OptionsStyle.Pill(row, name, () => settings.Set(def, Cycled(def, settings.Get(def))));
            // Adjusting has a direction, unlike a press: up turns a switch on and down turns it
            // off, however often it is repeated, where Stepped would flip it either way. A list
            // stops at its ends instead of going round.
            page.Items.Add(new FocusItem(pill.GameObject, pill, Adjust: d => settings.Set(def, def.IsSwitch ? (d > 0 ? 1f : 0f) : def.Stepped(settings.Get(def), d))));
            // A list has no off state, so its pill is passed true whatever the value.
            refreshers.Add(() => OptionsStyle.SetPill(pill, def.Format(settings.Get(def)), def.IsSwitch ? settings.IsOn(def) : true));
        }
        else
        {
            var slider = OptionsStyle.Slider(row, name, def, settings);
            // While muted this slider stands at 0 though the stored volume is kept. Chosen is
            // needed because Set returns early on an unchanged value: with 0.8 stored and the
            // sound muted, picking 0.8 raises no Changed, yet MasterChosen still turns the sound
            // on. SoundLevel is looked up only here, so it must be registered before Build runs;
            // otherwise the slider shows the stored value.
            if (def == SettingList.MasterVolume && card.Runtime.TryGetService<SoundLevel>(out var sound))
            {
                slider.Shown = () => sound.ShownMaster;
                slider.Chosen = sound.MasterChosen;
            }
            page.Items.Add(new FocusItem(slider.GameObject, Slider: slider));
            refreshers.Add(slider.Refresh);
        }
    }
}
