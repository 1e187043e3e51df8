using System.Numerics;
using BenchmarkDotNet.Attributes;
using DigSite.Terrain;

namespace DigSite.Bench.Terrain;

/// <summary>Edits on the dig site: one immediate dig, the main thread's share of a buffered dig frame.</summary>
[MemoryDiagnoser]
public class EditBenchmarks
{
    private readonly List<ChunkMesh> meshes = [];
    private VoxelTerrain site = null!;
    private Vector3[] points = [];
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        site = TerrainScenes.FreshSite();
        points = TerrainScenes.DigPoints(20_000, seed: 4);
        site.Modify(points[0], BrushShape.Sphere, EditAction.Dig, 0, 1f, TerrainScenes.DigSize);
        site.TakeFinished(meshes);
        Console.WriteLine($"// one dig remeshes {meshes.Count} chunks: {meshes.Sum(m => m.VertexCount)} vertices, {meshes.Sum(m => m.TriangleCount)} triangles");
        meshes.Clear();
        next = 1;
    }

    [GlobalCleanup]
    public void Cleanup() => site.Dispose();

    // Each call digs fresh ground; past the first layer the points repeat two and a half metres deeper.
    [Benchmark]
    public int Dig()
    {
        site.Modify(points[next++ % points.Length], BrushShape.Sphere, EditAction.Dig, 0, 1f, TerrainScenes.DigSize);
        var n = site.TakeFinished(meshes);
        meshes.Clear();
        return n;
    }

    [Benchmark]
    public int BufferedDigMainThread()
    {
        site.ModifyAsync(points[next++ % points.Length], BrushShape.Sphere, EditAction.Dig, 0, 0.5f, TerrainScenes.DigSize);
        var n = site.TakeFinished(meshes);
        meshes.Clear();
        return n;
    }
}

/// <summary>The whole dig site from its heightmap: field and every chunk's mesh, on all cores.</summary>
public class BuildSiteBenchmark
{
    private Heightmap heights = null!;

    [GlobalSetup]
    public void Setup()
    {
        heights = TerrainScenes.DigSiteHeights;
        using var site = new VoxelTerrain(heights);
        var all = site.BuildAllMeshes().ToList();
        Console.WriteLine($"// dig site: {site.ChunkCount} chunks, {site.MixedChunkCount} keep samples, {all.Count} meshed, " +
            $"{all.Sum(m => m.VertexCount)} vertices, {all.Sum(m => m.TriangleCount)} triangles, {(double)site.FieldBytes / site.VoxelCount:F3} B/voxel");
    }

    [Benchmark]
    public int BuildDigSite()
    {
        using var site = new VoxelTerrain(heights);
        return site.BuildAllMeshes().Count();
    }
}
