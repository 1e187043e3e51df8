namespace DigSite.Terrain;

/// <summary>
/// The surface of one terrain chunk, ready for upload. No vertices means the chunk has no surface.
/// </summary>
/// <remarks>
/// The arrays come from the terrain's pool and are a little longer than the mesh, so that meshes of about the
/// same size can reuse them: past <see cref="VertexCount"/> the vertices repeat the first one, and past
/// <see cref="IndexCount"/> the triangles are the first vertex three times over, which draw nothing. The
/// arrays can therefore be drawn whole. Give the mesh back with <see cref="VoxelTerrain.Recycle"/> once
/// nothing reads it or its arrays any more: both are reused.
/// </remarks>
public sealed class ChunkMesh
{
    internal ChunkMesh()
    {
    }

    /// <summary>Chunk coordinate (chunk index along x, y, z).</summary>
    public (int X, int Y, int Z) Chunk { get; internal set; }

    /// <summary>xyz per vertex, world metres.</summary>
    public float[] Positions { get; internal set; } = [];

    /// <summary>xyz per vertex, unit length.</summary>
    public float[] Normals { get; internal set; } = [];

    /// <summary>rgba per vertex: material weights of grass, dirt, clay and rock (0..255, summing to about 255).</summary>
    public byte[] Colors { get; internal set; } = [];

    /// <summary>Triangles, counter-clockwise seen from the air side.</summary>
    public ushort[] Indices { get; internal set; } = [];

    /// <summary>Vertices of the mesh proper, at the start of the arrays.</summary>
    public int VertexCount { get; internal set; }

    /// <summary>Triangle corners of the mesh proper, at the start of <see cref="Indices"/>.</summary>
    public int IndexCount { get; internal set; }

    public int TriangleCount => IndexCount / 3;
}
