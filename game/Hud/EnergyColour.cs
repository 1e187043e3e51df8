/*
 * Recolours the bar each frame from its own fill amount: green above 0.5, amber above 0.2,
 * otherwise red, so exactly 0.2 is red.
 */
using DigSite.Engine;
using DigSite.Engine.Runtime;
using DigSite.Engine.UI;

namespace DigSite.Hud;

/// <summary>Tints the energy bar as it runs low.</summary>
public sealed class EnergyColour : Behaviour
{
    public Image fill = null!;

    protected override void Update()
    {
        var f = fill.FillAmount;
        fill.Color = f > 0.5f ? Color.FromRgb(0x6BD45F) : f > 0.2f ? Color.FromRgb(0xF4B942) : Color.FromRgb(0xE0483C);
    }
}
