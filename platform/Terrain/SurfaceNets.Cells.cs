using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace DigSite.Terrain;

public static partial class SurfaceNets
{
    // Numbers a slice's listed cells from firstVertex on, lists their quads (vertex by vertex and for each
    // vertex along x, y then z) and stages their corners for the solve. Returns the number of quads.
    private static int StageCells<T>(ref T sliceStart, int dy, int dz, ref int cellList, int cellCount, Limits limits,
        ref ulong masks, ref T staged, ref int cells, ref int quadList, int firstVertex)
        where T : unmanaged
    {
        var rowBits = limits.RowBits;
        var rowMask = (1 << rowBits) - 1;
        var words = limits.Words;
        ref var to = ref quadList;
        var dzy = dz + dy;
        for (var n = 0; n < cellCount; n++)
        {
            var e = Unsafe.Add(ref cellList, n);
            var y = e >> rowBits;
            var x = e & rowMask;
            ref var src = ref Unsafe.Add(ref sliceStart, y * dy + x);
            ref var dst = ref Unsafe.Add(ref staged, (n & ~(Lanes - 1)) * 8 + (n & (Lanes - 1)));
            var c0 = src;
            dst = c0;
            Unsafe.Add(ref dst, Lanes) = Unsafe.Add(ref src, 1);
            Unsafe.Add(ref dst, 2 * Lanes) = Unsafe.Add(ref src, dy);
            Unsafe.Add(ref dst, 3 * Lanes) = Unsafe.Add(ref src, dy + 1);
            Unsafe.Add(ref dst, 4 * Lanes) = Unsafe.Add(ref src, dz);
            Unsafe.Add(ref dst, 5 * Lanes) = Unsafe.Add(ref src, dz + 1);
            Unsafe.Add(ref dst, 6 * Lanes) = Unsafe.Add(ref src, dzy);
            Unsafe.Add(ref dst, 7 * Lanes) = Unsafe.Add(ref src, dzy + 1);
            Unsafe.Add(ref cells, e) = firstVertex + n;

            // Its quads: the word's masks hold bit x for the edges along x, y, z. Three entries are written
            // whatever the count (the list has room past its end), so no branch depends on the data.
            ref var word = ref Unsafe.Add(ref masks, 4 * (y * words + (x >> 6)) + 1);
            var code = ((uint)(word >> x) & 1) | (((uint)(Unsafe.Add(ref word, 1) >> x) & 1) << 1) | (((uint)(Unsafe.Add(ref word, 2) >> x) & 1) << 2);
            var q = (e << 2) | (SignOf(c0) & int.MinValue);
            var count = BitOperations.PopCount(code);
            to = q | BitOperations.TrailingZeroCount(code);
            code &= code - 1;
            Unsafe.Add(ref to, 1) = q | BitOperations.TrailingZeroCount(code);
            code &= code - 1;
            Unsafe.Add(ref to, 2) = q | BitOperations.TrailingZeroCount(code);
            to = ref Unsafe.Add(ref to, count);
        }
        return (int)(Unsafe.ByteOffset(ref quadList, ref to) / sizeof(int));
    }

    // Six indices a listed quad; around[4 · axis ..] are its other cells' offsets from its own.
    private static void WriteQuads(ref int quadList, int quadCount, ref int cells, ref int around, ref int to)
    {
        for (var n = 0; n < quadCount; n++)
        {
            var e = Unsafe.Add(ref quadList, n);
            ref var others = ref Unsafe.Add(ref around, 4 * (e & 3));
            ref var cell = ref Unsafe.Add(ref cells, (e >> 2) & ((1 << 29) - 1));
            Quad(ref to, e >> 31, cell, Unsafe.Add(ref cell, others), Unsafe.Add(ref cell, Unsafe.Add(ref others, 1)),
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
