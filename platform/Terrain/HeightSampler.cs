using System.Runtime.CompilerServices;

namespace DigSite.Terrain;

/// <summary>Bilinear world heights and slopes over a copy of a heightmap's samples.</summary>
internal readonly struct HeightSampler(Heightmap map, float[] heights)
{
    private readonly int resolution = map.Resolution;
    private readonly float invSpacing = 1f / map.Spacing;
    private readonly float originX = map.Origin.X;
    private readonly float originZ = map.Origin.Z;
    private readonly float baseY = map.Origin.Y;
    private readonly float range = map.HeightRange;

    public float Height(float worldX, float worldZ) =>
        baseY + range * Bilinear(heights, resolution, (worldX - originX) * invSpacing, (worldZ - originZ) * invSpacing);

    /// <summary>
    /// The normalised height at a point given in grid units, clamped to the grid's edges. A coordinate that is not a
    /// number reads as the bottom of the range instead of indexing outside the samples.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Bilinear(float[] heights, int resolution, float gx, float gz)
    {
        var n = resolution - 1;
        gx = Math.Clamp(gx, 0f, n);
        gz = Math.Clamp(gz, 0f, n);
        if (float.IsNaN(gx) || float.IsNaN(gz)) return 0f;
        var x0 = Math.Min((int)gx, n - 1);
        var z0 = Math.Min((int)gz, n - 1);
        float fx = gx - x0, fz = gz - z0;
        var i = z0 * resolution + x0;
        var a = heights[i] + (heights[i + 1] - heights[i]) * fx;
        var b = heights[i + resolution] + (heights[i + resolution + 1] - heights[i + resolution]) * fx;
        return a + (b - a) * fz;
    }
}
