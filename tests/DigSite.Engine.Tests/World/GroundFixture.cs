using System.Numerics;
using DigSite.Terrain;

namespace DigSite.Engine.Tests.World;

/// <summary>A small dig site to keep: rolling hills, and digging that bores a tunnel, opens pits and paints.</summary>
internal static class GroundFixture
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    // Small rolling hills, 4×3×4 chunks over 32 m, built in milliseconds.
    public static VoxelTerrain Hills(float amplitude = 2f)
    {
        var map = new Heightmap(65, 32f, 16f, Vector3.Zero);
        var grid = new float[65, 65];
        for (var r = 0; r < 65; r++)
            for (var c = 0; c < 65; c++)
                grid[r, c] = (7f + amplitude * MathF.Sin(c * 0.21f) * MathF.Cos(r * 0.17f)) / 16f;
        map.SetHeights(0, 0, grid);
        return new VoxelTerrain(map);
    }

    // A tunnel bored sideways under the hills, a pit, and paint: each step one edit.
    public static readonly Action<VoxelTerrain>[] Digging =
    [
        .. Enumerable.Range(0, 30).Select(i => (Action<VoxelTerrain>)(t => t.ModifyAsync(new Vector3(6f + i * 0.3f, 4.5f, 15f), BrushShape.Sphere, EditAction.Dig, 0, 1f, 6f))),
        t => t.ModifyAsync(new Vector3(22f, 7.5f, 22f), BrushShape.Sphere, EditAction.Dig, 0, 1f, 16f),
        t => t.ModifyAsync(new Vector3(22f, 6f, 22f), BrushShape.Cube, EditAction.Paint, 3, 1f, 8f),
        t => t.ModifyAsync(new Vector3(9f, 7.5f, 25f), BrushShape.Sphere, EditAction.Dig, 0, 1f, 12f),
    ];

    /// <summary>A fresh field with the first <paramref name="edits"/> steps made on it.</summary>
    public static VoxelTerrain Replayed(int edits)
    {
        var t = Hills();
        foreach (var step in Digging.Take(edits)) step(t);
        t.WaitIdle();
        return t;
    }

    /// <summary>A fresh field shaped by a heights record, as every start of the dig site shapes it before its kept chunks.</summary>
    public static VoxelTerrain WithRecord(float[,]? record)
    {
        var t = Hills();
        if (record is not null) t.Heightmap.SetHeights(0, 0, record);
        t.WaitIdle();
        return t;
    }

    public static float[,] HeightsOf(VoxelTerrain t) => t.Heightmap.GetHeights(0, 0, t.Heightmap.Resolution, t.Heightmap.Resolution);

    public static IEnumerable<(int X, int Y, int Z)> Chunks(VoxelTerrain t)
    {
        for (var y = 0; y < t.ChunksY; y++)
            for (var z = 0; z < t.ChunksZ; z++)
                for (var x = 0; x < t.ChunksX; x++) yield return (x, y, z);
    }
}
