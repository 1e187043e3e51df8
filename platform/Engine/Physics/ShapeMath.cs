using System.Numerics;

namespace DigSite.Engine.Physics;

/// <summary>Closed-form queries on spheres, segments and capsules shared by the ray casts, the mover and the bodies.</summary>
internal static class ShapeMath
{
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Squared distance between two segments (closest points by clamped parameters).</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a < 1e-12f && e < 1e-12f) return r.LengthSquared();
        if (a < 1e-12f) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e < 1e-12f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return (p1 + d1 * s - (p2 + d2 * t)).LengthSquared();
    }

    /// <summary>First entry of a ray into a sphere; none when the ray starts inside.</summary>
    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float distance)
    {
        distance = 0f;
        var oc = origin - center;
        var c = oc.LengthSquared() - radius * radius;
        if (c < 0f) return false;
        var b = Vector3.Dot(oc, direction);
        if (b > 0f) return false;
        var h = b * b - c;
        if (h < 0f) return false;
        distance = -b - MathF.Sqrt(h);
        return true;
    }

    /// <summary>First entry of a ray into a capsule (segment a–b, radius r); none when the ray starts inside.</summary>
    public static bool RayCapsule(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float radius, out float distance, out Vector3 normal)
    {
        distance = float.PositiveInfinity;
        normal = default;
        if (Vector3.DistanceSquared(origin, ClosestOnSegment(origin, a, b)) < radius * radius) return false;

        // The capsule is the union of a cylinder and two end spheres; from outside, its first hit is the nearest of theirs.
        var found = false;
        if (RaySphere(origin, direction, a, radius, out var ta)) { distance = ta; found = true; }
        if (RaySphere(origin, direction, b, radius, out var tb) && tb < distance) { distance = tb; found = true; }

        var ba = b - a;
        var baba = ba.LengthSquared();
        if (baba > 1e-12f)
        {
            var oa = origin - a;
            var bard = Vector3.Dot(ba, direction);
            var baoa = Vector3.Dot(ba, oa);
            var rdoa = Vector3.Dot(direction, oa);
            var oaoa = oa.LengthSquared();
            var qa = baba - bard * bard;
            var qb = baba * rdoa - baoa * bard;
            var qc = baba * oaoa - baoa * baoa - radius * radius * baba;
            var h = qb * qb - qa * qc;
            if (qa > 1e-12f && h >= 0f)
            {
                var t = (-qb - MathF.Sqrt(h)) / qa;
                var y = baoa + t * bard;
                if (t >= 0f && y > 0f && y < baba && t < distance) { distance = t; found = true; }
            }
        }
        if (!found) return false;
        var p = origin + direction * distance;
        normal = SafeNormalize(p - ClosestOnSegment(p, a, b), -direction);
        return true;
    }

    public static bool SphereSphereContact(Vector3 center, float radius, Vector3 other, float otherRadius, out Vector3 pushOut)
    {
        pushOut = default;
        var d = center - other;
        var reach = radius + otherRadius;
        var distSq = d.LengthSquared();
        if (distSq >= reach * reach) return false;
        var dist = MathF.Sqrt(distSq);
        // Coincident centres: up is the least surprising way out.
        var n = dist > 1e-6f ? d / dist : Vector3.UnitY;
        pushOut = n * (reach - dist);
        return true;
    }

    public static bool SphereCapsuleContact(Vector3 center, float radius, Vector3 a, Vector3 b, float capsuleRadius, out Vector3 pushOut) =>
        SphereSphereContact(center, radius, ClosestOnSegment(center, a, b), capsuleRadius, out pushOut);

    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        var len = v.Length();
        return len > 1e-8f ? v / len : fallback;
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Lengths of the world matrix's basis vectors: the object's scale as seen in the world.</summary>
    public static Vector3 LossyScale(in Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());
}
