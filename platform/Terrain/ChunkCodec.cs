using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Runtime.InteropServices;

namespace DigSite.Terrain;

/// <summary>
/// The kept form of one chunk: its difference from the chunk the landscape generates there, so that ground a dig
/// left as it was costs next to nothing, and a checksum that proves the chunk's place, form and contents.
/// </summary>
/// <remarks>
/// Layout: [0] format version, [1] flags (1: samples follow, 2: paint follows), [2] the uniform value (0 when
/// samples follow), [3..11) the edit count the chunk is as of, [11..19) a 64-bit checksum, then, when anything
/// follows, the compressed payload. The checksum covers the chunk's coordinates, the header before it and the
/// values themselves, so a chunk moved to another place, swapped with another, turned into a uniform one or
/// changed in any value is refused. The payload is one code per sample: 0 where the sample equals the generated
/// one, else its residual from the prediction of its three earlier neighbours and their corners (exact for any
/// ground that changes evenly), with the two residuals that would read as those codes (0 and 0x80) sent as 0x80
/// and told apart by one byte each after the rest; then the paint, when there is any. An instance keeps its
/// scratch buffers and is used by one thread at a time.
/// </remarks>
public sealed class ChunkCodec
{
    public const byte FormatVersion = 2;

    /// <summary>Bytes of a uniform, unpainted chunk.</summary>
    public const int HeaderLength = 19;

    private const byte HasSamples = 1;
    private const byte HasMaterials = 2;
    private const int EditsAt = 3;
    private const int ChecksumAt = 11;
    private const int Volume = Chunk.Volume;
    private const int Size = Chunk.Size;
    private const byte Escape = 0x80;
    // Quality 5 of 11: near the best size for this data at a fraction of the time of the higher levels.
    private const int Quality = 5;
    private const int WindowBits = 17;

    private readonly byte[] raw = new byte[3 * Volume];
    private readonly byte[] packed = new byte[BrotliEncoder.GetMaxCompressedLength(3 * Volume) + HeaderLength];
    private readonly sbyte[] samples = new sbyte[Volume];
    private readonly XxHash3 hash = new();

    /// <summary>
    /// The kept bytes of <paramref name="chunk"/> as of edit <paramref name="edits"/>, against the chunk the
    /// landscape generates at its place (<paramref name="generated"/>, 32³ samples).
    /// </summary>
    public byte[] Encode(ChunkState chunk, long edits, ReadOnlySpan<sbyte> generated)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        ArgumentOutOfRangeException.ThrowIfNegative(edits);
        if (generated.Length < Volume) throw new ArgumentException("a chunk holds 32³ samples", nameof(generated));
        var flags = (byte)((chunk.Samples is not null ? HasSamples : 0) | (chunk.Materials is not null ? HasMaterials : 0));
        Span<byte> header = packed.AsSpan(0, HeaderLength);
        header[0] = FormatVersion;
        header[1] = flags;
        header[2] = chunk.Samples is null ? (byte)chunk.Uniform : (byte)0;
        BinaryPrimitives.WriteInt64LittleEndian(header[EditsAt..], edits);

        var length = 0;
        if (chunk.Samples is { } s)
        {
            var escapes = Code(s.AsSpan(0, Volume), generated[..Volume], raw.AsSpan(0, Volume), raw.AsSpan(2 * Volume));
            length = Volume;
            if (chunk.Materials is { } m)
            {
                m.AsSpan(0, Volume).CopyTo(raw.AsSpan(length));
                length += Volume;
            }
            // The escape bytes follow whatever came before them.
            raw.AsSpan(2 * Volume, escapes).CopyTo(raw.AsSpan(length));
            length += escapes;
        }
        else if (chunk.Materials is { } m)
        {
            m.AsSpan(0, Volume).CopyTo(raw);
            length = Volume;
        }
        var sum = Checksum(chunk.X, chunk.Y, chunk.Z, header[..ChecksumAt], chunk.Samples, chunk.Materials);
        BinaryPrimitives.WriteUInt64LittleEndian(header[ChecksumAt..], sum);
        if (flags == 0) return header.ToArray();
        if (!BrotliEncoder.TryCompress(raw.AsSpan(0, length), packed.AsSpan(HeaderLength), out var written, Quality, WindowBits))
            throw new InvalidOperationException("a chunk did not fit its compression buffer");
        return packed.AsSpan(0, HeaderLength + written).ToArray();
    }

    /// <summary>The edit count kept bytes say they are as of; false when they are too short or of another format.</summary>
    public static bool TryReadEdits(ReadOnlySpan<byte> data, out long edits)
    {
        edits = 0;
        if (data.Length < HeaderLength || data[0] != FormatVersion) return false;
        edits = BinaryPrimitives.ReadInt64LittleEndian(data[EditsAt..]);
        return true;
    }

    /// <summary>
    /// Reads kept bytes back into the chunk at (x, y, z), against the chunk the landscape generates there.
    /// Anything but a whole, intact chunk of this format kept for this very place gives false and says why: too
    /// short, too long, another format version, unknown flags, a damaged payload, a checksum that does not
    /// match (another place, another form, a changed value).
    /// </summary>
    public bool TryDecode(ReadOnlySpan<byte> data, int x, int y, int z, ReadOnlySpan<sbyte> generated, out ChunkState? chunk, out long edits, out string problem)
    {
        chunk = null;
        edits = 0;
        if (generated.Length < Volume) throw new ArgumentException("a chunk holds 32³ samples", nameof(generated));
        if (data.Length == 0) return Fail(out problem, "it is empty");
        if (data[0] != FormatVersion) return Fail(out problem, $"it has the unknown format version {data[0]}");
        if (data.Length < HeaderLength) return Fail(out problem, $"it is truncated ({data.Length} bytes)");
        var flags = data[1];
        if ((flags & ~(HasSamples | HasMaterials)) != 0) return Fail(out problem, $"it has unknown flags 0x{flags:X2}");
        var uniform = (sbyte)data[2];
        if ((flags & HasSamples) == 0 && uniform != VoxelTerrain.Air && uniform != VoxelTerrain.Solid)
            return Fail(out problem, $"its single value {uniform} is neither air nor solid ground");
        if ((flags & HasSamples) != 0 && uniform != 0) return Fail(out problem, $"it has samples and a single value {uniform} besides");
        edits = BinaryPrimitives.ReadInt64LittleEndian(data[EditsAt..]);
        if (edits < 0) return Fail(out problem, $"it is kept as of a negative edit count {edits}");
        if (flags == 0 && data.Length != HeaderLength) return Fail(out problem, $"it has the wrong length: {data.Length - HeaderLength} bytes after a uniform chunk");
        if (flags != 0 && data.Length == HeaderLength) return Fail(out problem, "it is truncated: its values are missing");

        var s = (flags & HasSamples) != 0 ? new sbyte[Volume] : null;
        var m = (flags & HasMaterials) != 0 ? new byte[Volume] : null;
        if (flags != 0)
        {
            var source = data[HeaderLength..];
            var decoder = new BrotliDecoder();
            try
            {
                var codes = raw.AsSpan(0, Volume);
                if (s is not null && !Inflate(ref decoder, ref source, codes, out problem)) return false;
                if (m is not null && !Inflate(ref decoder, ref source, m, out problem)) return false;
                var wanted = s is null ? 0 : codes.Count(Escape);
                // One byte for each escape, and nothing after them: asking for one more must find the end.
                var escapes = raw.AsSpan(2 * Volume, wanted + 1);
                var tail = decoder.Decompress(source, escapes, out var tailConsumed, out var tailWritten);
                if (tailWritten > wanted) return Fail(out problem, "it has the wrong length: it holds more than a chunk");
                if (tail == OperationStatus.InvalidData) return Fail(out problem, "its compressed data is damaged");
                if (tailWritten < wanted || tail == OperationStatus.NeedMoreData) return Fail(out problem, "it is truncated");
                if (tailConsumed != source.Length) return Fail(out problem, $"it has the wrong length: {source.Length - tailConsumed} bytes after its end");
                if (s is not null && !Uncode(codes, generated[..Volume], escapes[..wanted], s, out problem)) return false;
            }
            finally
            {
                decoder.Dispose();
            }
        }
        if (Checksum(x, y, z, data[..ChecksumAt], s, m) != BinaryPrimitives.ReadUInt64LittleEndian(data[ChecksumAt..]))
            return Fail(out problem, "its checksum does not match its place, form or contents");
        if (m is not null && m.AsSpan().IndexOfAnyInRange((byte)(VoxelTerrain.MaterialCount + 1), byte.MaxValue) is var bad and >= 0)
            return Fail(out problem, $"it paints an unknown material {m[bad]}");
        chunk = new ChunkState(x, y, z, s is null ? uniform : (sbyte)0, s, m);
        problem = "";
        return true;
    }

    private ulong Checksum(int x, int y, int z, ReadOnlySpan<byte> header, sbyte[]? s, byte[]? m)
    {
        hash.Reset();
        Span<byte> place = stackalloc byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(place, x);
        BinaryPrimitives.WriteInt32LittleEndian(place[4..], y);
        BinaryPrimitives.WriteInt32LittleEndian(place[8..], z);
        hash.Append(place);
        hash.Append(header);
        if (s is not null) hash.Append(MemoryMarshal.AsBytes(s.AsSpan(0, Volume)));
        if (m is not null) hash.Append(m.AsSpan(0, Volume));
        return hash.GetCurrentHashAsUInt64();
    }

    // Codes each sample against the generated one and the prediction from its earlier neighbours; returns how
    // many escape bytes it put in escapeBytes.
    private static int Code(ReadOnlySpan<sbyte> s, ReadOnlySpan<sbyte> generated, Span<byte> codes, Span<byte> escapeBytes)
    {
        var e = 0;
        for (var z = 0; z < Size; z++)
            for (var y = 0; y < Size; y++)
            {
                var row = (z * Size + y) * Size;
                for (var x = 0; x < Size; x++)
                {
                    var i = row + x;
                    if (s[i] == generated[i])
                    {
                        codes[i] = 0;
                        continue;
                    }
                    var residual = (byte)(s[i] - Predict(s, x, y, z, i));
                    if (residual is 0 or Escape)
                    {
                        codes[i] = Escape;
                        escapeBytes[e++] = residual == 0 ? (byte)0 : (byte)1;
                    }
                    else codes[i] = residual;
                }
            }
        return e;
    }

    private static bool Uncode(ReadOnlySpan<byte> codes, ReadOnlySpan<sbyte> generated, ReadOnlySpan<byte> escapes, sbyte[] s, out string problem)
    {
        var e = 0;
        for (var z = 0; z < Size; z++)
            for (var y = 0; y < Size; y++)
            {
                var row = (z * Size + y) * Size;
                for (var x = 0; x < Size; x++)
                {
                    var i = row + x;
                    var code = codes[i];
                    if (code == 0)
                    {
                        s[i] = generated[i];
                        continue;
                    }
                    var residual = code;
                    if (code == Escape)
                    {
                        var which = escapes[e++];
                        if (which > 1) return Fail(out problem, $"its data is damaged (an escape of {which})");
                        residual = which == 0 ? (byte)0 : Escape;
                    }
                    s[i] = (sbyte)(Predict(s, x, y, z, i) + residual);
                }
            }
        problem = "";
        return true;
    }

    // The value the three earlier neighbours and their corners give for a field that changes evenly; outside
    // the chunk the field counts as air. Clamped to the range of a sample.
    private static int Predict(ReadOnlySpan<sbyte> s, int x, int y, int z, int i)
    {
        const int row = Size, slice = Size * Size;
        int a = x > 0 ? s[i - 1] : VoxelTerrain.Air;
        int b = y > 0 ? s[i - row] : VoxelTerrain.Air;
        int c = z > 0 ? s[i - slice] : VoxelTerrain.Air;
        int ab = x > 0 && y > 0 ? s[i - row - 1] : VoxelTerrain.Air;
        int ac = x > 0 && z > 0 ? s[i - slice - 1] : VoxelTerrain.Air;
        int bc = y > 0 && z > 0 ? s[i - slice - row] : VoxelTerrain.Air;
        int abc = x > 0 && y > 0 && z > 0 ? s[i - slice - row - 1] : VoxelTerrain.Air;
        return Math.Clamp(a + b + c - ab - ac - bc + abc, -127, 127);
    }

    private static bool Inflate(ref BrotliDecoder decoder, ref ReadOnlySpan<byte> source, Span<byte> target, out string problem)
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
}
