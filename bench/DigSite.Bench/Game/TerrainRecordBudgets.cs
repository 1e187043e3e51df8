/*
 * Times both directions of a heightmap record on equal generated ground. Each check passes an
 * action to the base class's Median, which yields the middle of nine timed runs in milliseconds.
 * What a check prepares before that call stays out of its figure.
 */
using System.Diagnostics;
using DigSite.Bench.Budget;
using DigSite.Common;
using DigSite.Engine.Store;
using DigSite.Script;

namespace DigSite.Bench.Game;

/// <summary>Saving and loading a 513×513 heightmap record: build the record, write it as JSON, store and flush; and back.</summary>
public abstract class TerrainRecordBudget : IBudgetCheck
{
    protected const int Size = 513;
    public abstract string Key { get; }
    public double Budget => 100;
    public bool HigherIsBetter => false;

    /// <summary>What the store and the record's reader say while measuring goes to the console.</summary>
    protected static Logger BenchLog { get; } = new(new ConsoleLogSink(LogLevel.Warning));

    protected static float[,] Heights()
    {
        // The fixed seed makes both checks work on the same 513 × 513 = 263,169 values, each from
        // 0 up to but not including 1.
        var r = new Random(3);
        var h = new float[Size, Size];
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++) h[y, x] = r.NextSingle();
        return h;
    }

    public abstract double Measure();

    protected static double Median(Action run)
    {
        // One untimed run first keeps first-call compilation out of the nine samples.
        run();
        var times = new double[9];
        for (var i = 0; i < times.Length; i++)
        {
            var start = Stopwatch.GetTimestamp();
            run();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return Timing.Percentile(times, 0.5);
    }
}

public sealed class TerrainSaveBudget : TerrainRecordBudget
{
    public override string Key => "terrain_save_513_ms";

    public override double Measure()
    {
        var folder = BenchDisk.NewFolder("digsite-bench-save-");
        try
        {
            // Declared inside the try, so the store is disposed before the finally block deletes
            // its folder.
            using var store = ProgressStoreFactory.Open(folder, BenchLog).Store;
            var heights = Heights();
            return Median(() =>
            {
                var json = TerrainSaveSystem.ToJson(heights);
                store.SetString("TerrainHeightData", json);
                store.Flush();
            });
        }
        finally { Directory.Delete(folder, true); }
    }
}

public sealed class TerrainLoadBudget : TerrainRecordBudget
{
    public override string Key => "terrain_load_513_ms";

    public override double Measure()
    {
        // Built once, untimed, and passed straight to the parser: the figure covers parsing and
        // conversion, with no store read.
        var json = TerrainSaveSystem.ToJson(Heights());
        return Median(() =>
        {
            var data = TerrainSaveSystem.Parse(json, BenchLog)!;
            _ = data.ToHeightMap();
        });
    }
}
