using System.Buffers.Binary;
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
/// follows, the payload. The checksum covers the chunk's coordinates, the header before it and the values
/// themselves, so a chunk moved to another place, swapped with another, turned into a uniform one or changed
/// in any value is refused. The payload is one stream of an adaptive binary range coder: the samples as
/// <see cref="SampleCoding"/> codes them against the generated ones, then the paint as
/// <see cref="PaintCoding"/> codes it. Chunks kept in the format before (their samples as codes against the
/// generated ones and a plane prediction, compressed) are still read; a chunk is written in this format the
/// next time it changes. An instance keeps its scratch buffers and is used by one thread at a time.
/// </remarks>
public sealed partial class ChunkCodec
{
    public const byte FormatVersion = 3;

    /// <summary>The format chunks were kept in before this one; still read.</summary>
    public const byte SecondFormatVersion = 2;

    /// <summary>Bytes of a uniform, unpainted chunk.</summary>
    public const int HeaderLength = 19;

    private const byte HasSamples = 1;
    private const byte HasMaterials = 2;
    private const int EditsAt = 3;
    private const int ChecksumAt = 11;
    private const int Volume = Chunk.Volume;

    private readonly SampleCoding sampleCoding = new();
    private readonly PaintCoding paintCoding = new();
    private readonly byte[] paint = new byte[Volume];
    private byte[] output = new byte[16384];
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
        Span<byte> header = stackalloc byte[HeaderLength];
        header[0] = FormatVersion;
        header[1] = flags;
        header[2] = chunk.Samples is null ? (byte)chunk.Uniform : (byte)0;
        BinaryPrimitives.WriteInt64LittleEndian(header[EditsAt..], edits);
        var sum = Checksum(chunk.X, chunk.Y, chunk.Z, header[..ChecksumAt], chunk.Samples, chunk.Materials);
        BinaryPrimitives.WriteUInt64LittleEndian(header[ChecksumAt..], sum);
        if (flags == 0) return header.ToArray();

        var writer = new BitWriter(output);
        if (chunk.Samples is { } s)
        {
            sampleCoding.Write(ref writer, s.AsSpan(0, Volume), generated[..Volume]);
        }
        if (chunk.Materials is { } m)
        {
            m.AsSpan(0, Volume).CopyTo(paint);
            paintCoding.Run(ref writer, paint);
        }
        var length = writer.Finish();
        output = writer.Buffer;
        var kept = new byte[HeaderLength + length];
        header.CopyTo(kept);
        output.AsSpan(0, length).CopyTo(kept.AsSpan(HeaderLength));
        return kept;
    }

    /// <summary>The edit count kept bytes say they are as of; false when they are too short or of an unknown format.</summary>
    public static bool TryReadEdits(ReadOnlySpan<byte> data, out long edits)
    {
        edits = 0;
        if (data.Length < HeaderLength || data[0] is not (FormatVersion or SecondFormatVersion)) return false;
        edits = BinaryPrimitives.ReadInt64LittleEndian(data[EditsAt..]);
        return true;
    }

    /// <summary>
    /// Reads kept bytes back into the chunk at (x, y, z), against the chunk the landscape generates there.
    /// Anything but a whole, intact chunk of a known format kept for this very place gives false and says why:
    /// too short, too long, an unknown format version, unknown flags, a damaged payload, a checksum that does
    /// not match (another place, another form, a changed value).
    /// </summary>
    public bool TryDecode(ReadOnlySpan<byte> data, int x, int y, int z, ReadOnlySpan<sbyte> generated, out ChunkState? chunk, out long edits, out string problem)
    {
        chunk = null;
        edits = 0;
        if (generated.Length < Volume) throw new ArgumentException("a chunk holds 32³ samples", nameof(generated));
        if (data.Length == 0) return Fail(out problem, "it is empty");
        var version = data[0];
        if (version is not (FormatVersion or SecondFormatVersion)) return Fail(out problem, $"it has the unknown format version {version}");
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
            var payload = data[HeaderLength..];
            var read = version == FormatVersion ? ReadPayload(payload, s, m, generated[..Volume], out problem) : ReadSecondFormat(payload, s, m, generated[..Volume], out problem);
            if (!read) return false;
        }
        if (Checksum(x, y, z, data[..ChecksumAt], s, m) != BinaryPrimitives.ReadUInt64LittleEndian(data[ChecksumAt..]))
            return Fail(out problem, "its checksum does not match its place, form or contents");
        if (m is not null && m.AsSpan().IndexOfAnyInRange((byte)(VoxelTerrain.MaterialCount + 1), byte.MaxValue) is var bad and >= 0)
            return Fail(out problem, $"it paints an unknown material {m[bad]}");
        chunk = new ChunkState(x, y, z, s is null ? uniform : (sbyte)0, s, m);
        problem = "";
        return true;
    }

    private bool ReadPayload(ReadOnlySpan<byte> payload, sbyte[]? s, byte[]? m, ReadOnlySpan<sbyte> generated, out string problem)
    {
        var reader = new BitReader(payload);
        if (s is not null) sampleCoding.Read(ref reader, s, generated);
        if (m is not null) paintCoding.Run(ref reader, m);
        // The coder reads exactly the bytes that were written: fewer is a cut stream, more is something after it.
        if (reader.Position > payload.Length) return Fail(out problem, "it is truncated");
        if (reader.Position < payload.Length) return Fail(out problem, $"it has the wrong length: {payload.Length - reader.Position} bytes after its end");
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

    private static bool Fail(out string problem, string why)
    {
        problem = why;
        return false;
    }
}
