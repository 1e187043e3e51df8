using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace DigSite.Terrain;

/// <summary>
/// Surface-nets isosurface mesher: one vertex per cell whose corners straddle the surface, one quad per
/// crossing lattice edge. Solid is where a sample's sign bit is set (below zero).
/// </summary>
/// <remarks>
/// Slice by slice, the sweep lists the cells the surface passes through from packed sign bits (rows worked
/// out on vector lanes), collects their corner values in batches of eight, numbers their vertices and writes
/// their quads (a quad needs only vertex numbers). Each batch's vertices (edge crossings, mean point, gradient normal) are worked out
/// together across vector lanes, every lane doing exactly the arithmetic a single cell would, so the mesh is
/// the same to the bit whatever the batching: on a processor with 512-bit vectors, two batches of a float
/// grid go through one 16-lane solve.
/// </remarks>
[SkipLocalsInit]
public static partial class SurfaceNets
{
    private const int Lanes = 8;

    // A slice's sides: whether any of its samples is solid, and whether all are.
    private const int AnySolid = 1;
    private const int AllSolid = 2;

    // A grid's sizes in cells, the first cell on each axis whose edges make quads, the bits of a listed cell's
    // x (its y sits above them) and the sign words of a row.
    private readonly record struct Limits(int CellsX, int CellsY, int MinX, int MinY, int MinZ, int RowBits, int Words);

    /// <summary>
    /// Meshes a plain float grid of nx·ny·nz samples laid out x fastest, then y, then z. Positions come out
    /// in grid units from the first sample. Returns the vertex and triangle counts; the data stays in <paramref name="reuse"/>.
    /// </summary>
    public static (int Vertices, int Triangles) Mesh(ReadOnlySpan<float> samples, int nx, int ny, int nz, MeshBuffers reuse)
    {
        ArgumentNullException.ThrowIfNull(reuse);
        if (nx < 2 || ny < 2 || nz < 2) throw new ArgumentOutOfRangeException(nameof(nx), "a grid needs at least two samples a side");
        if (ny > 65536 || nz > 65536) throw new ArgumentOutOfRangeException(nameof(ny), "a grid has at most 65536 samples along y and z");
        if (samples.Length < (long)nx * ny * nz) throw new ArgumentException("fewer samples than nx·ny·nz", nameof(samples));
        MeshCore(samples, nx, ny, nz, 0, 0, 0, reuse);
        return (reuse.VertexCount, reuse.TriangleCount);
    }

    /// <summary>
    /// The mesher proper. An edge along an axis is meshed only when its start cell index on that axis is at
    /// least the axis' minimum: a chunk passes 1 so that the one layer of neighbour samples it reads supplies
    /// vertices but no quads, which its neighbour emits instead.
    /// </summary>
    internal static void MeshCore<T>(ReadOnlySpan<T> samples, int nx, int ny, int nz, int minX, int minY, int minZ, MeshBuffers b)
        where T : unmanaged =>
        MeshCore(samples, nx, ny, nz, nx, nx * ny, minX, minY, minZ, b);

    /// <summary>
    /// The same over a window of a larger grid: <paramref name="samples"/> starts at the window's first sample,
    /// and its rows lie <paramref name="rowStride"/> samples apart, its slices <paramref name="sliceStride"/>.
    /// The mesh is the one the window's samples alone would give.
    /// </summary>
    internal static void MeshCore<T>(ReadOnlySpan<T> samples, int nx, int ny, int nz, int rowStride, int sliceStride,
        int minX, int minY, int minZ, MeshBuffers b)
        where T : unmanaged
    {
        b.VertexCount = 0;
        b.IndexCount = 0;
        int cellsX = nx - 1, cellsY = ny - 1, cellsZ = nz - 1;
        var words = (nx + 63) >> 6;
        var rowsPerSlice = ny * words;
        // A slice's cells are known by their key (y << rowBits) + x; the cell numbers of two slices, by key,
        // must fit one array.
        var rowBits = 32 - BitOperations.LeadingZeroCount((uint)(64 * words - 1));
        var row = 1 << rowBits;
        var slice = cellsY << rowBits;
        if ((long)cellsY << rowBits > 1 << 29) throw new ArgumentOutOfRangeException(nameof(nx), "the grid is too large to mesh");
        var cellsPerSlice = cellsX * cellsY;
        b.EnsureScratch(nz * rowsPerSlice + 8, nz, 2 * slice + row + 2, cellsPerSlice + 2 * Lanes, Unsafe.SizeOf<T>(),
            4 * ((cellsY << (rowBits - 6)) + 4), 4 * (words + 4));
        var signs = b.Signs;
        var sides = b.SliceSides;
        ref var first = ref MemoryMarshal.GetReference(samples);

        // A chunk-sized grid is swept whole first, so one without a surface (most chunks) is settled at once.
        // Larger ones are swept a slice ahead of the cells, while the samples the cells read are still in cache.
        var dense = rowStride == nx && sliceStride == nx * ny;
        var small = nx * ny * nz <= 70 * 70 * 70;
        if (small && dense && IsUniform(samples[..(nx * ny * nz)])) return;
        // A window's samples are not one run; its sign words settle it instead.
        var sweptWhole = small && !dense;
        if (sweptWhole)
        {
            var seen = 0;
            var every = AllSolid;
            for (var z = 0; z < nz; z++)
            {
                var s = FillSlice(ref first, nx, ny, rowStride, sliceStride, words, z, signs);
                sides[z] = (byte)s;
                seen |= s;
                every &= s;
            }
            if ((seen & AnySolid) == 0 || every == AllSolid) return;
        }
        else
        {
            sides[0] = (byte)FillSlice(ref first, nx, ny, rowStride, sliceStride, words, 0, signs);
        }

        ref var sign0 = ref MemoryMarshal.GetArrayDataReference(signs);
        ref var cells = ref MemoryMarshal.GetArrayDataReference(b.CellVertices);
        ref var cellList = ref MemoryMarshal.GetArrayDataReference(b.SliceCells);
        ref var rowMasks = ref MemoryMarshal.GetArrayDataReference(b.RowMasks);
        ref var mixedRows = ref MemoryMarshal.GetArrayDataReference(b.MixedRows);
        // Per block of eight cells, their corners: 8 · 8 values of the sample type.
        ref var staged = ref Unsafe.As<byte, T>(ref MemoryMarshal.GetArrayDataReference(b.StagedCorners));
        var vertexCount = 0;
        var indexCount = 0;
        var wide = typeof(T) == typeof(float) && b.WideSolve;
        b.SolveLanes = wide ? 2 * Lanes : Lanes;
        var limits = new Limits(cellsX, cellsY, minX, minY, minZ, rowBits, words);
        ref var wordMasks = ref MemoryMarshal.GetArrayDataReference(b.WordMasks);
        if (words > 1) FillWordMasks(ref wordMasks, limits);

        for (var z = 0; z < cellsZ; z++)
        {
            if (!sweptWhole) sides[z + 1] = (byte)FillSlice(ref first, nx, ny, rowStride, sliceStride, words, z + 1, signs);
            // Two neighbouring slices both all air or both all solid hold no surface. The cell numbers of
            // the skipped slice are stale, but no quad of the next slice can need them: any edge a quad is
            // made for lies on four cells with a surface.
            var pair = sides[z] | (sides[z + 1] << 2);
            if ((pair & (AnySolid | AnySolid << 2)) == 0 || pair == (AllSolid | AllSolid << 2)) continue;

            // First list the slice's cells, so that the work on each one below runs in long loops: a short loop
            // per row would pay a mispredicted exit for every row.
            var cellCount = words == 1
                ? ListNarrowSlice(ref Unsafe.Add(ref sign0, z * ny), ny, z, limits, ref rowMasks, ref mixedRows, ref cellList)
                : ListWideSlice(ref Unsafe.Add(ref sign0, z * rowsPerSlice), rowsPerSlice, z, limits, ref wordMasks, ref rowMasks, ref mixedRows, ref cellList);
            if (cellCount == 0) continue;

            // The cells: their corners staged in blocks of eight, numbered in order with their quads written
            // (a quad needs only vertex numbers), then solved block by block. The blocks are independent, so the
            // processor overlaps one block's long chain of divisions with the next ones'.
            b.VertexCount = vertexCount;
            b.IndexCount = indexCount;
            b.EnsureVertexRoom(cellCount + Lanes);
            b.EnsureIndexRoom(18 * cellCount + Lanes);
            StageCorners(ref Unsafe.Add(ref first, z * sliceStride), rowStride, sliceStride, ref cellList, cellCount, rowBits, ref staged);
            // Both slices' numbers sit past a margin of a row and a cell, which the first cells' neighbours fall in.
            var cur = row + 1 + (z & 1) * slice;
            var back = row + 1 + ((z + 1) & 1) * slice;
            indexCount += NumberCells(ref cellList, cellCount, ref rowMasks, ref Unsafe.Add(ref cells, cur), ref Unsafe.Add(ref cells, back), row,
                vertexCount, ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(b.Indices), indexCount));
            // The last block's unused lanes hold older cells, and their keys whatever lies past the list's end;
            // their results land past the slice's last vertex, where the next slice's vertices go. Where the
            // processor has 512-bit vectors, a float grid's blocks go two at a time while the second holds a cell
            // of this slice.
            var paired = 0;
            if (wide)
            {
                for (; paired + Lanes < cellCount; paired += 2 * Lanes)
                    SolvePair(ref Unsafe.As<T, float>(ref Unsafe.Add(ref staged, 8 * paired)), ref Unsafe.Add(ref cellList, paired), rowBits, z, vertexCount + paired, b);
            }
            for (var n = paired; n < cellCount; n += Lanes)
                SolveBatch(ref Unsafe.Add(ref staged, 8 * n), ref Unsafe.Add(ref cellList, n), rowBits, z, vertexCount + n, b);
            vertexCount += cellCount;
        }
        b.VertexCount = vertexCount;
        b.IndexCount = indexCount;
    }
}
