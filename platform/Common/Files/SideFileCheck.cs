using System.Buffers.Binary;

namespace DigSite.Common.Files;

/// <summary>
/// Tells whether a database side file found beside the save is one the database itself left there.
/// A log or index it does not recognise would be ignored or overwritten by the database, losing
/// whatever it held; the store keeps such a file aside instead.
/// </summary>
public static class SideFileCheck
{
    public const string Wal = "-wal";
    public const string Shm = "-shm";
    public const string Journal = "-journal";

    private const uint WalMagicLittleEndian = 0x377F0682;
    private const uint WalMagicBigEndian = 0x377F0683;
    private const uint WalFormatVersion = 3007000;
    private const int WalHeaderSize = 32;
    private const int IndexHeaderSize = 48;
    private const int IndexHeaderChecksumOffset = 40;

    /// <summary>Null when the file can be left to the database; otherwise what is wrong with it. An empty file holds nothing to lose.</summary>
    public static string? Problem(string suffix, string path)
    {
        var length = new FileInfo(path).Length;
        if (length == 0) return null;
        return suffix switch
        {
            Wal => WalProblem(path, length),
            Shm => IndexProblem(path, length),
            // The save runs with a write-ahead log: a rollback journal beside it is never one of its own to replay.
            _ => "a rollback journal beside a save that keeps a write-ahead log",
        };
    }

    private static byte[] ReadStart(string path, int count)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new byte[count];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static string? WalProblem(string path, long length)
    {
        if (length < WalHeaderSize) return $"{length} bytes, shorter than a log header";
        var header = ReadStart(path, WalHeaderSize);
        var magic = BinaryPrimitives.ReadUInt32BigEndian(header);
        if (magic is not (WalMagicLittleEndian or WalMagicBigEndian)) return "no log header";
        if (BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(4)) != WalFormatVersion) return "a log of an unknown format";
        var pageSize = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(8));
        if (pageSize != 1 && (pageSize < 512 || pageSize > 32768 || !uint.IsPow2(pageSize))) return $"a log with an impossible page size {pageSize}";
        var (s0, s1) = Checksum(header.AsSpan(0, 24), bigEndian: magic == WalMagicBigEndian);
        if (s0 != BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(24)) || s1 != BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(28)))
            return "a log header that fails its checksum";
        return null;
    }

    // The shared-memory index is rebuilt from the log whenever its header is not valid, so only a
    // header that is neither blank nor whole is a sign of a file the database did not write.
    private static string? IndexProblem(string path, long length)
    {
        var bytes = ReadStart(path, (int)Math.Min(length, 2 * IndexHeaderSize));
        if (bytes.AsSpan().IndexOfAnyExcept((byte)0) < 0) return null;
        if (bytes.Length < 2 * IndexHeaderSize) return $"{length} bytes, shorter than an index header";
        var first = bytes.AsSpan(0, IndexHeaderSize);
        var second = bytes.AsSpan(IndexHeaderSize, IndexHeaderSize);
        if (!first.SequenceEqual(second)) return "an index whose two header copies differ";
        var version = BitConverter.IsLittleEndian ? BinaryPrimitives.ReadUInt32LittleEndian(first) : BinaryPrimitives.ReadUInt32BigEndian(first);
        if (version != WalFormatVersion) return "an index of an unknown format";
        var (s0, s1) = Checksum(first[..IndexHeaderChecksumOffset], bigEndian: !BitConverter.IsLittleEndian);
        var stored0 = BitConverter.ToUInt32(first[IndexHeaderChecksumOffset..]);
        var stored1 = BitConverter.ToUInt32(first[(IndexHeaderChecksumOffset + 4)..]);
        return s0 == stored0 && s1 == stored1 ? null : "an index header that fails its checksum";
    }

    /// <summary>The database's checksum of its log and index headers: pairs of 32-bit words, summed with each other's running total.</summary>
    private static (uint, uint) Checksum(ReadOnlySpan<byte> data, bool bigEndian)
    {
        uint s0 = 0, s1 = 0;
        for (var i = 0; i + 8 <= data.Length; i += 8)
        {
            var x0 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            var x1 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            s0 += x0 + s1;
            s1 += x1 + s0;
        }
        return (s0, s1);
    }
}
