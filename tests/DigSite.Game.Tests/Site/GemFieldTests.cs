/*
 * Checks where gems are buried, how they are replaced once picked, and how the field survives
 * retries, restarts, kept digs and damaged records. Tests that span visits share a save folder
 * between two hosts, the first being disposed before the second starts. Gems are followed by
 * identity, since their positions can change when ground is dug. Solid ground is judged by
 * SampleDistance, which is negative inside the ground.
 */
using System.Numerics;
using DigSite.Art.Models;
using DigSite.Engine.Input;
using DigSite.Scenes;
using DigSite.World;

namespace DigSite.Game.Tests.Site;

public class GemFieldTests
{
    /// <summary>
    /// Gives a fresh name under the temp folder without creating it; tests that pass it on delete
    /// it at their end.
    /// </summary>
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "dig-site-test-" + Guid.NewGuid().ToString("N"));

    // Every gem by identity and kind, and where each still buried lies (a start digs the guide's hole a little deeper,
    // which may uncover the gem under it).
    private static HashSet<(string, GemKind, Vector3?)> Buried(DigSiteFixture f) =>
        [.. f.Field().Gems().Where(g => g.Slot != GemSlot.Cave).Select(g => (g.Identity, g.Kind, g.Uncovered || g.Identity.EndsWith(":0", StringComparison.Ordinal) ? (Vector3?)null : g.At))];

    /// <summary>
    /// Idle first, so that all edits are done, and only then durable. Without both, a retry or a
    /// second host could load ground that lacks the last digs.
    /// </summary>
    private static void WaitKept(DigSiteFixture f)
    {
        f.Terrain.WaitIdle();
        Assert.True(f.Terrain.KeptGround!.WaitDurable(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void APickedGemIsGoneForGoodAfterARetryAndARestartAndANewOneIsBuriedInItsPlace()
    {
        var folder = NewFolder();
        string picked;
        HashSet<(string, GemKind, Vector3?)> afterPick;
        // The block ends, and with it the host, before the same folder is opened again below.
        using (var f = new DigSiteFixture(folder: folder))
        {
            var bagged = new List<(GemKind Kind, float Depth)>();
            f.Digger.GemBagged += (k, d) => bagged.Add((k, d));
            var field = f.Field();
            var count = field.Count;
            var gem = f.NearestShallow(f.Digger.Position, away: 3f);
            f.OpenAndLookAt(gem);
            Assert.True(f.Digger.ItemPikBtn.ActiveSelf);
            f.Host.PressKey(Key.E);

            Assert.Equal(1f, f.Host.Store.GetFloat("DigGems"));
            // The event reports the gem's kind and its depth below the ground as it was before any
            // digging.
            Assert.Equal([(gem.Kind, f.Ground().DepthBelowOriginal(gem.At))], bagged);
            Assert.False(f.InField(gem.Identity));
            // The picked gem is gone but the count is unchanged, so a new one must already be
            // buried.
            Assert.Equal(count, field.Count);
            picked = gem.Identity;
            // Taken after the pick, so it includes the replacement; later visits must match it in
            // identity, kind and exact position, in whatever order.
            afterPick = Buried(f);
            WaitKept(f);

            f.Manager.RetryGame();
            f.Host.Seconds(4.1f);
            var retried = f.Reloaded();
            retried.Host.Frames(2);
            Assert.Equal(afterPick, Buried(retried));
            WaitKept(retried);
        }
        using (var again = new DigSiteFixture(folder: folder))
        {
            Assert.False(again.InField(picked));
            // The same save buries the same gems, each of the same kind in the same spot.
            Assert.Equal(afterPick, Buried(again));
        }
        Directory.Delete(folder, true);
    }

    [Fact]
    public void AfterARetryAPickAtTheStartViewGainsNothing()
    {
        using var f = new DigSiteFixture();
        var player = new ScriptedPlayer(f.Host);
        player.ClickWorld();
        var hole = f.Manager.startArrow.Transform.Position;
        hole.Y = f.Terrain.Heightmap!.GetWorldHeight(hole.X, hole.Z);
        // The starter gem lies under the arrow: dig there until it shows, and pick it.
        for (var press = 0; press < 12 && !f.Digger.ItemPikBtn.ActiveSelf; press++)
        {
            // The height is read again before each press, because the hole sinks and the aim must
            // follow its floor.
            player.Aim(hole with { Y = f.Terrain.Heightmap.GetWorldHeight(hole.X, hole.Z) });
            player.Click();
            f.Host.Seconds(0.35f);
            if (f.Field().Gems().FirstOrDefault(g => g.Shown is not null && Vector3.Distance(g.At, hole) < 1.5f) is { Shown: not null } shown) player.Aim(shown.At);
        }
        // Kept now, since after the pick the gem no longer marks the place to search.
        var pickedAt = f.Digger.ItemPicked!.Transform.Position;
        player.Press(Key.E);
        Assert.Equal(1f, f.Host.Store.GetFloat("DigGems"));

        // F9 starts the retry, and the wait outlasts the reload before new handles are taken.
        player.Press(Key.F9);
        f.Host.Seconds(4.2f);
        var again = f.Reloaded();
        // At the start view, looking into the hole the guide points at: there is nothing left to pick.
        // Back at the start view, the player looks all over the hole the gem came out of, picking whatever shows.
        player.ClickWorld();
        var map = again.Terrain.Heightmap!;
        // Five steps each way, from -0.6 to 0.6 m, make 25 aims. The bound of 0.61 keeps the last
        // step when rounding carries it slightly over 0.6.
        for (var dx = -0.6f; dx <= 0.61f; dx += 0.3f)
            for (var dz = -0.6f; dz <= 0.61f; dz += 0.3f)
            {
                player.Aim(new Vector3(pickedAt.X + dx, map.GetWorldHeight(pickedAt.X + dx, pickedAt.Z + dz), pickedAt.Z + dz), 60);
                if (again.Digger.ItemPikBtn.ActiveSelf) player.Press(Key.E);
            }
        player.Press(Key.E);
        Assert.False(again.Digger.ItemPikBtn.ActiveSelf);
        Assert.Equal(1f, again.Host.Store.GetFloat("DigGems"));
    }

    [Fact]
    public void AFieldPickedCleanRestocksOnlyIntoUndugGroundOutOfTheWay()
    {
        // Only the first quota is filled, so the field holds eight gems, few enough to pick every
        // one.
        using var host = AlteredDigSite.Start(rt => rt.FindObjectOfType<GemField>()!.quotas = [8, 0, 0, 0, 0, 0]);
        var f = DigSiteFixture.On(host);
        var field = f.Field();
        var first = field.Gems().Select(g => g.Identity).ToHashSet();
        Assert.Equal(8, first.Count);
        var digs = new List<(Vector3 At, float Radius)>();
        var restocked = new List<(GemSite.Gem Gem, Vector3 Eye)>();
        foreach (var id in first)
        {
            var gem = f.Buried().FirstOrDefault(g => g.Identity == id);
            // Gem is a struct, so a failed search gives one with a null identity, and that id is
            // passed over. The count of eight restocked gems below fails if this happens.
            if (gem.Identity is null) continue;
            var before = field.Gems().Select(g => g.Identity).ToHashSet();
            f.OpenAndLookAt(gem);
            // Notes the ground the test counts as dug by OpenAndLookAt: a small sphere just above
            // the gem here, and the shaft over it in the next line.
            digs.Add((gem.At + new Vector3(0, 0.45f, 0), 0.55f));
            // At Y = 0 the depth below the original ground equals the ground's own height, so the
            // shaft starts at the surface. With the surface at 0 and a gem at -2, the centres lie
            // at 0, -0.4 and -0.8.
            for (var y = f.Ground().DepthBelowOriginal(gem.At with { Y = 0 }); y > gem.At.Y + 1f; y -= 0.4f) digs.Add((gem.At with { Y = y }, 0.9f));
            // A wide pit beside it too, so there is dug ground about the field for new gems to avoid.
            f.Dig(gem.At + new Vector3(-2.5f, 0, 1f), 1.6f);
            digs.Add((gem.At + new Vector3(-2.5f, 0, 1f), 1.6f));
            f.LookAt(f.At(gem.Identity));
            Assert.Same(f.Field().Gems().First(g => g.Identity == gem.Identity).Shown, f.Digger.ItemPicked);
            f.Digger.PickItem();
            // Sold after every pick, because the bag holds five and would refuse the sixth of
            // eight gems.
            f.Manager.SellGemsAndAdd();
            // Single makes this a check as well: each pick must bury exactly one gem that was not
            // there before.
            var added = f.Buried().Single(g => !before.Contains(g.Identity));
            // The eye is noted at this moment, since the player moves on and the distance rule
            // applies to when the gem was buried.
            restocked.Add((added, f.Mover.cameraPivot.Position));
        }
        Assert.DoesNotContain(field.Gems(), g => first.Contains(g.Identity));
        Assert.Equal(8, field.Count);
        Assert.Equal(8, restocked.Count);
        foreach (var (gem, eye) in restocked)
        {
            // At least 0.25 m inside solid ground, so the new gem does not show.
            Assert.True(f.Ground().SampleDistance(gem.At) < -0.25f, $"{gem.Identity} at {gem.At} is not in solid ground");
            foreach (var (at, radius) in digs)
                Assert.True(Vector3.Distance(gem.At, at) > radius + 0.4f, $"{gem.Identity} at {gem.At} lies in dug ground near {at}");
            Assert.True(Vector3.Distance(gem.At, eye) >= 8f, $"{gem.Identity} was buried {Vector3.Distance(gem.At, eye):0.0} m from the player's eyes");
        }
    }

    [Fact]
    public void GemsAreNeverPlacedInKeptPitsAndTunnels()
    {
        var folder = NewFolder();
        var pits = new List<Vector3>();
        // A first visit that keeps its ground but buries no gems: as a save from before the gem field.
        using (var first = AlteredDigSite.Start(AlteredDigSite.Without<GemField>, folder))
        {
            var f = DigSiteFixture.On(first);
            var center = DigSiteWorld.FieldCenter;
            var random = new Random(4);
            for (var i = 0; i < 14; i++)
            {
                var a = random.NextSingle() * MathF.Tau;
                // Pits lie 4 to 22 m from the centre, the same ones on each run because the seed
                // is fixed.
                var p = center + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (4f + random.NextSingle() * 18f);
                // Five digs, at 0, 0.7, 1.4, 2.1 and 2.8 m down, join into one pit.
                for (var y = 0f; y < 3f; y += 0.7f) f.Terrain.Modify(p - new Vector3(0, y, 0), Terrain.BrushShape.Sphere, Terrain.EditAction.Dig, 0, 1f, 3f);
                pits.Add(p);
            }
            // And a tunnel that leaves the surface whole.
            for (var x = -6f; x <= 6f; x += 0.5f) f.Terrain.Modify(center + new Vector3(x, -2.2f, 5f), Terrain.BrushShape.Sphere, Terrain.EditAction.Dig, 0, 1f, 2f);
            // The ground must be on disk before this host closes, or the second visit would not
            // find the pits.
            WaitKept(f);
        }
        using (var again = new DigSiteFixture(folder: folder))
        {
            // Without this the test could pass on untouched ground, where there are no pits to
            // avoid.
            Assert.Contains(again.Host.Logs, l => l.Message.StartsWith("Kept ground restored", StringComparison.Ordinal));
            var ground = again.Ground();
            foreach (var g in again.Field().Gems())
            {
                // Cave gems lie open by design, so they are checked for a floor under them and not
                // for solid ground around them.
                if (g.Slot == GemSlot.Cave) Assert.True(again.GroundUnder(g.At), $"cave gem {g.Identity} floats at {g.At}");
                else
                {
                    Assert.False(g.Uncovered, $"{g.Identity} was put where it shows, at {g.At}");
                    Assert.True(ground.SampleDistance(g.At) < -0.25f, $"{g.Identity} at {g.At} is not in solid ground");
                }
            }
            // Measured from the pits' mouths at the surface; deeper parts are covered by the
            // solid-ground check above.
            Assert.DoesNotContain(again.Field().Gems(), g => g.Slot != GemSlot.Cave && pits.Any(p => Vector3.Distance(p, g.At) < 1.7f));
        }
        Directory.Delete(folder, true);
    }

    [Fact]
    public void AGemWhoseGroundIsDugAwayDropsToTheGroundBelow()
    {
        using var f = new DigSiteFixture();
        var gem = f.NearestShallow(f.Digger.Position, away: 3f);
        f.OpenAndLookAt(gem);
        var shown = f.Field().Gems().First(g => g.Identity == gem.Identity).Shown!;
        Assert.True(f.GroundUnder(gem.At));

        // A cellar dug out under it, from the side: the gem falls to its floor.
        f.Dig(gem.At - new Vector3(0, 1.4f, 0), 1.2f);
        // The cellar reaches from 0.2 m to 2.6 m below the gem's old place, so a gem that falls to
        // its floor drops well over the 1.5 m asked for.
        var now = f.At(gem.Identity);
        Assert.True(now.Y < gem.At.Y - 1.5f, $"the gem stayed at {now.Y:0.00}, from {gem.At.Y:0.00}");
        Assert.True(f.GroundUnder(now));
        // A centre deeper in the ground than the gem's radius would mean it sank into the floor.
        Assert.False(f.Ground().SampleDistance(now) < -GemLayoutRadius, "it rests on the floor, not in it");
        // The visible object must have moved with the field's own record of the gem.
        Assert.Equal(now.Y, shown.Transform.Position.Y, 0.2f);
    }

    private const float GemLayoutRadius = 0.16f;

    /// <summary>
    /// Pairs a piece of the expected warning with the damage that should cause it. The cases cover
    /// unreadable text, a value of the wrong type, a record made for seed 78 under a stored seed of
    /// 77, and seeds that are no whole numbers.
    /// </summary>
    public static TheoryData<string, Action<Engine.Store.IProgressStore>> BadRecords => new()
    {
        { "not a gem record", s => s.SetString("Site.Gems", "{ this is no record") },
        { "is not text", s => s.SetInt("Site.Gems", 12) },
        { "belongs to seed", s => { s.SetInt("Site.GemSeed", 77); s.SetString("Site.Gems", new GemRecord(78).Format()); } },
        { "do not hold", s => { s.SetInt("Site.GemSeed", 77); s.SetString("Site.Gems", "gems1;77;400;AAAA;AA=="); } },
        { "seed 'Site.GemSeed' is not a whole number", s => { s.SetString("Site.GemSeed", "seven"); s.SetString("Site.Gems", "gems1;7;0;;"); } },
        { "seed 'Site.CaveSeed' is not a whole number", s => s.SetFloat("Site.CaveSeed", 2.5f) },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void ADamagedGemSeedOrRecordIsLoggedAndReplacedAndCostsNothingElse(string said, Action<Engine.Store.IProgressStore> damage)
    {
        using var f = new DigSiteFixture(s =>
        {
            // Coins and bag are stored beside the damage to show that it does not spread to other
            // progress.
            s.SetInt("Coins", 120);
            s.SetFloat("DigGems", 3f);
            damage(s);
        });
        Assert.Contains(f.Host.Logs, l => l.Level == Common.LogLevel.Warning && l.Message.Contains(said, StringComparison.Ordinal));
        Assert.Equal(120, f.Host.Store.GetInt("Coins"));
        Assert.Equal(3f, f.Host.Store.GetFloat("DigGems"));
        var seed = f.Host.Store.GetInt("Site.GemSeed");
        // The seed is read after the start, since a bad one is replaced; the new record must parse
        // against that very seed.
        Assert.NotNull(GemRecord.Parse(f.Host.Store.GetString("Site.Gems"), seed, out _));
        // The field is filled to its full quotas, so a damaged record does not leave it short of
        // gems.
        Assert.Equal(f.Field().quotas.Sum(), f.Field().Count);
        Assert.NotEqual(0, f.Host.Store.GetInt("Site.CaveSeed"));
    }
}
