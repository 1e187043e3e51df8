/*
 * Runs the real dig-site scene on the headless host and checks digging, energy, aiming, picking
 * and the shop zones through the digger's own operations. Every test builds its own host, by
 * DigSiteFixture or AlteredDigSite, so nothing carries over between tests. Ground edits, zone
 * entries and timed messages show only after frames have run, so the tests advance the host
 * between a call and its check. Where the amount of ground taken matters, Heights samples the
 * surface before and after and Removed turns the two grids into a volume.
 */
using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.Physics;
using DigSite.Engine.Rendering;
using DigSite.Engine.World;
using DigSite.Scenes;
using DigSite.Script;

namespace DigSite.Game.Tests.Site;

public class DiggingTests
{
    [Fact]
    public void FiftyDigsEmptyAFullBarAndTheFiftyFirstIsRefused()
    {
        using var f = new DigSiteFixture();
        f.LookDown();
        // Each press costs 2 energy, so fifty presses take the full 100 to exactly 0. The fiftieth
        // is still paid for, which is why the warning must be hidden after the loop.
        for (var i = 0; i < 50; i++)
        {
            f.Digger.DigGround();
            f.Host.Frames(8);
        }
        Assert.Equal(0f, f.Digger.Energy);
        Assert.Equal(0f, f.Digger.barFill.FillAmount);
        Assert.Equal(1, f.Host.Store.GetInt("FirstDig"));
        Assert.False(f.Digger.messageWaring.ActiveSelf);
        // Counted just before the refused press, so an equal count afterwards shows that the press
        // reached the player's message but not the ground.
        var edits = f.Terrain.EditCount;
        f.Digger.DigGround();
        f.Host.Frames(8);
        Assert.True(f.Digger.messageWaring.ActiveSelf);
        Assert.Equal(edits, f.Terrain.EditCount);
        // The warning goes away by itself within this time; no call hides it.
        f.Host.Seconds(4.1f);
        Assert.False(f.Digger.messageWaring.ActiveSelf);
        Assert.False(f.Manager.startArrow.ActiveSelf);
    }

    [Fact]
    public void FiftyPressesDigAPitThePlayerStandsIn()
    {
        using var f = new DigSiteFixture();
        // Untouched ground a few steps from the start, clear of the first gem.
        f.Digger.Transform.Position += new System.Numerics.Vector3(4, 0, 0);
        f.Host.Seconds(0.5f);
        var top = f.Digger.Position.Y;
        // Dig at the feet as a player does, looking steeply down and turning a little between presses.
        for (var i = 0; i < 50; i++)
        {
            // i % 3 - 1 runs through -1, 0 and 1, so the yaw cycles through -30, 0 and 30 degrees
            // and the spadefuls fall side by side instead of on one spot.
            f.Mover.Yaw = (i % 3 - 1) * 30f;
            f.Mover.Pitch = -85f;
            f.Host.Frames(2);
            f.Digger.DigGround();
            f.Host.Frames(18);
        }
        // The last presses may have opened the pit's floor under the player, who then falls for a while.
        var controller = f.Digger.GetComponent<CharacterController>()!;
        f.Host.Seconds(1);
        // 300 frames are five seconds at the default step of 1/60 s. Depth alone would also pass
        // for a player falling without end, so the landing is checked as well.
        var grounded = f.Host.Until(() => controller.IsGrounded, maxFrames: 300);
        Assert.True(top - f.Digger.Position.Y > 1.2f, $"the player stands {top - f.Digger.Position.Y:0.00} m down");
        Assert.True(grounded, $"the player rests {top - f.Digger.Position.Y:0.00} m down, on the pit's floor");
    }

    /// <summary>
    /// Distance and frame rate vary separately, so a failing row tells whether reach or step length
    /// is to blame.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 60)]
    [InlineData(2.5f, 20)]
    [InlineData(2.5f, 144)]
    [InlineData(9f, 60)]
    [InlineData(30f, 60)]
    [InlineData(30f, 25)]
    public void EveryPressTakesASpadefulWhereverItLandsAndWhateverTheFrameRate(float distance, int framesPerSecond)
    {
        // 20 frames per second gives a step of 0.05 s and 144 about 0.007 s. The waits below are
        // in seconds, so every row gets about the same game time in a different number of frames.
        using var f = new DigSiteFixture(step: 1f / framesPerSecond);
        // Untouched flat ground to the side of the start, clear of the first gem.
        var at = f.Digger.Position + new Vector3(3, 0, -distance);
        var map = f.Terrain.Heightmap!;
        // The point took the digger's own height; it is moved onto the surface so that the view is
        // aimed at ground and not at air above it.
        at.Y = map.GetWorldHeight(at.X, at.Z);
        f.LookAt(at);
        // Long after the first spadeful the site takes at the guide arrow when it opens.
        f.Host.Seconds(0.5f);
        var aim = f.Digger.LastHit.Point;
        // The allowed miss grows with distance, 0.125 m at 2.5 m and 1.5 m at 30 m, because a
        // small error in angle slides the hit far along flat ground. The measurements below use
        // the point really hit.
        Assert.InRange(Vector3.Distance(aim, at), 0f, 0.05f * distance);
        var before = map.GetWorldHeight(aim.X, aim.Z);
        // The map is live, so these heights must be read before the first press; both volumes
        // below are measured against them.
        var untouched = Heights(map, aim);
        f.Digger.DigGround();
        f.Host.Seconds(0.3f);
        // Heights are read only once the terrain has finished its work, or the measurement could
        // miss part of the spadeful.
        f.Terrain.WaitIdle();
        var first = before - map.GetWorldHeight(aim.X, aim.Z);
        Assert.InRange(first, 0.25f, 1.1f);
        var one = Removed(map, aim, untouched);

        // Held, the pit keeps growing by about a spadeful with each press.
        for (var i = 0; i < 3; i++) { f.Digger.DigGround(); f.Host.Seconds(0.3f); }
        f.Terrain.WaitIdle();
        var four = Removed(map, aim, untouched);
        // Presses on the same spot overlap, so four need not take four times the first; with a
        // first of 0.20 m³ they must take more than 0.50 m³.
        Assert.True(four > 2.5f * one, $"four presses took {four:0.00} m³, the first {one:0.00} m³");
    }

    /// <summary>
    /// Grid spacing in metres. Each sample stands for a column of 0.25 × 0.25 = 0.0625 m², and
    /// Heights and Removed must use the same value.
    /// </summary>
    private const float Cell = 0.25f;

    // The ground's heights on a grid around a point, reaching further away from the player than toward them.
    private static List<float> Heights(Terrain.Heightmap map, Vector3 around)
    {
        // 17 steps in x by 25 in z give 425 heights in a fixed order, which lets Removed pair two
        // lists by index. The step of 0.25 is exact in binary, so no sample is lost to rounding.
        var heights = new List<float>();
        for (var dx = -2f; dx <= 2f; dx += Cell)
            for (var dz = -4f; dz <= 2f; dz += Cell)
                heights.Add(map.GetWorldHeight(around.X + dx, around.Z + dz));
        return heights;
    }

    /// <summary>Ground taken from under the heightmap since <paramref name="before"/>, in cubic metres.</summary>
    private static float Removed(Terrain.Heightmap map, Vector3 around, List<float> before)
    {
        // Must be given the same centre as the earlier grid, or the columns compared would not be
        // the same ground.
        var now = Heights(map, around);
        var removed = 0f;
        // Only ground that sank counts; a raised column adds zero instead of cancelling dug ones.
        // A column 0.4 m lower adds 0.4 × 0.0625 = 0.025 m³.
        for (var i = 0; i < now.Count; i++) removed += MathF.Max(0, before[i] - now[i]) * Cell * Cell;
        return removed;
    }

    private static float FloorBelow(DigSiteFixture f, Vector3 from)
    {
        Assert.True(f.Terrain.Raycast(from, -Vector3.UnitY, 60f, out var p, out _, out _));
        return p.Y;
    }

    [Fact]
    public void PaidRefillNeedsTenCoinsAndLeavesTheRest()
    {
        // Nine coins are one short of the price, the closest case that must still be refused.
        using var f = new DigSiteFixture(s => s.SetInt("Coins", 9));
        f.Digger.ReduceEnergy(50);
        f.Digger.EnergyBoastFill();
        Assert.True(f.Digger.messageWater.ActiveSelf);
        Assert.Equal(50f, f.Digger.Energy);
        Assert.Equal(9, f.Host.Store.GetInt("Coins"));
        f.Host.Seconds(3.1f);
        Assert.False(f.Digger.messageWater.ActiveSelf);

        // Exactly the price must be enough: 10 - 10 leaves 0, and the label shows it with a
        // leading space.
        f.Host.Store.SetInt("Coins", 10);
        f.Digger.EnergyBoastFill();
        Assert.Equal(100f, f.Digger.Energy);
        Assert.Equal(1f, f.Digger.barFill.FillAmount);
        Assert.Equal(0, f.Host.Store.GetInt("Coins"));
        Assert.Equal(" 0", f.Manager.totalTxt.Value);
        Assert.Contains(f.Host.Audio.Played, p => p.Clip == "refill");
    }

    [Fact]
    public void ReducingPastEmptyGoesBelowZeroAndRefusesDigging()
    {
        using var f = new DigSiteFixture();
        // Energy is not clamped: 100 - 150 gives -50 while the bar stops at 0. Digging must
        // therefore be refused below zero too, not just at zero.
        f.Digger.ReduceEnergy(150);
        Assert.Equal(-50f, f.Digger.Energy);
        Assert.Equal(0f, f.Digger.barFill.FillAmount);
        f.Digger.DigGround();
        Assert.True(f.Digger.messageWaring.ActiveSelf);
    }

    [Fact]
    public void AimingAtAStoneThenTheFloorKeepsThePickAndTheSkyChangesNothing()
    {
        using var f = new DigSiteFixture();
        var gem = f.Host.Runtime.FindObjectsOfType<Gems>().First().GameObject;
        var eye = f.Mover.cameraPivot.Position;
        // Two metres ahead and 0.6 m below the eye puts the stone well within view; LookAt then
        // runs the frames in which the digger takes aim.
        gem.Transform.Position = eye + f.Mover.Transform.Forward * 2f + new Vector3(0, -0.6f, 0);
        f.LookAt(gem.Transform.Position);
        Assert.Same(gem, f.Digger.ItemPicked);
        Assert.True(f.Digger.ItemPikBtn.ActiveSelf);
        Assert.Equal(Color.Green, f.Digger.Crosshair.Color);
        Assert.Equal(gem.Name, f.Digger.InteractionName.Value);

        // Aiming at the floor changes the name but keeps the stone as the pick, so name and pick
        // now differ.
        f.LookDown();
        Assert.Equal("Floor", f.Digger.InteractionName.Value);
        Assert.True(f.Digger.ItemPikBtn.ActiveSelf);
        Assert.Same(gem, f.Digger.ItemPicked);
        var floorName = f.Digger.itemName;

        // The sky gives the ray nothing to hit, and a miss leaves name and crosshair as they were.
        f.LookAtSky();
        Assert.Equal("Floor", f.Digger.InteractionName.Value);
        Assert.Equal(Color.Green, f.Digger.Crosshair.Color);

        f.Digger.PickItem();
        Assert.False(gem.ActiveSelf);
        Assert.Equal(1f, f.Host.Store.GetFloat("DigGems"));
        // The stone is what gets picked, but the text uses the last name aimed at, here the
        // floor's.
        Assert.Equal("Pick: " + floorName, f.Digger.PickedItemText!.Value);
    }

    [Fact]
    public void PickWithNothingAimedIsANoOp()
    {
        using var f = new DigSiteFixture();
        // Cleared by hand, so the test does not depend on what the start view happens to aim at.
        f.Digger.ItemPicked = null;
        f.Digger.PickItem();
        Assert.Equal(0f, f.Host.Store.GetFloat("DigGems"));
    }

    [Fact]
    public void ZonesOpenTheirPanelsAndTheStationHidesArrows()
    {
        using var f = new DigSiteFixture(s => s.SetInt("directionSet", 3));
        // Both arrows are switched on first, or finding them hidden at the station would prove
        // nothing.
        f.Manager.directionsell.SetActive(true);
        f.Manager.directionRecover.SetActive(true);
        // Moves the player at once, without walking; the two frames let the zones notice the entry
        // or the exit.
        void Walk(Vector3 to) { f.Digger.Transform.Position = to; f.Host.Frames(2); }
        // Puts a point 5 cm above the surface, so the body does not start inside the ground.
        var ground = (Vector3 p) => new Vector3(p.X, f.Terrain.Heightmap!.GetWorldHeight(p.X, p.Z) + 0.05f, p.Z);

        Walk(ground(DigSiteWorld.EnergySpot + new Vector3(0, 0, 2.2f)));
        Assert.True(f.Digger.boastButton.ActiveSelf);
        Assert.False(f.Manager.directionRecover.ActiveSelf);
        Assert.False(f.Manager.directionsell.ActiveSelf);
        Walk(ground(DigSiteWorld.SpawnSpot));
        Assert.False(f.Digger.boastButton.ActiveSelf);

        Walk(ground(DigSiteWorld.MarketSpot + new Vector3(0, 0, 2.2f)));
        Assert.True(f.Digger.storePanel.ActiveSelf);
        Walk(ground(DigSiteWorld.SpawnSpot));
        Assert.False(f.Digger.storePanel.ActiveSelf);

        Walk(ground(DigSiteWorld.ShovelSpot + new Vector3(0, 0, -2.2f)));
        Assert.True(f.Digger.shovel_Shop.ActiveSelf);
    }

    [Fact]
    public void WithoutATerrainServiceTheDiggerSwitchesOffButItsControlsAndZonesAnswer()
    {
        using var host = AlteredDigSite.Start(AlteredDigSite.Without<TerrainEditingService>);
        host.Frames(2);
        var d = PlayerDigger.InstanceIn(host.Runtime)!;
        Assert.False(d.Enabled);
        // Exactly one log line: the digger reports the missing service once, not on each frame.
        Assert.Equal(1, host.CountLogged("PlayerDigger needs the terrain-editing service in the scene; the digging component is disabled."));
        var requests = 0;
        d.DigRequested += (_, _) => requests++;

        // No aiming: a stone held right in front of the eye is neither named nor offered for the pick.
        var eye = Camera.Main(host.Runtime)!.Transform;
        var stone = host.Runtime.Objects.First(o => o.IsAlive && o.ActiveInHierarchy && o.CompareTag("Stone"));
        var crosshair = d.Crosshair.Color;
        for (var i = 0; i < 3; i++)
        {
            // Put back in front of the eye before each frame, in case the stone moves in between.
            stone.Transform.Position = eye.Position + eye.Forward * 1.5f;
            host.Frames(1);
        }
        // Shows that a ray does reach the stone, so the missing name and button come from the
        // switched-off digger and not from a bad set-up.
        Assert.True(host.Runtime.Physics.Raycast(eye.Position, eye.Forward, out var seen, 100f) && seen.GameObject == stone, "the stone is in the line of sight");
        Assert.False(d.ItemPikBtn.ActiveSelf);
        Assert.Equal("", d.itemName);
        Assert.Equal(crosshair, d.Crosshair.Color);

        // The dig control still spends energy and shows its dust, but asks the ground for nothing.
        d.DigGround();
        host.Seconds(0.15f);
        Assert.Equal(98f, d.Energy);
        Assert.Equal(1, host.Store.GetInt("FirstDig"));
        Assert.True(d.particlDig.ActiveSelf);
        Assert.Equal(0, requests);

        // The market's zone still opens its panel, and leaving it closes it.
        var market = host.Runtime.Objects.First(o => o.IsAlive && o.CompareTag("Market")).Transform.Position;
        var start = d.Transform.Position;
        d.Transform.Position = market;
        host.Frames(2);
        Assert.True(d.storePanel.ActiveSelf);
        d.Transform.Position = start;
        host.Frames(2);
        Assert.False(d.storePanel.ActiveSelf);
    }

    [Fact]
    public void TheMoverFallsIntoAFreshPitAndStandsOnItsFloor()
    {
        using var f = new DigSiteFixture();
        var p = f.Digger.Position;
        // The centres run from 0.3 m to 2.55 m below the feet in steps of 0.45 m, making one shaft
        // under the player.
        for (var i = 0; i < 6; i++)
            f.Terrain.Modify(new Vector3(p.X, p.Y - 0.3f - i * 0.45f, p.Z), Terrain.BrushShape.Sphere, Terrain.EditAction.Dig, 0, 1f, 10f);
        f.Host.Seconds(2f);
        var controller = f.Digger.GetComponent<CharacterController>()!;
        Assert.True(controller.IsGrounded);
        Assert.True(f.Digger.Position.Y < p.Y - 1.5f, $"fell from {p.Y} to {f.Digger.Position.Y}");
        // The ray starts 1 m above the feet so that it does not begin in the floor. A miss gives
        // NaN, which lies in no range and fails the check below.
        var floor = f.Terrain.Raycast(f.Digger.Position + new Vector3(0, 1, 0), -Vector3.UnitY, 10, out var hit, out _, out _) ? hit.Y : float.NaN;
        Assert.InRange(f.Digger.Position.Y - floor, -0.05f, 0.1f);
    }
}
