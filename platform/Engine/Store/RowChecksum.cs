using System.Buffers;
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace DigSite.Engine.Store;

/// <summary>
/// The checksum each row carries over its key, its type and its value exactly as they are stored,
/// so damage inside a value is found when the file is read back.
/// </summary>
/// <remarks>
/// Text is covered as the UTF-8 bytes the file holds: a string that is not whole Unicode is stored
/// with U+FFFD in place of a lone surrogate, and summed the same way. Numbers are covered as their
/// 64-bit little-endian bits. One instance per user: it keeps its hashing state between rows.
/// </remarks>
internal sealed class RowChecksum
{
    private const int StackLimit = 256;

    private readonly XxHash3 hash = new();

    /// <summary>The checksum of a row about to be written with a value bound as it is: an integer, a real, text or a blob.</summary>
    public long OfValue(string key, string type, object value) => value switch
    {
        int number => OfInteger(key, type, number),
        long number => OfInteger(key, type, number),
        double real => OfReal(key, type, real),
        string text => OfText(key, type, text),
        byte[] blob => Of(key, type, StorageClass.Blob, blob),
        _ => throw new ArgumentException($"a {value.GetType().Name} is not stored in the prefs", nameof(value)),
    };

    private long OfInteger(string key, string type, long value)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        return Of(key, type, StorageClass.Integer, bytes);
    }

    private long OfReal(string key, string type, double value)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, BitConverter.DoubleToInt64Bits(value));
        return Of(key, type, StorageClass.Real, bytes);
    }

    private long OfText(string key, string type, string value)
    {
        byte[]? rented = null;
        var buffer = Buffer(value, stackalloc byte[StackLimit], ref rented);
        try { return Of(key, type, StorageClass.Text, buffer[..Encoding.UTF8.GetBytes(value, buffer)]); }
        finally { if (rented is not null) ArrayPool<byte>.Shared.Return(rented); }
    }

    public long Of(string key, string type, StorageClass storage, ReadOnlySpan<byte> value)
    {
        byte[]? rentedKey = null, rentedType = null;
        var keyBuffer = Buffer(key, stackalloc byte[StackLimit], ref rentedKey);
        var typeBuffer = Buffer(type, stackalloc byte[32], ref rentedType);
        try
        {
            var keyBytes = keyBuffer[..Encoding.UTF8.GetBytes(key, keyBuffer)];
            var typeBytes = typeBuffer[..Encoding.UTF8.GetBytes(type, typeBuffer)];
            return Of(keyBytes, typeBytes, storage, value);
        }
        finally
        {
            if (rentedKey is not null) ArrayPool<byte>.Shared.Return(rentedKey);
            if (rentedType is not null) ArrayPool<byte>.Shared.Return(rentedType);
        }
    }

    /// <summary>The checksum of a row as read from the file: its key, type and value bytes as stored.</summary>
    public long Of(ReadOnlySpan<byte> key, ReadOnlySpan<byte> type, StorageClass storage, ReadOnlySpan<byte> value)
    {
        hash.Reset();
        Span<byte> head = stackalloc byte[9];
        BinaryPrimitives.WriteInt32LittleEndian(head, key.Length);
        BinaryPrimitives.WriteInt32LittleEndian(head[4..], type.Length);
        head[8] = (byte)storage;
        hash.Append(head);
        hash.Append(key);
        hash.Append(type);
        hash.Append(value);
        return unchecked((long)hash.GetCurrentHashAsUInt64());
    }

    private static Span<byte> Buffer(string text, Span<byte> onStack, ref byte[]? rented)
    {
        var length = Encoding.UTF8.GetMaxByteCount(text.Length);
        return length <= onStack.Length ? onStack : (rented = ArrayPool<byte>.Shared.Rent(length));
    }
}
