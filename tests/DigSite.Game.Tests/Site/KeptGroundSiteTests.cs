/*
 * Checks that dug ground outlives a retry, a restart, a damaged file and a store that refuses
 * writes. Two records are in play: the chunks held by KeptGround in the save folder, and the
 * heights record that TerrainSaveSystem writes. The restart tests dig in one DigSiteFixture,
 * dispose it, open a second on the same folder and compare the ground by ray or by heights. The
 * first fixture has to be disposed before the file is touched or reopened, and WaitKept has to run
 * before anything relies on the chunks being on disk.
 */
using System.Numerics;
using DigSite.Common;
using DigSite.Engine.Hosting;
using DigSite.Engine.World;
using DigSite.Scenes;
using DigSite.Script;

namespace DigSite.Game.Tests.Site;

public class KeptGroundSiteTests
{
    /// <summary>
    /// A new GUID for each call keeps tests from reading each other's ground. Only the path is made
    /// here.
    /// </summary>
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "dig-site-test-" + Guid.NewGuid().ToString("N"));

    private static string GroundFile(string folder) => Path.Combine(folder, KeptGround.FileName);

    // Aimed at the field a few metres to the side of the start, away from the starter hole.
    private static (Vector3 Eye, Vector3 Direction) AimAside(DigSiteFixture f)
    {
        // The height is replaced by that of the ground under the player, so only the sideways
        // offset of the vector counts.
        var target = f.Digger.Position + new Vector3(4f, 0f, -1f);
        target.Y = f.GroundUnderPlayer();
        f.LookAt(target);
        // Read after LookAt, so the ray starts from the turned view. Returned as plain vectors, it
        // can be cast again in a reloaded site where the player stands or looks elsewhere.
        var eye = f.Mover.cameraPivot.Position;
        return (eye, Vector3.Normalize(target - eye));
    }

    /// <summary>
    /// A miss within 100 m fails the test here, so callers can compare distances without checking
    /// for a hit.
    /// </summary>
    private static float HitDistance(DigSiteFixture f, (Vector3 Eye, Vector3 Direction) ray)
    {
        Assert.True(f.Terrain.Raycast(ray.Eye, ray.Direction, 100f, out _, out _, out var distance));
        return distance;
    }

    /// <summary>
    /// The order matters: WaitIdle lets pending edits reach the terrain first, and only then can
    /// WaitDurable cover them. Needs a site that has a KeptGround; gives up after ten seconds.
    /// </summary>
    private static void WaitKept(DigSiteFixture f)
    {
        f.Terrain.WaitIdle();
        Assert.True(f.Terrain.KeptGround!.WaitDurable(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// One ray, taken before drilling, is cast in the first site, after the retry and after the
    /// restart, so all distances are measured along the same line.
    /// </summary>
    [Fact]
    public void ADrilledTunnelIsThereAfterARetryAndAfterARestart()
    {
        var folder = NewFolder();
        (Vector3, Vector3) ray;
        float surface, farWall;
        using (var f = new DigSiteFixture(folder: folder))
        {
            ray = AimAside(f);
            surface = HitDistance(f, ray);
            f.Digger.GetDrillMachine();
            f.Digger.DrillDigFunction();
            // Outlasts the drill's eight second run, so the bore is finished before it is
            // measured.
            f.Host.Seconds(8.3f);
            Assert.False(f.Digger.drigger);
            WaitKept(f);
            farWall = HitDistance(f, ray);
            Assert.True(farWall > surface + 1.5f, $"the drill bored {farWall - surface:0.00} m along the aim");

            f.Manager.RetryGame();
            f.Host.Seconds(4.1f);
            var retried = f.Reloaded();
            // Proves that the retry built a new terrain; otherwise the equal distance below would
            // only show the old one still in memory.
            Assert.NotSame(f.Terrain, retried.Terrain);
            Assert.Equal(farWall, HitDistance(retried, ray), 0.01f);
            WaitKept(retried);
        }
        using (var again = new DigSiteFixture(folder: folder))
        {
            Assert.Contains(again.Host.Logs, l => l.Message.StartsWith("Kept ground restored", StringComparison.Ordinal));
            Assert.Equal(farWall, HitDistance(again, ray), 0.01f);
            // The far wall is the end of a bore, not the surface: just short of it the ray is still in air.
            Assert.True(again.Terrain.SampleDistance(ray.Item1 + ray.Item2 * (farWall - 0.3f)) > 0);
        }
        Directory.Delete(folder, true);
    }

    [Fact]
    public void ADamagedChunkTableFallsBackToTheHeightsRecordAndThePlayerIsTold()
    {
        var folder = NewFolder();
        float[,] saved;
        using (var f = new DigSiteFixture(folder: folder))
        {
            var p = f.Digger.Position + new Vector3(7, 0, -3);
            // Five spheres centred 0, 0.5, 1, 1.5 and 2 m below p merge into one pit.
            for (var i = 0; i < 5; i++) f.Terrain.Modify(p - new Vector3(0, i * 0.5f, 0), Terrain.BrushShape.Sphere, Terrain.EditAction.Dig, 0, 1f, 2f);
            // Writes the heights record while the chunks are still sound; it is what the next
            // start can fall back on.
            f.Host.Runtime.FindObjectOfType<TerrainSaveSystem>()!.SaveTerrain();
            WaitKept(f);
            saved = f.Terrain.Heightmap!.GetHeights(0, 0, 257, 257);
        }
        // Scribble over the middle of the file, where the chunk table's pages are.
        using (var stream = new FileStream(GroundFile(folder), FileMode.Open))
        {
            var junk = new byte[8192];
            // The fixed seed writes the same junk on each run, so a failure can be repeated.
            new Random(11).NextBytes(junk);
            // Whole-number division rounds the middle down to a multiple of 4096: a length of
            // 100000 gives 50000, then 12, then 49152. The 8192 bytes therefore cover two whole
            // 4096 byte blocks.
            stream.Position = stream.Length / 2 / 4096 * 4096;
            stream.Write(junk);
        }

        using (var again = new DigSiteFixture(folder: folder))
        {
            // The unusable file is moved aside under a new name, not deleted, and the warning has
            // to quote that name.
            var moved = Assert.Single(Directory.GetFiles(folder, "terrain.db.damaged-*"), p => p.EndsWith('Z'));
            Assert.Contains(again.Host.Logs, l => l.Level == Common.LogLevel.Warning && l.Message.Contains("could not be used", StringComparison.Ordinal) && l.Message.Contains(Path.GetFileName(moved), StringComparison.Ordinal));
            Assert.True(again.Host.Logged("?? Terrain data loaded successfully!"));
            // What the damage cost is told once, on screen.
            Assert.True(again.Host.Until(() => again.Host.Shown("GroundNotice"), 60));
            // The pit is there, from the record or from the chunks of it that proved sound (2 cm of the 40 m range).
            var pit = again.Terrain.Heightmap!.GetHeights(137, 149, 10, 10);
            // GetHeights takes x before y but its array is indexed row first, so pit[0, 0] matches
            // saved[149, 137].
            for (var y = 0; y < 10; y++)
                for (var x = 0; x < 10; x++) Assert.Equal(saved[149 + y, 137 + x], pit[y, x], 0.0005f);
        }
        Directory.Delete(folder, true);
    }

    [Fact]
    public void AHeightsRecordSavedAfterTheKeptChunksComesBackAtTheNextStart()
    {
        var folder = NewFolder();
        float[,] saved;
        var p = Vector3.Zero;
        using (var f = new DigSiteFixture(folder: folder))
        {
            // The chunks must be complete up to this point, so that the pit dug next is the only
            // thing they lack.
            WaitKept(f);
            // The kept ground stops taking digs; the pit dug then lives only in the record saved after it.
            f.Terrain.KeptGround!.RefuseWritesForTest(true);
            p = f.Digger.Position + new Vector3(7, 0, -3);
            for (var i = 0; i < 5; i++) f.Terrain.Modify(p - new Vector3(0, i * 0.5f, 0), Terrain.BrushShape.Sphere, Terrain.EditAction.Dig, 0, 1f, 2f);
            // Saving waits until the store has noticed the refusal, which makes the heights record
            // the newer of the two.
            Assert.True(f.Host.Until(() => f.Terrain.KeptGround.Failing, 600));
            f.Host.Runtime.FindObjectOfType<TerrainSaveSystem>()!.SaveTerrain();
            // Only the 10 by 10 window is copied, so the comparison after the restart needs no
            // offset.
            saved = f.Terrain.Heightmap!.GetHeights(137, 149, 10, 10);
        }
        using (var again = new DigSiteFixture(folder: folder))
        {
            Assert.True(again.Host.Logged("?? Terrain data loaded successfully!"));
            var pit = again.Terrain.Heightmap!.GetHeights(137, 149, 10, 10);
            for (var y = 0; y < 10; y++)
                for (var x = 0; x < 10; x++) Assert.Equal(saved[y, x], pit[y, x], 0.0005f);
            // A metre below p lies between the top and bottom sphere centres; a positive distance
            // means air.
            Assert.True(again.Terrain.SampleDistance(p - new Vector3(0, 1f, 0)) > 0, "the pit the record holds is open");
            // The kept ground was behind: the player hears that digging under the surface since may be missing.
            Assert.True(again.Host.Until(() => again.Host.Shown("GroundNotice"), 60));
        }
        Directory.Delete(folder, true);
    }

    [Fact]
    public void WhenTheGroundCanNoLongerBeWrittenThePlayerIsToldOnceAndDiggingGoesOn()
    {
        using var f = new DigSiteFixture();
        var ray = AimAside(f);
        var before = HitDistance(f, ray);
        WaitKept(f);
        f.Terrain.KeptGround!.RefuseWritesForTest(true);
        // Six digs half a second apart give the failure repeated chances to be reported, yet only
        // one log line is accepted below.
        for (var press = 0; press < 6; press++)
        {
            f.Digger.DigGround();
            f.Host.Seconds(0.5f);
        }
        Assert.True(f.Host.Until(() => f.Host.Shown("GroundNotice"), 120));
        Assert.Equal(1, f.Host.Logs.Count(l => l.Message.Contains("digs could not be written", StringComparison.Ordinal)));
        Assert.True(HitDistance(f, ray) > before + 0.2f, "the dig still happened");
        // Long enough for the notice to go away. The dig after it fails to be kept as well, and
        // must not bring the notice back.
        f.Host.Seconds(10f);
        Assert.False(f.Host.Shown("GroundNotice"));
        f.Digger.DigGround();
        f.Host.Seconds(1f);
        Assert.False(f.Host.Shown("GroundNotice"));
        Assert.Single(f.Host.Runtime.Objects, o => o.IsAlive && o.Name == "GroundNotice");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheHeightsRecordIsSavedEveryThirtySecondsOnlyWhileTheGroundIsNotKept(bool kept)
    {
        // Without a save folder of its own (here an in-memory store) the dig site cannot keep its ground.
        using var host = new HeadlessHost(SceneList.Install, startScene: SceneList.DigSite, persistent: kept, prepareStore: GameHost.Offline);
        host.Frames(2);
        var terrain = host.Runtime.FindObjectOfType<TerrainEditingService>()!;
        // KeptGround is null when the host has no persistent folder, and that decides which of the
        // two ways of saving applies.
        Assert.Equal(kept, terrain.KeptGround is not null);
        var p = PlayerDigger.InstanceIn(host.Runtime)!.Position + new Vector3(5, -0.5f, 0);
        terrain.Modify(p, Terrain.BrushShape.Sphere, Terrain.EditAction.Dig, 0, 1f, 2f);

        // Stops just short of thirty seconds, and the next 1.5 s cross it, so an autosave that
        // comes early fails as surely as one that is missing.
        host.Seconds(29f);
        Assert.False(host.Logged("? Terrain data saved!"));
        host.Seconds(1.5f);
        // The record is written out on a worker, which a busy machine may keep waiting for many frames.
        if (kept) Assert.False(host.Until(() => host.Logged("? Terrain data saved!"), 120));
        else Assert.True(host.Until(() => host.Logged("? Terrain data saved!")), "the autosave did not finish");
        Assert.Equal(!kept, host.Store.HasKey("TerrainHeightData"));
    }
}
