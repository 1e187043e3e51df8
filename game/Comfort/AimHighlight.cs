/*
 * Each frame the digger's picked item is compared with the remembered target; on a change the old
 * renderers lose their highlight before the new ones are collected, and the glow is then written
 * afresh to the live ones.
 */
using DigSite.Engine;
using DigSite.Engine.Rendering;
using DigSite.Script;

namespace DigSite.Comfort;

/// <summary>A soft, slowly breathing glow on the gem the crosshair rests on, so it reads as pickable.</summary>
public sealed class AimHighlight : Component
{
    public PlayerDigger digger = null!;
    private readonly List<MeshRenderer> lit = [];
    private GameObject? target;

    public GameObject? Target => target;

    protected override void LateUpdate()
    {
        var aimed = digger.ItemPikBtn.ActiveSelf && digger.ItemPicked is { IsAlive: true } g && g.ActiveInHierarchy ? digger.ItemPicked : null;
        if (aimed != target)
        {
            Clear();
            target = aimed;
            target?.GetComponentsInChildren(lit);
        }
        if (target is null) return;
        // The pulse stays within 0 to 1, so alpha swings from 0.45 to 0.75, once in about 1.6
        // unscaled seconds.
        var pulse = 0.5f + 0.5f * MathF.Sin((float)Time.UnscaledTime * 4f);
        var glow = new Color(1f, 0.86f, 0.45f, 0.45f + 0.3f * pulse);
        foreach (var r in lit) if (r.IsAlive) r.Highlight = glow;
    }

    protected override void OnDisable() => Clear();

    private void Clear()
    {
        foreach (var r in lit) if (r.IsAlive) r.Highlight = null;
        lit.Clear();
        target = null;
    }
}
