namespace DigSite.Terrain;

/// <summary>
/// The stored values of one chunk at one moment: its distance samples (or the single value of a chunk that
/// lies wholly in air or in solid ground) and its paint. Kept ground is written and read in this form.
/// </summary>
public sealed class ChunkState
{
    public ChunkState(int x, int y, int z, sbyte uniform, sbyte[]? samples, byte[]? materials)
    {
        if (samples is not null && samples.Length < Chunk.Volume) throw new ArgumentException("a chunk holds 32³ samples", nameof(samples));
        if (materials is not null && materials.Length < Chunk.Volume) throw new ArgumentException("a chunk holds 32³ materials", nameof(materials));
        X = x;
        Y = y;
        Z = z;
        Uniform = uniform;
        Samples = samples;
        Materials = materials;
    }

    /// <summary>Samples a chunk side.</summary>
    public const int Size = Chunk.Size;

    /// <summary>Samples (and materials) in a chunk.</summary>
    public const int Volume = Chunk.Volume;

    /// <summary>Chunk coordinate along x, y and z.</summary>
    public int X { get; }

    public int Y { get; }

    public int Z { get; }

    /// <summary>The one value of every sample when <see cref="Samples"/> is null: air (127) or solid (-127).</summary>
    public sbyte Uniform { get; }

    /// <summary>One quantised distance per lattice point, x fastest, then y, then z; null for a uniform chunk.</summary>
    public sbyte[]? Samples { get; }

    /// <summary>Paint per lattice point, texture index + 1 (0: none); null when nothing in the chunk is painted.</summary>
    public byte[]? Materials { get; }
}
