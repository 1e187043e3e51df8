using System.Globalization;
using DigSite.Terrain;

namespace DigSite.Collection;

/// <summary>How the collection names the ground's layers to a player, and where each lies.</summary>
public static class LayerNames
{
    public static string Of(GroundLayer layer) => layer switch
    {
        GroundLayer.Turf => "turf",
        GroundLayer.Soil => "soil",
        GroundLayer.Clay => "clay",
        GroundLayer.Gravel => "gravel",
        GroundLayer.Stone => "stone",
        GroundLayer.Crystal => "crystal layer",
        _ => "bedrock",
    };

    /// <summary>Where a layer begins and ends under the original surface, as a hint: "3 to 7 m down", "from 19 m down".</summary>
    public static string DepthOf(GroundLayer layer)
    {
        var tops = Tops;
        var i = (int)layer - (int)GroundLayer.Soil;
        if (i < 0 || i >= tops.Count) return "";
        var top = Metres(tops[i]);
        return i + 1 < tops.Count ? $"{top} to {Metres(tops[i + 1])} m down" : $"from {top} m down";
    }

    // The layers lie at the same depths on every field; the dig site changes only its floor and brush.
    private static readonly IReadOnlyList<float> Tops = new TerrainSettings().LayerTops;

    private static string Metres(float m) => m.ToString("0.#", CultureInfo.InvariantCulture);
}
