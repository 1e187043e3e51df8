using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace DigSite.Terrain;

public static partial class SurfaceNets
{
    // One slice's cells when a row fits one sign word. The rows' masks (cells with a surface; and for the
    // cells, bit x: the first corner is solid, and the edge from it along x, y, z crosses the surface and makes
    // a quad) are worked out four rows to a vector, then the rows that hold cells are appended in order.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int ListNarrowSlice(ref ulong lo, int ny, int z, Limits limits, ref ulong masks, ref ulong mixedRows, ref int cellList)
    {
        var cellsY = limits.CellsY;
        ref var hi = ref Unsafe.Add(ref lo, ny);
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
                mixed.StoreUnsafe(ref mixedRows, (nuint)y);
                StoreMasks(ref Unsafe.Add(ref masks, 4 * y), s0, (s0 ^ Vector256.ShiftRightLogical(s0, 1)) & fromMinX & mixed & yAbove & zAbove,
                    (s0 ^ s1) & notFirst & mixed & yFrom & zAbove, (s0 ^ s2) & notFirst & mixed & yAbove & zFrom);
                rows |= (ulong)(~Vector256.Equals(mixed, Vector256<ulong>.Zero)).ExtractMostSignificantBits() << (y - block);
            }
            if (end - block < 64) rows &= (1UL << (end - block)) - 1;
            while (rows != 0)
            {
                var y = block + BitOperations.TrailingZeroCount(rows);
                rows &= rows - 1;
                cellCount = Append(ref cellList, cellCount, Unsafe.Add(ref mixedRows, y), y << limits.RowBits);
            }
        }
        return cellCount;
    }

    // The same when rows take several sign words: a row at a time, up to four of its words to a vector, each
    // word's last bit taking the next word's first.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int ListWideSlice(ref ulong lo, int rowsPerSlice, int z, Limits limits, ref ulong wordMasks, ref ulong masks, ref ulong mixedRows,
        ref int cellList)
    {
        var cellsY = limits.CellsY;
        var words = limits.Words;
        ref var hi = ref Unsafe.Add(ref lo, rowsPerSlice);
        var zAbove = z > 0 ? Vector256<ulong>.AllBitsSet : Vector256<ulong>.Zero;
        var zFrom = z >= limits.MinZ ? Vector256<ulong>.AllBitsSet : Vector256<ulong>.Zero;
        var wordsUp = (nuint)(words + 4);
        // A row's masks take a power of two of words, so that a cell's key shifted by six is its word.
        var slotBits = limits.RowBits - 6;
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
                    mixed.StoreUnsafe(ref mixedRows, (nuint)((y << slotBits) + w));
                    StoreMasks(ref Unsafe.Add(ref masks, 4 * ((y << slotBits) + w)), s0,
                        (s0 ^ (Vector256.ShiftRightLogical(s0, 1) | Vector256.ShiftLeft(n0, 63))) & fromMinX & mixed & xCan,
                        (s0 ^ s1) & fromOne & mixed & yCan, (s0 ^ s2) & fromOne & mixed & zCan);
                    seen |= mixed;
                }
                if (seen != Vector256<ulong>.Zero) rows |= 1UL << (y - block);
            }
            while (rows != 0)
            {
                var y = block + BitOperations.TrailingZeroCount(rows);
                rows &= rows - 1;
                var key = y << limits.RowBits;
                ref var rowMixed = ref Unsafe.Add(ref mixedRows, y << slotBits);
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

    // Four words' masks, given as four vectors of one mask each, stored word by word: the cells' first corners
    // that are solid, then their quads along x, y and z.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void StoreMasks(ref ulong to, Vector256<ulong> solid, Vector256<ulong> x, Vector256<ulong> y, Vector256<ulong> z)
    {
        if (Avx2.IsSupported)
        {
            var mx02 = Avx2.UnpackLow(solid, x);
            var mx13 = Avx2.UnpackHigh(solid, x);
            var yz02 = Avx2.UnpackLow(y, z);
            var yz13 = Avx2.UnpackHigh(y, z);
            Avx2.Permute2x128(mx02, yz02, 0x20).StoreUnsafe(ref to);
            Avx2.Permute2x128(mx13, yz13, 0x20).StoreUnsafe(ref to, 4);
            Avx2.Permute2x128(mx02, yz02, 0x31).StoreUnsafe(ref to, 8);
            Avx2.Permute2x128(mx13, yz13, 0x31).StoreUnsafe(ref to, 12);
            return;
        }
        for (var k = 0; k < 4; k++)
        {
            Unsafe.Add(ref to, 4 * k) = solid[k];
            Unsafe.Add(ref to, 4 * k + 1) = x[k];
            Unsafe.Add(ref to, 4 * k + 2) = y[k];
            Unsafe.Add(ref to, 4 * k + 3) = z[k];
        }
    }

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

    // Bits of word w whose x is at least min.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong From(int min, int w)
    {
        var k = min - w * 64;
        return k <= 0 ? ulong.MaxValue : k >= 64 ? 0 : ulong.MaxValue << k;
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
    [MethodImpl(MethodImplOptions.NoInlining)]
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong SignBits<T>(ref T start, int count) where T : unmanaged
    {
        ulong bits = 0;
        var i = 0;
        if (typeof(T) == typeof(float))
        {
            ref var f = ref Unsafe.As<T, float>(ref start);
            if (Avx2.IsSupported)
            {
                // Thirty-two floats narrowed to bytes with saturation, which keeps each one's sign: one mask
                // for four vectors. The narrowing interleaves the four by quarters, which one permute puts back.
                var order = Vector256.Create(0, 4, 1, 5, 2, 6, 3, 7);
                for (; i + 32 <= count; i += 32)
                {
                    var low = Avx2.PackSignedSaturate(Vector256.LoadUnsafe(ref f, (nuint)i).AsInt32(), Vector256.LoadUnsafe(ref f, (nuint)(i + 8)).AsInt32());
                    var high = Avx2.PackSignedSaturate(Vector256.LoadUnsafe(ref f, (nuint)(i + 16)).AsInt32(), Vector256.LoadUnsafe(ref f, (nuint)(i + 24)).AsInt32());
                    var bytes = Avx2.PermuteVar8x32(Avx2.PackSignedSaturate(low, high).AsInt32(), order);
                    bits |= (ulong)(uint)Avx2.MoveMask(bytes.AsByte()) << i;
                }
            }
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
