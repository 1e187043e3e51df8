using System.Diagnostics;
using System.Numerics;
using DigSite.Bench.Budget;
using DigSite.Terrain;

namespace DigSite.Bench.Terrain;

public sealed class RemeshReferenceChunkCheck : IBudgetCheck
{
    public string Key => "remesh_ref32_ms";
    public double Budget => 0.06;
    public bool HigherIsBetter => false;
    public string Description => "surface nets, 32³ reference chunk, with normals, one thread";

    public double Measure()
    {
        var samples = ReferenceField.ReferenceChunk32();
        var buffers = new MeshBuffers();
        return Timing.MedianMs(() => SurfaceNets.Mesh(samples, 33, 33, 33, buffers), perRound: 50);
    }
}

public sealed class RemeshEmptyChunkCheck : IBudgetCheck
{
    public string Key => "remesh_empty32_us";
    public double Budget => 5;
    public bool HigherIsBetter => false;
    public string Description => "surface nets, 32³ chunk of air";

    public double Measure()
    {
        var samples = ReferenceField.Empty32();
        var buffers = new MeshBuffers();
        return 1000 * Timing.MedianMs(() => SurfaceNets.Mesh(samples, 33, 33, 33, buffers), perRound: 2000);
    }
}

public sealed class MeshVolume128Check : IBudgetCheck
{
    public string Key => "mesh_vol128_ms";
    public double Budget => 2;
    public bool HigherIsBetter => false;
    public string Description => "surface nets, 128³ reference volume, one thread";

    public double Measure()
    {
        var samples = ReferenceField.Volume(128);
        var buffers = new MeshBuffers();
        return Timing.MedianMs(() => SurfaceNets.Mesh(samples, 128, 128, 128, buffers), perRound: 3, rounds: 21);
    }
}

/// <summary>
/// Times single immediate digs on the dig site, one thread: the stamp, the heightmap write-back, the remesh of
/// the touched chunks and their hand-over (the replaced meshes go back to the pool, as the game's do).
/// </summary>
public abstract class DigLatencyCheck : IBudgetCheck
{
    private static readonly Lazy<double[]> Latencies = new(MeasureDigs);

    public abstract string Key { get; }
    public abstract double Budget { get; }
    public bool HigherIsBetter => false;
    protected abstract double Quantile { get; }
    public string Description => "one shovel dig (sphere r = 6 voxels), stamp + remesh + hand-over, one thread";

    public double Measure() => Timing.Percentile(Latencies.Value, Quantile);

    /// <summary>
    /// Digs on a site of its own (corners and open ground, deeper and deeper) until the runtime has compiled
    /// the dig's code for good, so that the measured site's digs run the code a session runs.
    /// </summary>
    internal static void WarmUp(TerrainSettings settings)
    {
        var site = TerrainScenes.FreshSite(settings);
        var handOver = new DigHandOver();
        var points = TerrainScenes.DigPoints(400, seed: 9);
        var n = 0;
        Timing.UntilCompiled(() =>
        {
            var p = points[n % points.Length] - new Vector3(0, n / points.Length * 0.5f, 0);
            handOver.Dig(site, p, TerrainScenes.DigSize);
            n++;
        });
        // The warm-up site's arrays are garbage now: collect them before the measured digs, not during.
        site.Dispose();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static double[] MeasureDigs()
    {
        WarmUp(new TerrainSettings { MeshHelpers = 0 });
        using var site = TerrainScenes.FreshSite(new TerrainSettings { MeshHelpers = 0 });
        var handOver = new DigHandOver();
        foreach (var p in TerrainScenes.DigPoints(150, seed: 1)) handOver.Dig(site, p - new Vector3(0, 6f, 0), TerrainScenes.DigSize);
        return DigTimes.Of(site, handOver, TerrainScenes.DigPoints(400, seed: 2));
    }
}

public sealed class DigP50Check : DigLatencyCheck
{
    public override string Key => "dig_ms_p50";
    public override double Budget => 0.6;
    protected override double Quantile => 0.5;
}

public sealed class DigP99Check : DigLatencyCheck
{
    public override string Key => "dig_ms_p99";
    public override double Budget => 1;
    protected override double Quantile => 0.99;
}

/// <summary>Digs at the bottom of shafts dug down to chunk corners, where one dig changes eight chunks.</summary>
public abstract class CornerDigCheck : IBudgetCheck
{
    public abstract string Key { get; }
    public double Budget => 0.6;
    public bool HigherIsBetter => false;
    protected abstract int Helpers { get; }
    public abstract string Description { get; }

    public double Measure()
    {
        DigLatencyCheck.WarmUp(new TerrainSettings { MeshHelpers = Helpers });
        using var site = TerrainScenes.FreshSite(new TerrainSettings { MeshHelpers = Helpers });
        var handOver = new DigHandOver();
        var corners = TerrainScenes.PrepareCornerShafts(site, handOver);
        // Around each corner, within half a metre of it: every dig reaches across all three chunk faces.
        var random = new Random(5);
        var points = new List<Vector3>();
        for (var round = 0; round < 8; round++)
            foreach (var c in corners)
                points.Add(c + new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 0.8f);
        var chunks = new List<int>();
        var times = DigTimes.Of(site, handOver, points, chunks.Add);
        // The shaft above is air, so now and then a dig leaves the chunk above one side unchanged: count
        // only the digs that did remesh eight chunks.
        var eight = times.Where((_, i) => chunks[i] >= 8).ToList();
        if (eight.Count < points.Count / 2) throw new InvalidOperationException($"only {eight.Count} of {points.Count} corner digs remeshed eight chunks");
        Console.Error.WriteLine($"  {Key}: {eight.Count} of {points.Count} digs remeshed eight chunks or more, {Helpers} meshing helpers beside the writer");
        return Timing.Percentile(eight, 0.5);
    }
}

public sealed class CornerDigP50Check : CornerDigCheck
{
    public override string Key => "dig8_ms_p50";
    protected override int Helpers => 0;
    public override string Description => "one dig where eight chunks meet, stamp + remesh + hand-over, one thread";
}

public sealed class CornerDigCrewP50Check : CornerDigCheck
{
    public override string Key => "dig8_crew_ms_p50";
    protected override int Helpers => new TerrainSettings().MeshHelpers;
    // The crew follows the cores the process sees (a quarter of them, less one): the measuring process says how many.
    public override string Description => "the same with the chunks meshed beside the writer by the default crew for the cores";
}

internal static class DigTimes
{
    /// <summary>Milliseconds of each dig, from the call to the end of its hand-over.</summary>
    public static double[] Of(VoxelTerrain site, DigHandOver handOver, IReadOnlyList<Vector3> points, Action<int>? chunks = null)
    {
        var ms = new double[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            handOver.Dig(site, points[i], TerrainScenes.DigSize);
            ms[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            chunks?.Invoke(handOver.LastChunks);
        }
        return ms;
    }
}

/// <summary>
/// Digging every frame with buffered edits at 60 frames a second: the main thread's share of a frame is
/// queueing the edit and taking the finished meshes. 99th percentile over the frames.
/// </summary>
public sealed class BufferedDigMainThreadCheck : IBudgetCheck
{
    public string Key => "buffered_main_ms";
    public double Budget => 0.2;
    public bool HigherIsBetter => false;
    public string Description => "buffered digs every frame: main-thread time per frame (p99 of 240 frames)";

    public double Measure()
    {
        using var site = TerrainScenes.FreshSite();
        var points = TerrainScenes.DigPoints(60, seed: 3);
        var handOver = new DigHandOver();
        var frames = new List<double>();
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        var clock = Stopwatch.StartNew();
        var next = clock.Elapsed;
        for (var f = 0; f < 300; f++)
        {
            // One press digs for several frames at the same aim point, as the shovel does.
            var p = points[f / 5 % points.Length] - new Vector3(0, f / (5 * points.Length) * 0.4f, 0);
            var start = Stopwatch.GetTimestamp();
            site.ModifyAsync(p, BrushShape.Sphere, EditAction.Dig, 0, 0.5f, TerrainScenes.DigSize);
            handOver.TakeFinished(site);
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (f >= 60) frames.Add(ms);
            next += frame;
            while (clock.Elapsed < next) Thread.Sleep(1);
        }
        site.WaitIdle();
        return Timing.Percentile(frames, 0.99);
    }
}
