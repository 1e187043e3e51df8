using DigSite.Terrain;

namespace DigSite.Engine.Rendering;

/// <summary>
/// Where the terrain shader draws each layer: the depths below the original surface at which Soil to Crystal
/// begin, how deep a cut must go before the turf is gone, and the height below which the bedrock floor shows.
/// </summary>
public sealed record GroundLayerTable(IReadOnlyList<float> LayerTops, float TurfCut, float BedrockShowsBelow)
{
    /// <summary>The layers of a terrain made with <paramref name="settings"/> whose floor's top lies at <paramref name="bedrockTop"/>.</summary>
    public static GroundLayerTable Of(TerrainSettings settings, float bedrockTop)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new(settings.LayerTops, GroundVertex.TurfCut, bedrockTop + VoxelTerrain.BedrockShowsAbove);
    }

    /// <summary>Until a terrain is built: the default layers over a floor no camera reaches.</summary>
    public static readonly GroundLayerTable Default = new(new TerrainSettings().LayerTops, GroundVertex.TurfCut, -1e6f);

    /// <summary>The top of a layer from Soil on, metres below the original surface; a layer the table lacks lies out of reach.</summary>
    public float TopOf(GroundLayer layer)
    {
        var i = (int)layer - 1;
        return i >= 0 && i < LayerTops.Count ? LayerTops[i] : 1e6f;
    }
}
