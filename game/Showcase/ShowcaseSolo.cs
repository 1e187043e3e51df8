using DigSite.Engine.Runtime;
using DigSite.Script;

namespace DigSite.Showcase;

/// <summary>
/// While a showcase runs, the turntable shows only the model it presents: the one picked before stays off the
/// stage instead of standing in the same spot.
/// </summary>
public sealed class ShowcaseSolo : Behaviour
{
    public ModelSelectionScreen screen = null!;

    protected override void LateUpdate()
    {
        var shown = screen.ShowcaseIndex;
        if (shown < 0) return;
        var models = screen.Models;
        for (var i = 0; i < models.Length; i++)
            if (models[i].ActiveSelf != (i == shown)) models[i].SetActive(i == shown);
    }
}
