/*
 * Runs the drill, the dynamite and the jetpack on a headless dig site and checks buttons, terrain
 * edits, stored values and positions against game time. Tests call the PlayerDigger methods
 * directly, move the clock with Host.Seconds and then read the state. Many waits sit just before
 * and just after a limit, so changing a tool's duration or speed means working these numbers out
 * again.
 */
using DigSite.Player;
using DigSite.Script;

namespace DigSite.Game.Tests.Site;

public class PowerToolTests
{
    [Fact]
    public void ADrillRunDigsForEightSecondsAndEndsOnExactlyZero()
    {
        using var f = new DigSiteFixture();
        f.LookDown();
        var d = f.Digger;
        d.GetDrillMachine();
        Assert.False(d.digBtn.ActiveSelf);
        Assert.True(d.DrillBtn.ActiveSelf);
        Assert.True(d.drillMachine.GameObject.ActiveSelf);
        Assert.False(f.Manager.current_Shovel!.ActiveSelf);
        d.DrillDigFunction();
        Assert.True(d.drigger);
        var edits = f.Terrain.EditCount;
        var energy = d.Energy;
        // A bar draining evenly over eight seconds has 0.2 / 8 = 0.025 left here, inside the range
        // below, and the drill is still running.
        f.Host.Seconds(7.8f);
        Assert.True(d.drigger);
        Assert.InRange(d.DrillBar.FillAmount, 0.0001f, 0.05f);
        // Now 8.2 s in: the run is over, the bar is full again for the next run but hidden, and
        // the shovel and its button are back.
        f.Host.Seconds(0.4f);
        Assert.False(d.drigger);
        Assert.Equal(1f, d.DrillBar.FillAmount);
        Assert.False(d.DrillBar.GameObject.ActiveSelf);
        Assert.True(d.digBtn.ActiveSelf);
        Assert.False(d.drillMachine.GameObject.ActiveSelf);
        Assert.True(f.Manager.current_Shovel.ActiveSelf);
        // More than 400 edits in eight seconds is over 50 a second, so the drill has to dig almost
        // continuously.
        Assert.True(f.Terrain.EditCount - edits > 400);
        // Drilling leaves the player's energy untouched.
        Assert.Equal(energy, d.Energy);
    }

    [Fact]
    public void AThrowIsRefusedWithinTwoSecondsAndTheResetHidesTheNewStick()
    {
        using var f = new DigSiteFixture();
        var d = f.Digger;
        d.GetDynamiteDigging();
        Assert.True(d.dynamitebtn.ActiveSelf);
        Assert.False(d.digBtn.ActiveSelf);
        d.DynamiteBtnFunction();
        Assert.True(d.dynamiteDig);
        Assert.True(d.digBtn.ActiveSelf);
        Assert.False(d.dynamitebtn.ActiveSelf);
        var thrown = d.LastDynamite!;
        // Throwing detaches the stick from the hand; a stick still in hand keeps dynamiteParent,
        // which is how the refused throw is recognised below.
        Assert.Null(thrown.Parent);
        Assert.True(thrown.GameObject.GetComponent<Engine.Physics.Rigidbody>()!.Velocity.Length() > 1f);

        f.Host.Seconds(0.5f);
        d.GetDynamiteDigging();
        var held = d.LastDynamite!;
        // Half a second after the first throw dynamiteDig is still true, so this press does
        // nothing and the second stick stays in hand.
        d.DynamiteBtnFunction();
        Assert.Same(d.dynamiteParent, held.Parent);
        // Brings the time since the throw to 2.1 s. The reset clears dynamiteDig and hides the
        // throw button, even though the new stick is still held.
        f.Host.Seconds(1.6f);
        Assert.False(d.dynamiteDig);
        Assert.False(d.dynamitebtn.ActiveSelf);
        Assert.Same(d.dynamiteParent, held.Parent);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheBlastDigsOnlyWhileTheCastHits(bool aimAtGround)
    {
        using var f = new DigSiteFixture();
        if (aimAtGround) f.LookDown(); else f.LookAtSky();
        f.Digger.GetDynamiteDigging();
        f.Digger.DynamiteBtnFunction();
        // Counted after the throw, so only edits made by the blast show up in the difference.
        var edits = f.Terrain.EditCount;
        f.Host.Seconds(0.29f);
        Assert.Equal(edits, f.Terrain.EditCount);
        // The blast has to fall between 0.29 and 0.49 s. Aimed at the sky it makes no edit, but
        // the explosion is heard in both cases.
        f.Host.Seconds(0.2f);
        if (aimAtGround) Assert.InRange(f.Terrain.EditCount - edits, 1, 4);
        else Assert.Equal(edits, f.Terrain.EditCount);
        Assert.Contains(f.Host.Audio.Played, p => p.Clip == "explosion");
    }

    [Fact]
    public void ASpentStickStopsSparkingAfterItsBlastWhileTheNextOneSparks()
    {
        using var f = new DigSiteFixture();
        f.LookDown();
        static Engine.GameObject Spark(Engine.Transform stick) => stick.Find("Stick")!.Find("Spark")!.GameObject;
        f.Digger.GetDynamiteDigging();
        f.Digger.DynamiteBtnFunction();
        var thrown = f.Digger.LastDynamite!;
        f.Host.Seconds(0.2f);
        Assert.True(Spark(thrown).ActiveInHierarchy, "the fuse burns in flight");

        // 2.2 s after the throw, well past the blast. The stick object stays alive; only its spark
        // goes out.
        f.Host.Seconds(2f);
        Assert.False(Spark(thrown).ActiveInHierarchy, "the blown stick's fuse is out");
        Assert.True(thrown.GameObject.IsAlive, "the spent stick stays where it lies");
        f.Digger.GetDynamiteDigging();
        var next = f.Digger.LastDynamite!;
        f.Host.Frames(5);
        Assert.True(Spark(next).ActiveInHierarchy, "a new stick in hand sparks");
        Assert.False(Spark(thrown).ActiveInHierarchy);
    }

    /// <summary>
    /// The start step stores 5; each switch on adds 2 and saves it, giving 7 and then 9, while
    /// switching off changes nothing.
    /// </summary>
    [Fact]
    public void JetSpeedIsSeededThenGrowsByTwoEachSwitchOn()
    {
        using var f = new DigSiteFixture();
        Assert.Equal(5f, f.Host.Store.GetFloat("JetSpeed"));
        f.Digger.JetStatus(true);
        Assert.Equal(7f, f.Host.Store.GetFloat("JetSpeed"));
        Assert.Equal(7f, f.Digger.jetSpeed);
        f.Digger.JetStatus(false);
        f.Digger.JetStatus(true);
        Assert.Equal(9f, f.Host.Store.GetFloat("JetSpeed"));
    }

    [Fact]
    public void UnseededTheFirstSwitchOnStoresTwoAndClimbsSlowerThanTheDefault()
    {
        // A dig site whose start step never seeds the speed: the store has none when the jetpack first goes on.
        using var host = AlteredDigSite.Start(AlteredDigSite.Without<DigSiteStart>);
        host.Seconds(1f);
        Assert.False(host.Store.HasKey("JetSpeed"));
        var d = PlayerDigger.InstanceIn(host.Runtime)!;
        var y = d.Position.Y;
        d.JetStatus(true);
        // With nothing stored the count begins at zero, so the first switch on gives 0 + 2 = 2.
        Assert.Equal(2f, host.Store.GetFloat("JetSpeed"));
        Assert.Equal(2f, d.jetSpeed);
        host.Seconds(1f);
        // At 2 m/s one second lifts the player 2 m at most; the extra 0.05 leaves room for one
        // more frame of 2 / 60 = 0.033.
        Assert.InRange(d.Position.Y - y, 1.5f, 2.05f);
    }

    [Fact]
    public void TheClimbStopsAtTwenty()
    {
        using var f = new DigSiteFixture();
        f.Digger.JetStatus(true);
        f.Host.Seconds(6f);
        var y = f.Digger.Position.Y;
        // The last climbing frame may overshoot the limit by one step: at speed 7 that is 7 / 60 =
        // 0.117 m, so about 20.13 is the highest accepted.
        Assert.InRange(y, 20f, 20f + f.Digger.jetSpeed / 60f + 0.01f);
        f.Host.Seconds(1f);
        Assert.Equal(y, f.Digger.Position.Y, 2);
        f.Digger.JetStatus(false);
        f.Host.Seconds(3f);
        Assert.True(f.Digger.Position.Y < 13f);
    }
}
