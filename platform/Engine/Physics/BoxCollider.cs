/*
 * Answers bounds, ray and sphere queries by building an oriented world box from the transform,
 * Center and Size on each query, so changes to them take effect at once.
 */
using System.Numerics;

namespace DigSite.Engine.Physics;

/// <summary>An oriented box; <see cref="Size"/> is the full extent in local units.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal Obb WorldBox => Obb.FromMatrix(Transform.LocalToWorld, Center, Size);

    internal override bool TryGetBounds(out Aabb bounds)
    {
        bounds = WorldBox.Bounds;
        return true;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point, out Vector3 normal, out float distance)
    {
        var hit = WorldBox.Raycast(origin, direction, maxDistance, out distance, out normal);
        // Computed on a miss as well, so the point is meaningful only when the method returns
        // true.
        point = origin + direction * distance;
        return hit;
    }

    internal override bool SphereContact(Vector3 center, float radius, out Vector3 pushOut) => WorldBox.SphereContact(center, radius, out pushOut);
}
