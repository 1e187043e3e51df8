using System.Numerics;

namespace DigSite.Terrain.Tests;

public class VoxelTerrainEditTests
{
    [Fact]
    public void Digging_removes_about_the_brush_volume_and_adding_puts_it_back()
    {
        using var t = new VoxelTerrain(TerrainFixtures.Flat(8f));
        var before = TerrainFixtures.SolidVolume(t);
        var center = new Vector3(13.1f, 5.3f, 17.2f); // 2.7 m under the surface, clear of it and of chunk-aligned planes
        const float size = 16f; // radius 2 m at the default brush scale
        var radius = size * t.Settings.BrushScale;
        var sphere = 4f / 3f * MathF.PI * radius * radius * radius;

        t.Modify(center, BrushShape.Sphere, EditAction.Dig, 0, 1f, size);
        var dug = before - TerrainFixtures.SolidVolume(t);

        // Counting lattice points inside a sphere of radius 8 voxels misses or adds only points within a
        // voxel of its surface; that error is well under 3% of its volume (the quantised distance moves the
        // surface by at most 1/64 voxel, far less).
        Assert.InRange(dug, sphere * 0.97, sphere * 1.03);

        t.Modify(center, BrushShape.Sphere, EditAction.Add, 0, 1f, size);
        // Filling with the same brush turns the same lattice points solid again.
        Assert.Equal(before, TerrainFixtures.SolidVolume(t), 6);
    }

    [Fact]
    public void Half_opacity_digs_deepen_toward_the_full_brush()
    {
        using var t = new VoxelTerrain(TerrainFixtures.Flat(8f));
        var before = TerrainFixtures.SolidVolume(t);
        var center = new Vector3(13.1f, 5.3f, 17.2f);
        var removed = new List<double>();
        for (var n = 0; n < 6; n++)
        {
            t.Modify(center, BrushShape.Sphere, EditAction.Dig, 0, 0.5f, 16f);
            removed.Add(before - TerrainFixtures.SolidVolume(t));
        }
        for (var n = 1; n < removed.Count; n++) Assert.True(removed[n] >= removed[n - 1]);
        Assert.True(removed[0] < removed[^1]);
        var sphere = 4.0 / 3.0 * Math.PI * 8;
        Assert.InRange(removed[^1], sphere * 0.9, sphere * 1.03);
    }

    [Theory]
    [InlineData(BrushShape.Cube, false)]
    [InlineData(BrushShape.PointedColumn, false)]
    [InlineData(BrushShape.PointedColumn, true)]
    public void Other_brushes_dig_their_own_shape(BrushShape shape, bool upsideDown)
    {
        using var t = new VoxelTerrain(TerrainFixtures.Flat(8f));
        var center = new Vector3(16.1f, 5f, 16.1f);
        // Size 8 is 1 m across the middle; the column is 24 units (3 m) tall with a 2 m tip.
        t.Modify(center, shape, EditAction.Dig, 0, 1f, 8f, height: 24f, upsideDown: upsideDown);

        Assert.True(t.SampleDistance(center) > 0);
        Assert.True(t.SampleDistance(center + new Vector3(1.6f, 0, 0)) < 0);
        if (shape == BrushShape.Cube)
        {
            Assert.True(t.SampleDistance(center + new Vector3(0.85f, 0.85f, 0.85f)) > 0, "the cube's corner is dug");
            return;
        }
        // The tip narrows: near the tip end the side wall is closer to the axis than near the flat end.
        var tipEnd = center + new Vector3(0.7f, upsideDown ? 1.3f : -1.3f, 0);
        var flatEnd = center + new Vector3(0.7f, upsideDown ? -1.3f : 1.3f, 0);
        Assert.True(t.SampleDistance(tipEnd) < 0, "the tip is narrow");
        Assert.True(t.SampleDistance(flatEnd) > 0, "the flat end is wide");
    }

    [Fact]
    public void Bedrock_cannot_be_dug()
    {
        using var t = new VoxelTerrain(TerrainFixtures.Flat(0.5f));
        for (var n = 0; n < 4; n++)
            t.Modify(new Vector3(16, t.BedrockTop - 0.5f, 16), BrushShape.Sphere, EditAction.Dig, 0, 1f, 24f);

        // The dig went down to the bedrock's top and no further.
        Assert.True(t.SampleDistance(new Vector3(16, t.BedrockTop + 0.3f, 16)) > 0);
        var bedrockRows = (int)MathF.Floor((t.BedrockTop - t.FieldOrigin.Y) / t.Settings.VoxelSize);
        for (var k = 52; k < 76; k++)
            for (var j = 0; j < bedrockRows; j++)
                for (var i = 52; i < 76; i++)
                    Assert.True(t.SampleAt(i, j, k) < 0);
        Assert.True(t.Raycast(new Vector3(16, 3, 16), -Vector3.UnitY, 10f, out var hit, out _, out _));
        Assert.Equal(t.BedrockTop, hit.Y, 0.02f);
    }

    [Fact]
    public void Smoothing_rounds_a_step_and_paint_changes_only_materials()
    {
        using var t = new VoxelTerrain(TerrainFixtures.Flat(8f));
        t.Modify(new Vector3(16, 8, 16), BrushShape.Cube, EditAction.Dig, 0, 1f, 8f);
        var edge = new Vector3(16.9f, 7.2f, 16f); // just inside the pit's sharp bottom edge
        var sharp = t.SampleDistance(edge);
        t.Modify(new Vector3(17f, 7f, 16f), BrushShape.Sphere, EditAction.Smooth, 0, 1f, 6f);
        Assert.NotEqual(sharp, t.SampleDistance(edge));

        var field = TerrainFixtures.Field(t);
        var taken = new List<ChunkMesh>();
        t.TakeFinished(taken);
        taken.Clear();
        t.Modify(new Vector3(20, 8, 20), BrushShape.Sphere, EditAction.Paint, 2, 1f, 8f);
        Assert.Equal(field, TerrainFixtures.Field(t));
        t.TakeFinished(taken);
        var clay = 0;
        var grass = 0;
        foreach (var m in taken)
        {
            for (var v = 0; v < m.VertexCount; v++)
            {
                var p = new Vector2(m.Positions[v * 3], m.Positions[v * 3 + 2]);
                var word = GroundVertex.Read(m.Colors, v);
                var near = Vector2.Distance(p, new Vector2(20, 20)) < 0.6f;
                if (near && GroundVertex.Paint(word) == 2) clay++;
                if (Vector2.Distance(p, new Vector2(20, 20)) > 1.5f && GroundVertex.Paint(word) < 0 && GroundVertex.Layer(GroundVertex.Depth(word), t.Settings) == 0) grass++;
            }
        }
        Assert.True(clay > 10, $"painted vertices: {clay}");
        Assert.True(grass > 10, "the ground around stays grass");
    }

    [Theory]
    [InlineData(BrushShape.Sphere, EditAction.Dig, false)]
    [InlineData(BrushShape.Sphere, EditAction.Add, true)]
    [InlineData(BrushShape.Cube, EditAction.Dig, true)]
    [InlineData(BrushShape.PointedColumn, EditAction.Dig, false)]
    public void A_stamp_sets_every_point_in_reach_by_the_point_rule_and_leaves_the_rest(BrushShape shape, EditAction action, bool opacityIsTarget)
    {
        // Rolling ground, brushes that straddle chunk faces: the stamp may skip stretches of rows and work on
        // several points at once, but each point must come out as the rule says.
        using var t = new VoxelTerrain(TerrainFixtures.Rolling());
        var random = new Random((int)shape * 4 + (int)action);
        var units = 32f / t.Settings.VoxelSize;
        var band = 127f / units;
        for (var n = 0; n < 12; n++)
        {
            var center = new Vector3(8f + random.NextSingle() * 16f, 1.5f + random.NextSingle() * 7f, 8f + random.NextSingle() * 16f);
            var size = 4f + random.NextSingle() * 20f;
            var opacity = 0.3f + 0.7f * random.NextSingle();
            var expected = TerrainFixtures.Field(t);
            var radius = size * t.Settings.BrushScale;
            var brush = new Brush(center, shape, radius, 8f * t.Settings.BrushScale, upsideDown: n % 2 == 0);
            var shrink = opacityIsTarget ? (1 - opacity) * radius : 0f;
            var share = opacityIsTarget ? 1f : opacity;
            // The edit covers the brush's box and the band around it (the column's tapered distance reads
            // short, but beyond the box it is left alone).
            var lo = Vector3.Max((brush.Min - new Vector3(band) - t.FieldOrigin) / t.Settings.VoxelSize, Vector3.Zero);
            var hi = (brush.Max + new Vector3(band) - t.FieldOrigin) / t.Settings.VoxelSize;
            for (var k = (int)MathF.Ceiling(lo.Z); k <= Math.Min((int)hi.Z, t.SamplesZ - 1); k++)
                for (var j = (int)MathF.Ceiling(lo.Y); j <= Math.Min((int)hi.Y, t.SamplesY - 1); j++)
                    for (var i = (int)MathF.Ceiling(lo.X); i <= Math.Min((int)hi.X, t.SamplesX - 1); i++)
                    {
                        var at = (k * t.SamplesY + j) * t.SamplesX + i;
                        var p = t.FieldOrigin + new Vector3(i, j, k) * t.Settings.VoxelSize;
                        var b = brush.Distance(p) + shrink;
                        if (b >= band) continue;
                        var d = expected[at] / units;
                        var full = action == EditAction.Dig ? MathF.Max(d, -b) : MathF.Min(d, b);
                        expected[at] = t.Quantise(MathF.Min(d + share * (full - d), p.Y - t.BedrockTop));
                    }
            t.Modify(center, shape, action, 0, opacity, size, upsideDown: n % 2 == 0, opacityIsTarget: opacityIsTarget);
            Assert.Equal(expected, TerrainFixtures.Field(t));
        }
    }

    [Fact]
    public void A_one_value_chunk_a_dig_reached_without_changing_leaves_nothing_behind_for_the_next_chunk_it_carves()
    {
        // A cave dug just above a chunk corner: its box reaches the solid chunk diagonally below without
        // changing it; then ground is added in the open air. In the other order, nothing carved before the add.
        var cave = new Vector3(7.2f, 6.8f, 7.2f);
        var mound = new Vector3(20f, 18f, 20f);
        using var caveFirst = new VoxelTerrain(TerrainFixtures.Flat(8f));
        using var moundFirst = new VoxelTerrain(TerrainFixtures.Flat(8f));
        var mixed = caveFirst.MixedChunkCount;
        caveFirst.Modify(cave, BrushShape.Sphere, EditAction.Dig, 0, 1f, 2f);
        caveFirst.Modify(mound, BrushShape.Sphere, EditAction.Add, 0, 1f, 4f);
        moundFirst.Modify(mound, BrushShape.Sphere, EditAction.Add, 0, 1f, 4f);
        moundFirst.Modify(cave, BrushShape.Sphere, EditAction.Dig, 0, 1f, 2f);

        Assert.Null(caveFirst.FieldDifference(moundFirst));
        // The solid chunk under the cave and the air chunk of the mound gained samples; those its box only grazed did not.
        Assert.Equal(mixed + 2, caveFirst.MixedChunkCount);
    }
}
