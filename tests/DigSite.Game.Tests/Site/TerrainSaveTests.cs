/*
 * Checks the height record from its JSON form up to whole visits of the dig site. The first test
 * fixes the text layout, the long one follows a dug pit through three visits on one folder, and
 * the rest start the site with a bad, oversized or missing record. Records for those are put in
 * the store before the scene starts, so the start's own load is what gets tested. Outcomes are
 * read from the height map and from the exact wording of the log.
 */
using System.Numerics;
using DigSite.Common;
using DigSite.Script;
using DigSite.Progress;

namespace DigSite.Game.Tests.Site;

public class TerrainSaveTests
{
    [Fact]
    public void AThreeByThreeGridIsStoredRowByRowInFieldOrder()
    {
        // Nine different values, so a swapped row and column or a skipped sample would show in the
        // list.
        var grid = new float[,] { { 0.1f, 0.2f, 0.3f }, { 0.4f, 0.5f, 0.6f }, { 0.7f, 0.8f, 0.9f } };
        var record = new TerrainSaveData(grid);
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f], record.heightData);
        Assert.Equal((3, 3), (record.width, record.height));
        var json = TerrainSaveSystem.ToJson(grid);
        // The whole text is compared, which pins field order and number format as well; a change
        // to either breaks records already stored.
        Assert.Equal("{\"heightData\":[0.1,0.2,0.3,0.4,0.5,0.6,0.7,0.8,0.9],\"width\":3,\"height\":3}", json);
        var back = TerrainSaveSystem.Parse(json, new Logger())!.ToHeightMap();
        Assert.Equal(grid, back);
    }

    [Fact]
    public void AStoreWithOnlyTheHeightsRecordLoadsItAndKeepsItsGroundFromThenOn()
    {
        var folder = Path.Combine(Path.GetTempPath(), "dig-site-test-" + Guid.NewGuid().ToString("N"));
        float[,] saved;
        using (var f = new DigSiteFixture(folder: folder))
        {
            // Set off from the player so that the dig made at the start of a later visit does not
            // touch this pit.
            var p = f.Digger.Position + new Vector3(7, 0, -3);
            // Five spheres, centred from 0 to 2 below the chosen point, cut one deep shaft.
            for (var i = 0; i < 5; i++) f.Terrain.Modify(p - new Vector3(0, i * 0.5f, 0), Terrain.BrushShape.Sphere, Terrain.EditAction.Dig, 0, 1f, 2f);
            var save = f.Host.Runtime.FindObjectOfType<TerrainSaveSystem>()!;
            save.SaveTerrain();
            Assert.True(f.Host.Logged("? Terrain data saved!"));
            var r = f.Terrain.Heightmap!.Resolution;
            // Taken right after the save, as the reference for the reload below and for the second
            // visit.
            saved = f.Terrain.Heightmap.GetHeights(0, 0, r, r);
            // Changes after the save are not kept by a load.
            f.Terrain.Modify(p + new Vector3(6, 0, 0), Terrain.BrushShape.Sphere, Terrain.EditAction.Dig, 0, 1f, 4f);
            save.LoadTerrain();
            Assert.Equal(saved, f.Terrain.Heightmap.GetHeights(0, 0, r, r));
        }
        // A save folder from before the ground was kept chunk by chunk holds the record alone.
        foreach (var kept in Directory.GetFiles(folder, "terrain.db*")) File.Delete(kept);
        float[,] loaded;
        using (var again = new DigSiteFixture(folder: folder))
        {
            Assert.True(again.Host.Logged("?? Terrain data loaded successfully!"));
            // The pit's samples come back exactly (the new visit's own first dig lands elsewhere, at the start).
            var pit = again.Terrain.Heightmap!.GetHeights(137, 149, 10, 10);
            // GetHeights takes x before y but returns [y, x], so pit[5, 5] is saved[154, 142].
            // Equality is exact here because the values come from the JSON record.
            for (var y = 0; y < 10; y++)
                for (var x = 0; x < 10; x++) Assert.Equal(saved[149 + y, 137 + x], pit[y, x]);
            // Makes sure the 10 by 10 window really holds the pit; over flat ground the loop above
            // would prove little.
            Assert.True(saved[154, 142] < saved[149, 137], "the saved pit is deeper than the ground beside it");
            // Terrain work has to settle before the wait for the kept ground to be durable, and
            // both must end before this fixture closes, or the third visit might find no chunks to
            // restore.
            again.Terrain.WaitIdle();
            Assert.True(again.Terrain.KeptGround!.WaitDurable(TimeSpan.FromSeconds(10)));
            loaded = again.Terrain.Heightmap.GetHeights(137, 149, 10, 10);
        }
        // From then on the record comes back at every start, and the chunks kept since go back over it.
        using (var third = new DigSiteFixture(folder: folder))
        {
            Assert.True(third.Host.Logged("?? Terrain data loaded successfully!"));
            Assert.Contains(third.Host.Logs, l => l.Message.StartsWith("Kept ground restored", StringComparison.Ordinal));
            var pit = third.Terrain.Heightmap!.GetHeights(137, 149, 10, 10);
            // Measured against what the second visit held, not the first save, since the kept
            // chunks are laid over the record.
            for (var y = 0; y < 10; y++)
                for (var x = 0; x < 10; x++) Assert.Equal(loaded[y, x], pit[y, x], 0.0005f); // 2 cm of the 40 m range
        }
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// The cases cover text that is not JSON, too few samples, negative sides, 100000 by 100000,
    /// whose product overflows an int, a sample above 1, a wrong type, a missing height and a side
    /// that is no int. Those with a zero side matter most: 2147483647 by 0 needs 0 samples and has
    /// 0, so a count check alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"heightData\":[0.1,0.2],\"width\":3,\"height\":3}")]
    [InlineData("{\"heightData\":[0.1],\"width\":-1,\"height\":-1}")]
    [InlineData("{\"heightData\":[],\"width\":100000,\"height\":100000}")]
    [InlineData("{\"heightData\":[1.5,0.2,0.3,0.4],\"width\":2,\"height\":2}")]
    [InlineData("{\"heightData\":\"oops\",\"width\":1,\"height\":1}")]
    [InlineData("{\"heightData\":[],\"width\":2147483647,\"height\":0}")]
    [InlineData("{\"heightData\":[],\"width\":0,\"height\":2147483647}")]
    [InlineData("{\"heightData\":[],\"width\":2147483647}")]
    [InlineData("{\"heightData\":[],\"width\":2147483647,\"height\":-0}")]
    [InlineData("{\"heightData\":[],\"width\":514,\"height\":0}")]
    [InlineData("{\"heightData\":[0.5,0.5],\"width\":1,\"height\":514}")]
    [InlineData("{\"heightData\":[0.5],\"width\":1e10,\"height\":1}")]
    public void ABadRecordLeavesTheTerrainAsItIs(string stored)
    {
        using var f = new DigSiteFixture(s => s.SetString("TerrainHeightData", stored));
        var r = f.Terrain.Heightmap!.Resolution;
        // Newly built ground is the reference for two single samples below, both picked away from
        // the starter hole.
        var fresh = World.DigSiteLandscape.CreateDigSite(7).GetHeights(0, 0, r, r);
        // The start's one dig request lands at the starter hole; compare away from it.
        var now = f.Terrain.Heightmap.GetHeights(0, 0, r, r);
        Assert.Equal(fresh[10, 10], now[10, 10]);
        Assert.Equal(fresh[200, 60], now[200, 60]);
        Assert.False(f.Host.Logged("?? Terrain data loaded successfully!"));
        // Refusal must leave a trace: without a warning, a lost save would look the same as no
        // save.
        Assert.Contains(f.Host.Logs, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// The loop stops at 100,000,003 characters and the tail adds 33, so the record is 100,000,036
    /// long and fits the reserved capacity without the builder growing.
    /// </summary>
    [Fact]
    public void AHundredMegabyteRecordIsRefusedUnreadWithOneShortLine()
    {
        // As long as a 513 x 513 record could ever be many times over, and broken at its very end.
        var samples = new System.Text.StringBuilder("{\"heightData\":[", 100_000_100);
        while (samples.Length < 100_000_000) samples.Append("0.5,");
        samples.Append("\"oops\"],\"width\":513,\"height\":513}");
        var record = samples.ToString();
        samples.Clear();

        using var f = new DigSiteFixture(s => s.SetString("TerrainHeightData", record));

        var line = Assert.Single(f.Host.Logs, l => l.Message.Contains("Saved terrain", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);
        // The line has to state the record's length with thousands separators; the last three
        // digits are left open so the test does not hang on the exact tail.
        Assert.Contains("100,000,", line.Message);
        // Holds for the whole log, so no line may carry a long piece of the record.
        Assert.All(f.Host.Logs, l => Assert.True(l.Message.Length <= LogLine.MaxLength + 64));
        Assert.False(f.Host.Logged("?? Terrain data loaded successfully!"));
    }

    /// <summary>
    /// Both wordings are looked for, as success says "Terrain data" and a refusal says "Saved
    /// terrain".
    /// </summary>
    [Fact]
    public void NoRecordMeansNothingToLoadAndNothingLogged()
    {
        using var f = new DigSiteFixture();
        Assert.DoesNotContain(f.Host.Logs, l => l.Message.Contains("Terrain data") || l.Message.Contains("Saved terrain"));
    }
}
