namespace DigSite.Digging;

/// <summary>
/// How the shovel digs, in one record: a spadeful's size and strength, how much ground one press may carve, how soon a
/// held dig carves again, and the terrain's brush scale that turns sizes into metres. The carving budget, the digger
/// and the controls all take their numbers from it, so a held dig comes back exactly when the budget is whole again.
/// </summary>
public sealed record DigTuning
{
    /// <summary>The brush size of a spadeful and of the drill's bore, in brush units.</summary>
    public required float SpadeSize { get; init; }

    /// <summary>The strength asked for with every shovel and drill request; the budget grants what it holds.</summary>
    public required float SpadeOpacity { get; init; }

    /// <summary>The carving budget, in units of opacity: the first request of a press spends it whole.</summary>
    public required float SpadefulBudget { get; init; }

    /// <summary>
    /// Seconds from one dig of a held dig input to the next, which is also how long the budget takes to fill from
    /// empty: each press of a held dig takes a whole spadeful, and none waits longer than it must.
    /// </summary>
    public required float HeldDigSeconds
    {
        get => heldDigSeconds;
        init => heldDigSeconds = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(HeldDigSeconds), value, "A held dig needs a positive period.");
    }

    /// <summary>Metres of brush radius per unit of brush size, as the terrain reads it.</summary>
    public required float BrushScale { get; init; }

    private readonly float heldDigSeconds;

    /// <summary>How fast the budget refills, in opacity a second: empty to whole in one held-dig period.</summary>
    public float RefillPerSecond => SpadefulBudget / HeldDigSeconds;

    /// <summary>The held dig's repeat period: the refill period itself.</summary>
    public float RepeatSeconds => HeldDigSeconds;

    /// <summary>A spadeful's radius in metres: brushes up to it (the shovel and the drill) draw on the budget, larger ones (a blast) do not.</summary>
    public float SmallBrushRadius => SpadeSize * BrushScale;
}
