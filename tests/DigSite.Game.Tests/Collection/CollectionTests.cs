/*
 * Drives finds, sales, restarts and damaged saves through a dig site and checks the gem collection
 * that results. The tests that run a game call Pick, which sends a gem through the digger's own
 * picking method, then read the outcome with Record, and the announcement on screen with Toast. A
 * restart is two games over one save folder, so the first must be disposed before the second opens
 * it. Damaged stores are seeded before the game starts, while the unknown-kind test needs no game
 * and works on the record's JSON alone.
 */
using System.Numerics;
using DigSite.Art.Models;
using DigSite.Collection;
using DigSite.Common;
using DigSite.Game.Tests.Site;
using DigSite.Script;

namespace DigSite.Game.Tests.Collection;

/// <summary>
/// The gem collection as the dig site feeds it: every gem that goes into the bag counts for its kind with the depth
/// it lay at, sales count toward the totals, each milestone is announced once, and all of it survives a restart.
/// A stored collection that cannot be read costs the player that record and nothing else.
/// </summary>
public class CollectionTests
{
    /// <summary>Buries a gem of <paramref name="kind"/> <paramref name="depth"/> metres under the original surface beside the player and picks it.</summary>
    private static void Pick(DigSiteFixture f, GemKind kind, float depth)
    {
        var rt = f.Host.Runtime;
        var gem = GemModels.Build(rt, kind);
        gem.Name = kind.ToString();
        gem.AddComponent<Gems>().kind = kind;
        var at = f.Digger.Position + new Vector3(1.5f, 0, 0);
        // Asked at Y = 0, the depth below the original surface equals that surface's height, so
        // subtracting the depth gives the gem's Y. With the surface at 0.3 and a depth of 2.4, the
        // gem lies at -2.1.
        at.Y = f.Terrain.Voxels!.DepthBelowOriginal(at with { Y = 0 }) - depth;
        gem.Transform.Position = at;
        // Empties a bag that is over 70% full so that a long run of picks can go on. Such a sale
        // also raises the record's Sold count, which matters to a test that checks it.
        if (f.Manager.gemFillImage.FillAmount > 0.7f) f.Manager.SellGemsAndAdd();
        // The picked object and its name stand in for what aiming would have selected, so both
        // must be set before PickItem runs.
        f.Digger.ItemPicked = gem;
        f.Digger.itemName = gem.Name;
        f.Digger.PickItem();
        f.Host.Frames(1);
    }

    private static CollectionRecord Record(DigSiteFixture f) => CollectionBook.For(f.Host.Runtime).Record;

    private static MilestoneToast Toast(DigSiteFixture f) => f.Host.Runtime.FindObjectOfType<MilestoneToast>()!;

    [Fact]
    public void EachFindCountsForItsKindAndTheDeepestIsKept()
    {
        using var f = new DigSiteFixture();
        Pick(f, GemKind.Quartz, 0.5f);
        Pick(f, GemKind.Quartz, 2.4f);
        Pick(f, GemKind.Garnet, 1.2f);
        // A shallower quartz comes last on purpose: it must raise the count to 3 and leave the
        // deepest at 2.4.
        Pick(f, GemKind.Quartz, 0.8f);

        var r = Record(f);
        Assert.Equal(3, r.FoundOf(GemKind.Quartz));
        Assert.Equal(1, r.FoundOf(GemKind.Garnet));
        Assert.Equal(0, r.FoundOf(GemKind.Diamond));
        Assert.Equal(2, r.KindsFound);
        Assert.Equal(4, r.TotalFound);
        Assert.Equal(2.4f, r.DeepestOf(GemKind.Quartz), 2);
        Assert.Equal(1.2f, r.DeepestOf(GemKind.Garnet), 2);
        Assert.Equal("Quartz", r.DeepestKind);
        Assert.Equal(2.4f, r.DeepestDepth, 2);
        // The shallow first find sets no depth record; 2.4 m passes the first whole metres at once.
        Assert.Equal(["first-Quartz", "depth-2", "first-Garnet"], r.Milestones);
    }

    [Fact]
    public void MilestonesAreAnnouncedOnceEachAndEverythingSurvivesARestart()
    {
        // The folder is made here, not by the fixture, so it outlives the first game; the finally
        // block removes it even when an assertion fails.
        var folder = GameHost.Seed(_ => { });
        try
        {
            using (var f = new DigSiteFixture(folder: folder))
            {
                Pick(f, GemKind.Amber, 1.6f);
                Assert.Contains("Amber", Toast(f).Showing);
                // Both of the find's milestones are said, one after the other.
                f.Host.Seconds(3.4f);
                Assert.Contains("Depth record", Toast(f).Showing);
                f.Host.Seconds(3.4f);
                Assert.Equal("", Toast(f).Showing);

                f.Manager.SellGemsAndAdd();
                // Four gems are written straight to the store, GemsStatus makes the manager take
                // the number in, and the sale follows. With the amber sold before the loop the
                // total runs 1, 5, 9, 13, so the third round is the one that passes 10.
                for (var i = 0; i < 3; i++)
                {
                    f.Host.Store.SetFloat("DigGems", 4);
                    f.Manager.GemsStatus();
                    f.Manager.SellGemsAndAdd();
                }
                Assert.Equal(13, Record(f).Sold);
                Assert.Contains("10 gems sold", Toast(f).Showing);
            }

            using (var f = new DigSiteFixture(folder: folder))
            {
                var r = Record(f);
                Assert.Equal(1, r.FoundOf(GemKind.Amber));
                Assert.Equal(1.6f, r.DeepestDepth, 2);
                Assert.Equal(13, r.Sold);
                Assert.Equal(["first-Amber", "depth-1", "sold-10"], r.Milestones);

                // Another amber, shallower: nothing new to say.
                Pick(f, GemKind.Amber, 1.1f);
                Assert.Equal("", Toast(f).Showing);
                // r was fetched before this pick, so the 2 also shows that Record hands out the
                // live record, not a snapshot.
                Assert.Equal(2, r.FoundOf(GemKind.Amber));
                Assert.Equal(1.6f, r.DeepestOf(GemKind.Amber), 2);
                // The amber's sale counts one; an empty bag's counts nothing; three bags of four pass 25.
                f.Manager.SellGemsAndAdd();
                f.Manager.SellGemsAndAdd();
                Assert.Equal(14, r.Sold);
                // Starting from 14, the rounds give 18, 22 and 26, so 25 is passed without ever
                // being hit exactly. The milestone must therefore come from reaching or passing
                // the mark.
                for (var i = 0; i < 3; i++)
                {
                    f.Host.Store.SetFloat("DigGems", 4);
                    f.Manager.GemsStatus();
                    f.Manager.SellGemsAndAdd();
                }
                Assert.Equal(26, r.Sold);
                Assert.Equal(["first-Amber", "depth-1", "sold-10", "sold-25"], r.Milestones);
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void FindingEveryKindCompletesTheCollectionOnce()
    {
        using var f = new DigSiteFixture();
        foreach (var kind in Enum.GetValues<GemKind>()) Pick(f, kind, 0.5f);
        // By now the set is complete; one more ruby must not add the completion milestone a second
        // time.
        Pick(f, GemKind.Ruby, 0.5f);
        Assert.Equal(GemModels.KindCount, Record(f).KindsFound);
        Assert.Single(Record(f).Milestones, m => m == CollectionRecord.CompleteId);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the damage done to the store and the text
    /// expected under the set-aside key. Damaged text must be kept character for character, and a
    /// number of the wrong type is kept as its text, such as 7 or 2.5.
    /// </summary>
    public static TheoryData<string, Action<Engine.Store.IProgressStore>, string> DamagedRecords => new()
    {
        { "not JSON", s => s.SetString("GemCollection", "{\"version\":1,\"kinds\":{\"Quartz\""), "{\"version\":1,\"kinds\":{\"Quartz\"" },
        { "not a record", s => s.SetString("GemCollection", "[1,2,3]"), "[1,2,3]" },
        { "a newer format", s => s.SetString("GemCollection", "{\"version\":9}"), "{\"version\":9}" },
        { "a negative count", s => s.SetString("GemCollection", "{\"version\":1,\"kinds\":{\"Quartz\":{\"found\":-3,\"deepest\":1}},\"sold\":0,\"milestones\":[]}"), "{\"version\":1,\"kinds\":{\"Quartz\":{\"found\":-3,\"deepest\":1}},\"sold\":0,\"milestones\":[]}" },
        { "a depth that is not a number", s => s.SetString("GemCollection", "{\"version\":1,\"kinds\":{\"Ruby\":{\"found\":2,\"deepest\":\"deep\"}},\"sold\":0,\"milestones\":[]}"), "{\"version\":1,\"kinds\":{\"Ruby\":{\"found\":2,\"deepest\":\"deep\"}},\"sold\":0,\"milestones\":[]}" },
        { "an int", s => s.SetInt("GemCollection", 7), "7" },
        { "a float", s => s.SetFloat("GemCollection", 2.5f), "2.5" },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void ADamagedCollectionIsSetAsideAndAFreshOneStartsCostingNothingElse(string what, Action<Engine.Store.IProgressStore> damage, string keptAs)
    {
        // The unrelated progress is stored next to the damage, so the checks below can show that
        // setting the collection aside leaves coins, bag and sky choice untouched.
        using var f = new DigSiteFixture(s =>
        {
            s.SetInt("Coins", 120);
            s.SetFloat("DigGems", 2);
            s.SetInt("SelectedSkybox", 2);
            damage(s);
        });
        var r = Record(f);
        Assert.Equal(0, r.TotalFound);
        Assert.Empty(r.Milestones);
        Assert.Single(f.Host.Logs, l => l.Level == LogLevel.Warning && l.Message.StartsWith("The stored gem collection could not be read", StringComparison.Ordinal));
        Assert.Equal(keptAs, f.Host.Store.GetString("GemCollection.SetAside"));
        Assert.Equal(120, f.Host.Store.GetInt("Coins"));
        Assert.Equal(2f, f.Host.Store.GetFloat("DigGems"));
        Assert.Equal(2, f.Host.Store.GetInt("SelectedSkybox"));

        // A find after the damage must be written under the normal key in a form that parses
        // again, which proves the fresh record is saved and not just held in memory.
        Pick(f, GemKind.Topaz, 0.6f);
        Assert.True(CollectionRecord.TryParse(f.Host.Store.GetString("GemCollection"), out var stored, out var problem), what + ": " + problem);
        Assert.Equal(1, stored.FoundOf(GemKind.Topaz));
    }

    [Fact]
    public void AKindThisBuildDoesNotKnowIsCarriedAlong()
    {
        const string json = "{\"version\":1,\"kinds\":{\"Starstone\":{\"found\":4,\"deepest\":22.5},\"Ruby\":{\"found\":1,\"deepest\":12.5}},\"sold\":3,\"deepest\":{\"kind\":\"Starstone\",\"depth\":22.5},\"milestones\":[\"first-Starstone\"]}";
        Assert.True(CollectionRecord.TryParse(json, out var r, out _));
        // The new ruby at 13 m beats the ruby's own 12.5 but not the Starstone's 22.5, so the
        // overall deepest find must keep the unknown name through the round trip.
        r.AddFind(GemKind.Ruby, 13f);
        Assert.True(CollectionRecord.TryParse(r.ToJson(), out var again, out _));
        Assert.Equal(2, again.FoundOf(GemKind.Ruby));
        // The total includes the unknown kind, 4 + 2 = 6, while KindsFound below counts just the
        // known one, the ruby.
        Assert.Equal(6, again.TotalFound);
        Assert.Equal("Starstone", again.DeepestKind);
        Assert.Equal(1, again.KindsFound);
        Assert.Contains("\"Starstone\":{\"found\":4", again.ToJson(), StringComparison.Ordinal);
    }
}
