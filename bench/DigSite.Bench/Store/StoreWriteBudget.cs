using System.Diagnostics;
using DigSite.Bench.Budget;
using DigSite.Common;
using DigSite.Engine.Store;

namespace DigSite.Bench.Store;

/// <summary>Per-write latencies of the progress store, held to 1 ms at the 99th percentile.</summary>
public sealed class StoreWriteBudget : IBudgetCheck
{
    public const double BudgetMs = 1.0;
    public const int DefaultWrites = 5000;

    public string Key => "store_write_p99_ms";
    public double Budget => BudgetMs;
    public bool HigherIsBetter => false;
    public string Description => "one durable progress-store write, 99th percentile";
    public IReadOnlyList<string> Beside => ["disk_fsync_ms_p50", "disk_fsync_ms_p99"];

    public double Measure() => MeasureP99Ms();

    /// <summary>The 99th-percentile time of one write, in milliseconds, in a fresh store in the bench's disk folder.</summary>
    public static double MeasureP99Ms() => MeasureWrites().P99Ms;

    /// <summary>Times every write on its own; <paramref name="folder"/> defaults to a new folder in <see cref="BenchDisk.Root"/>.</summary>
    public static StoreWriteTimings MeasureWrites(int writes = DefaultWrites, string? folder = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(writes, 100);
        var ownFolder = folder is null;
        folder ??= BenchDisk.NewFolder("digsite-bench-store-");
        try
        {
            var opened = ProgressStoreFactory.Open(folder, new Logger(new ConsoleLogSink(LogLevel.Warning)));
            using var store = opened.Store;
            if (opened.Status != StoreOpenStatus.Opened) throw new InvalidOperationException($"the store opened as {opened.Status}: {opened.Message}");

            // The game's mix: coins as integers, the bag as floats, now and then an ownership flag.
            for (var i = 0; i < 200; i++) Write(store, i);
            var ms = new double[writes];
            for (var i = 0; i < writes; i++)
            {
                var start = Stopwatch.GetTimestamp();
                Write(store, i);
                ms[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            Array.Sort(ms);
            return new StoreWriteTimings(writes, Percentile(ms, 0.50), Percentile(ms, 0.99), ms[^1]);
        }
        finally
        {
            if (ownFolder) Directory.Delete(folder, recursive: true);
        }
    }

    private static void Write(IProgressStore store, int i)
    {
        switch (i % 4)
        {
            case 0: store.SetInt("Coins", i); break;
            case 1: store.SetFloat("DigGems", i % 20); break;
            case 2: store.SetFloat("AllTotal", i % 20 * 50f); break;
            default: store.SetInt($"PlayerModel{i % 11}", 1); break;
        }
    }

    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}

/// <summary>Write latencies in milliseconds.</summary>
public sealed record StoreWriteTimings(int Writes, double MedianMs, double P99Ms, double MaxMs);
