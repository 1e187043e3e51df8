using DigSite.Art.Models;
using DigSite.Terrain;

namespace DigSite.World;

/// <summary>
/// The gem kinds by layer, from the shallow common stones to the deep rare ones. Every gem sells for the same
/// price at the market; depth pays in rarity and in the collection.
/// </summary>
public static class GemCatalog
{
    public static readonly IReadOnlyList<GemInfo> All =
    [
        new(GemKind.Quartz, "Quartz", GroundLayer.Soil, 5),
        new(GemKind.Amber, "Amber", GroundLayer.Soil, 3),
        new(GemKind.Topaz, "Topaz", GroundLayer.Soil, 2),
        new(GemKind.Garnet, "Garnet", GroundLayer.Clay, 4),
        new(GemKind.Amethyst, "Amethyst", GroundLayer.Clay, 3),
        new(GemKind.Jade, "Jade", GroundLayer.Clay, 2),
        new(GemKind.Emerald, "Emerald", GroundLayer.Gravel, 3),
        new(GemKind.Opal, "Opal", GroundLayer.Gravel, 2),
        new(GemKind.Sapphire, "Sapphire", GroundLayer.Stone, 3),
        new(GemKind.Ruby, "Ruby", GroundLayer.Stone, 2),
        new(GemKind.Diamond, "Diamond", GroundLayer.Crystal, 2),
        new(GemKind.Moonstone, "Moonstone", GroundLayer.Crystal, 1),
    ];

    public static GemInfo Of(GemKind kind)
    {
        foreach (var info in All)
            if (info.Kind == kind) return info;
        throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such gem kind");
    }

    /// <summary>The kinds buried in a layer, common first.</summary>
    public static IEnumerable<GemInfo> InLayer(GroundLayer layer) => All.Where(g => g.Layer == layer);
}
