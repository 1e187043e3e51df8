namespace DigSite.Terrain;

/// <summary>The surface of one terrain chunk, ready for upload. No vertices means the chunk has no surface.</summary>
public sealed class ChunkMesh
{
    /// <summary>Chunk coordinate (chunk index along x, y, z).</summary>
    public required (int X, int Y, int Z) Chunk;

    /// <summary>xyz per vertex, world metres.</summary>
    public required float[] Positions;

    /// <summary>xyz per vertex, unit length.</summary>
    public required float[] Normals;

    /// <summary>rgba per vertex: material weights of grass, dirt, clay and rock (0..255, summing to about 255).</summary>
    public required byte[] Colors;

    /// <summary>Triangles, counter-clockwise seen from the air side.</summary>
    public required ushort[] Indices;

    public int VertexCount => Positions.Length / 3;

    public int TriangleCount => Indices.Length / 3;
}
