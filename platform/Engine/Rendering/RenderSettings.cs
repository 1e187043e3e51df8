using DigSite.Common;
using System.Numerics;

namespace DigSite.Engine.Rendering;

/// <summary>The world's lighting: the sky material, the sun, the ambient term and distance fog.</summary>
public sealed class RenderSettings(Logger log)
{
    private SkyMaterial? skybox;

    public SkyMaterial? Skybox
    {
        get => skybox;
        set { skybox = value; }
    }

    public Color AmbientLight { get; private set; } = new(0.4f, 0.42f, 0.45f);
    public Color FogColor { get; set; } = new(0.7f, 0.78f, 0.86f);
    public float FogDensity { get; set; } = 0.006f;
    public Color SunColor { get; set; } = Color.White;
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -0.8f, -0.3f));
    public int AmbientUpdates { get; private set; }

    public const RenderQuality DefaultQuality = RenderQuality.Medium;

    public RenderQuality Quality { get; private set; } = DefaultQuality;

    /// <summary>Where the terrain shader draws each ground layer; the dig site's terrain sets it when it is built.</summary>
    public GroundLayerTable Ground { get; set; } = GroundLayerTable.Default;

    /// <summary>
    /// How bright the player's headlamp is, 0 (off) to 1: a soft-edged cone of light from the main camera along
    /// its view that the ground, the models and the gems are lit by.
    /// </summary>
    public float Headlamp
    {
        get => headlamp;
        set => headlamp = Math.Clamp(value, 0f, 1f);
    }

    private float headlamp;

    /// <summary>Sets the picture quality from its stored number; a number that names no quality gives the default, with one log line.</summary>
    public void SetQuality(int level)
    {
        if (!Enum.IsDefined((RenderQuality)level))
        {
            log.Warning($"Picture quality {level} is not one of 0 (low), 1 (medium), 2 (high); using {DefaultQuality.ToString().ToLowerInvariant()}.");
            Quality = DefaultQuality;
            return;
        }
        Quality = (RenderQuality)level;
    }

    /// <summary>Recomputes the ambient light, fog and sun from the current sky.</summary>
    public void UpdateEnvironment()
    {
        AmbientUpdates++;
        if (skybox is null) return;
        var h = skybox.Horizon;
        var z = skybox.Zenith;
        AmbientLight = new Color((h.R + z.R) * 0.35f + 0.08f, (h.G + z.G) * 0.35f + 0.08f, (h.B + z.B) * 0.35f + 0.08f);
        FogColor = h;
        FogDensity = skybox.FogDensity;
        SunColor = new Color(skybox.SunColor.R * skybox.SunIntensity, skybox.SunColor.G * skybox.SunIntensity, skybox.SunColor.B * skybox.SunIntensity);
        SunDirection = skybox.SunDirection;
    }
}
