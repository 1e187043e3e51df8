/*
 * Checks which enter and exit events trigger zones raise, and on which side, by letting TriggerLog
 * components on the zone and on the visitor record them as text. Events come out of scene steps,
 * so each test changes something, runs the scene and then compares the whole list; a repeated or
 * missing event fails as surely as a wrong one. Site holds the common setting of one zone and one
 * player, while the last two tests build their own scenes.
 */
using System.Numerics;
using DigSite.Engine.Physics;

namespace DigSite.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// The zone spans X from 2 to 4 and the player starts at 0, outside it. Disposing the site
    /// disposes its scene.
    /// </summary>
    private sealed class Site : IDisposable
    {
        public readonly PhysicsScene Scene = new();
        public readonly BoxCollider Zone;
        public readonly TriggerLog ZoneLog;
        public readonly Walker Player;
        public readonly TriggerLog PlayerLog;

        public Site()
        {
            Zone = Scene.Box("Market", new Vector3(3, 1, 0), new Vector3(2, 2, 2), trigger: true);
            ZoneLog = Zone.GameObject.AddComponent<TriggerLog>();
            Player = Scene.Player(Vector3.Zero);
            PlayerLog = Player.GameObject.AddComponent<TriggerLog>();
        }

        /// <summary>
        /// Runs a fixed 180 steps instead of waiting for arrival, so x must be within reach in that
        /// time at speed 2.
        /// </summary>
        public void WalkTo(float x)
        {
            Player.Walk = new Vector3(2, 0, 0);
            Player.Target = new Vector3(x, 0, 0);
            Scene.Run(180);
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void Walking_through_a_zone_enters_once_and_leaves_once_on_both_sides()
    {
        using var site = new Site();
        site.Player.Walk = new Vector3(2, 0, 0);
        // NaN stands for no event yet. If none comes within 300 steps it stays NaN, which fails
        // the range check below.
        var enteredAt = float.NaN;
        for (var i = 0; i < 300 && float.IsNaN(enteredAt); i++)
        {
            site.Scene.Run(1);
            if (site.PlayerLog.Events.Count > 0) enteredAt = site.Player.Feet.X;
        }
        // The capsule (radius 0.35) reaches the zone's near face at x = 2.
        Assert.InRange(enteredAt, 2f - 0.35f, 2f - 0.35f + 0.04f);
        Assert.Equal(["enter Market"], site.PlayerLog.Events);
        Assert.Equal(["enter Player"], site.ZoneLog.Events);

        site.Scene.Run(120);
        // The capsule is clear of the far face at 4 + 0.35 = 4.35, so past 4.5 the exit must have
        // been raised.
        Assert.True(site.Player.Feet.X > 4.5f);
        Assert.Equal(["enter Market", "exit Market"], site.PlayerLog.Events);
        Assert.Equal(["enter Player", "exit Player"], site.ZoneLog.Events);
    }

    [Fact]
    public void A_zone_hidden_while_the_player_stands_in_it_is_left_and_entered_again_when_shown()
    {
        using var site = new Site();
        site.WalkTo(3);
        Assert.Equal(["enter Market"], site.PlayerLog.Events);

        site.Zone.GameObject.SetActive(false);
        site.Scene.Run(1);
        Assert.Equal(["enter Market", "exit Market"], site.PlayerLog.Events);

        // The player has not moved, yet showing the zone must count as a new entry.
        site.Zone.GameObject.SetActive(true);
        site.Scene.Run(1);
        Assert.Equal(["enter Market", "exit Market", "enter Market"], site.PlayerLog.Events);
        // The zone's own object heard nothing while it was hidden.
        Assert.Equal(["enter Player", "enter Player"], site.ZoneLog.Events);
    }

    [Fact]
    public void A_destroyed_player_leaves_the_zone_and_a_switched_off_behaviour_still_hears_it()
    {
        using var site = new Site();
        site.PlayerLog.Enabled = false;
        site.WalkTo(3);
        Assert.Equal(["enter Market"], site.PlayerLog.Events);

        // The exit comes with the next step and must still carry the name of the destroyed player.
        site.Scene.Runtime.Destroy(site.Player.GameObject);
        site.Scene.Run(1);
        Assert.Equal(["enter Player", "exit Player"], site.ZoneLog.Events);
    }

    [Fact]
    public void Near_a_turned_zones_corner_only_the_capsule_itself_counts()
    {
        using var s = new PhysicsScene();
        // A 2 m box turned 45°: its bounds reach 1.41 m along the axes, the box's sides much less off the diagonals.
        s.Add<BoxCollider>("Zone", new Vector3(0, 1, 0), b => { b.Size = new Vector3(2, 2, 2); b.IsTrigger = true; },
            rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        // The zone's side lies 1 from its centre along this diagonal. The player stands 1.84 out,
        // so 0.84 from the side and beyond its radius of 0.35, though inside the bounds.
        var player = s.Player(new Vector3(1.3f, 0, 1.3f));
        var log = player.GameObject.AddComponent<TriggerLog>();
        s.Run(5);
        Assert.Empty(log.Events);

        // Now 1.27 out, so 0.27 from the side: the capsule overlaps it.
        player.Target = new Vector3(0.9f, 0, 0.9f);
        player.Walk = new Vector3(1, 0, 0);
        s.Run(60);
        Assert.Equal(["enter Zone"], log.Events);
    }

    [Fact]
    public void A_falling_body_passes_through_a_zone_and_both_hear_it()
    {
        using var s = new PhysicsScene();
        var zone = s.Box("Zone", new Vector3(0, 3, 0), new Vector3(2, 1, 2), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<TriggerLog>();
        // The zone spans Y from 2.5 to 3.5, so the sphere has left it once its centre is below
        // 2.3.
        var body = s.Body<SphereCollider>(new Vector3(0, 6, 0), c => c.Radius = 0.2f);
        body.GameObject.Tag = "Stick";
        var bodyLog = body.GameObject.AddComponent<TriggerLog>();
        s.Run(120);

        Assert.Equal(["enter Stick", "exit Stick"], zoneLog.Events);
        Assert.Equal(["enter Zone", "exit Zone"], bodyLog.Events);
    }
}
