using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;

namespace DigSite.Terrain;

/// <summary>
/// The kept form of a chunk written by the first releases, read when their ground is brought forward: three
/// bytes for a uniform chunk (version 1, flags, its value); otherwise a 32-bit checksum of the raw values and a
/// compressed payload of the samples as residuals of a prediction in each x-y plane, then the paint. It covers
/// neither the chunk's place nor its uniform form, so what it says is checked as far as it can be.
/// </summary>
public static class FirstChunkFormat
{
    public const byte FormatVersion = 1;

    private const byte HasSamples = 1;
    private const byte HasMaterials = 2;
    private const int HeaderLength = 3;
    private const int PayloadStart = HeaderLength + 4;
    private const int Volume = Chunk.Volume;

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
            if (samples is not null && !ChunkCodec.Inflate(ref decoder, ref source, (byte[])(object)samples, out problem)) return false;
            if (materials is not null && !ChunkCodec.Inflate(ref decoder, ref source, materials, out problem)) return false;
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

    private static bool Fail(out string problem, string why)
    {
        problem = why;
        return false;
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
