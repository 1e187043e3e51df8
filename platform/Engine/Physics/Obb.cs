/*
 * Answers ray, sphere, distance and bounds queries against a rotated box. FromMatrix turns a world
 * matrix into a centre, unit axes and scaled half extents, and the value never changes after that.
 * Queries project their input onto those axes, solve the problem as if the box were axis-aligned
 * at the origin, and turn directions back with ToWorldDirection.
 */
using System.Numerics;

namespace DigSite.Engine.Physics;

/// <summary>An oriented box in world space, built from a box collider and its object's world pose and scale.</summary>
internal readonly struct Obb
{
    public readonly Vector3 Center;
    public readonly Vector3 AxisX, AxisY, AxisZ;
    /// <summary>
    /// Half the world-space size along each axis, scale included; it must not be negative, or the
    /// clamps and slab tests stop working.
    /// </summary>
    public readonly Vector3 Half;

    public Obb(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 half)
    {
        Center = center;
        AxisX = axisX;
        AxisY = axisY;
        AxisZ = axisZ;
        Half = half;
    }

    /// <summary>The box's local frame comes from the world matrix; shear from non-uniform parents is dropped.</summary>
    public static Obb FromMatrix(in Matrix4x4 m, Vector3 localCenter, Vector3 size)
    {
        // The first three matrix rows are where the local axes land in world space, so their
        // lengths are the scale factors.
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        var sx = ax.Length();
        var sy = ay.Length();
        var sz = az.Length();
        var half = Vector3.Abs(size) * 0.5f * new Vector3(sx, sy, sz);
        // An axis scaled to almost nothing has no usable direction, so a world axis stands in and
        // avoids a division by zero.
        return new Obb(Vector3.Transform(localCenter, m),
            sx > 1e-8f ? ax / sx : Vector3.UnitX,
            sy > 1e-8f ? ay / sy : Vector3.UnitY,
            sz > 1e-8f ? az / sz : Vector3.UnitZ,
            half);
    }

    public Vector3 ToLocal(Vector3 world)
    {
        // Dot products undo ToWorldDirection only while the axes are of unit length and
        // perpendicular.
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public Vector3 ToWorldDirection(Vector3 local) => AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public Aabb Bounds
    {
        get
        {
            // Each world extent sums what the three axes contribute: half extents of 1 turned 45
            // degrees about Z reach 1.414 along X and Y.
            var e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
            return Aabb.Around(Center, e);
        }
    }

    public Vector3 ClosestPoint(Vector3 world)
    {
        // A point inside is left unchanged by the clamp, so Distance gives 0 for it.
        var l = Vector3.Clamp(ToLocal(world), -Half, Half);
        return Center + ToWorldDirection(l);
    }

    public float Distance(Vector3 world) => Vector3.Distance(world, ClosestPoint(world));

    /// <summary>A ray that starts inside the box does not hit it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var o = ToLocal(origin);
        var d = new Vector3(Vector3.Dot(direction, AxisX), Vector3.Dot(direction, AxisY), Vector3.Dot(direction, AxisZ));
        if (MathF.Abs(o.X) < Half.X && MathF.Abs(o.Y) < Half.Y && MathF.Abs(o.Z) < Half.Z) return false;
        var enter = 0f;
        var exit = maxDistance;
        var enterAxis = -1;
        var enterSign = 0f;
        // Narrows the stretch of ray inside all three slabs. With Half 1, origin (-3,0,0) and
        // direction +X, t1 is 2 and t2 is 4, so the hit is at 2 with normal -X.
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            var da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var h = axis == 0 ? Half.X : axis == 1 ? Half.Y : Half.Z;
            // A ray parallel to the slab never crosses its faces, so it misses or the axis sets no
            // limit.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -h || oa > h) return false;
                continue;
            }
            var t1 = (-h - oa) / da;
            var t2 = (h - oa) / da;
            var sign = -1f;
            // Travelling towards negative values meets the +h face first, so the normal flips too.
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > enter) { enter = t1; enterAxis = axis; enterSign = sign; }
            exit = MathF.Min(exit, t2);
            if (enter > exit) return false;
        }
        // No face was entered ahead of the origin, as when the ray starts exactly on the surface.
        if (enterAxis < 0) return false;
        distance = enter;
        var ln = enterAxis == 0 ? new Vector3(enterSign, 0, 0) : enterAxis == 1 ? new Vector3(0, enterSign, 0) : new Vector3(0, 0, enterSign);
        normal = ToWorldDirection(ln);
        return true;
    }

    /// <summary>The smallest push that moves a sphere out of the box, also when its centre is inside.</summary>
    public bool SphereContact(Vector3 center, float radius, out Vector3 pushOut)
    {
        var l = ToLocal(center);
        var clamped = Vector3.Clamp(l, -Half, Half);
        var delta = l - clamped;
        var distSq = delta.LengthSquared();
        // Below this the direction is too short to normalise, so a centre on the surface is
        // handled as inside.
        if (distSq > 1e-12f)
        {
            pushOut = default;
            if (distSq >= radius * radius) return false;
            var dist = MathF.Sqrt(distSq);
            pushOut = ToWorldDirection(delta / dist) * (radius - dist);
            return true;
        }
        // Centre inside: leave through the nearest face.
        var gap = Half - Vector3.Abs(l);
        Vector3 n;
        float depth;
        // Ties go to X, then Y. With Half 1, centre (0.8,0,0) and radius 0.5, the push is 0.2 +
        // 0.5 along +X.
        if (gap.X <= gap.Y && gap.X <= gap.Z) { n = new Vector3(l.X < 0 ? -1 : 1, 0, 0); depth = gap.X; }
        else if (gap.Y <= gap.Z) { n = new Vector3(0, l.Y < 0 ? -1 : 1, 0); depth = gap.Y; }
        else { n = new Vector3(0, 0, l.Z < 0 ? -1 : 1); depth = gap.Z; }
        pushOut = ToWorldDirection(n) * (depth + radius);
        return true;
    }

    /// <summary>Distance from a segment to the box; the distance is convex along the segment, so a golden-section search finds it.</summary>
    public float SegmentDistance(Vector3 a, Vector3 b)
    {
        const float phi = 0.618034f;
        float lo = 0f, hi = 1f;
        var x1 = hi - phi * (hi - lo);
        var x2 = lo + phi * (hi - lo);
        var f1 = Distance(Vector3.Lerp(a, b, x1));
        var f2 = Distance(Vector3.Lerp(a, b, x2));
        // Each pass keeps 0.618 of the interval and reuses one sample, so 24 passes leave about a
        // hundred-thousandth of the segment.
        for (var i = 0; i < 24; i++)
        {
            if (f1 <= f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - phi * (hi - lo); f1 = Distance(Vector3.Lerp(a, b, x1)); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + phi * (hi - lo); f2 = Distance(Vector3.Lerp(a, b, x2)); }
        }
        // The search samples only interior points, so the ends are measured separately.
        return MathF.Min(MathF.Min(f1, f2), MathF.Min(Distance(a), Distance(b)));
    }
}
