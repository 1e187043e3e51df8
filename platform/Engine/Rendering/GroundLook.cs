using System.Numerics;
using DigSite.Terrain;

namespace DigSite.Engine.Rendering;

/// <summary>
/// How one ground layer looks: the colours its grain runs between and how much of each kind of character the
/// terrain shader gives it. <see cref="Crumbs"/> is the contrast of the crumbs and pebbles of the detail tile,
/// <see cref="Bands"/> horizontal banding, <see cref="Cracks"/> dark cracks along the tile's cell edges,
/// <see cref="Veins"/> glinting veins, <see cref="Speckle"/> a fine salt-and-pepper grain.
/// </summary>
public readonly record struct GroundLook(Color Dark, Color Light, float Crumbs, float Bands, float Cracks, float Veins, float Speckle)
{
    /// <summary>The colour of the veins that glint in the crystal layer.</summary>
    public static readonly Color VeinColor = new(0.55f, 0.42f, 1f);

    /// <summary>The look of every layer, in <see cref="GroundLayer"/> order; the shader and the dig's dust both read it.</summary>
    public static readonly IReadOnlyList<GroundLook> Table =
    [
        // Turf's own colour comes from the grass the shader draws on the untouched top; this is its rooty underside.
        new(new Color(0.07f, 0.045f, 0.025f), new Color(0.17f, 0.1f, 0.05f), 1.2f, 0f, 0f, 0f, 0.25f),
        new(new Color(0.29f, 0.18f, 0.1f), new Color(0.45f, 0.29f, 0.16f), 1.1f, 0f, 0f, 0f, 0.3f),
        new(new Color(0.62f, 0.27f, 0.1f), new Color(0.86f, 0.47f, 0.21f), 0.35f, 1f, 0f, 0f, 0.1f),
        new(new Color(0.35f, 0.32f, 0.27f), new Color(0.66f, 0.6f, 0.5f), 2.4f, 0f, 0f, 0f, 0.9f),
        new(new Color(0.31f, 0.35f, 0.42f), new Color(0.49f, 0.54f, 0.63f), 0.4f, 0f, 0.85f, 0f, 0.35f),
        new(new Color(0.22f, 0.17f, 0.34f), new Color(0.4f, 0.33f, 0.58f), 0.5f, 0f, 0.35f, 1f, 0.3f),
        new(new Color(0.05f, 0.05f, 0.06f), new Color(0.13f, 0.12f, 0.13f), 0.8f, 0f, 0.5f, 0f, 0.5f),
    ];

    public static GroundLook Of(GroundLayer layer) => Table[(int)layer];

    /// <summary>What a dig throws up from the layer: its grain's middle shade, the crystal's veins mixed in.</summary>
    public Color Dust => new(
        (Dark.R + Light.R) * 0.5f + (VeinColor.R - Light.R) * Veins * 0.25f,
        (Dark.G + Light.G) * 0.5f + (VeinColor.G - Light.G) * Veins * 0.25f,
        (Dark.B + Light.B) * 0.5f + (VeinColor.B - Light.B) * Veins * 0.25f);

    internal Vector4 DarkAndSpeckle => new(Dark.R, Dark.G, Dark.B, Speckle);
    internal Vector4 LightAndCrumbs => new(Light.R, Light.G, Light.B, Crumbs);
    internal Vector4 Features => new(Bands, Cracks, Veins, 0f);
}
