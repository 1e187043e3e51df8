using System.Numerics;

namespace DigSite.Terrain;

/// <summary>
/// One hollow of a cave: the round passage along a segment (a pocket when both ends are one point), cut off below
/// by a level floor that can be walked on.
/// </summary>
/// <param name="Floor">World height of the hollow's floor; below it the ground stays solid.</param>
public readonly record struct CaveShape(Vector3 From, Vector3 To, float Radius, float Floor)
{
    /// <summary>Signed distance to the hollow's wall, metres, negative inside it; exact in the passage, a bound near the floor.</summary>
    public float Distance(Vector3 p)
    {
        var ab = To - From;
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared > 1e-12f ? Math.Clamp(Vector3.Dot(p - From, ab) / lengthSquared, 0f, 1f) : 0f;
        var passage = Vector3.Distance(p, From + ab * t) - Radius;
        return MathF.Max(passage, Floor - p.Y);
    }

    /// <summary>The least corner of the box that holds the hollow.</summary>
    public Vector3 Min
    {
        get
        {
            var low = Vector3.Min(From, To) - new Vector3(Radius);
            return low with { Y = MathF.Max(low.Y, Floor) };
        }
    }

    /// <summary>The greatest corner of the box that holds the hollow.</summary>
    public Vector3 Max => Vector3.Max(From, To) + new Vector3(Radius);
}
