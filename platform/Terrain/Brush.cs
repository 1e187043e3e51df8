using System.Numerics;

namespace DigSite.Terrain;

/// <summary>The solid shape of an edit as a signed distance in metres (negative inside).</summary>
internal readonly struct Brush
{
    private readonly Vector3 center;
    private readonly BrushShape shape;
    private readonly float halfHeight;
    private readonly float tip;
    private readonly bool upsideDown;

    public Brush(Vector3 center, BrushShape shape, float radius, float height, bool upsideDown)
    {
        this.center = center;
        this.shape = shape;
        Radius = radius;
        halfHeight = height / 2;
        tip = MathF.Min(2 * radius, height);
        this.upsideDown = upsideDown;
    }

    public float Radius { get; }

    public Vector3 Center => center;

    public BrushShape Shape => shape;

    public Vector3 Min => center - Extent;

    public Vector3 Max => center + Extent;

    private Vector3 Extent => shape == BrushShape.PointedColumn ? new Vector3(Radius, halfHeight, Radius) : new Vector3(Radius);

    /// <summary>
    /// The stretch of the row at height y and depth z (along x) outside which the distance is at least
    /// <paramref name="limit"/>, a little wider than needed; false when the whole row lies that far.
    /// </summary>
    public bool RowReach(float y, float z, float limit, out float xMin, out float xMax)
    {
        xMin = xMax = center.X;
        float dy = y - center.Y, dz = z - center.Z;
        float half;
        switch (shape)
        {
            case BrushShape.Sphere:
            {
                var r = Radius + limit;
                var rr = r * r - dy * dy - dz * dz;
                if (rr < 0) return false;
                half = MathF.Sqrt(rr);
                break;
            }
            case BrushShape.Cube:
                // The distance is at least the largest of the offsets beyond the half size.
                half = Radius + limit;
                if (MathF.Abs(dy) > half || MathF.Abs(dz) > half) return false;
                break;
            default:
            {
                if (dy > halfHeight + limit || -dy > halfHeight + limit) return false;
                // The side distance is scaled by at most tip / √(tip² + r²) in the cone.
                var slack = limit * MathF.Sqrt(tip * tip + Radius * Radius) / tip;
                var r = Radius + MathF.Max(limit, slack);
                var rr = r * r - dz * dz;
                if (rr < 0) return false;
                half = MathF.Sqrt(rr);
                break;
            }
        }
        // Widened by a hair for rounding: points just outside are tested and skipped as before.
        half = half * 1.0001f + 1e-4f;
        xMin = center.X - half;
        xMax = center.X + half;
        return true;
    }

    public float Distance(Vector3 p)
    {
        switch (shape)
        {
            case BrushShape.Sphere:
                return Vector3.Distance(p, center) - Radius;
            case BrushShape.Cube:
            {
                var q = Vector3.Abs(p - center) - new Vector3(Radius);
                var outside = Vector3.Max(q, Vector3.Zero).Length();
                return outside + MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f);
            }
            default:
            {
                // A round column whose last stretch narrows to a point: down, or up when upside down.
                float bottom = center.Y - halfHeight, top = center.Y + halfHeight;
                var fromTip = upsideDown ? top - p.Y : p.Y - bottom;
                var taper = Math.Clamp(fromTip / tip, 0f, 1f);
                var dx = p.X - center.X;
                var dz = p.Z - center.Z;
                var side = MathF.Sqrt(dx * dx + dz * dz) - Radius * taper;
                // Inside the cone the wall leans; scale to keep the value close to a true distance.
                if (taper < 1f) side *= tip / MathF.Sqrt(tip * tip + Radius * Radius);
                return MathF.Max(side, MathF.Max(bottom - p.Y, p.Y - top));
            }
        }
    }
}
