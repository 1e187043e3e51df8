namespace DigSite.Terrain;

/// <summary>
/// Scratch and output storage of the surface-nets mesher. Reused from mesh to mesh so that the hot path
/// allocates nothing once the buffers have grown to the working size. Not thread-safe: one per thread.
/// </summary>
public sealed class MeshBuffers
{
    private float[] positions = new float[3 * 4096];
    private float[] normals = new float[3 * 4096];
    private int[] indices = new int[6 * 4096];

    /// <summary>xyz per vertex, in sample-grid units from the grid's first sample.</summary>
    public float[] Positions => positions;

    /// <summary>xyz per vertex, unit length, pointing to the air side.</summary>
    public float[] Normals => normals;

    /// <summary>Triangle corners, counter-clockwise seen from the air side.</summary>
    public int[] Indices => indices;

    public int VertexCount { get; internal set; }

    public int IndexCount { get; internal set; }

    public int TriangleCount => IndexCount / 3;

    // One sign bit per sample (set = solid), rows along x packed in 64-bit words.
    internal ulong[] Signs = new ulong[34 * 34 * 34];

    // Vertex index of each cell of the current and the previous z slice, by the cell's key (y << row bits) + x.
    internal int[] CellVertices = new int[2 * 33 * 64 + 66];

    // Per z slice: whether any of its samples is solid (1) and whether all are (2).
    internal byte[] SliceSides = new byte[34];

    // One slice's cells with a surface (their keys), in the order they are worked on.
    internal int[] SliceCells = new int[33 * 33 + 16];

    // One slice's cells staged for solving: eight corner values a cell.
    internal byte[] StagedCorners = new byte[8 * 4 * (33 * 33 + 24)];

    // Per sign word of a slice's rows: its cells' solid first corners and their quads along x, y, z; and
    // apart, its cells with a surface.
    internal ulong[] RowMasks = new ulong[4 * (33 + 4)];
    internal ulong[] MixedRows = new ulong[33 + 4];

    // Per word of a row: the masks the listing of a grid wider than one word needs.
    internal ulong[] WordMasks = new ulong[4 * 6];

    // Whether a float grid's cell blocks are solved two at a time on 16 lanes: where the processor has
    // 512-bit vectors. The mesh is the same either way.
    internal bool WideSolve = System.Runtime.Intrinsics.Vector512.IsHardwareAccelerated;

    /// <summary>How many cells the last mesh solved at once: 16 on the 512-bit path, else 8.</summary>
    public int SolveLanes { get; internal set; }

    internal void EnsureScratch(int signWords, int slices, int cells, int sliceCells, int sampleSize, int rowMasks, int wordMasks)
    {
        if (RowMasks.Length < rowMasks) RowMasks = new ulong[rowMasks];
        if (MixedRows.Length < rowMasks / 4) MixedRows = new ulong[rowMasks / 4];
        if (WordMasks.Length < wordMasks) WordMasks = new ulong[wordMasks];
        if (StagedCorners.Length < 8 * sampleSize * (sliceCells + 8)) StagedCorners = new byte[8 * sampleSize * (sliceCells + 8)];
        if (Signs.Length < signWords) Signs = new ulong[signWords];
        if (SliceSides.Length < slices) SliceSides = new byte[slices];
        if (CellVertices.Length < cells) CellVertices = new int[cells];
        if (SliceCells.Length < sliceCells) SliceCells = new int[sliceCells];
    }

    internal void EnsureVertexRoom(int extra)
    {
        var need = (VertexCount + extra) * 3;
        if (need > positions.Length)
        {
            var size = Math.Max(need, positions.Length * 2);
            Array.Resize(ref positions, size);
            Array.Resize(ref normals, size);
        }
    }

    internal void EnsureIndexRoom(int extra)
    {
        var need = IndexCount + extra;
        if (need > indices.Length) Array.Resize(ref indices, Math.Max(need, indices.Length * 2));
    }
}
