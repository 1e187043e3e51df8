using System.Numerics;
using System.Runtime.CompilerServices;

namespace DigSite.Terrain;

public sealed partial class VoxelTerrain
{
    // How far the occlusion probes reach, in voxels: inside the band the field stores (just under four voxels).
    private const float ProbeReach = 3.2f;
    private const float Diagonal = 0.70710678f;

    /// <summary>
    /// Fills the per-vertex data the terrain shader reads, one packed <see cref="GroundVertex"/> word per
    /// vertex, for the mesh of chunk (cx, cy, cz). <paramref name="gather"/> is the chunk's 34³ sample grid
    /// from local −1 (as the mesher read it); positions are world metres, normals unit length.
    /// </summary>
    /// <remarks>
    /// The shader works the layers out from the depth below the original surface, so all the CPU adds per
    /// vertex is that depth (one lookup), a paint override where one is near, and an occlusion term from five
    /// probes of the distance field: straight up and four ways tilted half up. Where the ground around rises
    /// above a probe, the probe finds the surface nearer than open ground would put it; the shortfall is how
    /// shut in the vertex is, which is what darkens the inside of a pit.
    /// </remarks>
    private void FillVertexData(int cx, int cy, int cz, ReadOnlySpan<sbyte> gather, ReadOnlySpan<float> positions,
        ReadOnlySpan<float> normals, Span<uint> data)
    {
        var painted = AnyPaintAround(cx, cy, cz);
        var inv = 1f / voxel;
        float ox = FieldOrigin.X + (cx * Size - 1) * voxel, oy = FieldOrigin.Y + (cy * Size - 1) * voxel, oz = FieldOrigin.Z + (cz * Size - 1) * voxel;
        var lattice = (I: cx * Size - 1, J: cy * Size - 1, K: cz * Size - 1);
        for (var v = 0; v < data.Length; v++)
        {
            var p = v * 3;
            float x = positions[p], y = positions[p + 1], z = positions[p + 2];
            var i = Math.Clamp((int)((x - FieldOrigin.X) * inv + 0.5f), 0, SamplesX - 1);
            var k = Math.Clamp((int)((z - FieldOrigin.Z) * inv + 0.5f), 0, SamplesZ - 1);
            var depth = OriginalSurfaceAt(x, z) - y;
            var paint = painted ? PaintAt(i, y, k) : 0;
            float gx = (x - ox) * inv, gy = (y - oy) * inv, gz = (z - oz) * inv;
            float nx = normals[p], ny = normals[p + 1], nz = normals[p + 2];
            var occlusion = Occlusion(gather, lattice, gx, gy, gz, nx, ny, nz);
            data[v] = GroundVertex.Pack(depth, occlusion, paint);
        }
    }

    /// <summary>For the benchmark: fills one chunk mesh's words again from a fresh gather; returns the ticks the fill alone took.</summary>
    internal long TimeVertexData(ChunkMesh mesh, sbyte[] gather, uint[] data)
    {
        var (cx, cy, cz) = mesh.Chunk;
        Gather(cx, cy, cz, gather);
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        FillVertexData(cx, cy, cz, gather, mesh.Positions, mesh.Normals, data.AsSpan(0, mesh.VertexCount));
        return System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    /// <summary>How far a point lies below the original, generated surface (negative above it), metres.</summary>
    public float DepthBelowOriginal(Vector3 p) => OriginalSurfaceAt(p.X, p.Z) - p.Y;

    // Between the lattice's columns, not at the nearest one: on a slope the nearest column's height is off by
    // up to half a voxel times the slope, which an untouched hillside would show as cut ground.
    private float OriginalSurfaceAt(float x, float z)
    {
        var fx = Math.Clamp((x - FieldOrigin.X) / voxel, 0f, SamplesX - 1);
        var fz = Math.Clamp((z - FieldOrigin.Z) / voxel, 0f, SamplesZ - 1);
        int i = Math.Min((int)fx, SamplesX - 2), k = Math.Min((int)fz, SamplesZ - 2);
        float tx = fx - i, tz = fz - k;
        var row = k * SamplesX + i;
        var near = originalSurface[row] + (originalSurface[row + 1] - originalSurface[row]) * tx;
        var far = originalSurface[row + SamplesX] + (originalSurface[row + SamplesX + 1] - originalSurface[row + SamplesX]) * tx;
        return near + (far - near) * tz;
    }

    /// <summary>The ground layer the terrain shows at a point (0 turf, 1 soil, 2 clay, 3 rock): what a dig there throws up.</summary>
    public int LayerAt(Vector3 p) => GroundVertex.Layer(DepthBelowOriginal(p), Settings);

    private float Occlusion(ReadOnlySpan<sbyte> gather, (int I, int J, int K) lattice, float gx, float gy, float gz, float nx, float ny, float nz)
    {
        // Straight up and four ways tilted half up. On open ground a probe finds the surface at its reach
        // times how far it points away from the ground (its dot with the normal); probes that point along
        // or into the ground say nothing.
        var shut = Shortfall(gather, lattice, gx, gy, gz, 0, 1, 0, ny);
        shut += Shortfall(gather, lattice, gx, gy, gz, Diagonal, Diagonal, 0, (nx + ny) * Diagonal);
        shut += Shortfall(gather, lattice, gx, gy, gz, -Diagonal, Diagonal, 0, (ny - nx) * Diagonal);
        shut += Shortfall(gather, lattice, gx, gy, gz, 0, Diagonal, Diagonal, (nz + ny) * Diagonal);
        shut += Shortfall(gather, lattice, gx, gy, gz, 0, Diagonal, -Diagonal, (ny - nz) * Diagonal);
        return Math.Clamp(shut * 0.25f, 0f, 1f);
    }

    // How much nearer than on open ground the surface lies at the end of one probe (a unit direction), as a
    // share of that distance: 0 open, 1 the probe ends in solid ground.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Shortfall(ReadOnlySpan<sbyte> gather, (int I, int J, int K) lattice, float gx, float gy, float gz,
        float dx, float dy, float dz, float facing)
    {
        if (facing < 0.25f) return 0f;
        // The nearest lattice point to the probe's end; the grid is a voxel wider than the chunk on each side.
        var ix = (int)(gx + dx * ProbeReach + 0.5f);
        var iy = (int)(gy + dy * ProbeReach + 0.5f);
        var iz = (int)(gz + dz * ProbeReach + 0.5f);
        const int side = GatherSide;
        int sample = (uint)ix < side && (uint)iy < side && (uint)iz < side
            ? gather[(iz * side + iy) * side + ix]
            : SampleAt(lattice.I + ix, lattice.J + iy, lattice.K + iz);
        var open = ProbeReach * facing;
        // Half a voxel of slack: the probe ends on the nearest lattice point, not on its exact end.
        var t = (open - sample * (1f / 32f) - 0.5f) / open;
        return t <= 0f ? 0f : t >= 1f ? 1f : t;
    }

    private int PaintAt(int i, float y, int k)
    {
        var j = Math.Clamp((int)MathF.Round((y - FieldOrigin.Y) / voxel), 0, SamplesY - 1);
        var m = chunks[ChunkIndex(i >> 5, j >> 5, k >> 5)].Materials;
        return m is null ? 0 : m[Chunk.Index(i & 31, j & 31, k & 31)];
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
}
