/*
 * Checks the terrain's edit queue, its link with the heightmap, and its ray, contact and refusal
 * behaviour. ModifyAsync leaves an edit to a worker, WaitIdle blocks until the queue is worked
 * off, and TakeFinished then hands meshes and completion callbacks to the calling thread, so the
 * tests call them in that order. Modify applies an edit at once and serves as the reference for
 * queued results. Distances in the field are positive in open air and negative in the ground. Each
 * test builds its own terrains, so edits in one cannot reach another.
 */
using System.Numerics;

namespace DigSite.Terrain.Tests;

public class VoxelTerrainServiceTests
{
    // Overlapping digs and fills: applied in another order they leave a different field.
    private static readonly (Vector3 At, EditAction Action, float Size)[] Burst =
    [
        (new(12f, 7f, 12f), EditAction.Dig, 12f),
        (new(12.4f, 7.2f, 12f), EditAction.Add, 8f),
        (new(12.8f, 6.6f, 12.3f), EditAction.Dig, 10f),
        (new(12.2f, 7.4f, 11.6f), EditAction.Add, 6f),
        (new(8.1f, 8f, 8.2f), EditAction.Dig, 16f),
        (new(8.3f, 7.5f, 8.1f), EditAction.Smooth, 12f),
        (new(12.1f, 6.9f, 12.2f), EditAction.Dig, 0.5f * 8f),
    ];

    /// <summary>
    /// A busy worker would pick the edits up by itself, so the wake-up call is exercised by queuing
    /// after the lookout spell has run out.
    /// </summary>
    [Fact]
    public async Task An_edit_queued_after_the_worker_has_parked_wakes_it_and_is_applied()
    {
        using var queued = new VoxelTerrain(TerrainFixtures.Flat(8f));
        using var direct = new VoxelTerrain(TerrainFixtures.Flat(8f));
        // Past the spell in which the worker looks for edits by itself: it sleeps until it is called.
        await Task.Delay(VoxelTerrain.LookoutSpell + TimeSpan.FromMilliseconds(300));
        foreach (var (at, action, size) in Burst.Take(2))
        {
            queued.ModifyAsync(at, BrushShape.Sphere, action, 0, 0.7f, size);
            direct.Modify(at, BrushShape.Sphere, action, 0, 0.7f, size);
        }
        // WaitIdle blocks its caller, so it runs on a pool thread where the ten-second limit can
        // end the wait instead of hanging the test run.
        await Task.Run(queued.WaitIdle).WaitAsync(TimeSpan.FromSeconds(10)); // throws when the parked worker never takes them
        // Null means that no difference was found between the two fields.
        Assert.Null(queued.FieldDifference(direct));
    }

    [Fact]
    public void A_burst_of_buffered_edits_applies_in_order_and_equals_the_same_edits_applied_at_once()
    {
        using var queued = new VoxelTerrain(TerrainFixtures.Flat(8f));
        using var direct = new VoxelTerrain(TerrainFixtures.Flat(8f));
        // The control: its field must differ at the end, or matching fields would say nothing
        // about order.
        using var reversed = new VoxelTerrain(TerrainFixtures.Flat(8f));
        var done = new List<int>();
        for (var n = 0; n < Burst.Length; n++)
        {
            var (at, action, size) = Burst[n];
            // The lambda needs a copy made in each pass. All callbacks would share n itself and,
            // running after the loop, would each add 7 instead of 0 to 6.
            var index = n;
            queued.ModifyAsync(at, BrushShape.Sphere, action, 0, 0.7f, size, completed: () => done.Add(index));
            direct.Modify(at, BrushShape.Sphere, action, 0, 0.7f, size);
        }
        foreach (var (at, action, size) in Burst.Reverse()) reversed.Modify(at, BrushShape.Sphere, action, 0, 0.7f, size);
        queued.WaitIdle();

        Assert.Empty(done); // callbacks wait for the main thread's hand-over
        var meshes = new List<ChunkMesh>();
        // The callbacks run inside this call, on the test's own thread, which is why the plain
        // list needs no lock.
        Assert.True(queued.TakeFinished(meshes) > 0);
        Assert.Equal(Enumerable.Range(0, Burst.Length), done);
        // The edits overlap, yet a chunk touched by several of them is handed over once.
        Assert.Equal(meshes.Count, meshes.Select(m => m.Chunk).Distinct().Count());

        var field = TerrainFixtures.Field(queued);
        Assert.Equal(TerrainFixtures.Field(direct), field);
        Assert.NotEqual(TerrainFixtures.Field(reversed), field);
        Assert.Equal(direct.Heightmap.GetHeights(0, 0, 65, 65), queued.Heightmap.GetHeights(0, 0, 65, 65));
        // The first call emptied the hand-over. The result counts what this call delivers, since
        // the list still holds the earlier meshes.
        Assert.Equal(0, queued.TakeFinished(meshes));
    }

    [Fact]
    public void Edits_write_the_dug_surface_back_to_the_heightmap_without_regenerating_and_the_heights_rebuild_it()
    {
        var map = TerrainFixtures.Rolling();
        using var t = new VoxelTerrain(map);
        var raised = 0;
        map.HeightsChanged += (_, _, _, _) => raised++;
        // A heightmap keeps one height per column and cannot describe a hollow under the surface.
        // The sign of the field here therefore tells whether the column was regenerated: positive
        // while the cave is open, negative once it is filled.
        var cave = new Vector3(20f, 3.5f, 20f);
        t.Modify(cave, BrushShape.Sphere, EditAction.Dig, 0, 1f, 8f); // 1 m cave well below the surface
        t.Modify(new Vector3(12f, 7.5f, 14f), BrushShape.Sphere, EditAction.Dig, 0, 1f, 20f);
        t.Modify(new Vector3(22f, 8.5f, 10f), BrushShape.Cube, EditAction.Add, 0, 1f, 6f);

        Assert.Equal(0, raised);
        Assert.True(t.SampleDistance(cave) > 0, "the cave is still there: the write-back did not regenerate the field");
        var heights = map.GetHeights(0, 0, 65, 65);
        // Rows follow z and columns x, at two samples per metre: [28, 24] is z = 14, x = 12, the
        // pit's centre. Heights are stored as fractions of the height range, hence the product.
        Assert.True(heights[28, 24] * TerrainFixtures.HeightRange < 6f, "the pit's floor is in the heights");

        // Heights written back and read into a fresh terrain give the same top surface, within a voxel.
        var copy = new Heightmap(65, TerrainFixtures.WorldSize, TerrainFixtures.HeightRange, Vector3.Zero);
        Assert.True(copy.SetHeights(0, 0, heights));
        using var rebuilt = new VoxelTerrain(copy);
        var voxel = t.Settings.VoxelSize;
        for (var row = 0; row < 64; row++)
            for (var col = 0; col < 64; col++)
                Assert.Equal(t.TopSurface(col * 2, row * 2), rebuilt.TopSurface(col * 2, row * 2), voxel);

        // Writing heights through the heightmap regenerates the columns they cover, cave and all.
        var meshes = new List<ChunkMesh>();
        // Takes away the meshes left by the three edits, so that the later count above zero can
        // come from SetHeights alone.
        t.TakeFinished(meshes);
        meshes.Clear();
        Assert.True(map.SetHeights(0, 0, TerrainFixtures.Rolling().GetHeights(0, 0, 65, 65)));
        // One SetHeights call raises the event once, however many samples it covers; the three
        // edits before it raised none.
        Assert.Equal(1, raised);
        Assert.True(t.SampleDistance(cave) < 0, "the cave is filled by the regenerated column");
        Assert.True(t.TakeFinished(meshes) > 0);
        using var original = new VoxelTerrain(TerrainFixtures.Rolling());
        Assert.Equal(TerrainFixtures.Field(original), TerrainFixtures.Field(t));
    }

    [Fact]
    public void A_ray_hits_the_surface_where_the_field_crosses_zero()
    {
        using var t = new VoxelTerrain(TerrainFixtures.Rolling());
        Assert.True(t.Raycast(new Vector3(5.3f, 15f, 7.7f), -Vector3.UnitY, 30f, out var point, out var normal, out var distance));
        Assert.Equal(t.Heightmap.GetWorldHeight(5.3f, 7.7f), point.Y, 0.02f);
        Assert.Equal(15f - point.Y, distance, 1e-4f);
        Assert.True(normal.Y > 0.8f);

        // A slanted ray into a pit: the hit lies on the ray and on the zero crossing.
        t.Modify(new Vector3(16f, 7f, 16f), BrushShape.Sphere, EditAction.Dig, 0, 1f, 16f);
        var origin = new Vector3(14f, 12f, 15f);
        var dir = Vector3.Normalize(new Vector3(16.4f, 5.8f, 16.2f) - origin);
        // The direction is passed at three times unit length, while the distance that comes back
        // is still in metres: the next checks rebuild the point from the unit vector.
        Assert.True(t.Raycast(origin, dir * 3f, 20f, out point, out normal, out distance));
        Assert.Equal(0f, t.SampleDistance(point), 0.005f);
        Assert.True(Vector3.Distance(origin + dir * distance, point) < 1e-4f);
        // Two centimetres before the hit is air and two after it is ground, so the ray stops where
        // it enters the ground, not where it leaves it.
        Assert.True(t.SampleDistance(point - dir * 0.02f) > 0 && t.SampleDistance(point + dir * 0.02f) < 0);
        Assert.True(Vector3.Dot(normal, dir) < 0);

        // Three misses: a ray pointing away from the ground, one whose 3 m reach ends at y = 12
        // above the surface, and one with no direction, which returns false instead of throwing.
        Assert.False(t.Raycast(new Vector3(16, 12, 16), Vector3.UnitY, 100f, out _, out _, out _));
        Assert.False(t.Raycast(new Vector3(5.3f, 15f, 7.7f), -Vector3.UnitY, 3f, out _, out _, out _));
        Assert.False(t.Raycast(new Vector3(5.3f, 15f, 7.7f), Vector3.Zero, 30f, out _, out _, out _));
    }

    [Fact]
    public void A_sphere_sunk_into_the_ground_is_pushed_out_along_the_normal()
    {
        using var t = new VoxelTerrain(TerrainFixtures.Flat(8f));
        // The sphere's lowest point is 8.2 - 0.5 = 7.7, which is 0.3 below the ground at 8, so the
        // push is 0.3 straight up.
        Assert.True(t.SphereContact(new Vector3(10f, 8.2f, 10f), 0.5f, out var push));
        Assert.Equal(0.3f, push.Y, 0.02f);
        Assert.Equal(0f, new Vector2(push.X, push.Z).Length(), 0.01f);
        // Now the lowest point is 8.1, clear of the ground. The push is reset to zero and does not
        // keep the earlier value.
        Assert.False(t.SphereContact(new Vector3(10f, 8.6f, 10f), 0.5f, out push));
        Assert.Equal(Vector3.Zero, push);
    }

    /// <summary>
    /// Columns are the case name, position, brush, action, texture, opacity, size and height. Brush
    /// and action are plain integers so that undefined values such as 7 and 9 fit. Each row spoils
    /// one argument and keeps the others usable, so a refusal can be traced to it; the last two
    /// rows also choose the action or brush that goes with the bad value.
    /// </summary>
    public static TheoryData<string, Vector3, int, int, int, float, float, float> BadEdits => new()
    {
        { "NaN position", new Vector3(float.NaN, 8, 16), 0, 0, 0, 0.5f, 4f, 8f },
        { "infinite position", new Vector3(16, float.PositiveInfinity, 16), 0, 0, 0, 0.5f, 4f, 8f },
        { "outside the terrain", new Vector3(-3, 8, 16), 0, 0, 0, 0.5f, 4f, 8f },
        { "above the terrain", new Vector3(16, 40, 16), 0, 0, 0, 0.5f, 4f, 8f },
        { "zero size", new Vector3(16, 8, 16), 0, 0, 0, 0.5f, 0f, 8f },
        { "negative size", new Vector3(16, 8, 16), 0, 0, 0, 0.5f, -4f, 8f },
        { "NaN size", new Vector3(16, 8, 16), 0, 0, 0, 0.5f, float.NaN, 8f },
        { "infinite size", new Vector3(16, 8, 16), 0, 0, 0, 0.5f, float.PositiveInfinity, 8f },
        { "NaN opacity", new Vector3(16, 8, 16), 0, 0, 0, float.NaN, 4f, 8f },
        { "unknown brush", new Vector3(16, 8, 16), 7, 0, 0, 0.5f, 4f, 8f },
        { "unknown action", new Vector3(16, 8, 16), 0, 9, 0, 0.5f, 4f, 8f },
        { "paint with no such material", new Vector3(16, 8, 16), 0, (int)EditAction.Paint, 4, 0.5f, 4f, 8f },
        { "NaN column height", new Vector3(16, 8, 16), (int)BrushShape.PointedColumn, 0, 0, 0.5f, 4f, float.NaN },
    };

    [Theory]
    [MemberData(nameof(BadEdits))]
    public void Bad_edits_are_refused_with_one_log_line_and_change_nothing(string why, Vector3 at, int brush, int action, int texture, float opacity, float size, float height)
    {
        var log = new List<string>();
        using var t = new VoxelTerrain(TerrainFixtures.Flat(8f), warning: log.Add);
        var field = TerrainFixtures.Field(t);
        var heights = t.Heightmap.GetHeights(0, 0, 65, 65);

        t.Modify(at, (BrushShape)brush, (EditAction)action, texture, opacity, size, height);
        // Refusal is reported through the warning callback, not by an exception, and the line is
        // there when Modify returns.
        Assert.Single(log);
        t.ModifyAsync(at, (BrushShape)brush, (EditAction)action, texture, opacity, size, height, completed: () => log.Add("completed"));
        t.WaitIdle();

        // One line from each route. The count is taken after WaitIdle, so it holds whether the
        // queued edit is refused on the call or by the worker.
        Assert.Equal(2, log.Count);
        Assert.All(log, line => Assert.StartsWith("Terrain edit refused", line));
        Assert.Equal(0, t.TakeFinished([]));
        Assert.Equal(field, TerrainFixtures.Field(t));
        Assert.Equal(heights, t.Heightmap.GetHeights(0, 0, 65, 65));
        // The name serves to tell the cases apart in the test results; this check is its one use
        // in the body.
        Assert.NotEmpty(why);
    }
}
