/*
 * Checks rays and sphere overlaps against shapes whose hit points can be worked out by hand. Each
 * test places colliders in a PhysicsScene, runs one frame and then queries the physics world
 * directly. Tags tell which object answered, and the distances follow from positions and sizes.
 * The vector comparison at the end also serves the character controller tests.
 */
using System.Numerics;
using DigSite.Engine.Physics;

namespace DigSite.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Turns a shape's local X onto the world's Z axis.
    /// </summary>
    private static readonly Quaternion QuarterTurnY = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
    /// <summary>
    /// Lays an upright capsule down along the X axis.
    /// </summary>
    private static readonly Quaternion QuarterTurnZ = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

    // One shape per case, away from the ground; rays go along +Z unless said.
    public static TheoryData<string, float[], float[], float[], float> Shapes => new()
    {
        // A unit box stretched ×2 along its local X and turned a quarter about Y: its long side faces the ray.
        { "box", [0, 5, -5], [0, 0, 1], [0, 0, -1], 4f },
        { "sphere", [0, 5, -5], [0, 0, 1], [0, 0, -1], 4.5f },
        // A capsule lying along X (length 3, radius 0.5): hit on its round cap from the side.
        { "capsule-cap", [-5, 5, 0], [1, 0, 0], [-1, 0, 0], 3.5f },
        { "capsule-side", [0, 8, 0], [0, -1, 0], [0, 1, 0], 2.5f },
        { "terrain-pit", [0, 5, 0], [0, -1, 0], [0, 1, 0], 7f },
        { "terrain-flat", [10, 5, 0], [0, -1, 0], [0, 1, 0], 5f },
    };

    private static void Place(PhysicsScene s, string shape)
    {
        // The pit is dug in all cases, but the shapes hang at height 5 above it, so it matters to
        // the terrain rows: 5 m down to the surface and 2 m more to the floor give 7, while x = 10
        // is clear of the pit.
        s.Field.Dig(Vector3.Zero, 2f);
        switch (shape)
        {
            case "box":
                // Scaled to 2 along X and then turned, the box reaches from z = -1 to 1, so a ray
                // from -5 meets it after 4 m; unturned it would be 4.5.
                s.Add<BoxCollider>("Crate", new Vector3(0, 5, 0), rotation: QuarterTurnY, scale: new Vector3(2, 1, 1));
                break;
            case "sphere":
                s.Add<SphereCollider>("Stone", new Vector3(0, 5, 0));
                break;
            case "capsule-cap":
            case "capsule-side":
                // Lying down, its tip is at x = -1.5, which is 3.5 m from -5, and its top at y =
                // 5.5, which is 2.5 m below 8.
                s.Add<CapsuleCollider>("Log", new Vector3(0, 5, 0), c => { c.Height = 3; c.Radius = 0.5f; }, rotation: QuarterTurnZ);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_ray_reports_the_point_normal_distance_and_tag_of_what_it_hits(string shape, float[] origin, float[] direction, float[] normal, float distance)
    {
        using var s = new PhysicsScene();
        Place(s, shape);
        s.Run(1);
        var o = new Vector3(origin[0], origin[1], origin[2]);
        var d = new Vector3(direction[0], direction[1], direction[2]);

        Assert.True(s.Physics.Raycast(o, d, out var hit, 100f));

        var expectedTag = shape switch { "box" => "Crate", "sphere" => "Stone", "capsule-cap" or "capsule-side" => "Log", _ => "Floor" };
        Assert.Equal(expectedTag, hit.Tag);
        Assert.Equal(distance, hit.Distance, 0.01f);
        AssertNear(o + d * distance, hit.Point);
        AssertNear(new Vector3(normal[0], normal[1], normal[2]), hit.Normal);
        // The same ray cut 5 cm short must miss, which shows that the maximum distance is
        // honoured.
        Assert.False(s.Physics.Raycast(o, d, out _, distance - 0.05f));
    }

    [Fact]
    public void The_nearest_solid_wins_and_triggers_and_masked_layers_are_passed_through()
    {
        using var s = new PhysicsScene();
        // The zone starts at z = 1.5, ahead of the stone's face at 5.5 and the wall's at 9.5, so a
        // ray that stopped at triggers would report it first.
        s.Box("Zone", new Vector3(0, 1, 2), new Vector3(2, 2, 1), trigger: true);
        var near = s.Add<SphereCollider>("Stone", new Vector3(0, 1, 6));
        s.Box("Wall", new Vector3(0, 1, 10), new Vector3(4, 4, 1));
        s.Run(1);
        var origin = new Vector3(0, 1, 0);

        Assert.True(s.Physics.Raycast(origin, Vector3.UnitZ, out var hit));
        Assert.Equal("Stone", hit.Tag);
        Assert.Equal(5.5f, hit.Distance, 0.01f);

        near.Layer = 3;
        // The mask has all bits set except the stone's layer, 3. No frame runs after the change,
        // so the query has to see the new layer at once.
        Assert.True(s.Physics.Raycast(origin, Vector3.UnitZ, out hit, layerMask: ~(1 << 3)));
        Assert.Equal("Wall", hit.Tag);
        Assert.Equal(9.5f, hit.Distance, 0.01f);

        // Back on the default mask, the stone is now skipped because it is inactive, again without
        // a frame in between.
        near.GameObject.SetActive(false);
        Assert.True(s.Physics.Raycast(origin, Vector3.UnitZ, out hit));
        Assert.Equal("Wall", hit.Tag);

        // Tilted down, the same ray meets the ground first.
        Assert.True(s.Physics.Raycast(origin, new Vector3(0, -1, 1), out hit));
        Assert.Equal("Floor", hit.Tag);
        // The ray drops 1 m for each metre forward, so from height 1 it lands at z = 1, before the
        // zone and the wall.
        AssertNear(new Vector3(0, 0, 1), hit.Point);
    }

    [Fact]
    public void A_ray_from_inside_the_players_capsule_sees_past_it()
    {
        using var s = new PhysicsScene();
        var player = s.Player(Vector3.Zero);
        player.Gravity = false;
        s.Box("Wall", new Vector3(0, 1.6f, 5), new Vector3(4, 4, 1));
        s.Run(1);

        // The origin is 0.1 from the capsule's axis at a height of 1.6, still within its rounded
        // top.
        Assert.True(s.Physics.Raycast(new Vector3(0, 1.6f, 0.1f), Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("Wall", hit.Tag);
        // From outside, the capsule is as solid as anything else.
        Assert.True(s.Physics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out hit, 100f));
        Assert.Equal("Player", hit.Tag);
        // The capsule's near side is at z = -0.35, which is 4.65 from -5; the wall stands behind
        // it.
        Assert.Equal(4.65f, hit.Distance, 0.01f);
    }

    [Fact]
    public void A_ray_into_the_sky_misses_and_a_zero_direction_is_refused()
    {
        using var s = new PhysicsScene();
        s.Run(1);
        Assert.False(s.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitY, out var hit));
        // A miss leaves no collider in the hit, so callers can tell it from a real one.
        Assert.Null(hit.Collider);
        // A direction of no length gives false and does not throw.
        Assert.False(s.Physics.Raycast(new Vector3(0, 1, 0), Vector3.Zero, out _));
    }

    [Fact]
    public void A_sphere_overlap_lists_the_solids_it_touches()
    {
        using var s = new PhysicsScene();
        var stone = s.Add<SphereCollider>("Stone", new Vector3(0, 1, 0));
        s.Box("Zone", new Vector3(0, 1, 0), Vector3.One, trigger: true);
        s.Box("Far", new Vector3(5, 1, 0), Vector3.One);
        s.Run(1);
        var found = new List<Collider>();

        // The sphere reaches down to 1.4, just into the stone's top at 1.5. The zone's top is
        // there too, but triggers are left out by default.
        Assert.Equal(1, s.Physics.OverlapSphere(new Vector3(0, 1.8f, 0), 0.4f, found));
        Assert.Same(stone, found[0]);
        // Lower down, the sphere spans -0.2 to 0.6 and touches both the ground and the stone,
        // whose bottom is at 0.5. The list is reused, yet the result counts this call alone.
        Assert.Equal(2, s.Physics.OverlapSphere(new Vector3(0, 0.2f, 0), 0.4f, found));
        Assert.Equal(3, s.Physics.OverlapSphere(new Vector3(0, 0.2f, 0), 0.4f, found, includeTriggers: true));
    }

    /// <summary>
    /// Measures the straight-line distance, so the tolerance covers the error of all three axes
    /// together.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
