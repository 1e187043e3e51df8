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
public static class SurfaceNets
{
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
        var total = nx * ny * nz;
        // Chunks are mostly all air or all solid: one pass over the samples settles them. Large volumes
        // skip it, since their own sweep streams through the samples only once.
        if (total <= 70 * 70 * 70 && IsUniform(samples[..total])) return;

        var words = (nx + 63) >> 6;
        var rowsPerSlice = ny * words;
        if (b.Signs.Length < nz * rowsPerSlice) b.Signs = new ulong[nz * rowsPerSlice];
        var signs = b.Signs;
        ref var first = ref MemoryMarshal.GetReference(samples);
        FillSigns(ref first, nx, ny, words, 0, signs);

        int cellsX = nx - 1, cellsY = ny - 1, cellsZ = nz - 1;
        var slice = cellsX * cellsY;
        // Padded in front: the quads of the first row and slice read (and then drop) cells before the start.
        var pad = cellsX + 1;
        if (b.CellVertices.Length < 2 * slice + pad) b.CellVertices = new int[2 * slice + pad];
        ref var cells = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(b.CellVertices), pad);
        int dy = nx, dz = nx * ny;
        var vertexCount = 0;
        var indexCount = 0;

        for (var z = 0; z < cellsZ; z++)
        {
            // Signs one slice ahead, so the samples are still in cache when the cells read them.
            FillSigns(ref first, nx, ny, words, z + 1, signs);
            var cur = (z & 1) * slice;
            var prev = ((z + 1) & 1) * slice;
            for (var y = 0; y < cellsY; y++)
            {
                var r00 = (z * ny + y) * words;
                var r10 = r00 + words;
                var r01 = r00 + ny * words;
                var r11 = r01 + words;
                for (var w = 0; w < words; w++)
                {
                    var valid = cellsX - w * 64;
                    if (valid <= 0) break;
                    ulong s0 = signs[r00 + w], s1 = signs[r10 + w], s2 = signs[r01 + w], s3 = signs[r11 + w];
                    ulong all = s0 & s1 & s2 & s3, any = s0 | s1 | s2 | s3;
                    ulong allNext = 0, anyNext = 0;
                    if (w + 1 < words)
                    {
                        ulong n0 = signs[r00 + w + 1], n1 = signs[r10 + w + 1], n2 = signs[r01 + w + 1], n3 = signs[r11 + w + 1];
                        allNext = n0 & n1 & n2 & n3;
                        anyNext = n0 | n1 | n2 | n3;
                    }
                    var cellAll = all & ((all >> 1) | (allNext << 63));
                    var cellAny = any | (any >> 1) | (anyNext << 63);
                    var mixed = cellAny & ~cellAll;
                    if (valid < 64) mixed &= (1UL << valid) - 1;
                    if (mixed == 0) continue;

                    var bitsInWord = BitOperations.PopCount(mixed);
                    b.VertexCount = vertexCount;
                    b.IndexCount = indexCount;
                    b.EnsureVertexRoom(bitsInWord);
                    b.EnsureIndexRoom(bitsInWord * 18);
                    ref var positions = ref MemoryMarshal.GetArrayDataReference(b.Positions);
                    ref var normals = ref MemoryMarshal.GetArrayDataReference(b.Normals);
                    ref var indices = ref MemoryMarshal.GetArrayDataReference(b.Indices);

                    while (mixed != 0)
                    {
                        var x = w * 64 + BitOperations.TrailingZeroCount(mixed);
                        mixed &= mixed - 1;
                        var i0 = (z * ny + y) * nx + x;
                        var v0 = Value(ref first, i0);
                        var v1 = Value(ref first, i0 + 1);
                        var v2 = Value(ref first, i0 + dy);
                        var v3 = Value(ref first, i0 + dy + 1);
                        var v4 = Value(ref first, i0 + dz);
                        var v5 = Value(ref first, i0 + dz + 1);
                        var v6 = Value(ref first, i0 + dz + dy);
                        var v7 = Value(ref first, i0 + dz + dy + 1);

                        var lo = Vector128.Create(v0, v1, v2, v3);
                        var hi = Vector128.Create(v4, v5, v6, v7);
                        var m = (int)(lo.ExtractMostSignificantBits() | hi.ExtractMostSignificantBits() << 4);
                        // The twelve edges as three groups of four: along x, y and z. In each group lanes 1 and 3
                        // sit one step along the lower of the two other axes, lanes 2 and 3 along the higher.
                        Vector128<float> ax, bx, ay, by;
                        if (Sse.IsSupported)
                        {
                            ax = Sse.Shuffle(lo, hi, 0b10_00_10_00);
                            bx = Sse.Shuffle(lo, hi, 0b11_01_11_01);
                            ay = Sse.MoveLowToHigh(lo, hi);
                            by = Sse.MoveHighToLow(hi, lo);
                        }
                        else
                        {
                            ax = Vector128.Create(v0, v2, v4, v6);
                            bx = Vector128.Create(v1, v3, v5, v7);
                            ay = Vector128.Create(v0, v1, v4, v5);
                            by = Vector128.Create(v2, v3, v6, v7);
                        }
                        var tx = Crossings(ax, bx, out var cx);
                        var ty = Crossings(ay, by, out var cy);
                        var tz = Crossings(lo, hi, out var cz);
                        var mx = cx.ExtractMostSignificantBits();
                        var my = cy.ExtractMostSignificantBits();
                        var mz = cz.ExtractMostSignificantBits();
                        var sx = Vector128.Sum(tx) + BitOperations.PopCount(my & 0b1010) + BitOperations.PopCount(mz & 0b1010);
                        var sy = Vector128.Sum(ty) + BitOperations.PopCount(mx & 0b1010) + BitOperations.PopCount(mz & 0b1100);
                        var sz = Vector128.Sum(tz) + BitOperations.PopCount(mx & 0b1100) + BitOperations.PopCount(my & 0b1100);
                        var n = BitOperations.PopCount(mx | my << 4 | mz << 8);

                        var inv = 1f / n;
                        float fx = sx * inv, fy = sy * inv, fz = sz * inv;
                        float ux = 1 - fx, uy = 1 - fy, uz = 1 - fz;
                        var gx = uy * uz * (v1 - v0) + fy * uz * (v3 - v2) + uy * fz * (v5 - v4) + fy * fz * (v7 - v6);
                        var gy = ux * uz * (v2 - v0) + fx * uz * (v3 - v1) + ux * fz * (v6 - v4) + fx * fz * (v7 - v5);
                        var gz = ux * uy * (v4 - v0) + fx * uy * (v5 - v1) + ux * fy * (v6 - v2) + fx * fy * (v7 - v3);
                        var len2 = gx * gx + gy * gy + gz * gz;
                        if (len2 > 1e-20f)
                        {
                            var il = 1f / MathF.Sqrt(len2);
                            gx *= il; gy *= il; gz *= il;
                        }
                        else
                        {
                            gx = 0; gy = 1; gz = 0;
                        }

                        var vi = vertexCount++;
                        var p = vi * 3;
                        Unsafe.Add(ref positions, p) = x + fx;
                        Unsafe.Add(ref positions, p + 1) = y + fy;
                        Unsafe.Add(ref positions, p + 2) = z + fz;
                        Unsafe.Add(ref normals, p) = gx;
                        Unsafe.Add(ref normals, p + 1) = gy;
                        Unsafe.Add(ref normals, p + 2) = gz;
                        var c = cur + y * cellsX + x;
                        Unsafe.Add(ref cells, c) = vi;

                        // Written whether or not the edge crosses and kept only if it does: the three tests are
                        // unpredictable, and a mispredicted branch costs more than six stores.
                        var solid = -(m & 1);
                        var inside = ((-y >> 31) & (-z >> 31) & 1);
                        var take = ((m ^ (m >> 1)) & 1) & inside & ((minX - x - 1) >> 31);
                        indexCount = Quad(ref indices, indexCount, take, solid, vi, Unsafe.Add(ref cells, c - cellsX),
                            Unsafe.Add(ref cells, prev + (y - 1) * cellsX + x), Unsafe.Add(ref cells, prev + y * cellsX + x));
                        take = ((m ^ (m >> 2)) & 1) & ((-z >> 31) & (-x >> 31) & 1) & ((minY - y - 1) >> 31);
                        indexCount = Quad(ref indices, indexCount, take, solid, vi, Unsafe.Add(ref cells, prev + y * cellsX + x),
                            Unsafe.Add(ref cells, prev + y * cellsX + x - 1), Unsafe.Add(ref cells, c - 1));
                        take = ((m ^ (m >> 4)) & 1) & ((-x >> 31) & (-y >> 31) & 1) & ((minZ - z - 1) >> 31);
                        indexCount = Quad(ref indices, indexCount, take, solid, vi, Unsafe.Add(ref cells, c - 1),
                            Unsafe.Add(ref cells, c - 1 - cellsX), Unsafe.Add(ref cells, c - cellsX));
                    }
                }
            }
        }
        b.VertexCount = vertexCount;
        b.IndexCount = indexCount;
    }

    // Where each edge (a to b) crosses zero, as a fraction from a; zero on edges that do not cross.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Crossings(Vector128<float> a, Vector128<float> b, out Vector128<float> crosses)
    {
        crosses = Vector128.LessThan((a.AsInt32() ^ b.AsInt32()), Vector128<int>.Zero).AsSingle();
        var d = a - b;
        d = Vector128.ConditionalSelect(Vector128.Equals(d, Vector128<float>.Zero), Vector128<float>.One, d);
        return (a / d) & crosses;
    }

    private static void FillSigns<T>(ref T first, int nx, int ny, int words, int z, ulong[] signs) where T : unmanaged
    {
        for (var y = 0; y < ny; y++)
        {
            var r = z * ny + y;
            ref var row = ref Unsafe.Add(ref first, r * nx);
            for (var w = 0; w < words; w++)
                signs[r * words + w] = SignBits(ref Unsafe.Add(ref row, w * 64), Math.Min(64, nx - w * 64));
        }
    }

    // The quad's corners go p, p−b, p−b−c, p−c around the edge's axis a (a, b, c cyclic), which winds
    // counter-clockwise about +a; the surface faces +a when the edge starts in solid.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Quad(ref int indices, int ic, int take, int facesPositive, int c0, int c1, int c2, int c3)
    {
        var a = (c1 & facesPositive) | (c3 & ~facesPositive);
        c3 = (c3 & facesPositive) | (c1 & ~facesPositive);
        c1 = a;
        ref var at = ref Unsafe.Add(ref indices, ic);
        at = c0;
        Unsafe.Add(ref at, 1) = c1;
        Unsafe.Add(ref at, 2) = c2;
        Unsafe.Add(ref at, 3) = c0;
        Unsafe.Add(ref at, 4) = c2;
        Unsafe.Add(ref at, 5) = c3;
        return ic + 6 * take;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Value<T>(ref T first, int index) where T : unmanaged
    {
        if (typeof(T) == typeof(float)) return Unsafe.As<T, float>(ref Unsafe.Add(ref first, index));
        if (typeof(T) == typeof(sbyte)) return Unsafe.As<T, sbyte>(ref Unsafe.Add(ref first, index));
        throw new NotSupportedException(typeof(T).Name);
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

    /// <summary>True when every sample is on the same side: such a grid has no surface.</summary>
    internal static bool IsUniform<T>(ReadOnlySpan<T> samples) where T : unmanaged
    {
        if (typeof(T) == typeof(float))
        {
            var u = MemoryMarshal.Cast<T, uint>(samples);
            return AllSameTopBit(u, 31);
        }
        if (typeof(T) == typeof(sbyte))
        {
            var u = MemoryMarshal.Cast<T, byte>(samples);
            return AllSameTopBit(u, 7);
        }
        throw new NotSupportedException(typeof(T).Name);
    }

    private static bool AllSameTopBit<TU>(ReadOnlySpan<TU> data, int topBit) where TU : unmanaged, IBinaryInteger<TU>
    {
        var orV = Vector256<TU>.Zero;
        var andV = Vector256<TU>.AllBitsSet;
        var i = 0;
        ref var d = ref MemoryMarshal.GetReference(data);
        var step = Vector256<TU>.Count;
        for (; i + 4 * step <= data.Length; i += 4 * step)
        {
            var a = Vector256.LoadUnsafe(ref d, (nuint)i);
            var bv = Vector256.LoadUnsafe(ref d, (nuint)(i + step));
            var c = Vector256.LoadUnsafe(ref d, (nuint)(i + 2 * step));
            var e = Vector256.LoadUnsafe(ref d, (nuint)(i + 3 * step));
            orV |= a | bv | c | e;
            andV &= a & bv & c & e;
        }
        for (; i + step <= data.Length; i += step)
        {
            var a = Vector256.LoadUnsafe(ref d, (nuint)i);
            orV |= a;
            andV &= a;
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
        var top = TU.One << topBit;
        var anySolid = (orS & top) != TU.Zero;
        var allSolid = (andS & top) != TU.Zero;
        return !anySolid || allSolid;
    }
}
