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

        var patch = new float[6, 5];
        for (var r = 0; r < 6; r++)
            for (var c = 0; c < 5; c++)
                patch[r, c] = 0.1f * (r + c);
        // A patch inside, then a strip along an edge, each followed by a refresh.
        foreach (var (x, y, heights) in new[] { (30, 21, patch), (61, 0, new float[65, 4]) })
        {
            map.SetHeights(x, y, heights);
            Assert.True(far.Refresh());
            // A fresh far mesh of the edited map (its colours differ: they follow the heights it started from).
            var whole = new FarTerrain(map, 4);
            whole.Refresh();
            Assert.Equal(whole.Mesh.Positions, far.Mesh.Positions);
            Assert.Equal(whole.Mesh.Normals, far.Mesh.Normals);
        }
    }
}
