using System.Numerics;
using DigSite.Scenes;
using DigSite.World;
using DigSite.Progress;

namespace DigSite.E2E;

/// <summary>
/// A cave under the rain sky: the save's caves are laid out so that a pocket lies under the ground a few steps ahead
/// of the start, a shaft is dug down into its roof with the shovel, and the player walks in and drops into the cave.
/// Its walls must be clearly lighter with the headlamp on than with it switched off.
/// </summary>
public class CaveLampTests
{
    private static readonly Vector3 Shaft = DigSiteWorld.SpawnSpot + new Vector3(0, 0, -4f);

    [Fact]
    public void InACaveUnderTheRainTheHeadlampLightsItsWalls()
    {
        var (seed, floor) = SeedWithAPocketUnderTheShaft();
        using var w = new RealWindow("47-cave");
        w.Seed(s => { s.SetInt("ConsentAd", 1); s.SetInt("SelectedSkybox", 1); s.SetInt("FirstDig", 1); s.SetInt(PrefKeys.CaveSeed, seed); });
        var top = DigSiteWorld.FieldCenter.Y;
        var reached = DeepShaftTests.DigTheShaft(w.DataFolder, Shaft, top - floor - 0.5f);
        Assert.True(reached >= top - floor - 0.5f, $"the shaft reached {reached:0.0} m, the cave's floor lies {top - floor:0.0} m down");
        DeepShaftTests.WalkIntoTheShaft(w);
        // Down in the pocket, looking level across it at its far wall.
        w.MoveMouseBy(0, -220, steps: 10);
        var lit = w.ScreenshotWhenStill("in-the-cave-lamp-on");
        w.Key("l", w.Logs("Headlamp off (by key)."), "the headlamp to go off");
        var dark = w.ScreenshotWhenStill("in-the-cave-lamp-off");
        w.Close();

        var (on, off) = DeepShaftTests.WallLuma(lit, dark);
        Assert.True(on > 2.5 * off && on - off > 0.06, $"the lamp does not light the cave's walls clearly: luma {on:0.000} with the lamp, {off:0.000} without");
    }

    /// <summary>A cave seed with a pocket right under the shaft, its roof a few metres down; and the pocket's floor height.</summary>
    private static (int Seed, float Floor) SeedWithAPocketUnderTheShaft()
    {
        // The caves lie under the flat field, whose ground stands at the field's height everywhere they reach.
        var settings = DigSiteWorld.GroundSettings;
        var bedrockTop = -settings.BottomMargin + settings.BedrockThickness;
        var top = DigSiteWorld.FieldCenter.Y;
        for (var seed = 1; seed < 100_000; seed++)
        {
            foreach (var s in DigSiteCaves.Lay(seed, DigSiteWorld.FieldCenter, (_, _) => top, bedrockTop).Shapes)
            {
                var roof = top - (s.From.Y + s.Radius);
                if (s.From == s.To && s.Radius >= 1.8f && roof < 11f && new Vector2(s.From.X - Shaft.X, s.From.Z - Shaft.Z).Length() < 0.8f)
                    return (seed, s.Floor);
            }
        }
        throw new InvalidOperationException("no cave seed tried puts a pocket under the shaft");
    }
}
