namespace DigSite.Scenes;

/// <summary>What the shovel shop sells: the price and the card of each shovel, in the shop's order.</summary>
public static class ShopCatalog
{
    /// <summary>One shovel's stat card. Ratings run from 1 to 10.</summary>
    public sealed record ShovelStats(string Rarity, int DigSpeed, int Durability, int Reach, int Luck, string Blurb);

    /// <summary>Coin prices; the starter is the player's from the first dig.</summary>
    public static readonly int[] Prices = [0, 150, 300, 600, 1000, 1600, 2500];

    public static readonly ShovelStats[] StatCards =
    [
        new("Starter", 3, 4, 3, 2, "An honest wooden shovel. It has dug a thousand holes."),
        new("Common", 4, 6, 4, 3, "A flat steel blade that slices clean, square trenches."),
        new("Common", 5, 5, 5, 4, "Light and quick, with a gold grip that never slips."),
        new("Rare", 6, 7, 7, 4, "A long narrow blade for deep, tidy shafts."),
        new("Rare", 6, 6, 8, 6, "A wide ribbed scoop that moves a barrow of earth a swing."),
        new("Epic", 8, 8, 7, 7, "Volcanic glass teeth bite through the hardest clay."),
        new("Legendary", 10, 9, 9, 10, "Cut from one crystal. Gems seem to find their way to it."),
    ];

    public static readonly (string Label, Func<ShovelStats, int> Value)[] Stats =
    [
        ("Dig speed", s => s.DigSpeed),
        ("Durability", s => s.Durability),
        ("Reach", s => s.Reach),
        ("Gem luck", s => s.Luck),
    ];

    public static Engine.Color RarityColour(string rarity) => rarity switch
    {
        "Legendary" => UiKit.Gold,
        "Epic" => Engine.Color.FromRgb(0xB06CFF),
        "Rare" => Engine.Color.FromRgb(0x4C8BF5),
        "Common" => UiKit.Teal,
        _ => Engine.Color.FromRgb(0x9AA4AE),
    };
}
