using System.Globalization;
using System.Numerics;
using DigSite.Terrain;

namespace DigSite.World;

/// <summary>
/// Where the dig site's caves lie: winding tunnels and rounder pockets in the deeper layers under the flat field,
/// laid out from the save's cave seed. Their roofs stay well under the turf and their floors above the bedrock, so
/// a player finds them only by digging down, and their level floors can be walked.
/// </summary>
public static class DigSiteCaves
{
    /// <summary>Goes up whenever the layout below changes, so ground kept against older caves is known as such.</summary>
    public const int Version = 1;

    public const int Tunnels = 6;
    public const int Pockets = 10;

    /// <summary>How far from the field's centre a cave may reach, metres: inside the flat field.</summary>
    public const float Reach = 24f;

    /// <summary>The least depth of a cave's roof below the original surface, metres.</summary>
    public const float RoofDepth = 5.5f;

    /// <summary>The least height of a cave's floor above the top of the bedrock, metres.</summary>
    public const float FloorClearance = 1.5f;

    /// <param name="surface">The original ground's height at a world (x, z).</param>
    /// <param name="bedrockTop">World height of the top of the bedrock.</param>
    public static CaveField Lay(int seed, Vector3 fieldCenter, Func<float, float, float> surface, float bedrockTop)
    {
        ArgumentNullException.ThrowIfNull(surface);
        var random = new Random(seed);
        var shapes = new List<CaveShape>();
        Vector3 InField()
        {
            var a = random.NextSingle() * MathF.Tau;
            var r = MathF.Sqrt(random.NextSingle()) * (Reach - 4f);
            return fieldCenter + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
        }
        // A point's height held between a roof deep enough and a floor high enough for a hollow of this radius.
        float Hold(float x, float z, float y, float radius) =>
            Math.Clamp(y, bedrockTop + FloorClearance + radius * 0.55f, surface(x, z) - RoofDepth - radius);

        for (var t = 0; t < Tunnels; t++)
        {
            var at = InField();
            at.Y = Hold(at.X, at.Z, surface(at.X, at.Z) - (8f + random.NextSingle() * 16f), 1.6f);
            var heading = random.NextSingle() * MathF.Tau;
            var segments = 4 + random.Next(3);
            for (var s = 0; s < segments; s++)
            {
                var radius = 1.1f + random.NextSingle() * 0.5f;
                var length = 3f + random.NextSingle() * 1.6f;
                heading += (random.NextSingle() - 0.5f) * 1.3f;
                var next = at + new Vector3(MathF.Cos(heading), 0, MathF.Sin(heading)) * length;
                // Kept inside the field: a tunnel that runs at the edge turns back.
                var flat = new Vector2(next.X - fieldCenter.X, next.Z - fieldCenter.Z);
                if (flat.Length() > Reach - radius)
                {
                    heading += MathF.PI;
                    next = at + new Vector3(MathF.Cos(heading), 0, MathF.Sin(heading)) * length;
                }
                next.Y = Hold(next.X, next.Z, at.Y + (random.NextSingle() - 0.5f) * 1.6f, radius);
                var floor = MathF.Min(at.Y, next.Y) - radius * 0.55f;
                shapes.Add(new CaveShape(at, next, radius, floor));
                at = next;
            }
        }
        for (var p = 0; p < Pockets; p++)
        {
            var at = InField();
            var radius = 1.4f + random.NextSingle() * 0.9f;
            at.Y = Hold(at.X, at.Z, surface(at.X, at.Z) - (7f + random.NextSingle() * 18f), radius);
            var floor = at.Y - radius * 0.45f;
            shapes.Add(new CaveShape(at, at, radius, floor));
            // A smaller lobe to one side, on the same floor, so a pocket is not a perfect ball.
            var a = random.NextSingle() * MathF.Tau;
            var lobe = at + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius * 0.9f;
            shapes.Add(new CaveShape(lobe, lobe, radius * 0.7f, floor));
        }
        return new CaveField(string.Create(CultureInfo.InvariantCulture, $"dig site caves v{Version} seed {seed}"), shapes);
    }
}
