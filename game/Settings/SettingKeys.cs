/*
 * Gives the string under which SettingsService stores each of these player settings; SettingList
 * puts them into its SettingDefs. A renamed string no longer matches what a player has stored, so
 * Load finds no key and returns the default.
 */
namespace DigSite.Settings;

/// <summary>Store keys of the player's settings; they and the key bindings' keys all begin with "Setting.".</summary>
public static class SettingKeys
{
    /// <summary>
    /// SettingsScreen cuts this many characters off a key to name its row and control:
    /// "Setting.Fov" gives "FovRow" and "FovSlider".
    /// </summary>
    public const string Prefix = "Setting.";
    public const string MasterVolume = "Setting.MasterVolume";
    public const string EffectsVolume = "Setting.EffectsVolume";
    public const string AmbienceVolume = "Setting.AmbienceVolume";
    public const string MouseSensitivity = "Setting.MouseSensitivity";
    public const string InvertY = "Setting.InvertY";
    public const string Fov = "Setting.Fov";
    public const string Fullscreen = "Setting.Fullscreen";
    public const string VSync = "Setting.VSync";
    public const string FrameRateCap = "Setting.FrameRateCap";
    public const string UiScale = "Setting.UiScale";
    public const string CameraShake = "Setting.CameraShake";
    public const string DigParticles = "Setting.DigParticles";
    public const string Subtitles = "Setting.Subtitles";
    public const string ColourBlindCrosshair = "Setting.ColourBlindCrosshair";
    public const string PauseOnFocusLoss = "Setting.PauseOnFocusLoss";
    public const string Quality = "Setting.Quality";
    public const string OnScreenControls = "Setting.OnScreenControls";
}
