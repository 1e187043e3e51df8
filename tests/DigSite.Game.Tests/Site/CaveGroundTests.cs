/*
 * Checks the generated ground as a voxel field, without a running game. Site builds a terrain from
 * a landscape and a cave seed, and the tests sample, dig and cast rays into it. Generated asks the
 * terrain for a chunk as it was first made, which must not depend on later edits, since saved
 * ground is compared with it. Distances are positive in air and negative in solid ground.
 */
using System.Numerics;
using DigSite.Scenes;
using DigSite.Terrain;
using DigSite.World;

namespace DigSite.Game.Tests.Site;

/// <summary>The caves carved into the dig site's generated ground, and the generation the kept ground is measured against.</summary>
public class CaveGroundTests
{
    /// <summary>
    /// The seed is fixed, so two calls give equal heights; the chunk test needs that to compare two
    /// separately built terrains.
    /// </summary>
    private static Heightmap Landscape() => DigSiteLandscape.CreateDigSite(7);

    private static VoxelTerrain Site(int caveSeed, Heightmap? map = null)
    {
        map ??= Landscape();
        return new VoxelTerrain(map, DigSiteWorld.GroundWithCaves(map, caveSeed) with { MeshHelpers = 0 });
    }

    /// <summary>
    /// GeneratedChunk returns one value when the whole chunk is alike, and null when it has filled
    /// the sample array. The state keeps only the form that applies; the 0 merely fills the field
    /// when samples are present.
    /// </summary>
    private static ChunkState Generated(VoxelTerrain site, int cx, int cy, int cz)
    {
        var samples = new sbyte[ChunkState.Volume];
        var uniform = site.GeneratedChunk(cx, cy, cz, samples);
        return new ChunkState(cx, cy, cz, uniform ?? 0, uniform is null ? samples : null, null);
    }

    [Fact]
    public void EveryGeneratedChunkIsTheChunkTheBuildMadeAndStaysSoAfterDigsAndNewHeights()
    {
        using var site = Site(caveSeed: 91);
        var before = new List<ChunkState>();
        for (var cy = 0; cy < site.ChunksY; cy++)
            for (var cz = 0; cz < site.ChunksZ; cz++)
                for (var cx = 0; cx < site.ChunksX; cx++) before.Add(Generated(site, cx, cy, cz));
        // Makes sure that low chunks with individual samples are among those compared, not just
        // uniform ones.
        Assert.Contains(before, c => c.Samples is not null && c.Y < 3);

        // A field generated otherwise (no caves) made whole from them is the built field, value for value.
        var plainMap = Landscape();
        using var plain = new VoxelTerrain(plainMap, DigSiteWorld.GroundSettings with { MeshHelpers = 0 });
        // The plain field must differ first, or finding no difference after the restore would
        // prove nothing.
        Assert.NotNull(site.FieldDifference(plain));
        plain.Restore(before, 0);
        Assert.Null(site.FieldDifference(plain));

        // Digs and a change of heights change the field, not what it was generated as.
        var center = DigSiteWorld.FieldCenter;
        // Twelve digs 0.8 m apart cut down to 8.8 m below the centre, changing the field that
        // Generated must not reflect.
        for (var i = 0; i < 12; i++) site.Modify(center - new Vector3(0, i * 0.8f, 0), BrushShape.Sphere, EditAction.Dig, 0, 1f, 4f);
        site.Heightmap.SetHeights(20, 20, new float[8, 8]);
        foreach (var was in before.Where(c => c.Y is 1 or 4))
        {
            var now = Generated(site, was.X, was.Y, was.Z);
            Assert.Equal(was.Uniform, now.Uniform);
            Assert.Equal(was.Samples, now.Samples);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(91)]
    [InlineData(2024)]
    public void CavesLieInTheDeepLayersUnderAWholeSurfaceAndAboveTheBedrock(int caveSeed)
    {
        using var site = Site(caveSeed);
        var caves = site.Settings.Caves!;
        // With tunnels and pockets both in use there must be at least one shape for each; more are
        // allowed.
        Assert.Equal(DigSiteCaves.Tunnels > 0 && DigSiteCaves.Pockets > 0, caves.Shapes.Count >= DigSiteCaves.Tunnels + DigSiteCaves.Pockets);
        foreach (var cave in caves.Shapes)
        {
            // Hollow, and found only by digging through gravel or deeper.
            var inside = new Vector3(cave.From.X, cave.Floor + 0.3f, cave.From.Z);
            // The sample lies 0.3 m above the cave's floor, where a positive distance means air.
            Assert.True(site.SampleDistance(inside) > 0f, $"no hollow at {inside}");
            Assert.True(site.DepthBelowOriginal(inside) > site.Settings.LayerTops[2], $"a cave at {inside} is only {site.DepthBelowOriginal(inside):0.0} m down");
            Assert.True(site.SampleDistance(inside with { Y = site.BedrockTop - 0.2f }) < 0f, "the bedrock under a cave is solid");
        }
        // Straight down from the sky, every ray over the field meets the ground at the landscape's own surface.
        var center = DigSiteWorld.FieldCenter;
        // A grid of rays 1.3 m apart starts 20 m up and reaches 40 m. A cave breaking through the
        // surface would let a ray land deeper than the 5 cm tolerance.
        for (var x = -26f; x <= 26f; x += 1.3f)
            for (var z = -26f; z <= 26f; z += 1.3f)
            {
                var top = center + new Vector3(x, 20f, z);
                Assert.True(site.Raycast(top, -Vector3.UnitY, 40f, out var hit, out _, out _));
                Assert.Equal(site.Heightmap.GetWorldHeight(top.X, top.Z), hit.Y, 0.05f);
            }
    }

    [Fact]
    public void TheGenerationIsNamedByItsCaves()
    {
        // Equal seeds must name the same generation and a different seed another one, so ground
        // kept from other caves can be told apart.
        using var a = Site(caveSeed: 5);
        using var b = Site(caveSeed: 5);
        using var c = Site(caveSeed: 6);
        Assert.Equal(a.GeneratedFrom, b.GeneratedFrom);
        Assert.NotEqual(a.GeneratedFrom, c.GeneratedFrom);
        Assert.Contains("seed 5", a.Settings.Caves!.Identity);
    }

    [Fact]
    public void APitGoesDownToTheFloorAndNoFurther()
    {
        using var site = Site(caveSeed: 3);
        var at = DigSiteWorld.FieldCenter + new Vector3(9, 0, -4);
        var floor = site.BedrockTop;
        // Keeps digging to 3 m below the bedrock's top, so the floor is really tried and not just
        // reached.
        for (var y = at.Y; y > floor - 3f; y -= 0.6f) site.Modify(at with { Y = y }, BrushShape.Sphere, EditAction.Dig, 0, 1f, 10f);
        Assert.True(site.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, 60f, out var bottom, out _, out _));
        // The ray must stop within 15 cm of the bedrock's top.
        Assert.Equal(floor, bottom.Y, 0.15f);
        Assert.Equal(GroundLayer.Bedrock, site.LayerAt(bottom));
        Assert.True(site.SampleDistance(at with { Y = floor - 0.3f }) < 0f);
        Assert.True(site.DepthBelowOriginal(bottom) > 28.5f, $"the floor is {site.DepthBelowOriginal(bottom):0.0} m down");
    }
}
