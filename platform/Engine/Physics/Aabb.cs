using System.Numerics;

namespace DigSite.Engine.Physics;

/// <summary>An axis-aligned box in world space: the cheap first test before any exact shape query.</summary>
internal readonly record struct Aabb(Vector3 Min, Vector3 Max)
{
    public static Aabb Around(Vector3 center, Vector3 extents) => new(center - extents, center + extents);

    public Aabb Expanded(float by) => new(Min - new Vector3(by), Max + new Vector3(by));

    public bool Overlaps(Aabb other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X &&
        Min.Y <= other.Max.Y && Max.Y >= other.Min.Y &&
        Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    /// <summary>Reciprocal of a ray direction for <see cref="IntersectsRay"/>; zero components become huge, never infinite.</summary>
    public static Vector3 Reciprocal(Vector3 d) => new(Inv(d.X), Inv(d.Y), Inv(d.Z));

    private static float Inv(float v) => 1f / (MathF.Abs(v) < 1e-12f ? MathF.CopySign(1e-12f, v) : v);

    /// <summary>Slab test; a ray that starts inside counts as entering at 0.</summary>
    public bool IntersectsRay(Vector3 origin, Vector3 invDirection, float maxDistance)
    {
        var t1 = (Min - origin) * invDirection;
        var t2 = (Max - origin) * invDirection;
        var tMin = Vector3.Min(t1, t2);
        var tMax = Vector3.Max(t1, t2);
        var enter = MathF.Max(MathF.Max(tMin.X, tMin.Y), MathF.Max(tMin.Z, 0f));
        var exit = MathF.Min(MathF.Min(tMax.X, tMax.Y), MathF.Min(tMax.Z, maxDistance));
        return enter <= exit;
    }
}
