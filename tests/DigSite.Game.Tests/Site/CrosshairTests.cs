/*
 * Aims the player at near ground, far ground and the sky, and compares the crosshair ring and
 * distance label after each. The order matters: the far aim is checked against the near ring's
 * size, and the sky against a snapshot of the far state. Both colour settings run through the same
 * steps.
 */
using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.UI;
using DigSite.Settings;

namespace DigSite.Game.Tests.Site;

public class CrosshairTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRingShowsWhereADigLandsAndHowFarAndTheSkyLeavesItAsItWas(bool colourBlindSafe)
    {
        using var f = new DigSiteFixture();
        f.Host.Runtime.Require<SettingsService>().SetOn(SettingList.ColourBlindCrosshair, colourBlindSafe);
        var ring = f.Host.Find("CrosshairRing")!.GetComponent<Image>()!;
        var distance = f.Host.Find("AimDistance")!.GetComponent<Text>()!;

        // Two metres aside and three ahead is about 3.6 m along the ground, hence a label starting
        // with "3.".
        var near = f.Digger.Position + new Vector3(2, 0, -3);
        near.Y = f.GroundUnderPlayer();
        f.LookAt(near);
        Assert.Equal(ImageShape.Ring, ring.Shape);
        Assert.Equal(colourBlindSafe ? Color.FromRgb(0xFFB000) : Color.Green, ring.Color);
        Assert.True(distance.GameObject.ActiveSelf);
        Assert.StartsWith("3.", distance.Value, StringComparison.Ordinal);
        var nearSize = ring.Rect.SizeDelta;

        var far = f.Digger.Position + new Vector3(0, 0, -24);
        far.Y = f.Terrain.Heightmap!.GetWorldHeight(far.X, far.Z);
        f.LookAt(far);
        Assert.True(ring.Rect.SizeDelta.X < nearSize.X, "a farther landing draws a smaller ring");
        Assert.EndsWith(" m", distance.Value, StringComparison.Ordinal);
        // A tuple compares by value, so one assertion covers shape, colour, size and arms
        // together.
        var shown = (ring.Shape, ring.Color, ring.Rect.SizeDelta, f.Host.Shown("CrosshairArms"));

        // On the sky the digger keeps its crosshair as it was, and so does what the player sees; only the distance goes.
        f.LookAtSky();
        f.Host.Frames(3);
        Assert.Equal(shown, (ring.Shape, ring.Color, ring.Rect.SizeDelta, f.Host.Shown("CrosshairArms")));
        // The digger's own crosshair stays green under either setting; the colour choice shows on
        // the ring.
        Assert.Equal(Color.Green, f.Digger.Crosshair.Color);
        Assert.False(distance.GameObject.ActiveSelf);
    }
}
