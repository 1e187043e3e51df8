using DigSite.Terrain;

namespace DigSite.Digging;

/// <summary>
/// The dig site's carving budget, in units of opacity, shared by the small brushes (the shovel and the drill):
/// a full shovel press spends it at once and it refills over a fraction of a second, so a press takes a
/// spadeful whatever the frame rate, while the drill, which digs every frame, bores at about walking pace.
/// Larger brushes (a blast) are not held back, and only digging draws on it.
/// </summary>
public sealed class CarvingBudget(DigTuning tuning)
{
    // Full at the first dig.
    private float budget = float.PositiveInfinity;
    private double lastTime;

    /// <summary>The tuning the budget's capacity, refill and reach come from.</summary>
    public DigTuning Tuning { get; } = tuning ?? throw new ArgumentNullException(nameof(tuning));

    /// <summary>The most opacity the budget holds: one spadeful.</summary>
    public float Capacity => Tuning.SpadefulBudget;

    /// <summary>How fast the budget refills, in opacity a second.</summary>
    public float PerSecond => Tuning.RefillPerSecond;

    /// <summary>Brushes up to this radius in metres draw on the budget.</summary>
    public float SmallBrushRadius => Tuning.SmallBrushRadius;

    /// <summary>What the budget granted the last small dig it covered.</summary>
    public float LastGranted { get; private set; }

    /// <summary>The opacity a dig asked for at <paramref name="now"/> (unscaled seconds) may have; takes it from the budget.</summary>
    public float Grant(EditAction action, float opacity, float radiusMetres, double now)
    {
        if (action != EditAction.Dig || !float.IsFinite(opacity) || !float.IsFinite(radiusMetres)) return opacity;
        if (radiusMetres > SmallBrushRadius) return opacity;
        budget = MathF.Min(Capacity, budget + (float)(now - lastTime) * PerSecond);
        lastTime = now;
        var granted = Math.Clamp(opacity, 0f, MathF.Max(0f, budget));
        budget -= granted;
        LastGranted = granted;
        return granted;
    }
}
