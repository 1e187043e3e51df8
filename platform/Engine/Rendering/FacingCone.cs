using System.Numerics;

namespace DigSite.Engine.Rendering;

/// <summary>
/// Which way a mesh's triangles face, as a cone: an axis, and the cosine of the angle to the face that turns
/// furthest from it. A ground chunk is often one-sided (the underside of the dig site's floor faces only down),
/// so the whole chunk can be known to face away from the eye without a triangle being sent.
/// </summary>
public readonly record struct FacingCone(Vector3 Axis, float CosSpread)
{
    /// <summary>A cone that faces every way: nothing is ever known to face away.</summary>
    public static readonly FacingCone Everywhere = new(Vector3.UnitY, -1f);

    /// <summary>The cone of the counter-clockwise (front) sides of the triangles.</summary>
    public static FacingCone Of(ReadOnlySpan<float> positions, ReadOnlySpan<ushort> indices)
    {
        var sum = Vector3.Zero;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var n = Face(positions, indices, i);
            if (n != Vector3.Zero) sum += n;
        }
        if (sum.LengthSquared() < 1e-12f) return Everywhere;
        var axis = Vector3.Normalize(sum);
        var cos = 1f;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var n = Face(positions, indices, i);
            if (n != Vector3.Zero) cos = MathF.Min(cos, Vector3.Dot(n, axis));
        }
        return new FacingCone(axis, cos);
    }

    private static Vector3 Face(ReadOnlySpan<float> p, ReadOnlySpan<ushort> idx, int i)
    {
        var a = At(p, idx[i]);
        var n = Vector3.Cross(At(p, idx[i + 1]) - a, At(p, idx[i + 2]) - a);
        var len = n.Length();
        return len > 1e-12f ? n / len : Vector3.Zero;
    }

    private static Vector3 At(ReadOnlySpan<float> p, int v) => new(p[v * 3], p[v * 3 + 1], p[v * 3 + 2]);

    /// <summary>The cone turned with the mesh's transform (rotation and uniform scale).</summary>
    public FacingCone Transformed(Matrix4x4 world)
    {
        var axis = Vector3.TransformNormal(Axis, world);
        return axis.LengthSquared() > 1e-12f ? this with { Axis = Vector3.Normalize(axis) } : Everywhere;
    }

    /// <summary>
    /// Whether every face of a mesh lying within the sphere (<paramref name="centre"/>, <paramref name="radius"/>)
    /// turns its back on an eye at <paramref name="eye"/>: the eye is further round from the axis than a right
    /// angle, the cone's spread and the sphere's apparent size together.
    /// </summary>
    public bool FacesAwayFrom(Vector3 eye, Vector3 centre, float radius)
    {
        if (CosSpread <= 0f) return false;
        var d = eye - centre;
        var dist = d.Length();
        if (dist <= radius) return false;
        var sinSphere = radius / dist;
        var cosSphere = MathF.Sqrt(1f - sinSphere * sinSphere);
        var sinSpread = MathF.Sqrt(1f - CosSpread * CosSpread);
        // Past a right angle together, some face can always be turned to the eye.
        if (CosSpread * cosSphere - sinSpread * sinSphere <= 0f) return false;
        return Vector3.Dot(Axis, d) / dist < -(sinSpread * cosSphere + CosSpread * sinSphere);
    }
}
