using System.Buffers;

namespace DigSite.Terrain;

/// <summary>
/// The chunks that changed since the last snapshot, copied together between two edit groups, and how many
/// edits the field had taken by then. Its arrays are borrowed from a pool: <see cref="Release"/> gives them back.
/// </summary>
public sealed class GroundChanges
{
    internal GroundChanges(long edits, List<ChunkState> chunks)
    {
        Edits = edits;
        Chunks = chunks;
    }

    /// <summary>Edits applied to the field when the copies were taken.</summary>
    public long Edits { get; }

    public IReadOnlyList<ChunkState> Chunks { get; }

    internal static sbyte[] RentSamples() => ArrayPool<sbyte>.Shared.Rent(Chunk.Volume);

    internal static byte[] RentMaterials() => ArrayPool<byte>.Shared.Rent(Chunk.Volume);

    /// <summary>Returns the copies' arrays to the pool; the chunks must not be read afterwards.</summary>
    public void Release()
    {
        foreach (var c in Chunks)
        {
            if (c.Samples is not null) ArrayPool<sbyte>.Shared.Return(c.Samples);
            if (c.Materials is not null) ArrayPool<byte>.Shared.Return(c.Materials);
        }
        ((List<ChunkState>)Chunks).Clear();
    }
}
