/*
 * Defines the player settings as shared SettingDef objects, which the service, the applier and the
 * screen use as identities. SettingDef is a class with no equality of its own, so the service's
 * dictionary and the applier's == tests match by reference, and a second def with the same key
 * would not be found. At start SettingsService walks All to load the values, and SettingsApplier
 * walks it to apply them.
 */
using System.Globalization;

namespace DigSite.Settings;

/// <summary>The settings the player can change, with their ranges and defaults.</summary>
public static class SettingList
{
    private static string Percent(float v) => (v * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";
    private static string Times(float v) => v.ToString("0.00", CultureInfo.InvariantCulture) + "×";

    /// <summary>
    /// With no Min, Max or Step given, the SettingDef defaults hold: 0 to 1 in steps of 0.05, shown
    /// as 0% to 100%.
    /// </summary>
    public static readonly SettingDef MasterVolume = new() { Key = SettingKeys.MasterVolume, Label = "Master volume", Default = 1f, Format = Percent };
    public static readonly SettingDef EffectsVolume = new() { Key = SettingKeys.EffectsVolume, Label = "Effects volume", Default = 1f, Format = Percent };
    public static readonly SettingDef AmbienceVolume = new() { Key = SettingKeys.AmbienceVolume, Label = "Ambience volume", Default = 0.8f, Format = Percent };
    public static readonly SettingDef MouseSensitivity = new() { Key = SettingKeys.MouseSensitivity, Label = "Mouse sensitivity", Default = 1f, Min = 0.2f, Max = 3f, Step = 0.05f, Format = Times };
    public static readonly SettingDef InvertY = Switch(SettingKeys.InvertY, "Invert look up/down", false);
    /// <summary>
    /// Not IsInt, so it is stored as a float although it steps by whole degrees: a stored 72.4 is
    /// kept and shown as 72°, and one step up gives 73.
    /// </summary>
    public static readonly SettingDef Fov = new()
    {
        Key = SettingKeys.Fov, Label = "Field of view", Default = 72f, Min = 55f, Max = 100f, Step = 1f,
        Format = v => v.ToString("0", CultureInfo.InvariantCulture) + "°",
    };
    public static readonly SettingDef UiScale = new() { Key = SettingKeys.UiScale, Label = "Interface size", Default = 1f, Min = 0.75f, Max = 1.5f, Step = 0.05f, Format = Percent };
    public static readonly SettingDef Fullscreen = Switch(SettingKeys.Fullscreen, "Fullscreen", false);
    public static readonly SettingDef VSync = Switch(SettingKeys.VSync, "Vertical sync", true);
    /// <summary>
    /// Here 0 means no cap and stands last, so stepping up from 240 reaches "Unlimited". Nearest
    /// goes by numeric distance and keeps the earlier choice on a tie: 100 becomes 90, 10 becomes
    /// 20, but 5 becomes 0.
    /// </summary>
    public static readonly SettingDef FrameRateCap = new()
    {
        Key = SettingKeys.FrameRateCap, Label = "Frame-rate cap", Default = 60f, Min = 0f, Max = 240f, IsInt = true,
        Choices = [20, 30, 60, 90, 120, 144, 240, 0],
        Format = v => v <= 0 ? "Unlimited" : v.ToString("0", CultureInfo.InvariantCulture) + " fps",
    };
    public static readonly SettingDef CameraShake = new() { Key = SettingKeys.CameraShake, Label = "Camera shake", Default = 1f, Step = 0.1f, Format = v => v <= 0f ? "Off" : Percent(v) };
    public static readonly SettingDef DigParticles = Switch(SettingKeys.DigParticles, "Dig particles", true);
    public static readonly SettingDef Subtitles = Switch(SettingKeys.Subtitles, "Sound captions", false);
    public static readonly SettingDef ColourBlindCrosshair = Switch(SettingKeys.ColourBlindCrosshair, "Colour-blind crosshair", false);
    public static readonly SettingDef PauseOnFocusLoss = Switch(SettingKeys.PauseOnFocusLoss, "Pause when unfocused", true);
    /// <summary>Picture quality: 0 low, 1 medium, 2 high.</summary>
    public static readonly SettingDef Quality = new()
    {
        Key = SettingKeys.Quality, Label = "Picture quality", Default = 1f, Min = 0f, Max = 2f, IsInt = true,
        Choices = [0, 1, 2],
        Format = v => v <= 0.5f ? "Low" : v <= 1.5f ? "Medium" : "High",
    };
    /// <summary>The touch-style joystick and round buttons: 0 auto (only without mouse, keyboard or gamepad), 1 on, 2 off.</summary>
    public static readonly SettingDef OnScreenControls = new()
    {
        Key = SettingKeys.OnScreenControls, Label = "On-screen controls", Default = 0f, Min = 0f, Max = 2f, IsInt = true,
        Choices = [0, 1, 2],
        Format = v => v <= 0.5f ? "Auto" : v <= 1.5f ? "On" : "Off",
    };

    /// <summary>
    /// Must stay below the fields it lists: static initialisers run in textual order, so a field
    /// declared further down would still be null here. A def left out is never loaded, and
    /// SettingsService.Get would throw for it.
    /// </summary>
    public static readonly IReadOnlyList<SettingDef> All =
    [
        MasterVolume, EffectsVolume, AmbienceVolume, MouseSensitivity, InvertY, Fov, UiScale,
        Fullscreen, VSync, FrameRateCap, CameraShake, DigParticles, Subtitles, ColourBlindCrosshair, PauseOnFocusLoss,
        Quality, OnScreenControls,
    ];

    /// <summary>
    /// IsInt with a range of 0 to 1 and no Choices is what makes IsSwitch true, and so gives the
    /// setting a switch on the screen.
    /// </summary>
    private static SettingDef Switch(string key, string label, bool on) => new()
    {
        Key = key, Label = label, Default = on ? 1f : 0f, Min = 0f, Max = 1f, Step = 1f, IsInt = true,
        Format = v => v >= 0.5f ? "On" : "Off",
    };
}
