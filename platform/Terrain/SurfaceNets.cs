using System.Diagnostics.CodeAnalysis;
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
/// the same to the bit whatever the batching.
/// </remarks>
public static class SurfaceNets
{
    private const int Lanes = 8;

    /// <summary>
    /// Meshes a plain float grid of nx·ny·nz samples laid out x fastest, then y, then z. Positions come out
    /// in grid units from the first sample. Returns the vertex and triangle counts; the data stays in <paramref name="reuse"/>.
    /// </summary>
    public static (int Vertices, int Triangles) Mesh(ReadOnlySpan<float> samples, int nx, int ny, int nz, MeshBuffers reuse)
    {
        ArgumentNullException.ThrowIfNull(reuse);
        if (nx < 2 || ny < 2 || nz < 2) throw new ArgumentOutOfRangeException(nameof(nx), "a grid needs at least two samples a side");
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
        where T : unmanaged
    {
        b.VertexCount = 0;
        b.IndexCount = 0;
        int cellsX = nx - 1, cellsY = ny - 1, cellsZ = nz - 1;
        var words = (nx + 63) >> 6;
        var rowsPerSlice = ny * words;
        var slice = cellsX * cellsY;
        // Padded in front: the quads of the first row and slice read (and then drop) cells before the start.
        var pad = cellsX + 1;
        b.EnsureScratch(nz * rowsPerSlice, nz, 2 * slice + pad);
        var signs = b.Signs;
        var sides = b.SliceSides;
        ref var first = ref MemoryMarshal.GetReference(samples);

        // A chunk-sized grid is swept whole first, so one without a surface (most chunks) is settled at once.
        // Larger ones are swept a slice ahead of the cells, while the samples the cells read are still in cache.
        var sweptWhole = nx * ny * nz <= 70 * 70 * 70;
        if (sweptWhole)
        {
            var seen = 0;
            var every = AllSolid;
            for (var z = 0; z < nz; z++)
            {
                var s = FillSlice(ref first, nx, ny, words, z, signs);
                sides[z] = (byte)s;
                seen |= s;
                every &= s;
            }
            if ((seen & AnySolid) == 0 || every == AllSolid) return;
        }
        else
        {
            sides[0] = (byte)FillSlice(ref first, nx, ny, words, 0, signs);
        }

        ref var cells = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(b.CellVertices), pad);
        Span<T> corners = stackalloc T[8 * Lanes];
        Span<int> at = stackalloc int[3 * Lanes];
        ref var corner = ref MemoryMarshal.GetReference(corners);
        ref var atX = ref MemoryMarshal.GetReference(at);
        var lane = 0;
        var vertexCount = 0;
        var indexCount = 0;

        for (var z = 0; z < cellsZ; z++)
        {
            if (!sweptWhole) sides[z + 1] = (byte)FillSlice(ref first, nx, ny, words, z + 1, signs);
            // Two neighbouring slices both all air or both all solid hold no surface. The cell numbers of
            // the skipped slice are stale, but no quad of the next slice can need them: any edge a quad is
            // made for lies on four cells with a surface.
            var pair = sides[z] | (sides[z + 1] << 2);
            if ((pair & (AnySolid | AnySolid << 2)) == 0 || pair == (AllSolid | AllSolid << 2)) continue;

            var cur = (z & 1) * slice;
            var prev = ((z + 1) & 1) * slice;
            for (var y = 0; y < cellsY; y++)
            {
                var r00 = (z * ny + y) * words;
                var r10 = r00 + words;
                var r01 = r00 + rowsPerSlice;
                var r11 = r01 + words;
                ref var row00 = ref Unsafe.Add(ref first, (z * ny + y) * nx);
                ref var row10 = ref Unsafe.Add(ref row00, nx);
                ref var row01 = ref Unsafe.Add(ref row00, nx * ny);
                ref var row11 = ref Unsafe.Add(ref row01, nx);
                // Which of the three quads a cell may make: an edge's quad needs the cells before it on the
                // other two axes, and an edge before the minimum belongs to the neighbour.
                var xQuads = y > 0 && z > 0;
                var yQuads = z > 0 && y >= minY;
                var zQuads = y > 0 && z >= minZ;
                for (var w = 0; w < words; w++)
                {
                    var valid = cellsX - w * 64;
                    if (valid <= 0) break;
                    ulong s0 = signs[r00 + w], s1 = signs[r10 + w], s2 = signs[r01 + w], s3 = signs[r11 + w];
                    ulong all = s0 & s1 & s2 & s3, any = s0 | s1 | s2 | s3;
                    ulong allNext = 0, anyNext = 0, s0Next = 0;
                    if (w + 1 < words)
                    {
                        ulong n0 = signs[r00 + w + 1], n1 = signs[r10 + w + 1], n2 = signs[r01 + w + 1], n3 = signs[r11 + w + 1];
                        allNext = n0 & n1 & n2 & n3;
                        anyNext = n0 | n1 | n2 | n3;
                        s0Next = n0;
                    }
                    var cellAll = all & ((all >> 1) | (allNext << 63));
                    var cellAny = any | (any >> 1) | (anyNext << 63);
                    var mixed = cellAny & ~cellAll;
                    if (valid < 64) mixed &= (1UL << valid) - 1;
                    if (mixed == 0) continue;

                    // Bit x: the edge from the cell's first corner along that axis crosses the surface.
                    var qx = xQuads ? (s0 ^ ((s0 >> 1) | (s0Next << 63))) & From(minX, w) : 0;
                    var qy = yQuads ? (s0 ^ s1) & From(1, w) : 0;
                    var qz = zQuads ? (s0 ^ s2) & From(1, w) : 0;

                    var bitsInWord = BitOperations.PopCount(mixed);
                    b.VertexCount = vertexCount;
                    b.IndexCount = indexCount;
                    b.EnsureVertexRoom(bitsInWord + Lanes);
                    b.EnsureIndexRoom(bitsInWord * 18);
                    ref var indices = ref MemoryMarshal.GetArrayDataReference(b.Indices);

                    while (mixed != 0)
                    {
                        var bit = BitOperations.TrailingZeroCount(mixed);
                        mixed &= mixed - 1;
                        var x = w * 64 + bit;
                        ref var lane0 = ref Unsafe.Add(ref corner, lane);
                        lane0 = Unsafe.Add(ref row00, x);
                        Unsafe.Add(ref lane0, 1 * Lanes) = Unsafe.Add(ref row00, x + 1);
                        Unsafe.Add(ref lane0, 2 * Lanes) = Unsafe.Add(ref row10, x);
                        Unsafe.Add(ref lane0, 3 * Lanes) = Unsafe.Add(ref row10, x + 1);
                        Unsafe.Add(ref lane0, 4 * Lanes) = Unsafe.Add(ref row01, x);
                        Unsafe.Add(ref lane0, 5 * Lanes) = Unsafe.Add(ref row01, x + 1);
                        Unsafe.Add(ref lane0, 6 * Lanes) = Unsafe.Add(ref row11, x);
                        Unsafe.Add(ref lane0, 7 * Lanes) = Unsafe.Add(ref row11, x + 1);
                        Unsafe.Add(ref atX, lane) = x;
                        Unsafe.Add(ref atX, Lanes + lane) = y;
                        Unsafe.Add(ref atX, 2 * Lanes + lane) = z;

                        var vi = vertexCount++;
                        var c = cur + y * cellsX + x;
                        Unsafe.Add(ref cells, c) = vi;
                        // Written whether or not the edge crosses and kept only if it does: the three tests are
                        // unpredictable, and a mispredicted branch costs more than six stores.
                        var solid = -(int)((s0 >> bit) & 1);
                        var p = prev + y * cellsX + x;
                        indexCount = Quad(ref indices, indexCount, (int)(qx >> bit) & 1, solid, vi,
                            Unsafe.Add(ref cells, c - cellsX), Unsafe.Add(ref cells, p - cellsX), Unsafe.Add(ref cells, p));
                        indexCount = Quad(ref indices, indexCount, (int)(qy >> bit) & 1, solid, vi,
                            Unsafe.Add(ref cells, p), Unsafe.Add(ref cells, p - 1), Unsafe.Add(ref cells, c - 1));
                        indexCount = Quad(ref indices, indexCount, (int)(qz >> bit) & 1, solid, vi,
                            Unsafe.Add(ref cells, c - 1), Unsafe.Add(ref cells, c - 1 - cellsX), Unsafe.Add(ref cells, c - cellsX));

                        if (++lane == Lanes)
                        {
                            SolveBatch(ref corner, ref atX, vi + 1 - Lanes, b);
                            lane = 0;
                        }
                    }
                }
            }
        }
        // The last batch's unused lanes hold older cells; their results land past the last vertex.
        if (lane > 0) SolveBatch(ref corner, ref atX, vertexCount - lane, b);
        b.VertexCount = vertexCount;
        b.IndexCount = indexCount;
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

    // The vertices of eight collected cells: corner k of lane j at corners[k·8 + j], the cell's x, y, z at at[j], at[8 + j], at[16 + j].
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SolveBatch<T>(ref T corners, ref int at, int firstVertex, MeshBuffers b) where T : unmanaged
    {
        var v0 = Corner(ref corners, 0);
        var v1 = Corner(ref corners, 1);
        var v2 = Corner(ref corners, 2);
        var v3 = Corner(ref corners, 3);
        var v4 = Corner(ref corners, 4);
        var v5 = Corner(ref corners, 5);
        var v6 = Corner(ref corners, 6);
        var v7 = Corner(ref corners, 7);

        // Corner k sits at (k & 1, k >> 1 & 1, k >> 2). The four edges of each axis, and whether each crosses.
        var tx0 = Crossing(v0, v1, out var mx0);
        var tx1 = Crossing(v2, v3, out var mx1);
        var tx2 = Crossing(v4, v5, out var mx2);
        var tx3 = Crossing(v6, v7, out var mx3);
        var ty0 = Crossing(v0, v2, out var my0);
        var ty1 = Crossing(v1, v3, out var my1);
        var ty2 = Crossing(v4, v6, out var my2);
        var ty3 = Crossing(v5, v7, out var my3);
        var tz0 = Crossing(v0, v4, out var mz0);
        var tz1 = Crossing(v1, v5, out var mz1);
        var tz2 = Crossing(v2, v6, out var mz2);
        var tz3 = Crossing(v3, v7, out var mz3);

        // The mean of the crossing points. Along each axis: the fractions of that axis' edges, then the other
        // edges that cross on the cell's far side along it, which add 1 each (two whole-number groups).
        var sx = (tx0 + tx1) + (tx2 + tx3) + Count(my1 + my3) + Count(mz1 + mz3);
        var sy = (ty0 + ty1) + (ty2 + ty3) + Count(mx1 + mx3) + Count(mz2 + mz3);
        var sz = (tz0 + tz1) + (tz2 + tz3) + Count(mx2 + mx3) + Count(my2 + my3);
        var n = Count(mx0 + mx1 + mx2 + mx3 + my0 + my1 + my2 + my3 + mz0 + mz1 + mz2 + mz3);
        var inv = Vector256<float>.One / n;
        var fx = sx * inv;
        var fy = sy * inv;
        var fz = sz * inv;
        var one = Vector256<float>.One;
        var ux = one - fx;
        var uy = one - fy;
        var uz = one - fz;

        // The gradient of the trilinear field at the vertex.
        var gx = uy * uz * (v1 - v0) + fy * uz * (v3 - v2) + uy * fz * (v5 - v4) + fy * fz * (v7 - v6);
        var gy = ux * uz * (v2 - v0) + fx * uz * (v3 - v1) + ux * fz * (v6 - v4) + fx * fz * (v7 - v5);
        var gz = ux * uy * (v4 - v0) + fx * uy * (v5 - v1) + ux * fy * (v6 - v2) + fx * fy * (v7 - v3);
        var len2 = gx * gx + gy * gy + gz * gz;
        var steep = Vector256.GreaterThan(len2, Vector256.Create(1e-20f));
        var il = one / Vector256.Sqrt(len2);
        // A flat gradient (a cell of equal corners around a crossing) points up.
        gx = (gx * il) & steep;
        gy = Vector256.ConditionalSelect(steep, gy * il, one);
        gz = (gz * il) & steep;

        var px = Vector256.ConvertToSingle(Vector256.LoadUnsafe(ref at)) + fx;
        var py = Vector256.ConvertToSingle(Vector256.LoadUnsafe(ref at, Lanes)) + fy;
        var pz = Vector256.ConvertToSingle(Vector256.LoadUnsafe(ref at, 2 * Lanes)) + fz;
        var to = (nuint)firstVertex * 3;
        Interleave(ref MemoryMarshal.GetArrayDataReference(b.Positions), to, px, py, pz);
        Interleave(ref MemoryMarshal.GetArrayDataReference(b.Normals), to, gx, gy, gz);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Corner<T>(ref T corners, int k) where T : unmanaged
    {
        ref var lane0 = ref Unsafe.Add(ref corners, k * Lanes);
        if (typeof(T) == typeof(float)) return Vector256.LoadUnsafe(ref Unsafe.As<T, float>(ref lane0));
        if (typeof(T) == typeof(sbyte))
        {
            var bytes = Unsafe.ReadUnaligned<long>(ref Unsafe.As<T, byte>(ref lane0));
            if (Avx2.IsSupported) return Avx.ConvertToVector256Single(Avx2.ConvertToVector256Int32(Vector128.CreateScalarUnsafe(bytes).AsSByte()));
            var s = Vector128.WidenLower(Vector128.CreateScalarUnsafe(bytes).AsSByte());
            return Vector256.ConvertToSingle(Vector256.Create(Vector128.WidenLower(s), Vector128.WidenUpper(s)));
        }
        throw new NotSupportedException(typeof(T).Name);
    }

    // Where each edge (a to b) crosses zero, as a fraction from a; zero on edges that do not cross, whose
    // lanes of crosses are clear (set, all ones, where the two corners lie on different sides).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Crossing(Vector256<float> a, Vector256<float> b, out Vector256<int> crosses)
    {
        crosses = Vector256.ShiftRightArithmetic(a.AsInt32() ^ b.AsInt32(), 31);
        var d = a - b;
        d = Vector256.ConditionalSelect(Vector256.Equals(d, Vector256<float>.Zero), Vector256<float>.One, d);
        return (a / d) & crosses.AsSingle();
    }

    // A sum of crossing lanes (each −1 where an edge crosses) as a positive float count.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Count(Vector256<int> negativeCount) => Vector256.ConvertToSingle(-negativeCount);

    // Eight xyz triples from three vectors of x, y and z into consecutive floats at dst[at..at + 24].
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Interleave(ref float dst, nuint at, Vector256<float> x, Vector256<float> y, Vector256<float> z)
    {
        // Output word i holds component i % 3 of triple i / 3.
        var i0 = Vector256.Create(0, 0, 0, 1, 1, 1, 2, 2);
        var i1 = Vector256.Create(2, 3, 3, 3, 4, 4, 4, 5);
        var i2 = Vector256.Create(5, 5, 6, 6, 6, 7, 7, 7);
        if (Avx2.IsSupported)
        {
            // Blend masks: which words come from y (first) and from z (second).
            Blend3(Avx2.PermuteVar8x32(x, i0), Avx2.PermuteVar8x32(y, i0), Avx2.PermuteVar8x32(z, i0), 0b1001_0010, 0b0010_0100).StoreUnsafe(ref dst, at);
            Blend3(Avx2.PermuteVar8x32(x, i1), Avx2.PermuteVar8x32(y, i1), Avx2.PermuteVar8x32(z, i1), 0b0010_0100, 0b0100_1001).StoreUnsafe(ref dst, at + 8);
            Blend3(Avx2.PermuteVar8x32(x, i2), Avx2.PermuteVar8x32(y, i2), Avx2.PermuteVar8x32(z, i2), 0b0100_1001, 0b1001_0010).StoreUnsafe(ref dst, at + 16);
            return;
        }
        for (var j = 0; j < Lanes; j++)
        {
            Unsafe.Add(ref dst, at + (nuint)(3 * j)) = x[j];
            Unsafe.Add(ref dst, at + (nuint)(3 * j + 1)) = y[j];
            Unsafe.Add(ref dst, at + (nuint)(3 * j + 2)) = z[j];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Blend3(Vector256<float> x, Vector256<float> y, Vector256<float> z, [ConstantExpected] byte fromY, [ConstantExpected] byte fromZ) =>
        Avx.Blend(Avx.Blend(x, y, fromY), z, fromZ);

    // One slice's sign words; returns whether any of its samples is solid and whether all are.
    private static int FillSlice<T>(ref T first, int nx, int ny, int words, int z, ulong[] signs) where T : unmanaged
    {
        ulong any = 0, every = ulong.MaxValue;
        var tail = nx - (words - 1) * 64;
        var tailPad = tail == 64 ? 0 : ulong.MaxValue << tail;
        for (var y = 0; y < ny; y++)
        {
            var r = z * ny + y;
            ref var row = ref Unsafe.Add(ref first, r * nx);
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
    // counter-clockwise about +a; the surface faces +a when the edge starts in solid.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Quad(ref int indices, int ic, int take, int facesPositive, int c0, int c1, int c2, int c3)
    {
        var a = (c1 & facesPositive) | (c3 & ~facesPositive);
        c3 = (c3 & facesPositive) | (c1 & ~facesPositive);
        c1 = a;
        ref var to = ref Unsafe.Add(ref indices, ic);
        to = c0;
        Unsafe.Add(ref to, 1) = c1;
        Unsafe.Add(ref to, 2) = c2;
        Unsafe.Add(ref to, 3) = c0;
        Unsafe.Add(ref to, 4) = c2;
        Unsafe.Add(ref to, 5) = c3;
        return ic + 6 * take;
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
