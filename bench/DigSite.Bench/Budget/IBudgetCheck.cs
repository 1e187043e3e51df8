namespace DigSite.Bench.Budget;

/// <summary>
/// One figure held against a budget by <c>bench/check</c>. Any public class with a parameterless constructor
/// that implements this in the bench assembly is picked up; each runs in several fresh processes, the best of
/// their figures decides, and the table says how many of the processes held it.
/// </summary>
public interface IBudgetCheck
{
    /// <summary>JSON key of the figure, e.g. "remesh_ref32_ms".</summary>
    string Key { get; }

    /// <summary>The limit: a ceiling, or a floor when <see cref="HigherIsBetter"/>; NaN for a figure printed without one.</summary>
    double Budget { get; }

    bool HigherIsBetter { get; }

    /// <summary>One line for the table.</summary>
    string Description => Key;

    /// <summary>
    /// Keys of figures without a budget of their own that the table prints under this one, run by run: what the
    /// machine gives the same work (the disk's fsync under a disk-bound figure), so a reader tells it from the code.
    /// </summary>
    IReadOnlyList<string> Beside => [];

    /// <summary>Measures the figure in this process (typically the median of its own timing loop).</summary>
    double Measure();
}
