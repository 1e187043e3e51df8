using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Engine;
using DigSite.Terrain;

namespace DigSite.Player;

/// <summary>
/// Puts the player on the dig site's original ground when the site opens, after the saved ground is back: at the
/// start spot when nothing was dug there, otherwise at the nearest spot around it that nobody has dug, so a new
/// visit never begins at the bottom of an old pit. The player faces the guide arrow, looking down at the spot it marks.
/// </summary>
public sealed class SpawnOnUndugGround : Behaviour
{
    public Heightmap heightmap = null!;
    /// <summary>The heights of the landscape as it was made, before any dig.</summary>
    public float[] original = [];
    public Vector3 spot;
    public Vector3 lookAt;
    /// <summary>Ground within this radius of a spawn spot must be untouched.</summary>
    public float clearRadius = 1.0f;
    /// <summary>How far from the original surface still counts as untouched, metres.</summary>
    public float tolerance = 0.05f;
    public float searchRadius = 12f;

    protected override void Start()
    {
        var at = FindSpot();
        Transform.Position = new Vector3(at.X, heightmap.GetWorldHeight(at.X, at.Z) + 0.05f, at.Z);
        if (GetComponent<FirstPersonController>() is { } mover)
        {
            var d = lookAt - at;
            mover.Yaw = MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI;
            var eye = mover.cameraPivot.LocalPosition.Y + Transform.Position.Y - heightmap.GetWorldHeight(lookAt.X, lookAt.Z);
            var across = MathF.Max(0.5f, new Vector2(d.X, d.Z).Length());
            mover.Pitch = MathF.Max(-20f, -MathF.Atan2(eye, across) * 180f / MathF.PI);
        }
    }

    /// <summary>The start spot, or the nearest undug one on rings around it; the start spot itself when all are dug.</summary>
    public Vector3 FindSpot()
    {
        if (Untouched(spot)) return spot;
        for (var r = 1f; r <= searchRadius; r += 1f)
        {
            var steps = (int)MathF.Max(8, MathF.Ceiling(MathF.Tau * r / 1f));
            for (var i = 0; i < steps; i++)
            {
                // From behind the start spot round to the front, so the arrow stays in view where it can.
                var a = MathF.PI / 2 + i * MathF.Tau / steps;
                var c = spot + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * r;
                if (Untouched(c)) return c;
            }
        }
        Log.Warning("Every spot near the start has been dug; the player starts at the start spot.");
        return spot;
    }

    private bool Untouched(Vector3 p)
    {
        var r = heightmap.Resolution;
        if (original.Length != r * r) return true;
        var s = heightmap.Spacing;
        var o = heightmap.Origin;
        int x0 = (int)MathF.Floor((p.X - clearRadius - o.X) / s), x1 = (int)MathF.Ceiling((p.X + clearRadius - o.X) / s);
        int z0 = (int)MathF.Floor((p.Z - clearRadius - o.Z) / s), z1 = (int)MathF.Ceiling((p.Z + clearRadius - o.Z) / s);
        if (x0 < 0 || z0 < 0 || x1 >= r || z1 >= r) return false;
        var now = heightmap.GetHeights(x0, z0, x1 - x0 + 1, z1 - z0 + 1);
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
                if (MathF.Abs(now[z - z0, x - x0] - original[z * r + x]) * heightmap.HeightRange > tolerance) return false;
        return true;
    }
}
