using System.Numerics;
using DigSite.Terrain;
using DigSite.World;

namespace DigSite.Bench.Terrain;

/// <summary>The dig site and the dig points the edit benchmarks share.</summary>
public static class TerrainScenes
{
    /// <summary>The shovel's sphere at its largest budgeted size: radius 6 voxels (1.5 m at brush scale 0.125).</summary>
    public const float DigSize = 12f;

    private static readonly Lazy<Heightmap> SiteHeights = new(() => DigSiteLandscape.CreateDigSite(seed: 7));

    public static Heightmap DigSiteHeights => SiteHeights.Value;

    /// <summary>A fresh dig site on its own heightmap copy, so edits of one benchmark do not reach another.</summary>
    public static VoxelTerrain FreshSite(TerrainSettings? settings = null)
    {
        var source = DigSiteHeights;
        var map = new Heightmap(source.Resolution, source.WorldSize, source.HeightRange, source.Origin);
        map.SetHeights(0, 0, source.GetHeights(0, 0, source.Resolution, source.Resolution));
        return new VoxelTerrain(map, settings);
    }

    /// <summary>
    /// Chunk corners of the flat field where eight chunks meet (every 8 m across, and the chunk layer face
    /// 6 m below the surface), each with a shaft dug down to it so the chunks around already hold samples.
    /// </summary>
    public static Vector3[] PrepareCornerShafts(VoxelTerrain site, DigHandOver handOver)
    {
        var center = DigSiteLandscape.FieldCenter;
        var size = TerrainSettings.ChunkSize * site.Settings.VoxelSize;
        var layer = site.FieldOrigin.Y + MathF.Round((center.Y - 5f - site.FieldOrigin.Y) / size) * size;
        var corners = new List<Vector3>();
        for (var z = -3; z <= 3; z++)
            for (var x = -3; x <= 3; x++)
            {
                var corner = new Vector3(MathF.Round(center.X / size + x) * size, layer, MathF.Round(center.Z / size + z) * size);
                for (var y = center.Y - 0.3f; y > layer; y -= 1.5f) handOver.Dig(site, corner with { Y = y }, DigSize);
                corners.Add(corner);
            }
        return [.. corners];
    }

    /// <summary>
    /// Points on the flat field, spread so that no two digs overlap and many straddle chunk faces and
    /// corners (every 8 m), each on the surface as the shovel's ray would hit it.
    /// </summary>
    public static Vector3[] DigPoints(int count, int seed)
    {
        var random = new Random(seed);
        var center = DigSiteLandscape.FieldCenter;
        var points = new List<Vector3>(count);
        var attempts = 0;
        while (points.Count < count && attempts++ < count * 200)
        {
            var p = new Vector3(center.X + (float)(random.NextDouble() * 2 - 1) * 28f, center.Y - 0.3f, center.Z + (float)(random.NextDouble() * 2 - 1) * 28f);
            if (random.Next(3) == 0)
            {
                // Snap a third of them onto a chunk corner: the worst case, eight chunks remeshed.
                p.X = MathF.Round(p.X / 8f) * 8f + 0.05f;
                p.Z = MathF.Round(p.Z / 8f) * 8f + 0.05f;
            }
            if (points.TrueForAll(q => Vector2.Distance(new(p.X, p.Z), new(q.X, q.Z)) > 3.2f)) points.Add(p);
        }
        // When the field is full, dig a second layer under the first.
        var layers = 0;
        while (points.Count < count)
        {
            layers++;
            var n = points.Count;
            for (var i = 0; i < n && points.Count < count; i++) points.Add(points[i] - new Vector3(0, 2.5f * layers, 0));
        }
        return [.. points];
    }
}
