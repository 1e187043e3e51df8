/*
 * Times SurfaceNets.Mesh on prepared sample grids of several sizes, under two job configurations.
 * Setup builds every grid and meshes each once, through the same buffers the benchmarks reuse, so
 * the timed calls start with buffers that have already served the largest grid. Each benchmark
 * returns its triangle count, which keeps the call's result in use.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using DigSite.Terrain;

namespace DigSite.Bench.Terrain;

/// <summary>
/// The mesher alone on the reference field (the field is built before timing), on each of its vector paths in
/// processes of their own: as the processor allows (16 lanes where it has 512-bit vectors), and with 512-bit
/// vectors switched off (8 lanes).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(BothPaths))]
public class MesherBenchmarks
{
    private sealed class BothPaths : ManualConfig
    {
        public BothPaths()
        {
            AddJob(Job.Default.WithId("as the processor allows"));
            // The runtime reads this variable at startup, so it has to be set for the job's
            // process and cannot be switched between benchmarks.
            AddJob(Job.Default.WithId("8 lanes").WithEnvironmentVariables(new EnvironmentVariable("DOTNET_EnableAVX512", "0")));
        }
    }

    private readonly MeshBuffers buffers = new();
    private float[] reference32 = [];
    private float[] empty32 = [];
    private float[] chunk16 = [];
    private float[] chunk64 = [];
    private float[] volume128 = [];
    private float[] volume256 = [];

    [GlobalSetup]
    public void Setup()
    {
        reference32 = ReferenceField.ReferenceChunk32();
        empty32 = ReferenceField.Empty32();
        // Sizes are samples a side, one more than the cells between them: 17 samples span 16
        // cells. The volumes pass 128 and 256 samples, so they span 127 and 255 cells.
        chunk16 = ReferenceField.Chunk(17);
        chunk64 = ReferenceField.Chunk(65);
        volume128 = ReferenceField.Volume(128);
        volume256 = ReferenceField.Volume(256);
        Report("reference chunk 32³", reference32, 33);
        Report("empty chunk 32³", empty32, 33);
        Report("chunk 16³", chunk16, 17);
        Report("chunk 64³", chunk64, 65);
        Report("volume 128³", volume128, 128);
        Report("volume 256³", volume256, 256);
    }

    /// <summary>
    /// Here n must be the grid's samples a side. The lane count is read after meshing, so it is
    /// printed for the path this job's process runs.
    /// </summary>
    private void Report(string name, float[] samples, int n)
    {
        var (vertices, triangles) = SurfaceNets.Mesh(samples, n, n, n, buffers);
        Console.WriteLine($"// {name}: {vertices} vertices, {triangles} triangles, solved {buffers.SolveLanes} cells at a time");
    }

    [Benchmark(Baseline = true)]
    public int ReferenceChunk32() => SurfaceNets.Mesh(reference32, 33, 33, 33, buffers).Triangles;

    /// <summary>
    /// Every sample is 1, above the isovalue 0, so no surface crosses the grid and the time is that
    /// of finding nothing.
    /// </summary>
    [Benchmark]
    public int EmptyChunk32() => SurfaceNets.Mesh(empty32, 33, 33, 33, buffers).Triangles;

    [Benchmark]
    public int Chunk16() => SurfaceNets.Mesh(chunk16, 17, 17, 17, buffers).Triangles;

    [Benchmark]
    public int Chunk64() => SurfaceNets.Mesh(chunk64, 65, 65, 65, buffers).Triangles;

    [Benchmark]
    public int Volume128() => SurfaceNets.Mesh(volume128, 128, 128, 128, buffers).Triangles;

    [Benchmark]
    public int Volume256() => SurfaceNets.Mesh(volume256, 256, 256, 256, buffers).Triangles;
}
