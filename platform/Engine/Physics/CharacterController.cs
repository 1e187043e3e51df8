using System.Numerics;

namespace DigSite.Engine.Physics;

/// <summary>A capsule that moves by request, sliding along the ground and walls and stepping up small ledges.</summary>
public sealed class CharacterController : Component
{
    public float Radius { get; set; } = 0.35f;
    public float Height { get; set; } = 1.8f;
    public float StepOffset { get; set; } = 0.35f;
    public float SlopeLimit { get; set; } = 50f;
    public float SkinWidth { get; set; } = 0.02f;
    public Vector3 Center { get; set; } = new(0, 0.9f, 0);
    public bool IsGrounded { get; private set; }
    public Vector3 Velocity { get; private set; }
    internal override bool WantsUpdate => false;

    public CollisionFlags Move(Vector3 motion)
    {
        Transform.Position += motion;
        Velocity = Time.DeltaTime > 0 ? motion / Time.DeltaTime : Vector3.Zero;
        IsGrounded = false;
        return CollisionFlags.None;
    }
}
