using System.Numerics;

namespace DigSite.Engine.Physics;

/// <summary>A shape on an object that rays hit and movers collide with; a trigger only reports entries and exits.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    /// <summary>Offset of the shape from the object's origin, in the object's local space.</summary>
    public Vector3 Center { get; set; }
    public int Layer { get; set; }
    internal override bool WantsUpdate => false;
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    private PhysicsWorld? physics;
    /// <summary>The physics of this collider's game.</summary>
    protected PhysicsWorld Physics => physics ??= Runtime.Require<PhysicsWorld>();

    protected internal override void OnEnable() => Physics.Register(this);
    protected internal override void OnDisable() => Physics.Unregister(this);
    // Overlaps the shape was part of end on the next step.
    protected internal override void OnDestroy() => Physics.Unregister(this);

    /// <summary>Whether ray casts and movers treat this shape as solid.</summary>
    internal virtual bool IsSolid => !IsTrigger;

    /// <summary>World bounds; false for a shape without bounds (the terrain), which every query must visit.</summary>
    internal abstract bool TryGetBounds(out Aabb bounds);

    /// <summary>First entry of a unit-direction ray; a ray that starts inside a shape does not hit it.</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point, out Vector3 normal, out float distance);

    /// <summary>The smallest push that moves a sphere out of the shape; false when they do not touch.</summary>
    internal abstract bool SphereContact(Vector3 center, float radius, out Vector3 pushOut);
}
