using System.Numerics;
using DigSite.Terrain;

namespace DigSite.World;

/// <summary>
/// The dig site's landscape: a flat field in the middle, a smooth rim rising into rolling hills, and a ring
/// of high hills at the border that keeps the player inside.
/// </summary>
/// <remarks>
/// Content of the dig site, not of the terrain: the terrain's own tests and the kept-ground kill test compile
/// this file in as well, to dig on the ground the player digs on. Internal, so each of them keeps its copy to itself.
/// </remarks>
internal static class DigSiteLandscape
{
    public const int Resolution = 257;
    public const float WorldSize = 128f;
    public const float HeightRange = 40f;

    /// <summary>World height of the flat dig field.</summary>
    public const float FieldHeight = 12f;

    /// <summary>Radius of the flat part of the field around <see cref="FieldCenter"/>.</summary>
    public const float FieldRadius = 32f;

    public static Vector3 FieldCenter => new(WorldSize / 2, FieldHeight, WorldSize / 2);

    public static Heightmap CreateDigSite(int seed, Action<string>? warning = null)
    {
        var map = new Heightmap(Resolution, WorldSize, HeightRange, Vector3.Zero, warning);
        var grid = new float[Resolution, Resolution];
        var spacing = map.Spacing;
        const float half = WorldSize / 2;
        for (var row = 0; row < Resolution; row++)
        {
            for (var col = 0; col < Resolution; col++)
            {
                float wx = col * spacing, wz = row * spacing;
                float dx = wx - half, dz = wz - half;
                var r = MathF.Sqrt(dx * dx + dz * dz);
                var square = MathF.Max(MathF.Abs(dx), MathF.Abs(dz));
                var rise = SmoothStep(FieldRadius, FieldRadius + 10f, r);
                var hills = 2f + 12f * Fbm(wx / 20f, wz / 20f, seed);
                var wall = SmoothStep(46f, 62f, MathF.Max(square, r * 0.9f)) * (10f + 6f * Fbm(wx / 13f, wz / 13f, seed + 17));
                var h = FieldHeight + rise * hills + wall;
                // Soft cap so the highest tops round off instead of clipping flat against the range.
                const float cap = 34f;
                if (h > cap - 4f) h = cap - 4f * MathF.Exp(-(h - (cap - 4f)) / 4f);
                grid[row, col] = h / HeightRange;
            }
        }
        map.SetHeights(0, 0, grid);
        return map;
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    // Fractal value noise, 0..1.
    private static float Fbm(float x, float z, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (var octave = 0; octave < 4; octave++)
        {
            sum += amp * ValueNoise(x, z, seed + octave * 101);
            norm += amp;
            x *= 2.03f;
            z *= 2.03f;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    private static float ValueNoise(float x, float z, int seed)
    {
        var ix = (int)MathF.Floor(x);
        var iz = (int)MathF.Floor(z);
        float fx = x - ix, fz = z - iz;
        fx = fx * fx * (3 - 2 * fx);
        fz = fz * fz * (3 - 2 * fz);
        var a = Hash(ix, iz, seed);
        var b = Hash(ix + 1, iz, seed);
        var c = Hash(ix, iz + 1, seed);
        var d = Hash(ix + 1, iz + 1, seed);
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    private static float Hash(int x, int z, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + z * 668265263 + seed * 1274126177);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }
}
