using DigSite.Engine.Runtime;
using DigSite.Engine.UI;
using DigSite.Script;
using DigSite.Progress;

namespace DigSite.Shop;

/// <summary>A shovel card's price line: what the shovel costs while it is locked, and that it is the player's once bought.</summary>
public sealed class OwnedPriceLine : Behaviour
{
    public int index;
    public Text line = null!;
    private bool? shownOwned;

    protected override void Update()
    {
        var owned = index >= 1 && index <= Shovel_Selection.LastFlaggedShovel && Prefs.GetInt(PrefKeys.ShovelUnlocked(index)) == 1;
        if (shownOwned == owned) return;
        shownOwned = owned;
        line.Value = ShopCatalog.PriceLine(index, owned);
    }
}
