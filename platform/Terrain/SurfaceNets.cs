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
/// The sweep finds the cells the surface passes through from packed sign bits, numbers their vertices and
/// writes their quads as it goes (a quad needs only vertex numbers), and collects the cells' corner values
/// in batches of eight. Each batch's vertices (edge crossings, mean point, gradient normal) are worked out
/// together across vector lanes, every lane doing exactly the arithmetic a single cell would, so the mesh is
/// the same to the bit whatever the batching: on a processor with 512-bit vectors, two batches of a float
/// grid go through one 16-lane solve.
/// </remarks>
[SkipLocalsInit]
public static class SurfaceNets
{
    private const int Lanes = 8;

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
        var slice = cellsX * cellsY;
        // A slice's cells are listed as (y << rowBits) + x, its quads as 3 · (the cell's place in the slice) + axis.
        var rowBits = 32 - BitOperations.LeadingZeroCount((uint)(64 * words));
        if ((long)ny << rowBits > int.MaxValue || 3L * cellsY * words * 64 > int.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(ny), "the grid is too large to mesh");
        b.EnsureScratch(nz * rowsPerSlice + 8, nz, 2 * slice, slice + 4, 3 * slice + 4, Unsafe.SizeOf<T>(), 4 * MaskStride(rowsPerSlice), 4 * (words + 4));
        var signs = b.Signs;
        var sides = b.SliceSides;
        ref var first = ref MemoryMarshal.GetReference(samples);

        // A chunk-sized grid is swept whole first, so one without a surface (most chunks) is settled at once.
        // Larger ones are swept a slice ahead of the cells, while the samples the cells read are still in cache.
        var sweptWhole = nx * ny * nz <= 70 * 70 * 70;
        // A window's samples are not one run; its sign words settle it instead.
        var dense = rowStride == nx && sliceStride == nx * ny;
        if (sweptWhole && dense && IsUniform(samples[..(nx * ny * nz)])) return;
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
        ref var quadList = ref MemoryMarshal.GetArrayDataReference(b.SliceQuads);
        ref var startsSolid = ref MemoryMarshal.GetArrayDataReference(b.CellSolid);
        ref var rowMasks = ref MemoryMarshal.GetArrayDataReference(b.RowMasks);
        // Per block of eight cells: their corners (8 · 8 values of the sample type) and coordinates (16 ints).
        ref var staged = ref Unsafe.As<byte, T>(ref MemoryMarshal.GetArrayDataReference(b.StagedCorners));
        ref var stagedAt = ref MemoryMarshal.GetArrayDataReference(b.StagedAt);
        Span<int> offsets = stackalloc int[12];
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
                ? ListNarrowSlice(ref Unsafe.Add(ref sign0, z * ny), ny, z, limits, ref rowMasks, ref cellList)
                : ListWideSlice(ref Unsafe.Add(ref sign0, z * rowsPerSlice), rowsPerSlice, z, limits, ref wordMasks, ref rowMasks, ref cellList);
            if (cellCount == 0) continue;

            // The cells: numbered in order, their quads listed, their corners staged in blocks of eight, then
            // solved block by block. The blocks are independent, so the processor overlaps one block's long
            // chain of divisions with the next ones'.
            b.VertexCount = vertexCount;
            b.IndexCount = indexCount;
            b.EnsureVertexRoom(cellCount + Lanes);
            var cur = (z & 1) * slice;
            var quadCount = StageCells(ref Unsafe.Add(ref first, z * sliceStride), rowStride, sliceStride, ref cellList, cellCount, limits, z,
                ref rowMasks, ref staged, ref stagedAt, ref Unsafe.Add(ref cells, cur), ref startsSolid, ref quadList, vertexCount);
            b.EnsureIndexRoom(6 * quadCount);
            // The last block's unused lanes hold older cells; their results land past the slice's last
            // vertex, where the next slice's vertices go. Where the processor has 512-bit vectors, a float
            // grid's blocks go two at a time while the second holds a cell of this slice.
            var paired = 0;
            if (wide)
            {
                for (; paired + Lanes < cellCount; paired += 2 * Lanes)
                    SolvePair(ref Unsafe.As<T, float>(ref Unsafe.Add(ref staged, 8 * paired)), ref Unsafe.Add(ref stagedAt, 2 * paired), vertexCount + paired, b);
            }
            for (var n = paired; n < cellCount; n += Lanes)
                SolveBatch(ref Unsafe.Add(ref staged, 8 * n), ref Unsafe.Add(ref stagedAt, 2 * n), vertexCount + n, b);
            vertexCount += cellCount;

            // The quads. A quad's other three cells, from the cell that makes it, for its edge along x, y, z:
            // y−1, y−1 z−1, z−1 for x; z−1, x−1 z−1, x−1 for y; x−1, x−1 y−1, y−1 for z.
            var back = ((z + 1) & 1) * slice - cur;
            offsets[0] = -cellsX;
            offsets[1] = back - cellsX;
            offsets[2] = back;
            offsets[4] = back;
            offsets[5] = back - 1;
            offsets[6] = -1;
            offsets[8] = -1;
            offsets[9] = -1 - cellsX;
            offsets[10] = -cellsX;
            WriteQuads(ref quadList, quadCount, ref Unsafe.Add(ref cells, cur), ref startsSolid, ref MemoryMarshal.GetReference(offsets),
                ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(b.Indices), indexCount));
            indexCount += 6 * quadCount;
        }
        b.VertexCount = vertexCount;
        b.IndexCount = indexCount;
    }

    // Numbers a slice's listed cells from firstVertex on, lists their quads (as 3 · the cell's place in the
    // slice + axis, vertex by vertex and for each vertex along x, y then z) and stages their corners and
    // coordinates for the solve. Returns the number of quads.
    private static int StageCells<T>(ref T sliceStart, int dy, int dz, ref int cellList, int cellCount, Limits limits, int z,
        ref ulong masks, ref T staged, ref int stagedAt, ref int cells, ref int startsSolid, ref int quadList, int firstVertex)
        where T : unmanaged
    {
        var rowMask = (1 << limits.RowBits) - 1;
        var rowBits = limits.RowBits;
        var cellsX = limits.CellsX;
        var words = limits.Words;
        var stride = (nint)MaskStride(limits.CellsY * words);
        ref var xMasks = ref Unsafe.Add(ref masks, stride);
        ref var yMasks = ref Unsafe.Add(ref xMasks, stride);
        ref var zMasks = ref Unsafe.Add(ref yMasks, stride);
        var zKey = z << 16;
        var quadCount = 0;
        for (var n = 0; n < cellCount; n++)
        {
            var e = Unsafe.Add(ref cellList, n);
            var y = e >> rowBits;
            var x = e & rowMask;
            ref var src = ref Unsafe.Add(ref sliceStart, y * dy + x);
            var lane = n & (Lanes - 1);
            ref var block = ref Unsafe.Add(ref staged, 8 * (n - lane));
            ref var dst = ref Unsafe.Add(ref block, lane);
            dst = src;
            Unsafe.Add(ref dst, Lanes) = Unsafe.Add(ref src, 1);
            Unsafe.Add(ref dst, 2 * Lanes) = Unsafe.Add(ref src, dy);
            Unsafe.Add(ref dst, 3 * Lanes) = Unsafe.Add(ref src, dy + 1);
            Unsafe.Add(ref dst, 4 * Lanes) = Unsafe.Add(ref src, dz);
            Unsafe.Add(ref dst, 5 * Lanes) = Unsafe.Add(ref src, dz + 1);
            Unsafe.Add(ref dst, 6 * Lanes) = Unsafe.Add(ref src, dz + dy);
            Unsafe.Add(ref dst, 7 * Lanes) = Unsafe.Add(ref src, dz + dy + 1);
            ref var coords = ref Unsafe.Add(ref stagedAt, 2 * (n - lane));
            Unsafe.Add(ref coords, lane) = x;
            Unsafe.Add(ref coords, Lanes + lane) = y | zKey;
            var c = y * cellsX + x;
            Unsafe.Add(ref cells, c) = firstVertex + n;
            Unsafe.Add(ref startsSolid, c) = SignOf(src);

            // Its quads: bit 0, 1, 2 for the edges along x, y, z. Three entries are written whatever the count
            // (the list has room past its end), so no branch depends on the data.
            var word = y * words + (x >> 6);
            var code = (uint)(Unsafe.Add(ref xMasks, word) >> x) & 1 | ((uint)(Unsafe.Add(ref yMasks, word) >> x) & 1) << 1
                | ((uint)(Unsafe.Add(ref zMasks, word) >> x) & 1) << 2;
            ref var to = ref Unsafe.Add(ref quadList, quadCount);
            var q = 3 * c;
            quadCount += BitOperations.PopCount(code);
            to = q + BitOperations.TrailingZeroCount(code);
            code &= code - 1;
            Unsafe.Add(ref to, 1) = q + BitOperations.TrailingZeroCount(code);
            code &= code - 1;
            Unsafe.Add(ref to, 2) = q + BitOperations.TrailingZeroCount(code);
        }
        return quadCount;
    }

    // Six indices a listed quad: entry 3 · (cell) + axis; around[4 · axis ..] are its other cells' offsets.
    private static void WriteQuads(ref int quadList, int quadCount, ref int cells, ref int startsSolid, ref int around, ref int to)
    {
        for (var n = 0; n < quadCount; n++)
        {
            var e = (uint)Unsafe.Add(ref quadList, n);
            var c = (int)(e / 3);
            ref var others = ref Unsafe.Add(ref around, 4 * (int)(e - 3 * (uint)c));
            ref var cell = ref Unsafe.Add(ref cells, c);
            Quad(ref to, Unsafe.Add(ref startsSolid, c), cell, Unsafe.Add(ref cell, others), Unsafe.Add(ref cell, Unsafe.Add(ref others, 1)),
                Unsafe.Add(ref cell, Unsafe.Add(ref others, 2)));
            to = ref Unsafe.Add(ref to, 6);
        }
    }

    // One slice's cells when a row fits one sign word. The rows' masks (cells with a surface, and quads along
    // x, y, z: bit x where the edge from the cell's first corner along that axis crosses the surface and makes
    // a quad) are worked out four rows to a vector, then the rows that hold cells are appended in order.
    private static int ListNarrowSlice(ref ulong lo, int ny, int z, Limits limits, ref ulong masks, ref int cellList)
    {
        var cellsY = limits.CellsY;
        ref var hi = ref Unsafe.Add(ref lo, ny);
        var stride = (nuint)MaskStride(cellsY);
        var valid = Vector256.Create((1UL << limits.CellsX) - 1);
        var fromMinX = Vector256.Create(From(limits.MinX, 0));
        var notFirst = Vector256.Create(~1UL);
        // Which of the three quads a cell may make: an edge's quad needs the cells before it on the other two
        // axes, and an edge before the minimum belongs to the neighbour.
        var zAbove = z > 0 ? Vector256<ulong>.AllBitsSet : Vector256<ulong>.Zero;
        var zFrom = z >= limits.MinZ ? Vector256<ulong>.AllBitsSet : Vector256<ulong>.Zero;
        var lanes = Vector256.Create(0L, 1, 2, 3);
        var beforeMinY = Vector256.Create((long)limits.MinY - 1);
        var cellCount = 0;
        for (var block = 0; block < cellsY; block += 64)
        {
            ulong rows = 0;
            var end = Math.Min(block + 64, cellsY);
            for (var y = block; y < end; y += 4)
            {
                var s0 = Vector256.LoadUnsafe(ref lo, (nuint)y);
                var s1 = Vector256.LoadUnsafe(ref lo, (nuint)(y + 1));
                var s2 = Vector256.LoadUnsafe(ref hi, (nuint)y);
                var s3 = Vector256.LoadUnsafe(ref hi, (nuint)(y + 1));
                var all = s0 & s1 & s2 & s3;
                var any = s0 | s1 | s2 | s3;
                var mixed = (any | Vector256.ShiftRightLogical(any, 1)) & ~(all & Vector256.ShiftRightLogical(all, 1)) & valid;
                var ys = lanes + Vector256.Create((long)y);
                var yAbove = Vector256.GreaterThan(ys, Vector256<long>.Zero).AsUInt64();
                var yFrom = Vector256.GreaterThan(ys, beforeMinY).AsUInt64();
                mixed.StoreUnsafe(ref masks, (nuint)y);
                ((s0 ^ Vector256.ShiftRightLogical(s0, 1)) & fromMinX & mixed & yAbove & zAbove).StoreUnsafe(ref masks, stride + (nuint)y);
                ((s0 ^ s1) & notFirst & mixed & yFrom & zAbove).StoreUnsafe(ref masks, 2 * stride + (nuint)y);
                ((s0 ^ s2) & notFirst & mixed & yAbove & zFrom).StoreUnsafe(ref masks, 3 * stride + (nuint)y);
                rows |= (ulong)(~Vector256.Equals(mixed, Vector256<ulong>.Zero)).ExtractMostSignificantBits() << (y - block);
            }
            if (end - block < 64) rows &= (1UL << (end - block)) - 1;
            while (rows != 0)
            {
                var y = block + BitOperations.TrailingZeroCount(rows);
                rows &= rows - 1;
                cellCount = Append(ref cellList, cellCount, Unsafe.Add(ref masks, y), y << limits.RowBits);
            }
        }
        return cellCount;
    }

    // The same when rows take several sign words: a row at a time, up to four of its words to a vector, each
    // word's last bit taking the next word's first.
    private static int ListWideSlice(ref ulong lo, int rowsPerSlice, int z, Limits limits, ref ulong wordMasks, ref ulong masks, ref int cellList)
    {
        var cellsY = limits.CellsY;
        var words = limits.Words;
        var stride = (nuint)MaskStride(cellsY * words);
        ref var hi = ref Unsafe.Add(ref lo, rowsPerSlice);
        var zAbove = z > 0 ? Vector256<ulong>.AllBitsSet : Vector256<ulong>.Zero;
        var zFrom = z >= limits.MinZ ? Vector256<ulong>.AllBitsSet : Vector256<ulong>.Zero;
        var wordsUp = (nuint)(words + 4);
        var cellCount = 0;
        for (var block = 0; block < cellsY; block += 64)
        {
            ulong rows = 0;
            var end = Math.Min(block + 64, cellsY);
            for (var y = block; y < end; y++)
            {
                var yAbove = y > 0 ? Vector256<ulong>.AllBitsSet : Vector256<ulong>.Zero;
                var yFrom = y >= limits.MinY ? Vector256<ulong>.AllBitsSet : Vector256<ulong>.Zero;
                var xCan = yAbove & zAbove;
                var yCan = yFrom & zAbove;
                var zCan = yAbove & zFrom;
                var seen = Vector256<ulong>.Zero;
                for (var w = 0; w < words; w += 4)
                {
                    var r0 = (nuint)(y * words + w);
                    var r1 = r0 + (nuint)words;
                    var valid = Vector256.LoadUnsafe(ref wordMasks, (nuint)w);
                    var hasNext = Vector256.LoadUnsafe(ref wordMasks, wordsUp + (nuint)w);
                    var fromMinX = Vector256.LoadUnsafe(ref wordMasks, 2 * wordsUp + (nuint)w);
                    var fromOne = Vector256.LoadUnsafe(ref wordMasks, 3 * wordsUp + (nuint)w);
                    var s0 = Vector256.LoadUnsafe(ref lo, r0);
                    var s1 = Vector256.LoadUnsafe(ref lo, r1);
                    var s2 = Vector256.LoadUnsafe(ref hi, r0);
                    var s3 = Vector256.LoadUnsafe(ref hi, r1);
                    var n0 = Vector256.LoadUnsafe(ref lo, r0 + 1) & hasNext;
                    var n1 = Vector256.LoadUnsafe(ref lo, r1 + 1);
                    var n2 = Vector256.LoadUnsafe(ref hi, r0 + 1);
                    var n3 = Vector256.LoadUnsafe(ref hi, r1 + 1);
                    var all = s0 & s1 & s2 & s3;
                    var any = s0 | s1 | s2 | s3;
                    var allNext = n0 & n1 & n2 & n3;
                    var anyNext = (n0 | n1 | n2 | n3) & hasNext;
                    var cellAll = all & (Vector256.ShiftRightLogical(all, 1) | Vector256.ShiftLeft(allNext, 63));
                    var cellAny = any | Vector256.ShiftRightLogical(any, 1) | Vector256.ShiftLeft(anyNext, 63);
                    var mixed = cellAny & ~cellAll & valid;
                    var at = (nuint)(y * words + w);
                    mixed.StoreUnsafe(ref masks, at);
                    ((s0 ^ (Vector256.ShiftRightLogical(s0, 1) | Vector256.ShiftLeft(n0, 63))) & fromMinX & mixed & xCan).StoreUnsafe(ref masks, stride + at);
                    ((s0 ^ s1) & fromOne & mixed & yCan).StoreUnsafe(ref masks, 2 * stride + at);
                    ((s0 ^ s2) & fromOne & mixed & zCan).StoreUnsafe(ref masks, 3 * stride + at);
                    seen |= mixed;
                }
                if (seen != Vector256<ulong>.Zero) rows |= 1UL << (y - block);
            }
            while (rows != 0)
            {
                var y = block + BitOperations.TrailingZeroCount(rows);
                rows &= rows - 1;
                var key = y << limits.RowBits;
                ref var rowMixed = ref Unsafe.Add(ref masks, y * words);
                for (var w = 0; w < words; w++) cellCount = Append(ref cellList, cellCount, Unsafe.Add(ref rowMixed, w), key + 64 * w);
            }
        }
        return cellCount;
    }

    // Per word of a row, four lanes past the last: the bits of cells inside the grid, whether a next word
    // follows, the bits whose edges along x may make quads, and the bits past the grid's first cell.
    private static void FillWordMasks(ref ulong wordMasks, Limits limits)
    {
        var up = limits.Words + 4;
        for (var w = 0; w < up; w++)
        {
            var valid = limits.CellsX - w * 64;
            Unsafe.Add(ref wordMasks, w) = valid <= 0 ? 0 : valid >= 64 ? ulong.MaxValue : (1UL << valid) - 1;
            Unsafe.Add(ref wordMasks, up + w) = w + 1 < limits.Words ? ulong.MaxValue : 0;
            Unsafe.Add(ref wordMasks, 2 * up + w) = From(limits.MinX, w);
            Unsafe.Add(ref wordMasks, 3 * up + w) = From(1, w);
        }
    }

    // Words of each of the listing's four masks a slice, with room for the last vector's lanes past its rows.
    internal static int MaskStride(int rowWords) => rowWords + 8;

    // −1 where a sample is solid (its sign bit set), else 0.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int SignOf<T>(T sample) where T : unmanaged
    {
        if (typeof(T) == typeof(float)) return BitConverter.SingleToInt32Bits(Unsafe.As<T, float>(ref sample)) >> 31;
        if (typeof(T) == typeof(sbyte)) return Unsafe.As<T, sbyte>(ref sample) >> 7;
        throw new NotSupportedException(typeof(T).Name);
    }

    // Bits 0, 3, 6 … 63.
    private const ulong Every3rd = 0x9249249249249249;

    // Appends key + the position of each set bit, lowest first; returns the new count. The first four are
    // written whatever the count (the list has room past its end), so most rows take no data-dependent branch.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Append(ref int list, int count, ulong bits, int key)
    {
        var added = BitOperations.PopCount(bits);
        ref var to = ref Unsafe.Add(ref list, count);
        to = key + BitOperations.TrailingZeroCount(bits);
        bits &= bits - 1;
        Unsafe.Add(ref to, 1) = key + BitOperations.TrailingZeroCount(bits);
        bits &= bits - 1;
        Unsafe.Add(ref to, 2) = key + BitOperations.TrailingZeroCount(bits);
        bits &= bits - 1;
        Unsafe.Add(ref to, 3) = key + BitOperations.TrailingZeroCount(bits);
        if (added > 4)
        {
            bits &= bits - 1;
            to = ref Unsafe.Add(ref to, 4);
            do
            {
                to = key + BitOperations.TrailingZeroCount(bits);
                to = ref Unsafe.Add(ref to, 1);
                bits &= bits - 1;
            }
            while (bits != 0);
        }
        return count + added;
    }

    // Scatters the low bits of value to the set bits of mask, lowest first.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong Deposit(ulong value, ulong mask)
    {
        if (Bmi2.X64.IsSupported) return Bmi2.X64.ParallelBitDeposit(value, mask);
        ulong result = 0;
        for (var bit = 1UL; mask != 0; bit <<= 1)
        {
            var lowest = mask & (~mask + 1);
            if ((value & bit) != 0) result |= lowest;
            mask ^= lowest;
        }
        return result;
    }

    private const int AnySolid = 1;
    private const int AllSolid = 2;

    // Bits of word w whose x is at least min.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong From(int min, int w)
    {
        var k = min - w * 64;
        return k <= 0 ? ulong.MaxValue : k >= 64 ? 0 : ulong.MaxValue << k;
    }

    // The vertices of one block of eight staged cells: corner k of lane j at corners[8k + j], the cell's x at
    // at[j], its y and z packed (y | z << 16) at at[8 + j]. Corners are read from memory where they are used,
    // not held: sixteen vector registers cannot hold them beside the sums, and loads are cheaper than spills.
    private static void SolveBatch<T>(ref T corners, ref int at, int firstVertex, MeshBuffers b) where T : unmanaged
    {
        if (typeof(T) == typeof(float))
        {
            Solve(ref Unsafe.As<T, float>(ref corners), ref at, firstVertex, b);
            return;
        }
        Span<float> converted = stackalloc float[8 * Lanes];
        for (var k = 0; k < 8; k++) Widen(ref corners, k).StoreUnsafe(ref converted[8 * k]);
        Solve(ref MemoryMarshal.GetReference(converted), ref at, firstVertex, b);
    }

    private static void Solve(ref float c, ref int at, int firstVertex, MeshBuffers b)
    {
        // Corner k sits at (k & 1, k >> 1 & 1, k >> 2). Along each axis: the sum of the fractions of its four
        // edges, in the order (e0 + e1) + (e2 + e3), and the crossing lanes (−1 each) of the edges on the far
        // side along each other axis: e1 + e3 lie one step along the lower other axis, e2 + e3 along the higher.
        // Each edge's rise (b − a) is kept for the gradient, in memory: sixteen vector registers cannot hold
        // the twelve beside the sums, and the compiler's own spills would sit on the chain of additions.
        Span<float> rises = stackalloc float[12 * Lanes];
        ref var rise = ref MemoryMarshal.GetReference(rises);
        var count = Vector256<int>.Zero;
        var xSum = Axis(ref c, 0, 1, 2, 3, 4, 5, 6, 7, ref rise, ref count, out var xFarY, out var xFarZ);
        var ySum = Axis(ref c, 0, 2, 1, 3, 4, 6, 5, 7, ref Unsafe.Add(ref rise, 4 * Lanes), ref count, out var yFarX, out var yFarZ);
        var zSum = Axis(ref c, 0, 4, 1, 5, 2, 6, 3, 7, ref Unsafe.Add(ref rise, 8 * Lanes), ref count, out var zFarX, out var zFarY);

        // The mean of the crossing points: on the far side along an axis, a crossing of another axis' edge adds 1.
        var inv = Vector256<float>.One / Count(count);
        var fx = (xSum + Count(yFarX) + Count(zFarX)) * inv;
        var fy = (ySum + Count(xFarY) + Count(zFarY)) * inv;
        var fz = (zSum + Count(xFarZ) + Count(yFarZ)) * inv;

        // The gradient of the trilinear field at the vertex.
        var one = Vector256<float>.One;
        var ux = one - fx;
        var uy = one - fy;
        var uz = one - fz;
        var gx = uy * uz * L(ref rise, 0) + fy * uz * L(ref rise, 1) + uy * fz * L(ref rise, 2) + fy * fz * L(ref rise, 3);
        var gy = ux * uz * L(ref rise, 4) + fx * uz * L(ref rise, 5) + ux * fz * L(ref rise, 6) + fx * fz * L(ref rise, 7);
        var gz = ux * uy * L(ref rise, 8) + fx * uy * L(ref rise, 9) + ux * fy * L(ref rise, 10) + fx * fy * L(ref rise, 11);
        var len2 = gx * gx + gy * gy + gz * gz;
        var steep = Vector256.GreaterThan(len2, Vector256.Create(1e-20f));
        var il = one / Vector256.Sqrt(len2);
        // A flat gradient (a cell of equal corners around a crossing) points up.
        gx = (gx * il) & steep;
        gy = Vector256.ConditionalSelect(steep, gy * il, one);
        gz = (gz * il) & steep;

        var to = (nuint)firstVertex * 3;
        Interleave(ref MemoryMarshal.GetArrayDataReference(b.Normals), to, gx, gy, gz);
        var yz = Vector256.LoadUnsafe(ref at, Lanes);
        var px = Vector256.ConvertToSingle(Vector256.LoadUnsafe(ref at)) + fx;
        var py = Vector256.ConvertToSingle(yz & Vector256.Create(0xFFFF)) + fy;
        var pz = Vector256.ConvertToSingle(Vector256.ShiftRightLogical(yz, 16)) + fz;
        Interleave(ref MemoryMarshal.GetArrayDataReference(b.Positions), to, px, py, pz);
    }

    // Two neighbouring blocks at once, on 16 lanes (the first block's low, the second's high): the arithmetic
    // of Solve, lane for lane, so the vertices are the same to the bit.
    private static void SolvePair(ref float c, ref int at, int firstVertex, MeshBuffers b)
    {
        Span<float> rises = stackalloc float[12 * 2 * Lanes];
        ref var rise = ref MemoryMarshal.GetReference(rises);
        var count = Vector512<int>.Zero;
        var xSum = Axis2(ref c, 0, 1, 2, 3, 4, 5, 6, 7, ref rise, ref count, out var xFarY, out var xFarZ);
        var ySum = Axis2(ref c, 0, 2, 1, 3, 4, 6, 5, 7, ref Unsafe.Add(ref rise, 8 * Lanes), ref count, out var yFarX, out var yFarZ);
        var zSum = Axis2(ref c, 0, 4, 1, 5, 2, 6, 3, 7, ref Unsafe.Add(ref rise, 16 * Lanes), ref count, out var zFarX, out var zFarY);
        var inv = Vector512<float>.One / Count2(count);
        var fx = (xSum + Count2(yFarX) + Count2(zFarX)) * inv;
        var fy = (ySum + Count2(xFarY) + Count2(zFarY)) * inv;
        var fz = (zSum + Count2(xFarZ) + Count2(yFarZ)) * inv;
        var one = Vector512<float>.One;
        var ux = one - fx;
        var uy = one - fy;
        var uz = one - fz;
        var gx = uy * uz * L2(ref rise, 0) + fy * uz * L2(ref rise, 1) + uy * fz * L2(ref rise, 2) + fy * fz * L2(ref rise, 3);
        var gy = ux * uz * L2(ref rise, 4) + fx * uz * L2(ref rise, 5) + ux * fz * L2(ref rise, 6) + fx * fz * L2(ref rise, 7);
        var gz = ux * uy * L2(ref rise, 8) + fx * uy * L2(ref rise, 9) + ux * fy * L2(ref rise, 10) + fx * fy * L2(ref rise, 11);
        var len2 = gx * gx + gy * gy + gz * gz;
        var steep = Vector512.GreaterThan(len2, Vector512.Create(1e-20f));
        var il = one / Vector512.Sqrt(len2);
        gx = (gx * il) & steep;
        gy = Vector512.ConditionalSelect(steep, gy * il, one);
        gz = (gz * il) & steep;
        var to = (nuint)firstVertex * 3;
        ref var normals = ref MemoryMarshal.GetArrayDataReference(b.Normals);
        Interleave(ref normals, to, gx.GetLower(), gy.GetLower(), gz.GetLower());
        Interleave(ref normals, to + 3 * Lanes, gx.GetUpper(), gy.GetUpper(), gz.GetUpper());
        var xs = Vector512.Create(Vector256.LoadUnsafe(ref at), Vector256.LoadUnsafe(ref at, 2 * Lanes));
        var yz = Vector512.Create(Vector256.LoadUnsafe(ref at, Lanes), Vector256.LoadUnsafe(ref at, 3 * Lanes));
        var px = Vector512.ConvertToSingle(xs) + fx;
        var py = Vector512.ConvertToSingle(yz & Vector512.Create(0xFFFF)) + fy;
        var pz = Vector512.ConvertToSingle(Vector512.ShiftRightLogical(yz, 16)) + fz;
        ref var positions = ref MemoryMarshal.GetArrayDataReference(b.Positions);
        Interleave(ref positions, to, px.GetLower(), py.GetLower(), pz.GetLower());
        Interleave(ref positions, to + 3 * Lanes, px.GetUpper(), py.GetUpper(), pz.GetUpper());
    }

    // Corner k of both blocks: eight lanes from the first block's 64 values, eight from the second's.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<float> C2(ref float pair, int k) =>
        Vector512.Create(Vector256.LoadUnsafe(ref pair, (nuint)(k * Lanes)), Vector256.LoadUnsafe(ref pair, (nuint)(k * Lanes + 8 * Lanes)));

    // Rise k of both blocks, stored 16 lanes a rise.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<float> L2(ref float block, int k) => Vector512.LoadUnsafe(ref block, (nuint)(k * 2 * Lanes));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<float> Count2(Vector512<int> negativeCount) => Vector512.ConvertToSingle(-negativeCount);

    // Axis and Crossing on 16 lanes.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<float> Axis2(ref float c, int a0, int b0, int a1, int b1, int a2, int b2, int a3, int b3,
        ref float rise, ref Vector512<int> count, out Vector512<int> far1, out Vector512<int> far2)
    {
        var t0 = Crossing2(C2(ref c, a0), C2(ref c, b0), ref rise, out var m0);
        var t1 = Crossing2(C2(ref c, a1), C2(ref c, b1), ref Unsafe.Add(ref rise, 2 * Lanes), out var m1);
        var t2 = Crossing2(C2(ref c, a2), C2(ref c, b2), ref Unsafe.Add(ref rise, 4 * Lanes), out var m2);
        var t3 = Crossing2(C2(ref c, a3), C2(ref c, b3), ref Unsafe.Add(ref rise, 6 * Lanes), out var m3);
        far1 = m1 + m3;
        far2 = m2 + m3;
        count += m0 + m2 + far1;
        return (t0 + t1) + (t2 + t3);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<float> Crossing2(Vector512<float> a, Vector512<float> b, ref float rise, out Vector512<int> crosses)
    {
        crosses = Vector512.ShiftRightArithmetic(a.AsInt32() ^ b.AsInt32(), 31);
        var e = b - a;
        e.StoreUnsafe(ref rise);
        e = Vector512.ConditionalSelect(Vector512.Equals(e, Vector512<float>.Zero), Vector512.Create(-1f), e);
        return -(a / e) & crosses.AsSingle();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> L(ref float block, int k) => Vector256.LoadUnsafe(ref block, (nuint)(k * Lanes));

    // One axis' four edges a → b: the sum of their crossing fractions, their crossings added to count, the
    // crossings of edges 1 + 3 and 2 + 3, and each edge's rise stored at rise[8i].
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Axis(ref float c, int a0, int b0, int a1, int b1, int a2, int b2, int a3, int b3,
        ref float rise, ref Vector256<int> count, out Vector256<int> far1, out Vector256<int> far2)
    {
        var t0 = Crossing(L(ref c, a0), L(ref c, b0), ref rise, out var m0);
        var t1 = Crossing(L(ref c, a1), L(ref c, b1), ref Unsafe.Add(ref rise, Lanes), out var m1);
        var t2 = Crossing(L(ref c, a2), L(ref c, b2), ref Unsafe.Add(ref rise, 2 * Lanes), out var m2);
        var t3 = Crossing(L(ref c, a3), L(ref c, b3), ref Unsafe.Add(ref rise, 3 * Lanes), out var m3);
        far1 = m1 + m3;
        far2 = m2 + m3;
        count += m0 + m2 + far1;
        return (t0 + t1) + (t2 + t3);
    }

    // Where an edge a → b crosses zero, as a fraction from a: a / (a − b), worked out as −(a / (b − a)), the
    // same to the bit, with b − a stored for the gradient. Zero on edges that do not cross, whose lanes of
    // crosses are clear (all ones where the corners lie on different sides).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Crossing(Vector256<float> a, Vector256<float> b, ref float rise, out Vector256<int> crosses)
    {
        crosses = Vector256.ShiftRightArithmetic(a.AsInt32() ^ b.AsInt32(), 31);
        var e = b - a;
        e.StoreUnsafe(ref rise);
        // Two zeros of opposite sign cross at a: a / 1.
        e = Vector256.ConditionalSelect(Vector256.Equals(e, Vector256<float>.Zero), Vector256.Create(-1f), e);
        return -(a / e) & crosses.AsSingle();
    }

    // Staged corner k of a block of sample type T as floats.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Widen<T>(ref T corners, int k) where T : unmanaged
    {
        ref var lane0 = ref Unsafe.As<T, byte>(ref Unsafe.Add(ref corners, k * Lanes));
        if (typeof(T) != typeof(sbyte)) throw new NotSupportedException(typeof(T).Name);
        var bytes = Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<long>(ref lane0)).AsSByte();
        if (Avx2.IsSupported) return Avx.ConvertToVector256Single(Avx2.ConvertToVector256Int32(bytes));
        var s = Vector128.WidenLower(bytes);
        return Vector256.ConvertToSingle(Vector256.Create(Vector128.WidenLower(s), Vector128.WidenUpper(s)));
    }


    // A sum of crossing lanes (each −1 where an edge crosses) as a positive float count.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Count(Vector256<int> negativeCount) => Vector256.ConvertToSingle(-negativeCount);

    // Eight xyz triples from three vectors of x, y and z into consecutive floats at dst[at..at + 24].
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Interleave(ref float dst, nuint at, Vector256<float> x, Vector256<float> y, Vector256<float> z)
    {
        if (Avx.IsSupported)
        {
            // Each 128-bit half first makes its own four triples (in-lane shuffles are cheap), as
            // a = x0 y0 z0 x1, b = y1 z1 x2 y2, c = z2 x3 y3 z3; the halves are then put in order.
            var xy01 = Avx.UnpackLow(x, y);
            var xy23 = Avx.UnpackHigh(x, y);
            var a = Avx.Shuffle(xy01, Avx.Shuffle(z, x, 0b01_01_00_00), 0b10_00_01_00);
            var b = Avx.Shuffle(Avx.Shuffle(xy01, z, 0b01_01_11_11), xy23, 0b01_00_10_00);
            var c = Avx.Shuffle(Avx.Shuffle(z, xy23, 0b10_10_10_10), Avx.Shuffle(xy23, z, 0b11_11_11_11), 0b10_00_10_00);
            Avx.Permute2x128(a, b, 0x20).StoreUnsafe(ref dst, at);
            Avx.Permute2x128(c, a, 0x30).StoreUnsafe(ref dst, at + 8);
            Avx.Permute2x128(b, c, 0x31).StoreUnsafe(ref dst, at + 16);
            return;
        }
        for (var j = 0; j < Lanes; j++)
        {
            Unsafe.Add(ref dst, at + (nuint)(3 * j)) = x[j];
            Unsafe.Add(ref dst, at + (nuint)(3 * j + 1)) = y[j];
            Unsafe.Add(ref dst, at + (nuint)(3 * j + 2)) = z[j];
        }
    }

    /// <summary>True when every sample is on the same side: such a grid has no surface.</summary>
    internal static bool IsUniform<T>(ReadOnlySpan<T> samples) where T : unmanaged
    {
        if (typeof(T) == typeof(float)) return AllSameTopBit(MemoryMarshal.Cast<T, uint>(samples), 31);
        if (typeof(T) == typeof(sbyte)) return AllSameTopBit(MemoryMarshal.Cast<T, byte>(samples), 7);
        throw new NotSupportedException(typeof(T).Name);
    }

    // Stops at the first block that shows both sides, which for a grid with a surface is usually early.
    private static bool AllSameTopBit<TU>(ReadOnlySpan<TU> data, int topBit) where TU : unmanaged, IBinaryInteger<TU>
    {
        var top = Vector256.Create(TU.One << topBit);
        var orV = Vector256<TU>.Zero;
        var andV = Vector256<TU>.AllBitsSet;
        var i = 0;
        ref var d = ref MemoryMarshal.GetReference(data);
        var step = Vector256<TU>.Count;
        for (; i + 4 * step <= data.Length; i += 4 * step)
        {
            var a = Vector256.LoadUnsafe(ref d, (nuint)i);
            var b = Vector256.LoadUnsafe(ref d, (nuint)(i + step));
            var c = Vector256.LoadUnsafe(ref d, (nuint)(i + 2 * step));
            var e = Vector256.LoadUnsafe(ref d, (nuint)(i + 3 * step));
            orV |= a | b | c | e;
            andV &= a & b & c & e;
            // Some lane has seen a solid sample and some lane an air one.
            if ((orV & top) != Vector256<TU>.Zero && (andV & top) != top) return false;
        }
        var orS = TU.Zero;
        var andS = TU.AllBitsSet;
        for (var k = 0; k < step; k++)
        {
            orS |= orV[k];
            andS &= andV[k];
        }
        for (; i < data.Length; i++)
        {
            orS |= Unsafe.Add(ref d, i);
            andS &= Unsafe.Add(ref d, i);
        }
        var bit = TU.One << topBit;
        return (orS & bit) == TU.Zero || (andS & bit) != TU.Zero;
    }

    // One slice's sign words; returns whether any of its samples is solid and whether all are.
    private static int FillSlice<T>(ref T first, int nx, int ny, int rowStride, int sliceStride, int words, int z, ulong[] signs) where T : unmanaged
    {
        ulong any = 0, every = ulong.MaxValue;
        var tail = nx - (words - 1) * 64;
        var tailPad = tail == 64 ? 0 : ulong.MaxValue << tail;
        ref var to = ref MemoryMarshal.GetArrayDataReference(signs);
        if (words == 1)
        {
            // Rows of a chunk fit one word each.
            for (var y = 0; y < ny; y++)
            {
                var r = z * ny + y;
                var bits = SignBits(ref Unsafe.Add(ref first, z * sliceStride + y * rowStride), nx);
                Unsafe.Add(ref to, r) = bits;
                any |= bits;
                every &= bits | tailPad;
            }
            return (any != 0 ? AnySolid : 0) | (every == ulong.MaxValue ? AllSolid : 0);
        }
        for (var y = 0; y < ny; y++)
        {
            var r = z * ny + y;
            ref var row = ref Unsafe.Add(ref first, z * sliceStride + y * rowStride);
            for (var w = 0; w < words; w++)
            {
                var last = w == words - 1;
                var bits = SignBits(ref Unsafe.Add(ref row, w * 64), last ? tail : 64);
                signs[r * words + w] = bits;
                any |= bits;
                every &= last ? bits | tailPad : bits;
            }
        }
        return (any != 0 ? AnySolid : 0) | (every == ulong.MaxValue ? AllSolid : 0);
    }

    // The quad's corners go p, p−b, p−b−c, p−c around the edge's axis a (a, b, c cyclic), which winds
    // counter-clockwise about +a; the surface faces +a when the edge starts in solid, and the other way round
    // swaps the second and fourth corners.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Quad(ref int to, int facesPositive, int c0, int c1, int c2, int c3)
    {
        var swap = (c1 ^ c3) & ~facesPositive;
        to = c0;
        Unsafe.Add(ref to, 1) = c1 ^ swap;
        Unsafe.Add(ref to, 2) = c2;
        Unsafe.Add(ref to, 3) = c0;
        Unsafe.Add(ref to, 4) = c2;
        Unsafe.Add(ref to, 5) = c3 ^ swap;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong SignBits<T>(ref T start, int count) where T : unmanaged
    {
        ulong bits = 0;
        var i = 0;
        if (typeof(T) == typeof(float))
        {
            ref var f = ref Unsafe.As<T, float>(ref start);
            for (; i + 8 <= count; i += 8) bits |= (ulong)Vector256.LoadUnsafe(ref f, (nuint)i).ExtractMostSignificantBits() << i;
            for (; i < count; i++) bits |= (ulong)(BitConverter.SingleToUInt32Bits(Unsafe.Add(ref f, i)) >> 31) << i;
        }
        else if (typeof(T) == typeof(sbyte))
        {
            ref var s = ref Unsafe.As<T, sbyte>(ref start);
            for (; i + 32 <= count; i += 32) bits |= (ulong)Vector256.LoadUnsafe(ref s, (nuint)i).ExtractMostSignificantBits() << i;
            for (; i < count; i++) bits |= (ulong)((byte)Unsafe.Add(ref s, i) >> 7) << i;
        }
        else
        {
            throw new NotSupportedException(typeof(T).Name);
        }
        return bits;
    }
}
