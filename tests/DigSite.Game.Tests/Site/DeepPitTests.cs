/*
 * Digs a shaft beside the start, drops the player in, and checks the depth readout and the way out
 * by jetpack. Shaft returns the surface point above the hole, which Drop and the later checks use
 * as their zero level. Terrain and player are moved directly, while the climb out goes through key
 * input as in play.
 */
using System.Numerics;
using DigSite.Engine.Input;
using DigSite.Scenes;
using DigSite.Terrain;
using DigSite.World;

namespace DigSite.Game.Tests.Site;

/// <summary>Down a deep pit: the readout says how deep, and the player can always get back out.</summary>
public class DeepPitTests
{
    // A shaft 2.4 m across from the field down to `depth` below it, beside the start.
    private static Vector3 Shaft(DigSiteFixture f, float depth)
    {
        var top = DigSiteWorld.FieldCenter + new Vector3(8, 0, 6);
        top.Y = f.Terrain.Heightmap!.GetWorldHeight(top.X, top.Z);
        // Dividing by the brush scale cancels the scaling applied when digging, so the radius
        // stays 1.2 m. For a depth of 9.5 the last sphere is centred 8.8 m down and reaches 10 m.
        for (var y = top.Y; y > top.Y - depth; y -= 0.8f) f.Terrain.Modify(top with { Y = y }, BrushShape.Sphere, EditAction.Dig, 0, 1f, 1.2f / f.Ground().Settings.BrushScale);
        // The terrain must finish its pending work before anyone is dropped into the hole.
        f.Terrain.WaitIdle();
        return top;
    }

    /// <summary>
    /// Starts slightly above the surface and allows four seconds, enough for the fall to the
    /// bedrock too.
    /// </summary>
    private static void Drop(DigSiteFixture f, Vector3 top)
    {
        f.Digger.Transform.Position = top + new Vector3(0, 0.2f, 0);
        f.Host.Seconds(4f);
    }

    [Fact]
    public void TheReadoutSaysHowDeepAndInWhichLayerWhileThePlayerIsBelowTheSurface()
    {
        using var f = new DigSiteFixture();
        var readout = f.Host.Runtime.FindObjectOfType<DepthReadout>()!;
        Assert.False(readout.box.ActiveSelf);
        var top = Shaft(f, 9.5f);
        Drop(f, top);
        var depth = top.Y - f.Digger.Position.Y;
        Assert.InRange(depth, 8.5f, 11f);
        Assert.True(readout.box.ActiveSelf);
        // The depth is rounded to tenths before formatting, so 9.97 reads 10.0.
        Assert.Equal($"↓ {MathF.Round(depth * 10) / 10:0.0} m  Gravel", readout.label.Value);

        // Four metres aside is well past the shaft's 1.2 m radius, so the player stands on the
        // field again.
        f.Digger.Transform.Position = top + new Vector3(4, 0.1f, 0);
        f.Host.Frames(10);
        Assert.False(readout.box.ActiveSelf);
    }

    [Fact]
    public void FromTheFloorWithNoEnergyAndNoCoinsTheJetpackTakesThePlayerOut()
    {
        using var f = new DigSiteFixture(s => s.SetInt("Coins", 0));
        // Asks for more depth than the ground has, so the player ends on the bedrock.
        var top = Shaft(f, 32f);
        Drop(f, top);
        Assert.InRange(f.Digger.Position.Y, f.Ground().BedrockTop - 0.1f, f.Ground().BedrockTop + 0.6f);
        // With the energy drained, a dig attempt only brings up the warning, which leaves the
        // jetpack as the way out.
        f.Digger.ReduceEnergy(100f);
        f.Digger.DigGround();
        Assert.True(f.Digger.messageWaring.ActiveSelf);

        // Space held lights the jetpack; once over the field, walk off onto it.
        f.Host.Input.SetKey(Key.Space, true);
        // Allows 1200 frames to rise 1.5 m above the field.
        Assert.True(f.Host.Until(() => f.Digger.Position.Y > top.Y + 1.5f, 60 * 20), $"stuck at {f.Digger.Position.Y:0.0}");
        // Space stays held while walking off, since letting go over the hole would drop the player
        // back in.
        f.Host.Input.SetKey(Key.W, true);
        f.Host.Seconds(1.5f);
        f.Host.Input.SetKey(Key.Space, false);
        f.Host.Seconds(2f);
        f.Host.Input.SetKey(Key.W, false);
        f.Host.Frames(30);
        // More than 2 m sideways is beyond the shaft's edge, so the height check that follows is
        // against untouched ground.
        Assert.True(GemSite.Flat(f.Digger.Position - top) > 2f, "still over the shaft");
        Assert.Equal(f.Terrain.Heightmap!.GetWorldHeight(f.Digger.Position.X, f.Digger.Position.Z), f.Digger.Position.Y, 0.3f);
    }
}
