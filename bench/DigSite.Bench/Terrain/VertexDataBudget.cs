using System.Diagnostics;
using DigSite.Bench.Budget;
using DigSite.Terrain;

namespace DigSite.Bench.Terrain;

/// <summary>
/// The per-vertex ground words (depth under the original surface, occlusion, paint) over every chunk mesh of
/// the dig site: the part of a remesh that feeds the terrain shader, in nanoseconds a vertex. Each chunk's
/// positions and normals are freshly written before its fill, as a remesh leaves them.
/// </summary>
public sealed class VertexDataCheck : IBudgetCheck
{
    public string Key => "vertex_data_ns";
    public double Budget => 15;
    public bool HigherIsBetter => false;
    public string Description => "ground words per vertex (depth, occlusion, paint), dig site chunks, one thread";

    public double Measure()
    {
        using var site = TerrainScenes.FreshSite();
        var meshes = site.BuildAllMeshes().ToList();
        var vertices = meshes.Sum(m => m.VertexCount);
        var most = meshes.Max(m => m.VertexCount);
        var data = new uint[most];
        float[] positions = new float[3 * most], normals = new float[3 * most];
        var rounds = new List<double>();
        for (var round = 0; round < 9; round++)
        {
            long ticks = 0;
            foreach (var m in meshes) ticks += site.TimeVertexData(m, positions, normals, data);
            rounds.Add(ticks * 1e9 / Stopwatch.Frequency / vertices);
        }
        rounds.Sort();
        return rounds[rounds.Count / 2];
    }
}
