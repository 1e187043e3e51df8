using System.Numerics;

namespace DigSite.Engine.Physics;

/// <summary>A body that falls, is pushed and comes to rest on the ground. A kinematic body is moved only by the game.</summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private bool useGravity = true;
    private bool isKinematic;
    private RigidbodyConstraints constraints;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    public float Mass
    {
        get => mass;
        set
        {
            if (float.IsFinite(value) && value > 0f) mass = value;
            else Log.Warning($"Rigidbody on '{Name}' refused mass {value}; it keeps {mass}.");
        }
    }

    public bool UseGravity { get => useGravity; set { useGravity = value; WakeUp(); } }
    public bool IsKinematic { get => isKinematic; set { isKinematic = value; WakeUp(); } }
    public RigidbodyConstraints Constraints { get => constraints; set { constraints = value; WakeUp(); } }
    public Vector3 Velocity { get => velocity; set { velocity = Finite(value, velocity); WakeUp(); } }
    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity { get => angularVelocity; set { angularVelocity = Finite(value, angularVelocity); WakeUp(); } }
    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }
    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;
    /// <summary>Bounciness of its contacts, 0 (dead) to 1.</summary>
    public float Restitution { get; set; } = 0.2f;
    public float Friction { get; set; } = 0.6f;
    /// <summary>Fastest spin in radians per second that contacts may leave the body with.</summary>
    public float MaxAngularVelocity { get; set; } = 7f;
    public bool IsSleeping { get; internal set; }
    internal override bool WantsUpdate => false;

    /// <summary>Seconds the body has been slow while touching something; it sleeps after half a second.</summary>
    internal float SlowTime { get; set; }

    /// <summary>How many of its shapes touched something when it fell asleep; fewer later (the ground dug away) wakes it.</summary>
    internal int SleepSupport { get; set; }
    /// <summary>Where its shapes (centre and radius) lay when it fell asleep, and the pose it slept in.</summary>
    internal List<Vector4> RestSamples { get; } = [];
    internal float RestReach { get; set; }
    internal Vector3 RestPosition { get; set; }
    internal Quaternion RestRotation { get; set; }

    private PhysicsWorld? physics;
    private PhysicsWorld Physics => physics ??= Runtime.Require<PhysicsWorld>();

    protected internal override void OnEnable() => Physics.RegisterBody(this);
    protected internal override void OnDisable() => Physics.UnregisterBody(this);
    protected internal override void OnDestroy() => Physics.UnregisterBody(this);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!ShapeMath.IsFinite(force))
        {
            Log.Warning($"Rigidbody on '{Name}' refused force {force}.");
            return;
        }
        var dt = Time.DeltaTime > 0 ? Time.DeltaTime : 1f / 60f;
        velocity += mode switch
        {
            ForceMode.Impulse => force / mass,
            ForceMode.VelocityChange => force,
            ForceMode.Acceleration => force * dt,
            _ => force / mass * dt,
        };
        velocity = Constrain(velocity, constraints);
        WakeUp();
    }

    public void WakeUp()
    {
        IsSleeping = false;
        SlowTime = 0f;
    }

    public void Sleep()
    {
        IsSleeping = true;
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
    }

    internal void SetMotion(Vector3 linear, Vector3 angular)
    {
        velocity = linear;
        angularVelocity = angular;
    }

    /// <summary>Zeroes the frozen world axes of a linear vector.</summary>
    internal static Vector3 Constrain(Vector3 v, RigidbodyConstraints c) => new(
        (c & RigidbodyConstraints.FreezePositionX) != 0 ? 0f : v.X,
        (c & RigidbodyConstraints.FreezePositionY) != 0 ? 0f : v.Y,
        (c & RigidbodyConstraints.FreezePositionZ) != 0 ? 0f : v.Z);

    /// <summary>Zeroes the frozen world axes of an angular vector.</summary>
    internal static Vector3 ConstrainRotation(Vector3 w, RigidbodyConstraints c) => new(
        (c & RigidbodyConstraints.FreezeRotationX) != 0 ? 0f : w.X,
        (c & RigidbodyConstraints.FreezeRotationY) != 0 ? 0f : w.Y,
        (c & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0f : w.Z);

    private Vector3 Finite(Vector3 value, Vector3 keep)
    {
        if (ShapeMath.IsFinite(value)) return value;
        Log.Warning($"Rigidbody on '{Name}' refused velocity {value}.");
        return keep;
    }
}
