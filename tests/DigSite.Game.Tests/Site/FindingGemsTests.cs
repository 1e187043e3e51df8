/*
 * Checks that gems are spread densely enough for chance digging to find them, and that the sense
 * guides a player to a buried one. The first test digs nothing: it draws pits at random and works
 * out by geometry which gems each would uncover. The second places the player beside a chosen gem,
 * then at a spot without one, and compares the detector's strength, its lit marks and the blips
 * played.
 */
using System.Numerics;
using DigSite.Art.Sound;
using DigSite.Scenes;
using DigSite.Terrain;
using DigSite.World;

namespace DigSite.Game.Tests.Site;

/// <summary>Whether a player digging anywhere finds gems: how they are spread, and the sense that leads to them.</summary>
public class FindingGemsTests
{
    [Fact]
    public void MostPitsThreeMetresAcrossAndTwoDeepHoldAGemAndEveryLayerHasItsOwn()
    {
        using var f = new DigSiteFixture();
        var ground = f.Ground();
        var gems = f.Field().Gems().ToList();
        // The fixed seed draws the same pits on every run.
        var random = new Random(8);
        int pits = 0, withGem = 0;
        while (pits < 80)
        {
            var a = random.NextSingle() * MathF.Tau;
            // The square root spreads the pits evenly over the disc of 25 m: a draw of 0.25 gives
            // 12.5 m, and a quarter of the area lies within that. Without it they would crowd the
            // centre.
            var c = DigSiteWorld.FieldCenter + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * MathF.Sqrt(random.NextSingle()) * 25f;
            // Spots close to the three stations are drawn again and do not count as pits.
            if (Vector3.Distance(c, DigSiteWorld.MarketSpot) < 6 || Vector3.Distance(c, DigSiteWorld.EnergySpot) < 6 || Vector3.Distance(c, DigSiteWorld.ShovelSpot) < 5) continue;
            pits++;
            // A bowl 3 m across and 2 m deep; a gem shows once the bowl's wall comes within its size of it.
            if (gems.Exists(g =>
                {
                    var r = GemSite.Flat(g.At - c);
                    // The bowl is half an ellipsoid, widened by 0.16 m to 1.66 m across the ground
                    // and 2.16 m down. At r = 0.83 a gem may lie up to 2.16 × √0.75, about 1.87 m
                    // deep.
                    return r <= 1.66f && ground.DepthBelowOriginal(g.At) <= 2.16f * MathF.Sqrt(1 - r * r / (1.66f * 1.66f));
                })) withGem++;
        }
        Assert.True(withGem >= pits * 0.6f, $"only {withGem} of {pits} pits would uncover a gem");

        // Every layer buries its own kinds, and the caves' floors hold gems too.
        foreach (var slot in Enum.GetValues<GemSlot>().Where(s => s != GemSlot.Cave))
        {
            var inSlot = gems.Where(g => g.Slot == slot).ToList();
            Assert.NotEmpty(inSlot);
            // The cast relies on the order of both enums: slot 0 must hold kinds of layer 1, slot
            // 1 of layer 2, and so on.
            Assert.All(inSlot, g => Assert.Equal((GroundLayer)((int)slot + 1), GemCatalog.Of(g.Kind).Layer));
        }
        Assert.All(gems.Where(g => g.Slot == GemSlot.Cave), g => Assert.True(g.Uncovered && f.GroundUnder(g.At), $"cave gem {g.Identity} at {g.At}"));
        Assert.Contains(gems, g => g.Slot == GemSlot.Cave);
    }

    /// <summary>
    /// Counts from the start of the host, so callers compare two readings.
    /// </summary>
    private static int Blips(DigSiteFixture f) => f.Host.Audio.Played.Count(p => p.Clip == SoundBank.Sense);

    [Fact]
    public void TheSenseWarmsUpOverABuriedGemAndStaysColdWhereThereIsNone()
    {
        using var f = new DigSiteFixture();
        var field = f.Field();
        var sense = f.Host.Runtime.FindObjectOfType<GemDetector>()!;
        var map = f.Terrain.Heightmap!;
        Vector3 Surface(Vector3 p) => p with { Y = map.GetWorldHeight(p.X, p.Z) };
        void StandBeside(Vector3 p)
        {
            // Stands 2.2 m to the side so that the player looks at the spot at a slant, and 5 cm
            // up to stay clear of the ground.
            f.Digger.Transform.Position = Surface(p + new Vector3(0, 0, 2.2f)) + new Vector3(0, 0.05f, 0);
            f.Host.Frames(5);
            f.LookAt(Surface(p));
        }

        var gem = f.NearestShallow(f.Digger.Position, away: 3f, deepest: 1.1f);
        StandBeside(gem.At);
        Assert.True(sense.meter.ActiveSelf);
        Assert.True(sense.Strength > 0.5f, $"sensed {sense.Strength:0.00} over a gem {f.Ground().DepthBelowOriginal(gem.At):0.0} m down");
        Assert.True(sense.Lit >= 3);
        var before = Blips(f);
        f.Host.Seconds(2f);
        var near = Blips(f) - before;
        Assert.True(near >= 4, $"{near} blips in two seconds over a gem");

        // A spot with no gem within the sense's range: the meter shows, empty and silent.
        var quiet = Enumerable.Range(0, 400).Select(i => DigSiteWorld.FieldCenter + new Vector3(i % 20 - 10, 0, i / 20 - 10) * 1.1f)
            .First(p => field.NearestGem(Surface(p), sense.range, includeUncovered: true) >= sense.range);
        // The spot comes from a 20 by 20 grid, 1.1 m apart, around the field's centre; First
        // throws if none is free of gems.
        StandBeside(quiet);
        Assert.True(sense.meter.ActiveSelf);
        Assert.Equal(0f, sense.Strength);
        Assert.Equal(0, sense.Lit);
        before = Blips(f);
        f.Host.Seconds(2f);
        Assert.Equal(before, Blips(f));

        f.LookAtSky();
        Assert.False(sense.meter.ActiveSelf);
    }
}
