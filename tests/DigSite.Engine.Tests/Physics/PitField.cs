/*
 * Answers the terrain questions of the physics world from a formula, so tests can work out exact
 * results by hand. Dig adds spheres to a list, and Distance combines them with the plane at height
 * 0; the sample, the raycast and the sphere contact all rest on it. Distances are positive in open
 * air and negative inside the ground.
 */
using System.Numerics;
using DigSite.Engine.Physics;

namespace DigSite.Engine.Tests.Physics;

/// <summary>Flat ground at height 0 with spherical pits dug out of it, answered analytically.</summary>
internal sealed class PitField : ITerrainField
{
    private readonly List<(Vector3 Center, float Radius)> pits = [];

    public void Dig(Vector3 center, float radius) => pits.Add((center, radius));

    public float SampleDistance(Vector3 p) => Distance(p, out _);

    // Ground minus pits: the largest of the ground's distance and each pit's negated distance.
    private float Distance(Vector3 p, out Vector3 gradient)
    {
        var d = p.Y;
        gradient = Vector3.UnitY;
        foreach (var (c, r) in pits)
        {
            var toCenter = c - p;
            var len = toCenter.Length();
            var inPit = r - len;
            // The larger value wins: 1 m below the surface in the middle of a 2 m pit, the ground
            // says -1 and the pit 2 - 1 = 1, so the point is open air 1 m from the floor.
            if (inPit > d)
            {
                d = inPit;
                // Pit walls face the pit's centre; at the centre itself there is no direction to
                // take, so up stands in.
                gradient = len > 1e-6f ? toCenter / len : Vector3.UnitY;
            }
        }
        return d;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point, out Vector3 normal, out float distance)
    {
        var t = 0f;
        for (var i = 0; i < 512 && t <= maxDistance; i++)
        {
            var p = origin + direction * t;
            var d = Distance(p, out var g);
            if (d < 1e-4f)
            {
                point = p;
                normal = g;
                distance = t;
                return true;
            }
            // No surface is nearer than d, so a step that long cannot jump over one. From 5 m
            // above a 2 m pit the steps are 5 and 2, a hit at 7. This makes t a distance only for
            // a direction of unit length.
            t += d;
        }
        point = normal = default;
        distance = 0f;
        return false;
    }

    public bool SphereContact(Vector3 center, float radius, out Vector3 pushOut)
    {
        var d = Distance(center, out var g);
        // The push just ends the overlap: a centre 0.2 above flat ground with radius 0.5 is moved
        // up by 0.3.
        pushOut = d < radius ? g * (radius - d) : default;
        return d < radius;
    }
}
