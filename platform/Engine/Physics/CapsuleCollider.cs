using System.Numerics;

namespace DigSite.Engine.Physics;

/// <summary>A capsule along the object's local Y axis; <see cref="Height"/> is its full length, end caps included.</summary>
public sealed class CapsuleCollider : CapsuleShapedCollider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;

    internal override Capsule WorldCapsule
    {
        get
        {
            var m = Transform.LocalToWorld;
            var s = ShapeMath.LossyScale(m);
            var radius = MathF.Abs(Radius) * MathF.Max(s.X, s.Z);
            var center = Vector3.Transform(Center, m);
            var axis = ShapeMath.SafeNormalize(new Vector3(m.M21, m.M22, m.M23), Vector3.UnitY);
            var half = MathF.Max(0f, MathF.Abs(Height) * s.Y * 0.5f - radius);
            return Capsule.Around(center, axis * half, radius);
        }
    }
}
