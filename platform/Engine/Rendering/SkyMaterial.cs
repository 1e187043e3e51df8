/*
 * Holds a sky's values, fixed once built, which RenderSettings.UpdateEnvironment turns into
 * ambient light, fog and sun. Changing the sky therefore takes a new instance and another call to
 * that method.
 */
using System.Numerics;

namespace DigSite.Engine.Rendering;

/// <summary>A procedural sky: gradient, sun and clouds. The ambient light is recomputed from it.</summary>
public sealed class SkyMaterial
{
    public required string Name { get; init; }
    public Color Zenith { get; init; }
    public Color Horizon { get; init; }
    public Color Ground { get; init; }
    public Color SunColor { get; init; } = Color.White;
    public Vector3 SunDirection { get; init; } = Vector3.Normalize(new Vector3(-0.4f, -0.8f, -0.3f));
    public float SunSize { get; init; } = 0.03f;
    public float Cloudiness { get; init; } = 0.3f;
    public Color CloudColor { get; init; } = Color.White;
    /// <summary>
    /// Multiplies each SunColor channel in UpdateEnvironment, so 2 doubles the world's sunlight.
    /// </summary>
    public float SunIntensity { get; init; } = 1f;
    public float FogDensity { get; init; } = 0.006f;
}
