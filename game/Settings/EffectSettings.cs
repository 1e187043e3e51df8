namespace DigSite.Settings;

/// <summary>Player-chosen strengths of the screen effects (camera shake, dig particles, the crosshair's colours).</summary>
public sealed class EffectSettings
{
    /// <summary>0 (no shake at all) to 1 (full).</summary>
    public float CameraShake { get; set; } = 1f;
    public bool DigParticles { get; set; } = true;
    public bool ColourBlindCrosshair { get; set; }
}
