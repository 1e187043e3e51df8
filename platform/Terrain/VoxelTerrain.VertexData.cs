using System.Runtime.CompilerServices;

namespace DigSite.Terrain;

public sealed partial class VoxelTerrain
{
    /// <summary>
    /// Fills the per-vertex data the terrain shader reads, one packed rgba word per vertex, for the mesh of
    /// chunk (cx, cy, cz). <paramref name="gather"/> is the chunk's 34³ sample grid from local −1 (as the
    /// mesher read it); positions are world metres, normals unit length.
    /// </summary>
    private void FillVertexData(int cx, int cy, int cz, ReadOnlySpan<sbyte> gather, ReadOnlySpan<float> positions,
        ReadOnlySpan<float> normals, Span<uint> data)
    {
        var painted = AnyPaintAround(cx, cy, cz);
        for (var v = 0; v < data.Length; v++)
        {
            var p = v * 3;
            data[v] = MaterialWeights(positions[p], positions[p + 1], positions[p + 2], painted);
        }
    }

    // Paint overrides are rare: a chunk with none in reach of its vertices skips looking them up.
    private bool AnyPaintAround(int cx, int cy, int cz)
    {
        for (var dz = -1; dz <= 1; dz++)
            for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                    if (ChunkAt(cx + dx, cy + dy, cz + dz)?.Materials is not null) return true;
        return false;
    }

    // Weights of grass, dirt, clay and rock at a surface point, packed r (lowest byte) to a: a paint
    // override wins, else the layer at that depth below the surface the heightmap last described, blended
    // over a voxel at each boundary. With the boundaries in order, once one step reads zero the deeper
    // ones do too and are not worked out.
    private uint MaterialWeights(float x, float y, float z, bool paintNear)
    {
        var i = Math.Clamp((int)MathF.Round((x - FieldOrigin.X) / voxel), 0, SamplesX - 1);
        var k = Math.Clamp((int)MathF.Round((z - FieldOrigin.Z) / voxel), 0, SamplesZ - 1);
        if (paintNear)
        {
            var j = Math.Clamp((int)MathF.Round((y - FieldOrigin.Y) / voxel), 0, SamplesY - 1);
            var painted = chunks[ChunkIndex(i >> 5, j >> 5, k >> 5)].Materials?[Chunk.Index(i & 31, j & 31, k & 31)] ?? 0;
            if (painted != 0) return 255u << (8 * (painted - 1));
        }
        if (y < bedrockTop) return 255u << 24;
        var depth = baseSurface[k * SamplesX + i] - y;
        var s = Settings;
        var blend = voxel;
        float toDirtAt = s.GrassDepth, toClayAt = s.GrassDepth + s.DirtDepth, toRockAt = s.GrassDepth + s.DirtDepth + s.ClayDepth;
        var toDirt = Step(depth, toDirtAt, blend);
        float toClay = 0, toRock = 0;
        if (toDirt != 0 || toClayAt < toDirtAt)
        {
            toClay = Step(depth, toClayAt, blend);
            if (toClay != 0 || toRockAt < toClayAt) toRock = Step(depth, toRockAt, blend);
        }
        var grass = (int)MathF.Round(255 * (1 - toDirt));
        var dirt = (int)MathF.Round(255 * (toDirt - toClay));
        var clay = (int)MathF.Round(255 * (toClay - toRock));
        var rock = Math.Max(0, 255 - grass - dirt - clay);
        return (uint)(byte)grass | (uint)(byte)dirt << 8 | (uint)(byte)clay << 16 | (uint)(byte)rock << 24;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Step(float depth, float boundary, float width)
    {
        var t = Math.Clamp((depth - boundary) / width + 0.5f, 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
