using DigSite.Ui;

namespace DigSite.Shop;

/// <summary>What the shovel shop sells: the price and the card of each shovel, in the shop's order.</summary>
public static class ShopCatalog
{
    /// <summary>One shovel's card: how rare it is and what it looks like. The shop claims nothing more of a shovel.</summary>
    public sealed record ShovelCard(string Rarity, string Looks);

    /// <summary>Coin prices; the starter is the player's from the first dig.</summary>
    public static readonly int[] Prices = [0, 150, 300, 600, 1000, 1600, 2500];

    /// <summary>Said on every card: the dig site hands out its shovel by itself.</summary>
    public const string AtTheDigSite = "At the dig site, a shovel is drawn at random for each visit.";

    public static readonly ShovelCard[] Cards =
    [
        new("Starter", "A pointed iron blade on a light wooden shaft, with a T-grip."),
        new("Common", "A flat, square steel spade on a green shaft, with a D-grip."),
        new("Common", "A rounded steel blade on a red shaft, finished with a gold D-grip."),
        new("Rare", "A long, narrow blade on a blue shaft, with a white T-grip."),
        new("Rare", "A wide, ribbed teal scoop on a deep teal shaft, with a D-grip."),
        new("Epic", "A toothed purple blade with a soft violet glow and a knob grip."),
        new("Legendary", "A glowing crystal blade rimmed in gold, on a gold shaft with a ruby knob."),
    ];

    /// <summary>The price line of a card: what it costs, until it is the player's.</summary>
    public static string PriceLine(int index, bool owned = false) =>
        index <= 0 ? "Yours from the start." : owned ? "Yours: bought and kept." : $"Costs {Prices[Math.Min(index, Prices.Length - 1)].ToString(System.Globalization.CultureInfo.InvariantCulture)} coins.";

    public static Engine.Color RarityColour(string rarity) => rarity switch
    {
        "Legendary" => UiKit.Gold,
        "Epic" => Engine.Color.FromRgb(0xB06CFF),
        "Rare" => Engine.Color.FromRgb(0x4C8BF5),
        "Common" => UiKit.Teal,
        _ => Engine.Color.FromRgb(0x9AA4AE),
    };
}
