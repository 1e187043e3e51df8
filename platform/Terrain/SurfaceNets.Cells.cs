using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace DigSite.Terrain;

public static partial class SurfaceNets
{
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

    // −1 where a sample is solid (its sign bit set), else 0.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int SignOf<T>(T sample) where T : unmanaged
    {
        if (typeof(T) == typeof(float)) return BitConverter.SingleToInt32Bits(Unsafe.As<T, float>(ref sample)) >> 31;
        if (typeof(T) == typeof(sbyte)) return Unsafe.As<T, sbyte>(ref sample) >> 7;
        throw new NotSupportedException(typeof(T).Name);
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
}
