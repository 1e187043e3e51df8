using DigSite.Engine;
using DigSite.Engine.Runtime;
using DigSite.Engine.UI;

namespace DigSite.Shop;

/// <summary>Keeps the name and the stat card on the shovel (or figure) that the turntable shows.</summary>
public sealed class ShopShowcaseSync : Behaviour
{
    public GameObject[] displays = [];
    public GameObject[] cards = [];
    public string[] names = [];
    public Text? nameLabel;
    public Text? alsoLabel;

    protected override void LateUpdate()
    {
        var shown = Array.FindIndex(displays, d => d.ActiveSelf);
        for (var i = 0; i < cards.Length; i++)
            if (cards[i].ActiveSelf != (i == shown)) cards[i].SetActive(i == shown);
        if (shown < 0 || shown >= names.Length) return;
        if (nameLabel is not null) nameLabel.Value = names[shown];
        if (alsoLabel is not null) alsoLabel.Value = names[shown];
    }
}
