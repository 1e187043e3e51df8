using System.Numerics;

namespace DigSite.Engine.Physics;

/// <summary>A body that falls, is pushed and comes to rest on the ground.</summary>
public sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    public RigidbodyConstraints Constraints { get; set; }
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public float Drag { get; set; }
    public bool IsSleeping { get; internal set; }
    internal override bool WantsUpdate => false;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        IsSleeping = false;
        var dt = Time.DeltaTime > 0 ? Time.DeltaTime : 1f / 60f;
        Velocity += mode switch
        {
            ForceMode.Impulse => force / MathF.Max(1e-4f, Mass),
            ForceMode.VelocityChange => force,
            ForceMode.Acceleration => force * dt,
            _ => force / MathF.Max(1e-4f, Mass) * dt,
        };
    }
}
