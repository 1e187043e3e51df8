using System.Numerics;
using DigSite.Terrain;

namespace DigSite.Bench.Terrain;

/// <summary>
/// The game's side of a dig for the benchmarks: takes the finished meshes as the terrain service does and
/// gives the meshes they replace back to the terrain's pool, so that repeated digs run in the steady state of
/// a play session.
/// </summary>
public sealed class DigHandOver
{
    private readonly Dictionary<(int, int, int), ChunkMesh> shown = [];
    private readonly List<ChunkMesh> taken = [];

    /// <summary>Chunks handed over by the last dig.</summary>
    public int LastChunks { get; private set; }

    /// <summary>One immediate dig with the shovel's sphere, then the hand-over of its meshes.</summary>
    public void Dig(VoxelTerrain site, Vector3 at, float size)
    {
        site.Modify(at, BrushShape.Sphere, EditAction.Dig, 0, 1f, size);
        TakeFinished(site);
    }

    public void TakeFinished(VoxelTerrain site)
    {
        taken.Clear();
        LastChunks = site.TakeFinished(taken);
        foreach (var m in taken)
        {
            if (shown.Remove(m.Chunk, out var replaced)) site.Recycle(replaced);
            if (m.VertexCount == 0) site.Recycle(m);
            else shown[m.Chunk] = m;
        }
    }
}
