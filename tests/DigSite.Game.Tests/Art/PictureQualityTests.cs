/*
 * Checks two links between game data and what is drawn, using a complete dig site from
 * DigSiteFixture. The first two tests follow the quality value from the store, or from the
 * settings service, to the runtime's render settings. The third checks the order of the ground
 * layers, then digs once and compares the dust's start colour with the layer at the cut.
 */
using System.Numerics;
using DigSite.Art;
using DigSite.Common;
using DigSite.Engine.Rendering;
using DigSite.Game.Tests.Site;
using DigSite.Terrain;
using DigSite.Settings;

namespace DigSite.Game.Tests.Art;

/// <summary>The picture-quality setting reaches the renderer; dig dust takes the colour of the ground it comes from.</summary>
public class PictureQualityTests
{
    [Theory]
    [InlineData(0, RenderQuality.Low)]
    [InlineData(1, RenderQuality.Medium)]
    [InlineData(2, RenderQuality.High)]
    public void TheStoredQualityIsWhatTheDigSiteDraws(int stored, RenderQuality expected)
    {
        // The callback puts the value into the store, so the site is tested with a stored setting
        // and not with a call to the service.
        using var f = new DigSiteFixture(s => s.SetInt(SettingKeys.Quality, stored));
        Assert.Equal(expected, f.Host.Runtime.RenderSettings.Quality);
        // A change on the settings screen applies at once.
        f.Host.Runtime.Require<SettingsService>().Set(SettingList.Quality, stored == 2 ? 0 : 2);
        // Stored 0 and 1 change to 2, and 2 changes to 0, so the new value differs from the old
        // one in each case and an ignored change cannot pass.
        Assert.Equal(stored == 2 ? RenderQuality.Low : RenderQuality.High, f.Host.Runtime.RenderSettings.Quality);
    }

    [Fact]
    public void AQualityStoredAsSomethingElseGivesTheDefaultWithOneLogLine()
    {
        // Stores text where a number belongs, the way a damaged or hand-edited setting might look.
        using var f = new DigSiteFixture(s => s.SetString(SettingKeys.Quality, "ultra"));
        Assert.Equal(RenderSettings.DefaultQuality, f.Host.Runtime.RenderSettings.Quality);
        // Fails on no warning and also on a repeated one.
        Assert.Single(f.Host.Logs, l => l.Level == LogLevel.Warning && l.Message.Contains(SettingKeys.Quality, StringComparison.Ordinal));
    }

    [Fact]
    public void DigDustTakesTheColourOfTheLayerItComesFrom()
    {
        using var f = new DigSiteFixture();
        var ground = f.Terrain.Voxels!;
        var at = DigSite.Scenes.DigSiteWorld.SpawnSpot;
        var top = at with { Y = f.Terrain.Heightmap!.GetWorldHeight(at.X, at.Z) };
        // The layers lie by depth under the original surface, down to the floor.
        var floor = top.Y - ground.BedrockTop;
        // Each depth lies inside its layer, not on a border. Bedrock uses the measured distance to
        // its top, because that depends on the surface height at this spot.
        foreach (var (depth, layer) in new[] { (0.02f, GroundLayer.Turf), (1.2f, GroundLayer.Soil), (4f, GroundLayer.Clay), (8f, GroundLayer.Gravel), (14f, GroundLayer.Stone), (22f, GroundLayer.Crystal), (floor, GroundLayer.Bedrock) })
            Assert.Equal(layer, ground.LayerAt(top - new Vector3(0, depth, 0)));

        var dust = f.Host.Runtime.FindObjectsOfType<ParticleSystem>(true).Single(p => p.GameObject.Name == "DigDust");
        f.Digger.DigGround();
        f.Host.Frames(3);
        // Takes off the 0.2 by which the dust sits above the cut, so that the layer is read at the
        // cut itself.
        var cut = dust.Transform.Position - new Vector3(0, 0.2f, 0);
        // Compared to three decimals, as float colours need not match exactly.
        Assert.Equal(Effects.LayerColor(ground.LayerAt(cut)).R, dust.StartColor.R, 3);
        Assert.Equal(Effects.LayerColor(ground.LayerAt(cut)).G, dust.StartColor.G, 3);
    }
}
