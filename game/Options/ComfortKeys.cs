namespace DigSite.Options;

/// <summary>Store keys of the player's comfort settings and key bindings; all begin with "Setting.".</summary>
public static class ComfortKeys
{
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

    /// <summary>The player's key bindings, one text record: "Forward=W;Back=S;…;Dig=MouseLeft".</summary>
    public const string Bindings = "Setting.Bindings";

    /// <summary>Prefix of the bindings kept one number per action by earlier versions ("Setting.Bind.Forward"); read once and replaced.</summary>
    public const string BindPrefix = "Setting.Bind.";

    public static string Bind(GameAction action) => BindPrefix + action;
}
