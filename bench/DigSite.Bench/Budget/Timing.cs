using System.Diagnostics;

namespace DigSite.Bench.Budget;

/// <summary>Stopwatch loops for budget checks.</summary>
public static class Timing
{
    /// <summary>
    /// Runs the action until the JIT has settled, then times <paramref name="rounds"/> batches of
    /// <paramref name="perRound"/> calls and returns the median time per call in milliseconds.
    /// </summary>
    public static double MedianMs(Action action, int perRound, int rounds = 31, double warmupMs = 400)
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalMilliseconds < warmupMs) action();
        var times = new double[rounds];
        for (var r = 0; r < rounds; r++)
        {
            var start = Stopwatch.GetTimestamp();
            for (var n = 0; n < perRound; n++) action();
            times[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds / perRound;
        }
        return Percentile(times, 0.5);
    }

    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return double.NaN;
        var rank = p * (sorted.Length - 1);
        var lo = (int)Math.Floor(rank);
        var hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }
}
