using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace DigSite.Terrain;

public static partial class SurfaceNets
{
    // Stages the corners of a slice's listed cells for the solve, in blocks of eight cells. A float grid's
    // cell takes its corners in pairs along x, as one run of eight (corner k at k); the solve turns each block
    // around. Other sample types are staged corner by corner, corner k of lane j at 8k + j.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void StageCorners<T>(ref T sliceStart, int dy, int dz, ref int cellList, int cellCount, int rowBits, ref T staged)
        where T : unmanaged
    {
        nint rowStep = dy, sliceStep = dz, bothSteps = dz + dy;
        var rowMask = (1 << rowBits) - 1;
        if (typeof(T) == typeof(float))
        {
            ref var from = ref Unsafe.As<T, float>(ref sliceStart);
            ref var to = ref Unsafe.As<T, float>(ref staged);
            for (var n = 0; n < cellCount; n++)
            {
                var e = Unsafe.Add(ref cellList, n);
                ref var src = ref Unsafe.Add(ref from, (e >> rowBits) * dy + (e & rowMask));
                var low = Vector128.Create(Unsafe.ReadUnaligned<double>(ref Unsafe.As<float, byte>(ref src)),
                    Unsafe.ReadUnaligned<double>(ref Unsafe.As<float, byte>(ref Unsafe.Add(ref src, rowStep))));
                var high = Vector128.Create(Unsafe.ReadUnaligned<double>(ref Unsafe.As<float, byte>(ref Unsafe.Add(ref src, sliceStep))),
                    Unsafe.ReadUnaligned<double>(ref Unsafe.As<float, byte>(ref Unsafe.Add(ref src, bothSteps))));
                low.AsSingle().StoreUnsafe(ref to, (nuint)(8 * n));
                high.AsSingle().StoreUnsafe(ref to, (nuint)(8 * n + 4));
            }
            return;
        }
        for (var n = 0; n < cellCount; n++)
        {
            var e = Unsafe.Add(ref cellList, n);
            ref var src = ref Unsafe.Add(ref sliceStart, (e >> rowBits) * dy + (e & rowMask));
            ref var up = ref Unsafe.Add(ref src, rowStep);
            ref var next = ref Unsafe.Add(ref src, sliceStep);
            ref var both = ref Unsafe.Add(ref src, bothSteps);
            ref var dst = ref Unsafe.Add(ref staged, n + 7 * (n & ~(Lanes - 1)));
            dst = src;
            Unsafe.Add(ref dst, Lanes) = Unsafe.Add(ref src, 1);
            Unsafe.Add(ref dst, 2 * Lanes) = up;
            Unsafe.Add(ref dst, 3 * Lanes) = Unsafe.Add(ref up, 1);
            Unsafe.Add(ref dst, 4 * Lanes) = next;
            Unsafe.Add(ref dst, 5 * Lanes) = Unsafe.Add(ref next, 1);
            Unsafe.Add(ref dst, 6 * Lanes) = both;
            Unsafe.Add(ref dst, 7 * Lanes) = Unsafe.Add(ref both, 1);
        }
    }

    // Numbers a slice's listed cells from firstVertex on and writes their quads, vertex by vertex and for each
    // vertex along x, y then z; returns the number of indices written. Each cell's word of masks (its key
    // shifted by six) holds its bit x of whether its first corner is solid and of the edges from that corner
    // that make quads. A quad's other three cells, from the cell that makes it, for its edge along x, y, z:
    // y−1, y−1 z−1, z−1 for x; z−1, x−1 z−1, x−1 for y; x−1, x−1 y−1, y−1 for z. All three quads are written
    // whatever the cell makes, each over the last one's place unless that one is kept, so no branch depends
    // on the data; the indices have room for that.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int NumberCells(ref int cellList, int cellCount, ref ulong masks, ref int cells, ref int before, int row, int firstVertex, ref int indices)
    {
        ref var to = ref indices;
        ref var quadOrder = ref MemoryMarshal.GetReference(QuadOrder);
        ref var listed = ref cellList;
        ref var end = ref Unsafe.Add(ref cellList, cellCount);
        nint up = row;
        var v = firstVertex;
        for (; Unsafe.IsAddressLessThan(ref listed, ref end); listed = ref Unsafe.Add(ref listed, 1), v++)
        {
            nint e = listed;
            Unsafe.Add(ref cells, e) = v;
            ref var word = ref Unsafe.Add(ref masks, 4 * (e >> 6));
            var open = (nint)(~(word >> (int)e) & 1);
            var alongX = (nint)((Unsafe.Add(ref word, 1) >> (int)e) & 1);
            var alongY = (nint)((Unsafe.Add(ref word, 2) >> (int)e) & 1);
            var alongZ = (nint)((Unsafe.Add(ref word, 3) >> (int)e) & 1);
            var below = e - up;
            int a = Unsafe.Add(ref cells, e - 1), f = Unsafe.Add(ref before, below);
            if (Avx2.IsSupported)
            {
                // The cell and its six neighbours in one vector: v, x−1, x−1 y−1, y−1, x−1 z−1, z−1, y−1 z−1.
                var low = Vector128.CreateScalarUnsafe(v).WithElement(1, a).AsInt64()
                    .WithElement(1, Unsafe.ReadUnaligned<long>(ref Unsafe.As<int, byte>(ref Unsafe.Add(ref cells, below - 1)))).AsInt32();
                var high = Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<long>(ref Unsafe.As<int, byte>(ref Unsafe.Add(ref before, e - 1))))
                    .AsInt32().WithElement(2, f);
                var around = Vector256.Create(low, high);
                ref var order = ref Unsafe.Add(ref quadOrder, 24 * open);
                Avx2.PermuteVar8x32(around, Vector256.LoadUnsafe(ref order)).StoreUnsafe(ref to);
                to = ref Unsafe.Add(ref to, 6 * alongX);
                Avx2.PermuteVar8x32(around, Vector256.LoadUnsafe(ref order, 8)).StoreUnsafe(ref to);
                to = ref Unsafe.Add(ref to, 6 * alongY);
                Avx2.PermuteVar8x32(around, Vector256.LoadUnsafe(ref order, 16)).StoreUnsafe(ref to);
                to = ref Unsafe.Add(ref to, 6 * alongZ);
                continue;
            }
            int b = Unsafe.Add(ref cells, below), c = Unsafe.Add(ref cells, below - 1), d = Unsafe.Add(ref before, e), g = Unsafe.Add(ref before, e - 1);
            var facesPositive = (int)open - 1;
            Quad(ref to, facesPositive, v, b, f, d);
            to = ref Unsafe.Add(ref to, 6 * alongX);
            Quad(ref to, facesPositive, v, d, g, a);
            to = ref Unsafe.Add(ref to, 6 * alongY);
            Quad(ref to, facesPositive, v, a, c, b);
            to = ref Unsafe.Add(ref to, 6 * alongZ);
        }
        return (int)(Unsafe.ByteOffset(ref indices, ref to) / sizeof(int));
    }

    // The lanes of the vector of a cell and its neighbours that make its quads along x, y, z (six a quad, two
    // spare), for a cell whose first corner is solid and then for one whose first corner is air.
    private static ReadOnlySpan<int> QuadOrder =>
    [
        0, 3, 6, 0, 6, 5, 0, 0,
        0, 5, 4, 0, 4, 1, 0, 0,
        0, 1, 2, 0, 2, 3, 0, 0,
        0, 5, 6, 0, 6, 3, 0, 0,
        0, 1, 4, 0, 4, 5, 0, 0,
        0, 3, 2, 0, 2, 1, 0, 0,
    ];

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
