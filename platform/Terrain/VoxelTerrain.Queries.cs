using System.Numerics;

namespace DigSite.Terrain;

public sealed partial class VoxelTerrain
{
    /// <summary>
    /// Signed distance to the ground at a world point, metres, negative inside solid; trilinear between
    /// lattice points. It saturates about a metre from the surface; outside the field it reads as air.
    /// </summary>
    public float SampleDistance(Vector3 p)
    {
        var g = (p - FieldOrigin) / voxel;
        if (!float.IsFinite(g.X) || !float.IsFinite(g.Y) || !float.IsFinite(g.Z)) return band;
        if (g.X < -1 || g.Y < -1 || g.Z < -1 || g.X > SamplesX || g.Y > SamplesY || g.Z > SamplesZ) return band;
        int i = (int)MathF.Floor(g.X), j = (int)MathF.Floor(g.Y), k = (int)MathF.Floor(g.Z);
        float fx = g.X - i, fy = g.Y - j, fz = g.Z - k;
        float c000 = SampleAt(i, j, k), c100 = SampleAt(i + 1, j, k);
        float c010 = SampleAt(i, j + 1, k), c110 = SampleAt(i + 1, j + 1, k);
        float c001 = SampleAt(i, j, k + 1), c101 = SampleAt(i + 1, j, k + 1);
        float c011 = SampleAt(i, j + 1, k + 1), c111 = SampleAt(i + 1, j + 1, k + 1);
        var x00 = c000 + (c100 - c000) * fx;
        var x10 = c010 + (c110 - c010) * fx;
        var x01 = c001 + (c101 - c001) * fx;
        var x11 = c011 + (c111 - c011) * fx;
        var y0 = x00 + (x10 - x00) * fy;
        var y1 = x01 + (x11 - x01) * fy;
        return (y0 + (y1 - y0) * fz) / units;
    }

    /// <summary>Unit gradient of the distance at a world point: the ground's outward normal near the surface.</summary>
    public Vector3 SampleNormal(Vector3 p)
    {
        var h = voxel * 0.5f;
        var n = new Vector3(
            SampleDistance(p + new Vector3(h, 0, 0)) - SampleDistance(p - new Vector3(h, 0, 0)),
            SampleDistance(p + new Vector3(0, h, 0)) - SampleDistance(p - new Vector3(0, h, 0)),
            SampleDistance(p + new Vector3(0, 0, h)) - SampleDistance(p - new Vector3(0, 0, h)));
        var len = n.Length();
        return len > 1e-8f ? n / len : Vector3.UnitY;
    }

    /// <summary>
    /// Casts a ray against the ground: marches by the distance field, then bisects the crossing to a small
    /// fraction of a voxel. A ray that starts inside the ground hits at its origin.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point, out Vector3 normal, out float distance)
    {
        point = default;
        normal = default;
        distance = 0;
        var len = direction.Length();
        if (!float.IsFinite(len) || len < 1e-12f || !(maxDistance >= 0) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        var dir = direction / len;
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = float.MaxValue;
        if (!ClipToField(origin, dir, ref maxDistance, out var t)) return false;

        var d = SampleDistance(origin + dir * t);
        if (d < 0)
        {
            if (t > 0) return Hit(origin, dir, t, out point, out normal, out distance);
            point = origin;
            normal = SampleNormal(origin);
            return true;
        }
        var minStep = voxel * 0.1f;
        var maxStep = voxel * 2f;
        while (t < maxDistance)
        {
            var step = Math.Clamp(d * 0.9f, minStep, maxStep);
            var next = MathF.Min(t + step, maxDistance);
            var dn = SampleDistance(origin + dir * next);
            if (dn < 0)
            {
                float lo = t, hi = next;
                for (var n = 0; n < 20; n++)
                {
                    var mid = (lo + hi) * 0.5f;
                    if (SampleDistance(origin + dir * mid) < 0) hi = mid;
                    else lo = mid;
                }
                return Hit(origin, dir, hi, out point, out normal, out distance);
            }
            if (next >= maxDistance) break;
            t = next;
            d = dn;
        }
        return false;
    }

    private bool Hit(Vector3 origin, Vector3 dir, float t, out Vector3 point, out Vector3 normal, out float distance)
    {
        distance = t;
        point = origin + dir * t;
        normal = SampleNormal(point);
        return true;
    }

    // Trims the ray to the field's box (plus a voxel, where the outside air meets it); false when it misses.
    private bool ClipToField(Vector3 origin, Vector3 dir, ref float maxDistance, out float tEnter)
    {
        var min = BoundsMin - new Vector3(voxel);
        var max = BoundsMax + new Vector3(voxel);
        float t0 = 0, t1 = maxDistance;
        for (var axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], v = dir[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(v) < 1e-12f)
            {
                if (o < lo || o > hi)
                {
                    tEnter = 0;
                    return false;
                }
                continue;
            }
            float a = (lo - o) / v, b = (hi - o) / v;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
        }
        tEnter = t0;
        maxDistance = t1;
        return t0 <= t1;
    }

    /// <summary>
    /// Whether a sphere overlaps the ground, and the shortest push that moves it clear (along the ground's
    /// normal). Penetrations deeper than the field's band (about a metre) are resolved over several calls.
    /// </summary>
    public bool SphereContact(Vector3 center, float radius, out Vector3 pushOut)
    {
        pushOut = Vector3.Zero;
        if (!(radius > 0) || !float.IsFinite(radius) || !float.IsFinite(center.X + center.Y + center.Z)) return false;
        var d = SampleDistance(center);
        if (d >= radius) return false;
        if (d > 0f)
        {
            // Carving keeps the old ground's distances in the air just above a fresh hole, so the field can read
            // closer than the ground really is. The touch is where points of the sphere lie in solid ground: push
            // away from them by how far the ground really reaches into the sphere.
            var into = Vector3.Zero;
            foreach (var dir in SphereDirections)
                if (SampleDistance(center + dir * radius) < 0f) into += dir;
            if (into == Vector3.Zero) return false;
            into = Vector3.Normalize(into);
            float lo = 0f, hi = radius;
            if (SampleDistance(center + into * radius) >= 0f) hi = radius; // the solid lies off this line: a light touch
            for (var i = 0; i < 10; i++)
            {
                var mid = (lo + hi) * 0.5f;
                if (SampleDistance(center + into * mid) < 0f) hi = mid; else lo = mid;
            }
            pushOut = -into * MathF.Max(0f, radius - hi);
            return pushOut != Vector3.Zero;
        }
        var at = center;
        for (var n = 0; n < 3 && d < radius; n++)
        {
            var push = SampleNormal(at) * (radius - d);
            pushOut += push;
            at = center + pushOut;
            d = SampleDistance(at);
        }
        return true;
    }

    private static readonly Vector3[] SphereDirections = BuildSphereDirections();

    // The 26 directions to a cube's faces, edges and corners: enough to find a rim under a round foot.
    private static Vector3[] BuildSphereDirections()
    {
        var list = new List<Vector3>();
        for (var x = -1; x <= 1; x++)
            for (var y = -1; y <= 1; y++)
                for (var z = -1; z <= 1; z++)
                    if (x != 0 || y != 0 || z != 0) list.Add(Vector3.Normalize(new Vector3(x, y, z)));
        // Downward directions first: standing is the common touch.
        list.Sort((a, b) => a.Y.CompareTo(b.Y));
        return list.ToArray();
    }
}
