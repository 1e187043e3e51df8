/*
 * Drives a character controller through pits, slopes, walls, ledges and a roof, and checks where
 * the feet end up. Each test builds a PhysicsScene, shapes its ground or adds boxes, sets a
 * Walker's velocity and perhaps a target, then runs a fixed number of frames at 60 a second. The
 * Walker turns that velocity into one controller move a frame. Expected positions follow from the
 * geometry and from the capsule's radius of 0.35 and height of 1.8, with the feet at its lowest
 * point.
 */
using System.Numerics;
using DigSite.Engine.Physics;

namespace DigSite.Engine.Tests.Physics;

public class CharacterControllerTests
{
    [Fact]
    public void The_player_walks_into_a_fresh_pit_and_stands_on_its_floor()
    {
        using var s = new PhysicsScene();
        s.Field.Dig(Vector3.Zero, 2f);
        var player = s.Player(new Vector3(-4, 0, 0));
        player.Walk = new Vector3(2, 0, 0);
        player.Target = Vector3.Zero;
        // The 4 m to the target take 2 s at 2 m/s, so about half of the 240 frames are left for
        // settling on the floor at y = -2.
        s.Run(240);

        Assert.True(player.Controller.IsGrounded);
        RaycastTests.AssertNear(new Vector3(0, -2, 0), player.Feet, 0.03f);

        // Standing still it stays put: no creeping on the bowl.
        var rest = player.Feet;
        s.Run(60);
        RaycastTests.AssertNear(rest, player.Feet, 0.005f);
        // The walker still pushes down at 1 m/s while grounded, so a speed near zero shows that
        // Velocity is the movement made and not the one asked for.
        Assert.True(player.Controller.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void A_walkable_slope_is_climbed_and_held_without_sliding()
    {
        using var s = new PhysicsScene();
        s.Field.Dig(Vector3.Zero, 6f);
        // Start at the bottom of a wide bowl and walk a little way up its gentle side.
        var player = s.Player(new Vector3(0, -6, 0));
        player.Walk = new Vector3(1, 0, 0);
        player.Target = new Vector3(2, 0, 0);
        s.Run(240);
        Assert.True(player.Controller.IsGrounded);
        Assert.Equal(2f, player.Feet.X, 0.05f);
        // At x = 2 the bowl's surface lies at -√(36 - 4), about -5.66, so a height above -5.8
        // means the player rose with the slope from -6.
        Assert.True(player.Feet.Y > -5.8f, $"climbed to {player.Feet}");

        var held = player.Feet;
        // The target is still set, so the walker asks for no sideways movement here beyond
        // correcting a drift; gravity alone could make it slide.
        s.Run(120);
        RaycastTests.AssertNear(held, player.Feet, 0.01f);
    }

    [Fact]
    public void Walking_down_a_slope_keeps_the_feet_on_the_ground()
    {
        using var s = new PhysicsScene();
        s.Field.Dig(new Vector3(0, 4, 0), 6f);
        // Down the side of a wide bowl to its middle at 3 m/s: the side is about 35° where the walk starts.
        var player = s.Player(new Vector3(-3.4f, 0, 0));
        // The bowl is about 0.94 m below the starting height at x = -3.4, so the player first
        // drops and settles; otherwise that fall would count as airborne frames.
        s.Run(60);
        Assert.True(player.Controller.IsGrounded);
        player.Walk = new Vector3(3, 0, 0);
        player.Target = Vector3.Zero;
        var airborne = 0;
        for (var i = 0; i < 90; i++)
        {
            // Stepping one frame at a time catches even a single frame off the ground. The 3.4 m
            // take about 68 of the 90 frames, so the stop at the bottom is covered too.
            s.Run(1);
            if (!player.Controller.IsGrounded) airborne++;
        }
        Assert.Equal(0, airborne);
        RaycastTests.AssertNear(new Vector3(0, -2, 0), player.Feet, 0.03f);
    }

    [Theory]
    [InlineData("box wall")]
    [InlineData("pit wall")]
    public void A_wall_stops_the_player(string wall)
    {
        using var s = new PhysicsScene();
        Walker player;
        if (wall == "box wall")
        {
            s.Box("Wall", new Vector3(2, 1, 0), new Vector3(1, 2, 4));
            player = s.Player(Vector3.Zero);
        }
        else
        {
            s.Field.Dig(Vector3.Zero, 3f);
            player = s.Player(new Vector3(0, -3, 0));
        }
        // The small Z part shows sliding: over 4 s it adds up to 0.8 m, past the 0.5 asked for
        // below and still short of the box's end at z = 2.
        player.Walk = new Vector3(3, 0, 0.2f);
        s.Run(240);

        if (wall == "box wall")
        {
            // The wall's near face is at 2 - 0.5 = 1.5, and the capsule's axis stops one radius
            // before it.
            Assert.Equal(1.5f - 0.35f, player.Feet.X, 0.02f);
            Assert.Equal(0f, player.Feet.Y, 0.02f);
            Assert.True(player.Feet.Z > 0.5f, "slides along the wall");
            Assert.True((player.Controller.CollisionFlags & CollisionFlags.Sides) != 0);
            Assert.True(player.Controller.IsGrounded);
        }
        else
        {
            // The pit's side steepens past the slope limit long before the rim.
            Assert.True(player.Feet.Y < -1.5f, $"climbed out to {player.Feet}");
            // Within 3 - 0.35 of the middle, the whole width of the capsule is still inside the
            // rim.
            Assert.True(new Vector2(player.Feet.X, player.Feet.Z).Length() < 3f - 0.35f);
        }
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(1.0f, false)]
    public void A_ledge_within_the_step_offset_is_stepped_onto(float ledge, bool onTop)
    {
        using var s = new PhysicsScene();
        // Raising the centre by half the height puts the ledge's top at exactly its height; it
        // spans x from 1 to 3.
        s.Box("Ledge", new Vector3(2, ledge / 2, 0), new Vector3(2, ledge, 4));
        var player = s.Player(Vector3.Zero);
        player.Walk = new Vector3(2, 0, 0);
        // 1.5 s at 2 m/s reach x = 3 at most, the ledge's far edge, so a player who stepped up has
        // not walked off again.
        s.Run(90);

        if (onTop)
        {
            Assert.True(player.Feet.X > 1.5f, $"at {player.Feet}");
            Assert.Equal(ledge, player.Feet.Y, 0.02f);
        }
        else
        {
            // Blocked, the capsule rests one radius before the ledge's face at x = 1.
            Assert.Equal(1f - 0.35f, player.Feet.X, 0.02f);
            Assert.Equal(0f, player.Feet.Y, 0.02f);
        }
        Assert.True(player.Controller.IsGrounded);
    }

    /// <summary>
    /// Each row holds the starting feet, the displacement wanted per frame and the obstacle, which
    /// the test builds from its name.
    /// </summary>
    public static TheoryData<float[], float[], string> FastMoves => new()
    {
        // Straight down a metre a frame from just above the ground.
        { [0, 0.5f, 0], [0, -1, 0], "ground" },
        // Down into a pit's floor at an angle.
        { [-1, 0.2f, 0], [0.3f, -1, 0], "pit" },
        // Sideways through a 10 cm wall.
        { [0, 0, 0], [1, 0, 0], "thin wall" },
    };

    [Theory]
    [MemberData(nameof(FastMoves))]
    public void A_metre_a_frame_never_tunnels(float[] start, float[] perFrame, string into)
    {
        using var s = new PhysicsScene();
        if (into == "pit") s.Field.Dig(Vector3.Zero, 2f);
        if (into == "thin wall") s.Box("Wall", new Vector3(2, 1, 0), new Vector3(0.1f, 2, 4));
        var player = s.Player(new Vector3(start[0], start[1], start[2]));
        player.Gravity = false;
        // The walker multiplies by the frame time again, so dividing here makes each move exactly
        // the row's displacement: 1 m a frame is 60 m/s. That is ten times the thin wall's
        // thickness, so checking the end position alone could miss it.
        player.Walk = new Vector3(perFrame[0], perFrame[1], perFrame[2]) / PhysicsScene.Dt;
        s.Run(20);

        switch (into)
        {
            case "ground":
                Assert.Equal(0f, player.Feet.Y, 0.02f);
                Assert.True(player.Controller.IsGrounded);
                break;
            case "pit":
                // The field's distance is the pit's inside: the feet sit on the bowl, never below it.
                Assert.True(s.Field.SampleDistance(player.Feet + new Vector3(0, 0.35f, 0)) >= 0.34f, $"feet at {player.Feet}");
                Assert.True(player.Feet.Y > -2.01f);
                break;
            case "thin wall":
                // The wall is centred on x = 2 and 0.1 thick, which puts its near face at 1.95.
                Assert.Equal(1.95f - 0.35f, player.Feet.X, 0.02f);
                break;
        }
    }

    [Fact]
    public void A_ceiling_is_reported_above_and_stops_the_rise()
    {
        using var s = new PhysicsScene();
        s.Box("Roof", new Vector3(0, 2.5f, 0), new Vector3(4, 0.2f, 4));
        var player = s.Player(Vector3.Zero);
        player.Gravity = false;
        player.Walk = new Vector3(0, 3, 0);
        s.Run(30);

        // The roof's underside is at 2.5 - 0.1 = 2.4, and the head is 1.8 above the feet.
        // Unhindered, 30 frames at 3 m/s would have risen 1.5 m.
        Assert.Equal(2.4f - 1.8f, player.Feet.Y, 0.02f);
        Assert.True((player.Controller.CollisionFlags & CollisionFlags.Above) != 0);
        Assert.False(player.Controller.IsGrounded);
    }

    [Fact]
    public void Velocity_is_the_frames_displacement_and_a_bad_motion_is_ignored()
    {
        using var s = new PhysicsScene(withGround: false);
        var player = s.Player(Vector3.Zero);
        player.Gravity = false;
        player.Walk = new Vector3(1.5f, 0, 0);
        s.Run(10);
        RaycastTests.AssertNear(new Vector3(1.5f, 0, 0), player.Controller.Velocity, 1e-3f);
        // Ten frames of 1/60 s at 1.5 m/s make 0.25 m; with no ground and no gravity nothing else
        // moves the player.
        RaycastTests.AssertNear(new Vector3(0.25f, 0, 0), player.Feet, 1e-3f);

        // A motion that is not a number must report no contact and leave the position as it was,
        // since one NaN would spoil every later position computed from it.
        Assert.Equal(CollisionFlags.None, player.Controller.Move(new Vector3(float.NaN, 0, 0)));
        RaycastTests.AssertNear(new Vector3(0.25f, 0, 0), player.Feet, 1e-3f);
    }
}
