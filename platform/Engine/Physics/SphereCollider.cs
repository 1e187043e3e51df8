/*
 * Answers bounds, ray and contact queries for a sphere by rebuilding its world centre and radius
 * from the transform on each call and handing them to ShapeMath, so a move or rescale counts at
 * once.
 */
using System.Numerics;

namespace DigSite.Engine.Physics;

/// <summary>A sphere; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal void GetWorldSphere(out Vector3 center, out float radius)
    {
        var m = Transform.LocalToWorld;
        center = Vector3.Transform(Center, m);
        var s = ShapeMath.LossyScale(m);
        // Scale (1, 3, 2) with Radius 0.5 gives 1.5; the absolute value keeps a negative Radius
        // from giving a negative size.
        radius = MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    internal override bool TryGetBounds(out Aabb bounds)
    {
        GetWorldSphere(out var c, out var r);
        bounds = Aabb.Around(c, new Vector3(r));
        return true;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point, out Vector3 normal, out float distance)
    {
        GetWorldSphere(out var c, out var r);
        point = default;
        normal = default;
        // A ray starting inside the sphere reports no hit, and direction must be unit length for
        // distance to be right.
        if (!ShapeMath.RaySphere(origin, direction, c, r, out distance) || distance > maxDistance) return false;
        point = origin + direction * distance;
        normal = ShapeMath.SafeNormalize(point - c, -direction);
        return true;
    }

    internal override bool SphereContact(Vector3 center, float radius, out Vector3 pushOut)
    {
        GetWorldSphere(out var c, out var r);
        return ShapeMath.SphereSphereContact(center, radius, c, r, out pushOut);
    }
}
