using System.Numerics;
using DigSite.Engine.World;
using DigSite.Terrain;

namespace DigSite.Engine.Tests.World;

public class FarTerrainTests
{
    [Fact]
    public void After_edits_the_far_mesh_is_the_one_a_full_build_gives()
    {
        // Rolling heights, then writes in a patch and along an edge: only the vertices that read changed
        // heights are redone, and the result must not tell.
        var map = new Heightmap(65, 32f, 16f, Vector3.Zero);
        var grid = new float[65, 65];
        for (var r = 0; r < 65; r++)
            for (var c = 0; c < 65; c++)
                grid[r, c] = 0.4f + 0.1f * MathF.Sin(c * 0.3f) * MathF.Cos(r * 0.2f);
        map.SetHeights(0, 0, grid);
        var far = new FarTerrain(map, 4);
        Assert.True(far.Refresh());
        Assert.False(far.Refresh());
        // Built later in one go from the same starting heights (dug ground is measured against them).
        var witnesses = new[] { new FarTerrain(map, 4), new FarTerrain(map, 4), new FarTerrain(map, 4) };

        var patch = new float[6, 5];
        for (var r = 0; r < 6; r++)
            for (var c = 0; c < 5; c++)
                patch[r, c] = 0.1f * (r + c);
        // A patch inside, then a strip along an edge, each followed by a refresh.
        var edits = new[] { (30, 21, patch), (61, 0, new float[65, 4]) };
        for (var e = 0; e < edits.Length; e++)
        {
            var (x, y, heights) = edits[e];
            map.SetHeights(x, y, heights);
            Assert.True(far.Refresh());
            var whole = witnesses[e];
            Assert.True(whole.Refresh());
            Assert.Equal(whole.Mesh.Positions, far.Mesh.Positions);
            Assert.Equal(whole.Mesh.Normals, far.Mesh.Normals);
            Assert.Equal(whole.Mesh.Colors, far.Mesh.Colors);
        }

        // The voxel terrain's digs write their surface back in small rectangles of their own.
        using (var voxels = new VoxelTerrain(map))
        {
            voxels.Modify(new Vector3(12f, map.GetWorldHeight(12f, 9f), 9f), BrushShape.Sphere, EditAction.Dig, 0, 1f, 12f);
            voxels.Modify(new Vector3(20f, map.GetWorldHeight(20f, 25f), 25f), BrushShape.Sphere, EditAction.Dig, 0, 1f, 8f);
        }
        Assert.True(far.Refresh());
        Assert.True(witnesses[2].Refresh());
        Assert.Equal(witnesses[2].Mesh.Positions, far.Mesh.Positions);
        Assert.Equal(witnesses[2].Mesh.Normals, far.Mesh.Normals);
        Assert.Equal(witnesses[2].Mesh.Colors, far.Mesh.Colors);
        Assert.False(far.Refresh());
    }
}
