namespace DigSite.Bench.Budget;

/// <summary>
/// One figure held against a budget by <c>bench/check</c>. Any public class with a parameterless constructor
/// that implements this in the bench assembly is picked up; each runs in several fresh processes and the
/// best of their figures counts.
/// </summary>
public interface IBudgetCheck
{
    /// <summary>JSON key of the figure, e.g. "remesh_ref32_ms".</summary>
    string Key { get; }

    /// <summary>The limit: a ceiling, or a floor when <see cref="HigherIsBetter"/>.</summary>
    double Budget { get; }

    bool HigherIsBetter { get; }

    /// <summary>One line for the table.</summary>
    string Description => Key;

    /// <summary>Measures the figure in this process (typically the median of its own timing loop).</summary>
    double Measure();
}
