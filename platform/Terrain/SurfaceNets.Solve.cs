using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace DigSite.Terrain;

public static partial class SurfaceNets
{
    // The vertices of one block of eight staged cells of slice z, whose keys (y << rowBits) + x are keys[0..8].
    // The solve takes corner k of lane j at 8k + j. Corners are read from memory where they are used, not held:
    // sixteen vector registers cannot hold them beside the sums, and loads are cheaper than spills.
    private static void SolveBatch<T>(ref T corners, ref int keys, int rowBits, int z, int firstVertex, MeshBuffers b) where T : unmanaged
    {
        Span<float> lanes = stackalloc float[8 * Lanes];
        ref var c = ref MemoryMarshal.GetReference(lanes);
        if (typeof(T) == typeof(float))
        {
            TurnBlock(ref Unsafe.As<T, float>(ref corners), ref c);
        }
        else
        {
            for (var k = 0; k < 8; k++) Widen(ref corners, k).StoreUnsafe(ref c, (nuint)(8 * k));
        }
        Solve(ref c, ref keys, rowBits, z, firstVertex, b);
    }

    // A block of eight float cells from cell by cell (corner k of cell j at 8j + k) to corner by corner (8k + j).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void TurnBlock(ref float cellwise, ref float cornerwise)
    {
        if (Avx.IsSupported)
        {
            var t0 = Avx.UnpackLow(Vector256.LoadUnsafe(ref cellwise), Vector256.LoadUnsafe(ref cellwise, 8));
            var t1 = Avx.UnpackHigh(Vector256.LoadUnsafe(ref cellwise), Vector256.LoadUnsafe(ref cellwise, 8));
            var t2 = Avx.UnpackLow(Vector256.LoadUnsafe(ref cellwise, 16), Vector256.LoadUnsafe(ref cellwise, 24));
            var t3 = Avx.UnpackHigh(Vector256.LoadUnsafe(ref cellwise, 16), Vector256.LoadUnsafe(ref cellwise, 24));
            var t4 = Avx.UnpackLow(Vector256.LoadUnsafe(ref cellwise, 32), Vector256.LoadUnsafe(ref cellwise, 40));
            var t5 = Avx.UnpackHigh(Vector256.LoadUnsafe(ref cellwise, 32), Vector256.LoadUnsafe(ref cellwise, 40));
            var t6 = Avx.UnpackLow(Vector256.LoadUnsafe(ref cellwise, 48), Vector256.LoadUnsafe(ref cellwise, 56));
            var t7 = Avx.UnpackHigh(Vector256.LoadUnsafe(ref cellwise, 48), Vector256.LoadUnsafe(ref cellwise, 56));
            var u0 = Avx.Shuffle(t0, t2, 0x44);
            var u1 = Avx.Shuffle(t0, t2, 0xEE);
            var u2 = Avx.Shuffle(t1, t3, 0x44);
            var u3 = Avx.Shuffle(t1, t3, 0xEE);
            var u4 = Avx.Shuffle(t4, t6, 0x44);
            var u5 = Avx.Shuffle(t4, t6, 0xEE);
            var u6 = Avx.Shuffle(t5, t7, 0x44);
            var u7 = Avx.Shuffle(t5, t7, 0xEE);
            Avx.Permute2x128(u0, u4, 0x20).StoreUnsafe(ref cornerwise);
            Avx.Permute2x128(u1, u5, 0x20).StoreUnsafe(ref cornerwise, 8);
            Avx.Permute2x128(u2, u6, 0x20).StoreUnsafe(ref cornerwise, 16);
            Avx.Permute2x128(u3, u7, 0x20).StoreUnsafe(ref cornerwise, 24);
            Avx.Permute2x128(u0, u4, 0x31).StoreUnsafe(ref cornerwise, 32);
            Avx.Permute2x128(u1, u5, 0x31).StoreUnsafe(ref cornerwise, 40);
            Avx.Permute2x128(u2, u6, 0x31).StoreUnsafe(ref cornerwise, 48);
            Avx.Permute2x128(u3, u7, 0x31).StoreUnsafe(ref cornerwise, 56);
            return;
        }
        for (var j = 0; j < Lanes; j++)
            for (var k = 0; k < 8; k++)
                Unsafe.Add(ref cornerwise, 8 * k + j) = Unsafe.Add(ref cellwise, 8 * j + k);
    }

    private static void Solve(ref float c, ref int keys, int rowBits, int z, int firstVertex, MeshBuffers b)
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
        var key = Vector256.LoadUnsafe(ref keys);
        var px = Vector256.ConvertToSingle(key & Vector256.Create((1 << rowBits) - 1)) + fx;
        var py = Vector256.ConvertToSingle(Vector256.ShiftRightLogical(key, rowBits)) + fy;
        var pz = Vector256.Create((float)z) + fz;
        Interleave(ref MemoryMarshal.GetArrayDataReference(b.Positions), to, px, py, pz);
    }

    // Two neighbouring blocks at once, on 16 lanes (the first block's low, the second's high): the arithmetic
    // of Solve, lane for lane, so the vertices are the same to the bit.
    private static void SolvePair(ref float cellwise, ref int keys, int rowBits, int z, int firstVertex, MeshBuffers b)
    {
        Span<float> lanes = stackalloc float[2 * 8 * Lanes];
        ref var c = ref MemoryMarshal.GetReference(lanes);
        TurnBlock(ref cellwise, ref c);
        TurnBlock(ref Unsafe.Add(ref cellwise, 8 * Lanes), ref Unsafe.Add(ref c, 8 * Lanes));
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
        var key = Vector512.LoadUnsafe(ref keys);
        var px = Vector512.ConvertToSingle(key & Vector512.Create((1 << rowBits) - 1)) + fx;
        var py = Vector512.ConvertToSingle(Vector512.ShiftRightLogical(key, rowBits)) + fy;
        var pz = Vector512.Create((float)z) + fz;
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
}
