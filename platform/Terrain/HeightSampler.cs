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

    public float Height(float worldX, float worldZ)
    {
        var n = resolution - 1;
        var gx = Math.Clamp((worldX - originX) * invSpacing, 0f, n);
        var gz = Math.Clamp((worldZ - originZ) * invSpacing, 0f, n);
        var x0 = Math.Min((int)gx, n - 1);
        var z0 = Math.Min((int)gz, n - 1);
        float fx = gx - x0, fz = gz - z0;
        var i = z0 * resolution + x0;
        var a = heights[i] + (heights[i + 1] - heights[i]) * fx;
        var b = heights[i + resolution] + (heights[i + resolution + 1] - heights[i + resolution]) * fx;
        return baseY + range * (a + (b - a) * fz);
    }
}
