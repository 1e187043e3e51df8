namespace DigSite.Terrain;

/// <summary>How the voxel terrain is cut up and layered.</summary>
public sealed record TerrainSettings
{
    /// <summary>Cells a chunk side. Fixed: the storage and the mesher's index range are built around it.</summary>
    public const int ChunkSize = 32;

    /// <summary>Edge of one voxel cell, metres.</summary>
    public float VoxelSize { get; init; } = 0.25f;

    /// <summary>Ground kept below the heightmap's zero level (the bedrock floor lies in it), metres.</summary>
    public float BottomMargin { get; init; } = 2f;

    /// <summary>Air kept above the heightmap's top so that ground can be added on the highest hills, metres.</summary>
    public float TopMargin { get; init; } = 4f;

    /// <summary>
    /// Depth below the original surface at which each layer under the turf begins, metres, in the order of
    /// <see cref="GroundLayer"/> from <see cref="GroundLayer.Soil"/> to <see cref="GroundLayer.Crystal"/>. The
    /// bedrock is not a depth: it is the undiggable floor at the bottom of the field.
    /// </summary>
    public IReadOnlyList<float> LayerTops { get; init; } = [0.3f, 3f, 7f, 12f, 19f];

    /// <summary>
    /// Caves and pockets carved into the generated ground (none when null). They are part of the generation: the
    /// field's fingerprint names them, and kept chunks are measured against ground with them carved.
    /// </summary>
    public CaveField? Caves { get; init; }

    /// <summary>Thickness of the undiggable floor at the very bottom of the field, metres.</summary>
    public float BedrockThickness { get; init; } = 1f;

    /// <summary>
    /// World metres of brush radius per unit of brush size (and of column height per unit of height):
    /// the shovel's size 4 digs a sphere of radius 0.5 m, and the column's default height 8 is 1 m.
    /// </summary>
    public float BrushScale { get; init; } = 0.125f;

    /// <summary>
    /// Threads that mesh the chunks of one edit beside the one that made it (0: that thread alone). The
    /// default leaves most cores to the game and the renderer.
    /// </summary>
    public int MeshHelpers { get; init; } = Math.Clamp(Environment.ProcessorCount / 4 - 1, 0, 3);
}
