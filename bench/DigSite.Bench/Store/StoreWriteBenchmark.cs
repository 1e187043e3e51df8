/*
 * Times single writes to a progress store kept in a new temporary folder. Setup opens the store,
 * and both benchmarks then write through it and draw their values from one shared counter.
 */
using BenchmarkDotNet.Attributes;
using DigSite.Common;
using DigSite.Engine.Store;

namespace DigSite.Bench.Store;

/// <summary>One committed, durable progress-store write, as the game makes when a coin or a gem changes.</summary>
[MemoryDiagnoser]
public class StoreWriteBenchmark : IDisposable
{
    private string folder = "";
    private IProgressStore store = new MemoryProgressStore();
    private int value;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("digsite-bench-store-").FullName;
        var opened = ProgressStoreFactory.Open(folder, new Logger(new ConsoleLogSink(LogLevel.Warning)));
        // Stops the run on any other status, so no figures come from a store that did not open as
        // asked.
        if (opened.Status != StoreOpenStatus.Opened) throw new InvalidOperationException($"the store opened as {opened.Status}: {opened.Message}");
        store = opened.Store;
    }

    [GlobalCleanup]
    public void Dispose()
    {
        // The store goes first, so that its folder is no longer in use when deleted.
        store.Dispose();
        if (folder != "") Directory.Delete(folder, recursive: true);
        folder = "";
        GC.SuppressFinalize(this);
    }

    [Benchmark]
    public void SetInt() => store.SetInt("Coins", ++value);

    /// <summary>
    /// The counter becomes a float here, so past 16,777,216 neighbouring counts can round to the
    /// same value.
    /// </summary>
    [Benchmark]
    public void SetFloat() => store.SetFloat("DigGems", ++value);
}
