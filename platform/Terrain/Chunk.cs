namespace DigSite.Terrain;

/// <summary>
/// One 32³ block of the distance field. A chunk far from the surface keeps a single value; a chunk the
/// surface passes through keeps one quantised sample per lattice point. Readers on other threads see either
/// a published sample array or the uniform value, never a half-built array.
/// </summary>
internal sealed class Chunk
{
    public const int Size = TerrainSettings.ChunkSize;
    public const int Volume = Size * Size * Size;

    public volatile sbyte[]? Samples;

    public sbyte Uniform;

    // Painted materials, texture index + 1 per lattice point (0: the layer below the original surface decides).
    public byte[]? Materials;

    public static int Index(int lx, int ly, int lz) => (lz * Size + ly) * Size + lx;
}
