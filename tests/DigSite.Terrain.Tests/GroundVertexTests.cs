using System.Numerics;
using DigSite.World;

namespace DigSite.Terrain.Tests;

/// <summary>The per-vertex ground word: what it packs, and the depth, paint and occlusion the mesher puts in it.</summary>
public class GroundVertexTests
{
    [Theory]
    [InlineData(0f, 0f, 0, 0f, 0f, -1)]
    [InlineData(0.3125f, 0.5f, 3, 0.3125f, 0.5f, 2)]
    [InlineData(-0.5f, 1f, 4, -0.5f, 1f, 3)]
    // Fine steps down to the turf's edge and the topsoil; deep steps through the layers to below the floor.
    [InlineData(0.0625f, 0f, 0, 0.0625f, 0f, -1)]
    [InlineData(3f, 0f, 0, 3f, 0f, -1)]
    [InlineData(12f, 0f, 0, 12f, 0f, -1)]
    [InlineData(29.5f, 0f, 0, 29.5f, 0f, -1)]
    // Out of range: heaped ground a long way up, a pit deeper than the word holds, occlusion past 1.
    [InlineData(-3f, 1.7f, 1, -1f, 1f, 0)]
    [InlineData(40f, -0.2f, 0, GroundVertex.MaxDepth, 0f, -1)]
    public void Words_round_trip_and_clamp(float depth, float occlusion, int paint, float depthBack, float occlusionBack, int paintBack)
    {
        var word = GroundVertex.Pack(depth, occlusion, paint);
        Assert.Equal(depthBack, GroundVertex.Depth(word), 3);
        Assert.Equal(occlusionBack, GroundVertex.Occlusion(word), 2);
        Assert.Equal(paintBack, GroundVertex.Paint(word));
    }

    [Fact]
    public void The_depth_byte_reaches_below_the_floor_and_rounds_to_its_nearest_step_at_every_depth()
    {
        Assert.True(GroundVertex.MaxDepth >= 30f);
        for (var depth = -1f; depth <= GroundVertex.MaxDepth; depth += 0.01f)
        {
            var step = depth < GroundVertex.FineDepth ? GroundVertex.DepthStep : GroundVertex.DeepStep;
            var back = GroundVertex.Depth(GroundVertex.Pack(depth, 0f, 0));
            Assert.True(MathF.Abs(back - depth) <= step * 0.5f + 1e-4f, $"{depth} m came back as {back} m");
        }
    }

    [Fact]
    public void A_pit_restored_from_saved_heights_shows_soil_not_turf()
    {
        // As when a saved heightmap record is loaded over a freshly generated field: the heights under a
        // patch are set 1 m lower. The layers still follow the surface the field was built from.
        var map = TerrainFixtures.Flat(8f);
        using var t = new VoxelTerrain(map);
        var pit = new float[5, 5];
        for (var r = 0; r < 5; r++)
            for (var c = 0; c < 5; c++)
                pit[r, c] = 7f / TerrainFixtures.HeightRange;
        map.SetHeights(30, 30, pit);
        int floorTurf = 0, floor = 0, openTurf = 0, open = 0;
        foreach (var m in t.BuildAllMeshes())
        {
            for (var v = 0; v < m.VertexCount; v++)
            {
                var p = new Vector3(m.Positions[v * 3], m.Positions[v * 3 + 1], m.Positions[v * 3 + 2]);
                var layer = GroundVertex.Layer(GroundVertex.Depth(GroundVertex.Read(m.Colors, v)), t.Settings);
                if (p.Y is > 6.5f and < 7.2f) { floor++; if (layer == 0) floorTurf++; }
                else if (p.Y > 7.9f && Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(16f, 16f)) is > 4f and < 10f) { open++; if (layer == 0) openTurf++; }
            }
        }
        Assert.True(floor > 10, $"the pit's floor is meshed ({floor} vertices)");
        Assert.Equal(0, floorTurf);
        Assert.Equal(open, openTurf);
    }

    [Fact]
    public void An_untouched_hillside_shows_turf_however_steep()
    {
        // Slopes up to about 40 degrees: the depth under the original surface is read where the vertex lies,
        // not at the nearest column, so nothing of the untouched top reads as cut.
        var map = TerrainFixtures.Rolling();
        using var t = new VoxelTerrain(map);
        int top = 0, steep = 0;
        var cut = new List<string>();
        foreach (var m in t.BuildAllMeshes())
        {
            for (var v = 0; v < m.VertexCount; v++)
            {
                var p = new Vector3(m.Positions[v * 3], m.Positions[v * 3 + 1], m.Positions[v * 3 + 2]);
                if (p.X is < 1f or > 31f || p.Z is < 1f or > 31f || MathF.Abs(p.Y - map.GetWorldHeight(p.X, p.Z)) > 0.3f) continue;
                top++;
                if (m.Normals[v * 3 + 1] < 0.85f) steep++;
                var depth = GroundVertex.Depth(GroundVertex.Read(m.Colors, v));
                if (GroundVertex.Layer(depth, t.Settings) != 0) cut.Add($"{p} at {depth:0.00} m");
            }
        }
        Assert.True(top > 1000 && steep > 100, $"{top} vertices on top, {steep} of them steep");
        Assert.True(cut.Count == 0, $"{cut.Count} untouched vertices read as cut ground, such as {string.Join("; ", cut.Take(3))}");
    }

    [Fact]
    public void The_inside_of_a_pit_is_shut_in_and_open_ground_is_not()
    {
        using var t = new VoxelTerrain(TerrainFixtures.Flat(8f));
        // A sphere of radius 1 m centred on the surface: a pit 2 m across and 1 m deep.
        t.Modify(new Vector3(16f, 8f, 16f), BrushShape.Sphere, EditAction.Dig, 0, 1f, 1f / t.Settings.BrushScale);
        var inside = new List<float>();
        var openGround = new List<float>();
        foreach (var m in t.BuildAllMeshes())
        {
            for (var v = 0; v < m.VertexCount; v++)
            {
                var p = new Vector3(m.Positions[v * 3], m.Positions[v * 3 + 1], m.Positions[v * 3 + 2]);
                var occlusion = GroundVertex.Occlusion(GroundVertex.Read(m.Colors, v));
                var r = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(16f, 16f));
                if (p.Y is > 6.5f and < 7.6f && r < 1.1f) inside.Add(occlusion);
                else if (p.Y > 7.9f && r > 3f && r < 8f) openGround.Add(occlusion);
            }
        }
        Assert.True(inside.Count > 20 && openGround.Count > 100);
        Assert.True(openGround.Max() < 0.1f, $"open ground reads open (worst {openGround.Max():0.00})");
        Assert.True(inside.Average() > 0.2f, $"the pit's lower half reads shut in (mean {inside.Average():0.00})");
    }

    [Fact]
    public void Every_vertex_word_matches_a_plain_reading_of_the_field_after_digs_and_paint()
    {
        using var site = new VoxelTerrain(DigSiteLandscape.CreateDigSite(seed: 7));
        var random = new Random(3);
        var center = DigSiteLandscape.FieldCenter;
        // Digs across chunk faces and layers (their probes reach into the neighbours), a heap, one painted patch.
        for (var n = 0; n < 40; n++)
        {
            var p = center + new Vector3(random.NextSingle() * 12 - 6, -random.NextSingle() * 4f, random.NextSingle() * 12 - 6);
            site.Modify(p, (BrushShape)random.Next(3), n % 9 == 0 ? EditAction.Add : EditAction.Dig, 0, 1f, random.Next(2) == 0 ? 6f : 14f);
        }
        site.Modify(center + new Vector3(4, 0, 4), BrushShape.Sphere, EditAction.Paint, 2, 1f, 10f);

        long vertices = 0, wrong = 0;
        string? first = null;
        foreach (var m in site.BuildAllMeshes())
        {
            for (var v = 0; v < m.VertexCount; v++)
            {
                vertices++;
                var expected = PlainGroundWords.DepthAndOcclusion(site, m, v);
                var actual = GroundVertex.Read(m.Colors, v) & 0xFFFF;
                if (expected == actual) continue;
                wrong++;
                first ??= $"chunk {m.Chunk} vertex {v}: {actual:X4}, expected {expected:X4}";
            }
        }
        Assert.True(vertices > 100_000);
        Assert.True(wrong == 0, $"{wrong} of {vertices} words differ, first {first}");
    }
}
