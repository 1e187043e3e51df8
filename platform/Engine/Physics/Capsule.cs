using System.Numerics;

namespace DigSite.Engine.Physics;

/// <summary>A capsule in world space: the segment between its end spheres' centres, and their radius.</summary>
internal readonly record struct Capsule(Vector3 A, Vector3 B, float Radius)
{
    /// <summary>The capsule whose segment runs from <paramref name="center"/> by <paramref name="halfSegment"/> each way.</summary>
    public static Capsule Around(Vector3 center, Vector3 halfSegment, float radius) => new(center - halfSegment, center + halfSegment, radius);

    public Aabb Bounds => new Aabb(Vector3.Min(A, B), Vector3.Max(A, B)).Expanded(Radius);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point, out Vector3 normal, out float distance)
    {
        point = default;
        if (!ShapeMath.RayCapsule(origin, direction, A, B, Radius, out distance, out normal) || distance > maxDistance) return false;
        point = origin + direction * distance;
        return true;
    }

    public bool SphereContact(Vector3 center, float radius, out Vector3 pushOut) =>
        ShapeMath.SphereCapsuleContact(center, radius, A, B, Radius, out pushOut);
}
