using System.Numerics;

namespace DigSite.Engine.Physics;

/// <summary>A collider that rays, bounds and contacts see as one capsule: the capsule collider's and the character mover's.</summary>
public abstract class CapsuleShapedCollider : Collider
{
    internal abstract Capsule WorldCapsule { get; }

    internal sealed override bool TryGetBounds(out Aabb bounds)
    {
        bounds = WorldCapsule.Bounds;
        return true;
    }

    internal sealed override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point, out Vector3 normal, out float distance) =>
        WorldCapsule.Raycast(origin, direction, maxDistance, out point, out normal, out distance);

    internal sealed override bool SphereContact(Vector3 center, float radius, out Vector3 pushOut) =>
        WorldCapsule.SphereContact(center, radius, out pushOut);
}
