using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.Rendering;

namespace DigSite.Art;

/// <summary>The three selectable skies; index 1 is the rainy one that the rain effect goes with.</summary>
public static class Skies
{
    public const int Count = 3;
    public const int RainyIndex = 1;

    /// <summary>A fresh list of the skies in index order: clear day, rainy overcast, sunset.</summary>
    public static SkyMaterial[] All() => [ClearDay(), Rainy(), Sunset()];

    public static SkyMaterial ClearDay() => new()
    {
        Name = "Clear Day",
        Zenith = Color.FromRgb(0x2F6FD8),
        Horizon = Color.FromRgb(0xCFE6F5),
        Ground = Color.FromRgb(0x8C7A5E),
        SunColor = Color.FromRgb(0xFFF4DC),
        SunDirection = Vector3.Normalize(new Vector3(-0.35f, -0.82f, -0.45f)),
        SunSize = 0.035f,
        SunIntensity = 1.15f,
        Cloudiness = 0.18f,
        CloudColor = Color.FromRgb(0xFFFFFF),
        FogDensity = 0.004f,
    };

    public static SkyMaterial Rainy() => new()
    {
        Name = "Rainy",
        Zenith = Color.FromRgb(0x4B535C),
        Horizon = Color.FromRgb(0x8E979F),
        Ground = Color.FromRgb(0x4E4A44),
        SunColor = Color.FromRgb(0xC9D2DA),
        SunDirection = Vector3.Normalize(new Vector3(-0.2f, -0.9f, -0.35f)),
        SunSize = 0.05f,
        SunIntensity = 0.45f,
        Cloudiness = 0.88f,
        CloudColor = Color.FromRgb(0x6E757D),
        FogDensity = 0.018f,
    };

    public static SkyMaterial Sunset() => new()
    {
        Name = "Sunset",
        Zenith = Color.FromRgb(0x4A2C7A),
        Horizon = Color.FromRgb(0xFF9A5A),
        Ground = Color.FromRgb(0x5E3E3A),
        SunColor = Color.FromRgb(0xFFB066),
        // Low in the west, so long warm shadows rake across the dig site.
        SunDirection = Vector3.Normalize(new Vector3(0.85f, -0.16f, -0.3f)),
        SunSize = 0.06f,
        SunIntensity = 1.05f,
        Cloudiness = 0.32f,
        CloudColor = Color.FromRgb(0xFF8FA3),
        FogDensity = 0.007f,
    };
}
