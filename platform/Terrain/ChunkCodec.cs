using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;

namespace DigSite.Terrain;

/// <summary>
/// The kept form of one chunk. A uniform chunk is three bytes: version, flags, its value. Any other chunk
/// adds a checksum of its raw values and a compressed payload: the samples as residuals of a prediction from
/// their neighbours in the x-y plane (so the smooth ramp through the surface band becomes runs of small
/// numbers), then the paint when there is any.
/// </summary>
/// <remarks>
/// Layout: [0] format version, [1] flags (1: samples follow, 2: paint follows), [2] the uniform value (0 when
/// samples follow), then, when anything follows, [3..7) the checksum (little-endian) and the payload.
/// An instance keeps its scratch buffers and is used by one thread at a time.
/// </remarks>
public sealed class ChunkCodec
{
    public const byte FormatVersion = 1;

    private const byte HasSamples = 1;
    private const byte HasMaterials = 2;
    private const int HeaderLength = 3;
    private const int PayloadStart = HeaderLength + 4;
    private const int Volume = Chunk.Volume;
    // Quality 4 of 11: near the best size for this data at a fraction of the time of the higher levels.
    private const int Quality = 4;
    private const int WindowBits = 17;

    private readonly byte[] raw = new byte[2 * Volume];
    private readonly byte[] packed = new byte[BrotliEncoder.GetMaxCompressedLength(2 * Volume) + PayloadStart];

    /// <summary>The kept bytes of a chunk.</summary>
    public byte[] Encode(ChunkState chunk)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        var flags = (byte)((chunk.Samples is not null ? HasSamples : 0) | (chunk.Materials is not null ? HasMaterials : 0));
        if (flags == 0) return [FormatVersion, 0, (byte)chunk.Uniform];

        var length = 0;
        uint sum = Checksum.Start;
        if (chunk.Samples is { } samples)
        {
            var values = samples.AsSpan(0, Volume);
            sum = Checksum.Add(sum, MemoryMarshal.AsBytes(values));
            Predict(values, raw.AsSpan(0, Volume));
            length = Volume;
        }
        if (chunk.Materials is { } materials)
        {
            var values = materials.AsSpan(0, Volume);
            sum = Checksum.Add(sum, values);
            values.CopyTo(raw.AsSpan(length, Volume));
            length += Volume;
        }
        if (!BrotliEncoder.TryCompress(raw.AsSpan(0, length), packed.AsSpan(PayloadStart), out var written, Quality, WindowBits))
            throw new InvalidOperationException("a chunk did not fit its compression buffer");
        packed[0] = FormatVersion;
        packed[1] = flags;
        packed[2] = 0;
        BinaryPrimitives.WriteUInt32LittleEndian(packed.AsSpan(HeaderLength), sum);
        return packed.AsSpan(0, PayloadStart + written).ToArray();
    }

    /// <summary>
    /// Reads kept bytes back into a chunk at (x, y, z). Anything but a whole, intact chunk of this format gives
    /// false and says why: too short, too long, another format version, unknown flags, a damaged payload.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, int x, int y, int z, out ChunkState? chunk, out string problem)
    {
        chunk = null;
        if (data.Length < HeaderLength) return Fail(out problem, $"it is truncated ({data.Length} bytes)");
        if (data[0] != FormatVersion) return Fail(out problem, $"it has the unknown format version {data[0]}");
        var flags = data[1];
        if ((flags & ~(HasSamples | HasMaterials)) != 0) return Fail(out problem, $"it has unknown flags 0x{flags:X2}");
        var uniform = (sbyte)data[2];
        if ((flags & HasSamples) == 0 && uniform != VoxelTerrain.Air && uniform != VoxelTerrain.Solid)
            return Fail(out problem, $"its single value {uniform} is neither air nor solid ground");
        if (flags == 0)
        {
            if (data.Length != HeaderLength) return Fail(out problem, $"it has the wrong length: {data.Length - HeaderLength} bytes after a uniform chunk");
            chunk = new ChunkState(x, y, z, uniform, null, null);
            problem = "";
            return true;
        }
        if (data.Length <= PayloadStart) return Fail(out problem, $"it is truncated ({data.Length} bytes)");

        var samples = (flags & HasSamples) != 0 ? new sbyte[Volume] : null;
        var materials = (flags & HasMaterials) != 0 ? new byte[Volume] : null;
        var source = data[PayloadStart..];
        var decoder = new BrotliDecoder();
        try
        {
            // The payload goes straight into the chunk's own arrays, one after the other.
            if (samples is not null && !Inflate(ref decoder, ref source, (byte[])(object)samples, out problem)) return false;
            if (materials is not null && !Inflate(ref decoder, ref source, materials, out problem)) return false;
            // Nothing may follow the last value: asking for one more byte must find the end of the stream.
            Span<byte> extra = stackalloc byte[1];
            var tail = decoder.Decompress(source, extra, out var tailConsumed, out var tailWritten);
            if (tailWritten > 0) return Fail(out problem, "it has the wrong length: it holds more than a chunk");
            if (tail == OperationStatus.NeedMoreData) return Fail(out problem, "it is truncated");
            if (tail == OperationStatus.InvalidData) return Fail(out problem, "its compressed data is damaged");
            if (tailConsumed != source.Length) return Fail(out problem, $"it has the wrong length: {source.Length - tailConsumed} bytes after its end");
        }
        finally
        {
            decoder.Dispose();
        }

        uint sum = Checksum.Start;
        if (samples is not null)
        {
            Unpredict(samples);
            sum = Checksum.Add(sum, MemoryMarshal.AsBytes(samples.AsSpan()));
        }
        if (materials is not null) sum = Checksum.Add(sum, materials);
        if (sum != BinaryPrimitives.ReadUInt32LittleEndian(data[HeaderLength..])) return Fail(out problem, "its checksum does not match its contents");
        if (materials is not null && materials.AsSpan().IndexOfAnyInRange((byte)(VoxelTerrain.MaterialCount + 1), byte.MaxValue) is var bad and >= 0)
            return Fail(out problem, $"it paints an unknown material {materials[bad]}");
        chunk = new ChunkState(x, y, z, 0, samples, materials);
        problem = "";
        return true;
    }

    private static bool Inflate(ref BrotliDecoder decoder, ref ReadOnlySpan<byte> source, byte[] target, out string problem)
    {
        var status = decoder.Decompress(source, target, out var consumed, out var written);
        source = source[consumed..];
        if (status == OperationStatus.InvalidData) return Fail(out problem, "its compressed data is damaged");
        if (written < target.Length)
            return Fail(out problem, status == OperationStatus.NeedMoreData ? "it is truncated" : "it has the wrong length: its data ends early");
        problem = "";
        return true;
    }

    private static bool Fail(out string problem, string why)
    {
        problem = why;
        return false;
    }

    // Prediction within each z slice: the plane through the left, lower and lower-left neighbours, clamped to
    // the sample range. Residuals wrap around a byte, so the inverse is exact.
    private static void Predict(ReadOnlySpan<sbyte> s, Span<byte> residual)
    {
        const int row = Chunk.Size, slice = Chunk.Size * Chunk.Size;
        for (var z = 0; z < Chunk.Size; z++)
        {
            var o = z * slice;
            residual[o] = (byte)(s[o] - (z > 0 ? s[o - slice] : 0));
            for (var x = 1; x < row; x++) residual[o + x] = (byte)(s[o + x] - s[o + x - 1]);
            for (var y = 1; y < Chunk.Size; y++)
            {
                var r = o + y * row;
                residual[r] = (byte)(s[r] - s[r - row]);
                for (var x = 1; x < row; x++)
                {
                    var i = r + x;
                    residual[i] = (byte)(s[i] - Plane(s[i - 1], s[i - row], s[i - row - 1]));
                }
            }
        }
    }

    private static void Unpredict(Span<sbyte> s)
    {
        const int row = Chunk.Size, slice = Chunk.Size * Chunk.Size;
        for (var z = 0; z < Chunk.Size; z++)
        {
            var o = z * slice;
            s[o] = (sbyte)(s[o] + (z > 0 ? s[o - slice] : 0));
            for (var x = 1; x < row; x++) s[o + x] = (sbyte)(s[o + x] + s[o + x - 1]);
            for (var y = 1; y < Chunk.Size; y++)
            {
                var r = o + y * row;
                s[r] = (sbyte)(s[r] + s[r - row]);
                for (var x = 1; x < row; x++)
                {
                    var i = r + x;
                    s[i] = (sbyte)(s[i] + Plane(s[i - 1], s[i - row], s[i - row - 1]));
                }
            }
        }
    }

    private static int Plane(int left, int below, int corner) => Math.Clamp(left + below - corner, -127, 127);

    // FNV-1a over eight bytes at a time, folded to 32 bits: enough to tell damaged contents from sound ones.
    private static class Checksum
    {
        public const uint Start = 0;

        public static uint Add(uint sum, ReadOnlySpan<byte> bytes)
        {
            var h = 14695981039346656037UL ^ sum;
            var words = MemoryMarshal.Cast<byte, ulong>(bytes);
            foreach (var w in words) h = (h ^ w) * 1099511628211UL;
            for (var i = words.Length * 8; i < bytes.Length; i++) h = (h ^ bytes[i]) * 1099511628211UL;
            return (uint)(h ^ (h >> 32));
        }
    }
}
