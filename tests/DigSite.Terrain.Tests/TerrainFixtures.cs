/*
 * Supplies terrain tests with heightmaps, flat or gently waved, to build a VoxelTerrain from, and
 * with whole-lattice readings of a built one. The readings go through SampleAt and change nothing,
 * so a test can take one before an edit and one after and compare them.
 */
using System.Numerics;

namespace DigSite.Terrain.Tests;

/// <summary>Small terrains that build in milliseconds: 4×3×4 chunks over 32 m.</summary>
internal static class TerrainFixtures
{
    public const float WorldSize = 32f;
    public const float HeightRange = 16f;

    public static Heightmap Flat(float worldHeight, Action<string>? warning = null)
    {
        var map = new Heightmap(65, WorldSize, HeightRange, Vector3.Zero, warning);
        var grid = new float[65, 65];
        // Heights are handed over as fractions of HeightRange: 8 m becomes 8 / 16 = 0.5.
        for (var r = 0; r < 65; r++)
            for (var c = 0; c < 65; c++)
                grid[r, c] = worldHeight / HeightRange;
        map.SetHeights(0, 0, grid);
        return map;
    }

    public static Heightmap Rolling(Action<string>? warning = null)
    {
        var map = new Heightmap(65, WorldSize, HeightRange, Vector3.Zero, warning);
        var grid = new float[65, 65];
        // The waves stay between 5 and 9 m, fractions 0.3125 to 0.5625.
        for (var r = 0; r < 65; r++)
            for (var c = 0; c < 65; c++)
                grid[r, c] = (7f + 2f * MathF.Sin(c * 0.21f) * MathF.Cos(r * 0.17f)) / HeightRange;
        map.SetHeights(0, 0, grid);
        return map;
    }

    /// <summary>Every lattice sample, for comparing two fields exactly.</summary>
    public static sbyte[] Field(VoxelTerrain t)
    {
        // Sample (i, j, k) lands at (k * SamplesY + j) * SamplesX + i, the index the stamp test
        // computes for itself.
        var all = new sbyte[t.SamplesX * t.SamplesY * t.SamplesZ];
        var n = 0;
        for (var k = 0; k < t.SamplesZ; k++)
            for (var j = 0; j < t.SamplesY; j++)
                for (var i = 0; i < t.SamplesX; i++)
                    all[n++] = t.SampleAt(i, j, k);
        return all;
    }

    /// <summary>Solid volume in cubic metres: lattice points below zero, one voxel each.</summary>
    public static double SolidVolume(VoxelTerrain t)
    {
        long solid = 0;
        for (var k = 0; k < t.SamplesZ; k++)
            for (var j = 0; j < t.SamplesY; j++)
                for (var i = 0; i < t.SamplesX; i++)
                    if (t.SampleAt(i, j, k) < 0) solid++;
        var v = t.Settings.VoxelSize;
        // With 0.25 m voxels, for example, 64 solid points make one cubic metre.
        return solid * (double)v * v * v;
    }
}
