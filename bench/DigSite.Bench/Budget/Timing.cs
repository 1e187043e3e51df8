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

    /// <summary>
    /// Repeats <paramref name="step"/> until the runtime has stopped compiling methods (none for half a
    /// second, after at least a second and a half, at most fifteen seconds): the tiered JIT recompiles hot
    /// code in the background a while after it is first run, and figures taken before then measure that
    /// start-up rather than the steady state a session spends its time in.
    /// </summary>
    public static void UntilCompiled(Action step)
    {
        var clock = Stopwatch.StartNew();
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var quietSince = TimeSpan.Zero;
        while (clock.Elapsed.TotalSeconds < 15)
        {
            step();
            var now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                quietSince = clock.Elapsed;
            }
            else if (clock.Elapsed.TotalSeconds > 1.5 && clock.Elapsed - quietSince > TimeSpan.FromSeconds(0.5)) return;
        }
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
