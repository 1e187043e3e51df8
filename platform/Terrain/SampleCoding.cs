using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace DigSite.Terrain;

/// <summary>
/// How the kept chunks code their samples, the same steps for writing and for reading. Samples go in order (x
/// fastest, then y, then z). One that equals the generated ground there costs a flag, which costs next to
/// nothing in the long stretches no dig touched. Any other is predicted from the samples before it and only
/// its difference from the prediction is coded.
/// </summary>
/// <remarks>
/// Dug ground is the generated ground carved by many small brushes, each leaving a distance field that is
/// close to a plane over a voxel or two and folds where one brush's reach meets another's. So the prediction
/// blends sixteen plane predictors (each through three or two earlier samples in a different direction), each
/// weighted by how well it predicted the nine nearest earlier samples: where the ground folds, the predictors
/// that look across the fold drop out. How well they did also picks the adaptive statistics the difference
/// is coded with. An instance keeps its scratch and is used by one thread at a time.
/// </remarks>
internal sealed class SampleCoding
{
    private const int Size = Chunk.Size;
    private const int Predictors = 16;

    // Earlier samples are looked at no further back than two planes of the chunk.
    private const int Ring = 2 * Size * Size;
    private const int RingMask = Ring - 1;

    // The samples are worked on in a copy with two lattice points of margin before and after each row and
    // column and before the first plane, so every predictor can be worked out anywhere (those whose taps reach
    // into the margin are not used there).
    private const int Margin = 2;
    private const int Row = Size + 2 * Margin;
    private const int Plane = Row * (Size + 2 * Margin);
    private const int Padded = Plane * (Size + Margin);

    // An error counts no higher than this (a predictor that cannot work at a sample scores it too).
    private const int WorstError = 255;

    // The error every predictor is given at a sample that equals the generated one.
    private const int ErrorAtGenerated = 2;

    // The expected error given where no predictor works (the chunk's first corner).
    private const int ErrorUnpredicted = 64;

    private const int Levels = 16;
    private const int Contexts = Levels * 4;
    private const int Unary = 20;
    private const int EscapeBits = 7;

    // Where each predictor's taps lie within the chunk: the least x, the greatest x, the least y, the greatest y
    // and the least z it needs.
    private static ReadOnlySpan<byte> Reach =>
    [
        1, 31, 0, 31, 1,
        0, 31, 1, 31, 1,
        1, 31, 1, 31, 0,
        0, 29, 0, 31, 2,
        2, 31, 0, 31, 0,
        0, 30, 1, 31, 1,
        0, 31, 0, 31, 2,
        1, 30, 1, 31, 0,
        0, 31, 2, 31, 0,
        0, 30, 1, 30, 1,
        1, 31, 0, 30, 1,
        2, 31, 0, 31, 2,
        1, 30, 0, 31, 1,
        0, 29, 2, 31, 0,
        0, 31, 0, 29, 2,
        1, 31, 1, 30, 1,
    ];

    // The nine earlier neighbours whose errors weigh the predictors, and where each lies within the chunk.
    private static ReadOnlySpan<short> NeighbourOffsets => [-1, -32, -1024, -33, -31, -1025, -1023, -1056, -992];

    private static ReadOnlySpan<byte> NeighbourReach =>
    [
        1, 31, 0, 31, 0,
        0, 31, 1, 31, 0,
        0, 31, 0, 31, 1,
        1, 31, 1, 31, 0,
        0, 30, 1, 31, 0,
        1, 31, 0, 31, 1,
        0, 30, 0, 31, 1,
        0, 31, 1, 31, 1,
        0, 31, 0, 30, 1,
    ];

    private readonly byte[] levels = new byte[1024];
    private readonly ushort[] predictorsAtX = new ushort[Size], predictorsAtY = new ushort[Size], predictorsAtZ = new ushort[Size];
    private readonly ushort[] neighboursAtX = new ushort[Size], neighboursAtY = new ushort[Size], neighboursAtZ = new ushort[Size];

    private readonly sbyte[] padded = new sbyte[Padded];
    private readonly byte[] errors = new byte[Ring * Predictors];
    private readonly byte[] magnitudes = new byte[Ring];
    private readonly sbyte[] signs = new sbyte[Ring];
    private readonly bool[] generated = new bool[Ring];
    private readonly bool[] generatedRows = new bool[2 * Size];
    private readonly int[] predictions = new int[Predictors];
    private readonly ushort[] sums = new ushort[Predictors];

    private readonly ushort[] sameChances = new ushort[8];
    private readonly ushort[] rowChances = new ushort[4];
    private readonly ushort[] zeroChances = new ushort[Contexts];
    private readonly ushort[] signChances = new ushort[Contexts * 9];
    private readonly ushort[] magnitudeChances = new ushort[Contexts * Unary];

    public SampleCoding()
    {
        // Expected errors in steps that grow by half: 0, 1, 2, 4, 7, 11, 17, 26, 40, ...
        for (int v = 0, level = 0, top = 0; v < levels.Length; v++)
        {
            while (v > top && level < Levels - 1)
            {
                top = level == 0 ? 1 : top * 3 / 2 + 1;
                level++;
            }
            levels[v] = (byte)level;
        }
        for (var c = 0; c < Size; c++)
        {
            predictorsAtX[c] = Within(Reach, Predictors, 0, c);
            predictorsAtY[c] = Within(Reach, Predictors, 2, c);
            predictorsAtZ[c] = Within(Reach, Predictors, 4, c);
            neighboursAtX[c] = Within(NeighbourReach, 9, 0, c);
            neighboursAtY[c] = Within(NeighbourReach, 9, 2, c);
            neighboursAtZ[c] = Within(NeighbourReach, 9, 4, c);
        }
    }

    // Which of the first `count` entries of a reach table allow coordinate c along the axis at `at` (0: x, 2: y,
    // 4: z, where z has no greatest value).
    private static ushort Within(ReadOnlySpan<byte> reach, int count, int at, int c)
    {
        var mask = 0;
        for (var k = 0; k < count; k++)
        {
            var least = reach[k * 5 + at];
            var most = at == 4 ? Size - 1 : reach[k * 5 + at + 1];
            if (c >= least && c <= most) mask |= 1 << k;
        }
        return (ushort)mask;
    }

    private static int PaddedIndex(int x, int y, int z) => ((z + Margin) * (Size + 2 * Margin) + y + Margin) * Row + x + Margin;

    /// <summary>Codes <paramref name="samples"/> (32³) against the generated samples of the same place.</summary>
    public void Write<T>(ref T coder, ReadOnlySpan<sbyte> samples, ReadOnlySpan<sbyte> generatedSamples) where T : IBitCoder, allows ref struct
    {
        for (var z = 0; z < Size; z++)
            for (var y = 0; y < Size; y++)
                samples.Slice((z * Size + y) * Size, Size).CopyTo(padded.AsSpan(PaddedIndex(0, y, z), Size));
        Run(ref coder, generatedSamples);
    }

    /// <summary>Reads the samples of a chunk into <paramref name="samples"/> (32³) against the generated ones.</summary>
    public void Read(ref BitReader coder, Span<sbyte> samples, ReadOnlySpan<sbyte> generatedSamples)
    {
        Run(ref coder, generatedSamples);
        for (var z = 0; z < Size; z++)
            for (var y = 0; y < Size; y++)
                padded.AsSpan(PaddedIndex(0, y, z), Size).CopyTo(samples.Slice((z * Size + y) * Size, Size));
    }

    // Writing, the samples are in the copy already and stay as they are; reading, each is put there as it is read.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Run<T>(ref T coder, ReadOnlySpan<sbyte> generatedSamples) where T : IBitCoder, allows ref struct
    {
        BitChance.Reset(sameChances);
        BitChance.Reset(rowChances);
        BitChance.Reset(zeroChances);
        BitChance.Reset(signChances);
        BitChance.Reset(magnitudeChances);
        ref var s = ref MemoryMarshal.GetArrayDataReference(padded);
        for (var z = 0; z < Size; z++)
        {
            for (var y = 0; y < Size; y++)
            {
                // Reading a cut or damaged stream, stop once it has run out: the rest would be made up.
                if (coder.Exhausted) return;
                var rowAt = PaddedIndex(0, y, z);
                var first = (z * Size + y) * Size;
                // A row no dig reached is said at once, by whether the rows below and behind it were.
                var rowContext = (y > 0 && generatedRows[(z * Size + y - 1) & (2 * Size - 1)] ? 1 : 0) + (z > 0 && generatedRows[((z - 1) * Size + y) & (2 * Size - 1)] ? 2 : 0);
                var rowIsGenerated = coder.Bit(ref rowChances[rowContext], padded.AsSpan(rowAt, Size).SequenceEqual(generatedSamples.Slice(first, Size)) ? 1 : 0) == 1;
                generatedRows[(z * Size + y) & (2 * Size - 1)] = rowIsGenerated;
                if (rowIsGenerated)
                {
                    generatedSamples.Slice(first, Size).CopyTo(padded.AsSpan(rowAt, Size));
                    var ring = first & RingMask;
                    generated.AsSpan(ring, Size).Fill(true);
                    magnitudes.AsSpan(ring, Size).Clear();
                    signs.AsSpan(ring, Size).Clear();
                    errors.AsSpan(ring * Predictors, Size * Predictors).Fill(ErrorAtGenerated);
                    continue;
                }
                for (var x = 0; x < Size; x++)
                {
                    var i = (z * Size + y) * Size + x;
                    var at = i & RingMask;
                    ref var sample = ref Unsafe.Add(ref s, rowAt + x);
                    var near = (x > 0 && generated[(i - 1) & RingMask] ? 1 : 0) + (y > 0 && generated[(i - Size) & RingMask] ? 1 : 0)
                        + (z > 0 && generated[(i - Size * Size) & RingMask] ? 1 : 0);
                    var side = x > 0 && y > 0 && z > 0 ? 0 : 4;
                    if (coder.Bit(ref sameChances[near + side], sample == generatedSamples[i] ? 1 : 0) == 1)
                    {
                        sample = generatedSamples[i];
                        generated[at] = true;
                        magnitudes[at] = 0;
                        signs[at] = 0;
                        Vector128.Create((byte)ErrorAtGenerated).StoreUnsafe(ref MemoryMarshal.GetArrayDataReference(errors), (nuint)(at * Predictors));
                        continue;
                    }
                    generated[at] = false;

                    var usable = predictorsAtX[x] & predictorsAtY[y] & predictorsAtZ[z];
                    var (p, expected) = Predict(ref sample, i, usable, neighboursAtX[x] & neighboursAtY[y] & neighboursAtZ[z]);
                    if (usable == 0) p = x > 0 ? Unsafe.Add(ref sample, -1) : y > 0 ? Unsafe.Add(ref sample, -Row) : z > 0 ? Unsafe.Add(ref sample, -Plane) : 0;
                    var activity = (x > 0 ? magnitudes[(i - 1) & RingMask] : 0) + (y > 0 ? magnitudes[(i - Size) & RingMask] : 0)
                        + (z > 0 ? magnitudes[(i - Size * Size) & RingMask] : 0);
                    var level = levels[Math.Min((expected + activity) / 2, levels.Length - 1)];
                    var context = level * 4 + (p >= 120 ? 1 : p <= -120 ? 2 : 0);
                    var leftSign = x > 0 ? signs[(i - 1) & RingMask] : 0;
                    var belowSign = y > 0 ? signs[(i - Size) & RingMask] : 0;
                    var residual = Residual(ref coder, (sbyte)(sample - p), context, (leftSign + 1) * 3 + belowSign + 1);
                    sample = (sbyte)(p + residual);
                    Learn(sample, at, usable);
                    magnitudes[at] = (byte)Math.Min(Math.Abs(residual), 255);
                    signs[at] = (sbyte)Math.Sign(residual);
                }
            }
        }
    }

    // The difference from the prediction: whether it is none, its sign, then its size less one in unary up to
    // 20 and in seven plain bits beyond.
    private int Residual<T>(ref T coder, int r, int context, int signs) where T : IBitCoder, allows ref struct
    {
        if (coder.Bit(ref zeroChances[context], r == 0 ? 1 : 0) == 1) return 0;
        var positive = coder.Bit(ref signChances[context * 9 + signs], r > 0 ? 1 : 0) == 1;
        var m = Math.Abs(r) - 1;
        ref var chances = ref magnitudeChances[context * Unary];
        var k = 0;
        while (k < Unary && coder.Bit(ref Unsafe.Add(ref chances, k), m == k ? 1 : 0) == 0) k++;
        if (k == Unary) k += coder.Direct(m - Unary, EscapeBits);
        return positive ? k + 1 : -(k + 1);
    }

    // The blended prediction (within the range of a sample) and the error it is expected to have, in quarters:
    // each usable predictor weighted by its errors at the neighbours within the chunk, added sixteen at a time.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private (int Prediction, int Expected) Predict(ref sbyte v, int i, int usable, int neighbours)
    {
        if (usable == 0) return (0, ErrorUnpredicted);
        ref var e = ref MemoryMarshal.GetArrayDataReference(errors);
        var lo = Vector128<ushort>.Zero;
        var hi = Vector128<ushort>.Zero;
        for (var n = 0; n < 9; n++)
        {
            if ((neighbours & (1 << n)) == 0) continue;
            var (l, h) = Vector128.Widen(Vector128.LoadUnsafe(ref e, (nuint)(((i + NeighbourOffsets[n]) & RingMask) * Predictors)));
            lo += l;
            hi += h;
        }
        ref var sum = ref MemoryMarshal.GetArrayDataReference(sums);
        lo.StoreUnsafe(ref sum);
        hi.StoreUnsafe(ref sum, 8);

        int x1 = Unsafe.Add(ref v, -1), x2 = Unsafe.Add(ref v, -2);
        int y1 = Unsafe.Add(ref v, -Row), y2 = Unsafe.Add(ref v, -2 * Row), x1y1 = Unsafe.Add(ref v, -Row - 1);
        int xy1 = Unsafe.Add(ref v, -Row + 1), xy2 = Unsafe.Add(ref v, -2 * Row + 2);
        int z1 = Unsafe.Add(ref v, -Plane), z2 = Unsafe.Add(ref v, -2 * Plane), x1z1 = Unsafe.Add(ref v, -Plane - 1), x2z2 = Unsafe.Add(ref v, -2 * Plane - 2);
        int xz1 = Unsafe.Add(ref v, -Plane + 1), xz2 = Unsafe.Add(ref v, -2 * Plane + 2), y1z1 = Unsafe.Add(ref v, -Plane - Row);
        int yz1 = Unsafe.Add(ref v, -Plane + Row), yz2 = Unsafe.Add(ref v, -2 * Plane + 2 * Row);
        int x1yz1 = Unsafe.Add(ref v, -Plane + Row - 1), xy1z1 = Unsafe.Add(ref v, -Plane - Row + 1);
        ref var p = ref MemoryMarshal.GetArrayDataReference(predictions);
        p = z1 + x1 - x1z1;
        Unsafe.Add(ref p, 1) = z1 + y1 - y1z1;
        Unsafe.Add(ref p, 2) = y1 + x1 - x1y1;
        Unsafe.Add(ref p, 3) = 2 * xz1 - xz2;
        Unsafe.Add(ref p, 4) = 2 * x1 - x2;
        Unsafe.Add(ref p, 5) = xz1 + y1 - xy1z1;
        Unsafe.Add(ref p, 6) = 2 * z1 - z2;
        Unsafe.Add(ref p, 7) = xy1 + x1 - y1;
        Unsafe.Add(ref p, 8) = 2 * y1 - y2;
        Unsafe.Add(ref p, 9) = yz1 + xy1 - xz1;
        Unsafe.Add(ref p, 10) = yz1 + x1 - x1yz1;
        Unsafe.Add(ref p, 11) = 2 * x1z1 - x2z2;
        Unsafe.Add(ref p, 12) = xz1 + x1 - z1;
        Unsafe.Add(ref p, 13) = 2 * xy1 - xy2;
        Unsafe.Add(ref p, 14) = 2 * yz1 - yz2;
        Unsafe.Add(ref p, 15) = x1yz1 + y1 - x1z1;

        // How far off the best of them has been stands for the error to expect.
        var least = Vector128.Min(lo, hi);
        least = Vector128.Min(least, Vector128.Shuffle(least, Vector128.Create((ushort)4, 5, 6, 7, 0, 1, 2, 3)));
        least = Vector128.Min(least, Vector128.Shuffle(least, Vector128.Create((ushort)2, 3, 0, 1, 4, 5, 6, 7)));
        least = Vector128.Min(least, Vector128.Shuffle(least, Vector128.Create((ushort)1, 0, 2, 3, 4, 5, 6, 7)));
        // Weights 65536 / (1 + error)², at least 1, eight at a time. In single precision the square is exact (below
        // 2²⁴) and the one division rounds the same on every processor, so writer and reader agree on each weight;
        // the sums are of whole numbers.
        var (sumLow, sumHigh) = Vector256.Widen(Vector256.Create(lo, hi));
        var wLow = Weights(sumLow.AsInt32());
        var wHigh = Weights(sumHigh.AsInt32());
        if (usable != 0xFFFF)
        {
            var bits = Vector256.Create(1, 2, 4, 8, 16, 32, 64, 128);
            wLow &= ~Vector256.Equals(Vector256.Create(usable) & bits, Vector256<int>.Zero);
            wHigh &= ~Vector256.Equals(Vector256.Create(usable >> 8) & bits, Vector256<int>.Zero);
            least = Vector128<ushort>.AllBitsSet;
            for (var k = 0; k < Predictors; k++)
                if ((usable & (1 << k)) != 0) least = Vector128.Min(least, Vector128.Create(Unsafe.Add(ref sum, k)));
        }
        var offset = Vector256.Create(512);
        var total = Vector256.Sum(wLow + wHigh);
        var weighted = Vector256.Sum(wLow * (Vector256.LoadUnsafe(ref p) + offset) + wHigh * (Vector256.LoadUnsafe(ref p, 8) + offset));
        var blended = (int)((uint)(2 * weighted + total) / (uint)(2 * total)) - 512;
        // How far the blend strays from the best predictor adds to the error to expect: where they disagree the
        // ground is folding.
        var best = Vector128.Create(least.ToScalar());
        var bestAt = Vector128.Equals(lo, best).ExtractMostSignificantBits() | (Vector128.Equals(hi, best).ExtractMostSignificantBits() << 8);
        var spread = Math.Abs(blended - Unsafe.Add(ref p, BitOperations.TrailingZeroCount(bestAt & (uint)usable)));
        return (Math.Clamp(blended, -127, 127), least.ToScalar() * 4 / 9 + 2 * spread);
    }

    private static Vector256<int> Weights(Vector256<int> errors)
    {
        var f = Vector256.ConvertToSingle(errors) + Vector256<float>.One;
        return Vector256.Max(Vector256.ConvertToInt32(Vector256.Create(65536f) / (f * f)), Vector256<int>.One);
    }

    // Each predictor's error at the sample just coded, for the samples after it to weigh; a predictor that
    // could not be worked out there scores the worst.
    private void Learn(sbyte value, int at, int usable)
    {
        ref var p = ref MemoryMarshal.GetArrayDataReference(predictions);
        var limit = Vector256.Create(127);
        var here = Vector256.Create((int)value);
        var worst = Vector256.Create(WorstError);
        var a = Vector256.Min(Vector256.Abs(here - Vector256.Clamp(Vector256.LoadUnsafe(ref p), -limit, limit)), worst);
        var b = Vector256.Min(Vector256.Abs(here - Vector256.Clamp(Vector256.LoadUnsafe(ref p, 8), -limit, limit)), worst);
        var shorts = Vector256.Narrow(a, b);
        ref var e = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(errors), at * Predictors);
        Vector128.Narrow(shorts.GetLower(), shorts.GetUpper()).AsByte().StoreUnsafe(ref e);
        if (usable == 0xFFFF) return;
        for (var k = 0; k < Predictors; k++)
            if ((usable & (1 << k)) == 0) Unsafe.Add(ref e, k) = WorstError;
    }
}
