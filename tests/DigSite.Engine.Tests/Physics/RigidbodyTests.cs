/*
 * Drops, throws and pushes rigid bodies in a PhysicsScene and checks where they end up and whether
 * they fall asleep. Shaped builds a body with one collider, Run advances the scene by a number of
 * steps, and Lowest measures the collider in world space so that its height can be compared with
 * the ground at zero. The expected heights therefore speak of the shape's surface, not of the
 * body's position, which depends on its pivot and tilt. Tests share no state: each builds its own
 * scene and disposes it at the end.
 */
using System.Numerics;
using DigSite.Engine.Physics;

namespace DigSite.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// The shape is named by a string so that it can stand in InlineData; a name without an arm
    /// throws instead of testing some other shape. The pivoted stick moves its box by half its
    /// length, 0.15 of 0.3, so the box runs from 0 to 0.3 along local Z.
    /// </summary>
    private static Rigidbody Shaped(PhysicsScene s, string shape, Vector3 at) => shape switch
    {
        "sphere" => s.Body<SphereCollider>(at, c => c.Radius = 0.1f),
        "stick" => s.Body<BoxCollider>(at, c => c.Size = new Vector3(0.06f, 0.06f, 0.3f)),
        "capsule" => s.Body<CapsuleCollider>(at, c => { c.Radius = 0.05f; c.Height = 0.3f; }),
        // The model's pivot at one end of the stick, as imported art often has it.
        "pivoted stick" => s.Body<BoxCollider>(at, c => { c.Size = new Vector3(0.06f, 0.06f, 0.3f); c.Center = new Vector3(0, 0, 0.15f); }),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    // The lowest point of the body's shape in the world: zero when it rests on the flat ground.
    private static float Lowest(Rigidbody body)
    {
        // Works from the collider's world shape, so turning and any centre offset are counted. A
        // body without one of these three colliders throws.
        switch (body.GetComponent<Collider>())
        {
            case SphereCollider sphere:
                sphere.GetWorldSphere(out var c, out var r);
                return c.Y - r;
            case CapsuleCollider capsule:
                var (a, b, cr) = capsule.WorldCapsule;
                return MathF.Min(a.Y, b.Y) - cr;
            case BoxCollider box:
                var obb = box.WorldBox;
                var low = float.MaxValue;
                // The low three bits of i pick the sign of each half size, which gives all eight
                // corners: i = 5 (binary 101) is +X, -Y, +Z.
                for (var i = 0; i < 8; i++)
                {
                    var h = new Vector3((i & 1) == 0 ? -obb.Half.X : obb.Half.X, (i & 2) == 0 ? -obb.Half.Y : obb.Half.Y, (i & 4) == 0 ? -obb.Half.Z : obb.Half.Z);
                    low = MathF.Min(low, (obb.Center + obb.ToWorldDirection(h)).Y);
                }
                return low;
            default:
                throw new InvalidOperationException();
        }
    }

    private static void AssertAtRestOnGround(Rigidbody body)
    {
        // Sleep is checked first, as its message shows the remaining velocity and spin when a body
        // has not settled.
        Assert.True(body.IsSleeping, $"still moving at {body.Velocity}, spin {body.AngularVelocity}");
        Assert.True(body.Velocity.Length() < 0.01f);
        // The tolerance works both ways: a body sunk 0.02 into the ground fails just as one
        // hovering 0.02 above it does.
        Assert.Equal(0f, Lowest(body), 0.01f);
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("stick")]
    [InlineData("capsule")]
    [InlineData("pivoted stick")]
    public void A_body_thrown_at_the_ground_comes_to_rest_on_it(string shape)
    {
        using var s = new PhysicsScene();
        var body = Shaped(s, shape, new Vector3(0, 1.5f, 0));
        s.Run(1);
        body.AngularVelocity = new Vector3(3, 1, 5);
        body.AddForce(new Vector3(4, -3, 2), ForceMode.Impulse);
        s.Run(420);

        AssertAtRestOnGround(body);
        Assert.True(body.Transform.Position.Length() < 15f, $"went to {body.Transform.Position}");
    }

    [Fact]
    public void A_held_stick_rides_its_holder_until_thrown_then_lands_without_passing_through_the_ground()
    {
        using var s = new PhysicsScene();
        var holder = s.Runtime.Create("Holder");
        holder.Transform.Position = new Vector3(0, 1.5f, 0);
        var stick = s.Body<BoxCollider>(Vector3.Zero, c => c.Size = new Vector3(0.06f, 0.06f, 0.3f));
        stick.Transform.SetParent(holder.Transform);
        stick.Transform.LocalPosition = Vector3.Zero;
        stick.UseGravity = false;
        stick.Constraints = RigidbodyConstraints.FreezeAll;
        // Carries the holder 30 times 0.05, so 1.5 along X, with a physics step after each move.
        for (var i = 0; i < 30; i++)
        {
            holder.Transform.Position += new Vector3(0.05f, 0, 0);
            s.Run(1);
        }
        // Compared exactly: with all axes frozen and gravity off, the steps must not add even a
        // small drift to the local position.
        Assert.Equal(Vector3.Zero, stick.Transform.LocalPosition);

        // Keeping the world pose makes the throw start where the holder carried the stick, near
        // (1.5, 1.5, 0).
        stick.Transform.SetParent(null, keepWorld: true);
        stick.UseGravity = true;
        stick.Constraints = RigidbodyConstraints.None;
        var forward = Vector3.Normalize(new Vector3(1, -1, 0));
        stick.AddForce(forward * 40f, ForceMode.Impulse);
        // Read before another step runs, so the impulse must show in Velocity at once. Speed
        // equals impulse here for a mass of 1 and a start from rest.
        Assert.Equal(40f, stick.Velocity.Length(), 0.001f);

        // The lowest point is sampled after every step, because the final pose alone would not
        // show a stick that sank into the ground and came back. At speed 40 it covers 0.4 in a
        // hundredth of a second, over six times its thickness of 0.06.
        var lowestSeen = float.MaxValue;
        for (var i = 0; i < 480; i++)
        {
            s.Run(1);
            lowestSeen = MathF.Min(lowestSeen, Lowest(stick));
        }
        Assert.True(lowestSeen > -0.05f, $"dipped to {lowestSeen}");
        AssertAtRestOnGround(stick);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionX)]
    [InlineData(RigidbodyConstraints.FreezePositionY)]
    [InlineData(RigidbodyConstraints.FreezeRotation)]
    public void Frozen_axes_do_not_move(RigidbodyConstraints frozen)
    {
        using var s = new PhysicsScene();
        var body = Shaped(s, "stick", new Vector3(0, 1, 0));
        body.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.6f, 0.2f);
        body.Constraints = frozen;
        s.Run(1);
        // Taken after one step, so that whatever this step does to the pose is not counted as
        // movement.
        var start = body.Transform.Position;
        var startRotation = body.Transform.Rotation;
        body.Velocity = new Vector3(3, 0, 1);
        body.AngularVelocity = new Vector3(2, 4, 1);
        s.Run(120);
        var end = body.Transform.Position;

        switch (frozen)
        {
            case RigidbodyConstraints.FreezePositionX:
                Assert.Equal(start.X, end.X, 1e-4f);
                // The other axes must stay free: Z has to advance and Y has to fall from 1 to
                // below 0.5, so freezing everything would fail.
                Assert.True(end.Z > start.Z + 0.1f && end.Y < 0.5f, $"moved to {end}");
                break;
            case RigidbodyConstraints.FreezePositionY:
                Assert.Equal(start.Y, end.Y, 1e-4f);
                Assert.True(end.X > start.X + 1f);
                break;
            // The dot product of two unit quaternions is the cosine of half the angle between
            // them, so 0.99999 allows a turn of about half a degree.
            default:
                // It falls, lands tilted on one corner and keeps exactly its tilt.
                Assert.True(Quaternion.Dot(startRotation, body.Transform.Rotation) > 0.99999f);
                Assert.Equal(0f, Lowest(body), 0.01f);
                break;
        }
    }

    [Fact]
    public void A_sleeping_body_wakes_when_pushed_or_when_the_ground_under_it_is_dug()
    {
        using var s = new PhysicsScene();
        var body = Shaped(s, "sphere", new Vector3(0, 0.5f, 0));
        s.Run(120);
        Assert.True(body.IsSleeping);

        body.AddForce(new Vector3(0, 3, 0), ForceMode.VelocityChange);
        // No step has run since the push, so AddForce itself must wake the body.
        Assert.False(body.IsSleeping);
        s.Run(5);
        // The sphere rests with its centre at 0.1, its radius, so 0.2 means that it really left
        // the ground.
        Assert.True(body.Transform.Position.Y > 0.2f);
        s.Run(120);
        Assert.True(body.IsSleeping);
        var rest = body.Transform.Position;

        // Sleeping, it stays exactly where it is.
        s.Run(30);
        Assert.Equal(rest, body.Transform.Position);

        // Nothing touches the body here, so the dig has to wake it. The hole's floor lies at -1,
        // where the sphere must settle.
        s.Field.Dig(new Vector3(0, 0, 0), 1f);
        s.Run(180);
        AssertLowest(body, -1f);
        Assert.True(body.IsSleeping);
    }

    [Fact]
    public void A_kinematic_body_ignores_gravity_and_holds_up_what_lands_on_it()
    {
        using var s = new PhysicsScene();
        var table = s.Body<BoxCollider>(new Vector3(0, 1, 0), c => c.Size = new Vector3(2, 0.2f, 2));
        table.IsKinematic = true;
        var ball = Shaped(s, "sphere", new Vector3(0, 3, 0));
        s.Run(180);

        Assert.Equal(new Vector3(0, 1, 0), table.Transform.Position);
        // The table is 0.2 thick around Y = 1, so its top is at 1.1.
        AssertLowest(ball, 1.1f);
        Assert.True(ball.IsSleeping);

        // Taking the table away lets the ball fall to the ground.
        table.GameObject.SetActive(false);
        // The ball fell asleep on the table, so losing its support must wake it before it can
        // fall.
        s.Run(120);
        AssertLowest(ball, 0f);
    }

    private static void AssertLowest(Rigidbody body, float expected) =>
        Assert.True(MathF.Abs(Lowest(body) - expected) < 0.01f, $"lowest point {Lowest(body)}, expected {expected}");
}
