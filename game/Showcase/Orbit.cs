/*
 * Moves its object along a level circle round Pivot on unscaled time and turns it towards that
 * point in each Update.
 */
using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Engine;

namespace DigSite.Showcase;

/// <summary>Circles the camera around a point, looking at it.</summary>
public sealed class Orbit : Behaviour
{
    public Vector3 Pivot = new(0, 1.5f, 0);
    public float Radius = 14f;
    public float Height = 5f;
    public float DegreesPerSecond = 4f;
    private float angle = 200f;

    protected override void Update()
    {
        angle += DegreesPerSecond * Time.UnscaledDeltaTime;
        var a = angle * MathF.PI / 180f;
        var pos = Pivot + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        Transform.Position = pos;
        var dir = Vector3.Normalize(Pivot - pos);
        // Yaw and pitch aim the local -Z axis along dir; Radius 14 with Height 5 gives a pitch of
        // about -20 degrees.
        var yaw = MathF.Atan2(-dir.X, -dir.Z);
        var pitch = MathF.Asin(dir.Y);
        Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }
}
