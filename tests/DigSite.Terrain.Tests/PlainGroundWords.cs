using System.Numerics;

namespace DigSite.Terrain.Tests;

/// <summary>
/// The ground word of a chunk mesh's vertex worked out the plain way, one vertex at a time, reading the field
/// through <see cref="VoxelTerrain.SampleAt"/>: the reference the terrain's own fill must match.
/// </summary>
internal static class PlainGroundWords
{
    private const float Reach = 3.2f;
    private const float Diagonal = 0.70710678f;

    /// <summary>Depth and occlusion bytes (the word's low 16 bits) of vertex v; paint is left to the paint tests.</summary>
    public static uint DepthAndOcclusion(VoxelTerrain site, ChunkMesh mesh, int v)
    {
        var voxel = site.Settings.VoxelSize;
        var (cx, cy, cz) = mesh.Chunk;
        // The lattice point of the chunk's local (−1, −1, −1), where the probes count their steps from.
        int i0 = cx * 32 - 1, j0 = cy * 32 - 1, k0 = cz * 32 - 1;
        var origin = site.FieldOrigin + new Vector3(i0, j0, k0) * voxel;
        var p = new Vector3(mesh.Positions[3 * v], mesh.Positions[3 * v + 1], mesh.Positions[3 * v + 2]);
        var n = new Vector3(mesh.Normals[3 * v], mesh.Normals[3 * v + 1], mesh.Normals[3 * v + 2]);
        var g = (p - origin) / voxel;
        float Probe(float dx, float dy, float dz, float facing)
        {
            if (facing < 0.25f) return 0f;
            var s = site.SampleAt(i0 + (int)(g.X + dx + 0.5f), j0 + (int)(g.Y + dy + 0.5f), k0 + (int)(g.Z + dz + 0.5f));
            var open = Reach * facing;
            return Math.Clamp((open - s / 32f - 0.5f) / open, 0f, 1f);
        }
        const float t = Diagonal * Reach;
        var shut = Probe(0, Reach, 0, n.Y);
        shut += Probe(t, t, 0, (n.X + n.Y) * Diagonal);
        shut += Probe(-t, t, 0, (n.Y - n.X) * Diagonal);
        shut += Probe(0, t, t, (n.Z + n.Y) * Diagonal);
        shut += Probe(0, t, -t, (n.Y - n.Z) * Diagonal);
        return GroundVertex.Pack(site.DepthBelowOriginal(p), Math.Clamp(shut / 4f, 0f, 1f), 0) & 0xFFFF;
    }
}
