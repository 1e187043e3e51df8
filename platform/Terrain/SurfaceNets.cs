using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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
        if (IsUniform(samples[..total])) return;

        var words = (nx + 63) >> 6;
        var rows = ny * nz;
        if (b.Signs.Length < rows * words) b.Signs = new ulong[rows * words];
        var signs = b.Signs;
        ref var first = ref MemoryMarshal.GetReference(samples);
        for (var r = 0; r < rows; r++)
        {
            ref var row = ref Unsafe.Add(ref first, r * nx);
            for (var w = 0; w < words; w++)
            {
                signs[r * words + w] = SignBits(ref Unsafe.Add(ref row, w * 64), Math.Min(64, nx - w * 64));
            }
        }

        int cellsX = nx - 1, cellsY = ny - 1, cellsZ = nz - 1;
        var slice = cellsX * cellsY;
        if (b.CellVertices.Length < 2 * slice) b.CellVertices = new int[2 * slice];
        var cells = b.CellVertices;
        int dy = nx, dz = nx * ny;

        for (var z = 0; z < cellsZ; z++)
        {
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
                    b.EnsureVertexRoom(bitsInWord);
                    b.EnsureIndexRoom(bitsInWord * 18);
                    var positions = b.Positions;
                    var normals = b.Normals;
                    var indices = b.Indices;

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
                        var m = Sign(v0) | Sign(v1) << 1 | Sign(v2) << 2 | Sign(v3) << 3
                              | Sign(v4) << 4 | Sign(v5) << 5 | Sign(v6) << 6 | Sign(v7) << 7;

                        float sx = 0, sy = 0, sz = 0;
                        var n = 0;
                        // Edges along x.
                        if (((m ^ (m >> 1)) & 1) != 0) { sx += Cross(v0, v1); n++; }
                        if (((m >> 2 ^ m >> 3) & 1) != 0) { sx += Cross(v2, v3); sy += 1; n++; }
                        if (((m >> 4 ^ m >> 5) & 1) != 0) { sx += Cross(v4, v5); sz += 1; n++; }
                        if (((m >> 6 ^ m >> 7) & 1) != 0) { sx += Cross(v6, v7); sy += 1; sz += 1; n++; }
                        // Edges along y.
                        if (((m ^ (m >> 2)) & 1) != 0) { sy += Cross(v0, v2); n++; }
                        if (((m >> 1 ^ m >> 3) & 1) != 0) { sx += 1; sy += Cross(v1, v3); n++; }
                        if (((m >> 4 ^ m >> 6) & 1) != 0) { sy += Cross(v4, v6); sz += 1; n++; }
                        if (((m >> 5 ^ m >> 7) & 1) != 0) { sx += 1; sy += Cross(v5, v7); sz += 1; n++; }
                        // Edges along z.
                        if (((m ^ (m >> 4)) & 1) != 0) { sz += Cross(v0, v4); n++; }
                        if (((m >> 1 ^ m >> 5) & 1) != 0) { sx += 1; sz += Cross(v1, v5); n++; }
                        if (((m >> 2 ^ m >> 6) & 1) != 0) { sy += 1; sz += Cross(v2, v6); n++; }
                        if (((m >> 3 ^ m >> 7) & 1) != 0) { sx += 1; sy += 1; sz += Cross(v3, v7); n++; }

                        var inv = 1f / n;
                        float fx = sx * inv, fy = sy * inv, fz = sz * inv;
                        float gx, gy, gz;
                        {
                            float ux = 1 - fx, uy = 1 - fy, uz = 1 - fz;
                            gx = uy * uz * (v1 - v0) + fy * uz * (v3 - v2) + uy * fz * (v5 - v4) + fy * fz * (v7 - v6);
                            gy = ux * uz * (v2 - v0) + fx * uz * (v3 - v1) + ux * fz * (v6 - v4) + fx * fz * (v7 - v5);
                            gz = ux * uy * (v4 - v0) + fx * uy * (v5 - v1) + ux * fy * (v6 - v2) + fx * fy * (v7 - v3);
                        }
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

                        var vi = b.VertexCount++;
                        var p = vi * 3;
                        positions[p] = x + fx;
                        positions[p + 1] = y + fy;
                        positions[p + 2] = z + fz;
                        normals[p] = gx;
                        normals[p + 1] = gy;
                        normals[p + 2] = gz;
                        var c = cur + y * cellsX + x;
                        cells[c] = vi;

                        var solid = (m & 1) != 0;
                        var ic = b.IndexCount;
                        if (((m ^ (m >> 1)) & 1) != 0 && y > 0 && z > 0 && x >= minX)
                        {
                            ic = Quad(indices, ic, solid, vi, cells[c - cellsX], cells[prev + (y - 1) * cellsX + x], cells[prev + y * cellsX + x]);
                        }
                        if (((m ^ (m >> 2)) & 1) != 0 && z > 0 && x > 0 && y >= minY)
                        {
                            ic = Quad(indices, ic, solid, vi, cells[prev + y * cellsX + x], cells[prev + y * cellsX + x - 1], cells[c - 1]);
                        }
                        if (((m ^ (m >> 4)) & 1) != 0 && x > 0 && y > 0 && z >= minZ)
                        {
                            ic = Quad(indices, ic, solid, vi, cells[c - 1], cells[c - 1 - cellsX], cells[c - cellsX]);
                        }
                        b.IndexCount = ic;
                    }
                }
            }
        }
    }

    // The quad's corners go p, p−b, p−b−c, p−c around the edge's axis a (a, b, c cyclic), which winds
    // counter-clockwise about +a; the surface faces +a when the edge starts in solid.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Quad(int[] indices, int ic, bool facesPositive, int c0, int c1, int c2, int c3)
    {
        if (facesPositive)
        {
            indices[ic] = c0; indices[ic + 1] = c1; indices[ic + 2] = c2;
            indices[ic + 3] = c0; indices[ic + 4] = c2; indices[ic + 5] = c3;
        }
        else
        {
            indices[ic] = c0; indices[ic + 1] = c2; indices[ic + 2] = c1;
            indices[ic + 3] = c0; indices[ic + 4] = c3; indices[ic + 5] = c2;
        }
        return ic + 6;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Cross(float a, float b)
    {
        var d = a - b;
        return d != 0 ? a / d : 0.5f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Sign(float v) => (int)(BitConverter.SingleToUInt32Bits(v) >> 31);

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
