/*
 * Checks that a BlobShadow finds the ground under its object anew when the terrain or the object
 * changes. The test builds flat terrain, lets frames run so that the shadow settles, then digs or
 * moves the crate and reads GroundPoint one frame later.
 */
using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Common;
using DigSite.Engine.Rendering;
using DigSite.Engine.Store;
using DigSite.Engine.World;
using DigSite.Terrain;

namespace DigSite.Engine.Tests.Rendering;

public class BlobShadowTests
{
    [Fact]
    public void A_shadow_that_stands_still_follows_the_ground_dug_from_under_it_and_its_own_moves()
    {
        var log = new Logger(new MemoryLogSink());
        using var rt = new GameRuntime(new MemoryProgressStore(), new RecordingPlatform(log), log);
        var map = new Heightmap(65, 32f, 16f, Vector3.Zero);
        // Heights are given as fractions of the map's height of 16, so 8 / 16 puts the ground at Y
        // = 8.
        var flat = new float[65, 65];
        for (var r = 0; r < 65; r++)
            for (var c = 0; c < 65; c++)
                flat[r, c] = 8f / 16f;
        map.SetHeights(0, 0, flat);
        var ground = rt.Create("Ground").AddComponent<TerrainEditingService>();
        ground.Build(map);
        var crate = rt.Create("Crate");
        crate.Transform.Position = new Vector3(10f, 8.1f, 10f);
        var shadow = crate.AddComponent<BlobShadow>();
        void Frames(int n)
        {
            for (var i = 0; i < n; i++) { rt.RunFrame(1f / 60f); rt.EndFrame(); }
        }

        Frames(2);
        Assert.True(shadow.OnGround);
        Assert.Equal(8f, shadow.GroundPoint.Y, 0.1f);

        // A dig elsewhere leaves it be; a pit dug from under it (its object floats on) drops it to the pit's floor.
        ground.Modify(new Vector3(24f, 8f, 24f), BrushShape.Sphere, EditAction.Dig, 0, 1f, 8f);
        // The dig is almost 20 away from the crate, so the shadow's height must not change.
        Frames(1);
        Assert.Equal(8f, shadow.GroundPoint.Y, 0.1f);
        ground.Modify(new Vector3(10f, 8f, 10f), BrushShape.Cube, EditAction.Dig, 0, 1f, 10f);
        Frames(1);
        // A single frame must be enough, though the crate itself has not moved.
        Assert.True(shadow.GroundPoint.Y < 7f, $"the shadow stayed at {shadow.GroundPoint.Y} over the pit");

        // Carried out of the pit, it lies on the untouched ground again.
        crate.Transform.Position = new Vector3(20f, 8.1f, 10f);
        Frames(1);
        Assert.Equal(8f, shadow.GroundPoint.Y, 0.1f);
    }
}
