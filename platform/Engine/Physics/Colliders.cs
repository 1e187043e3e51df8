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

    protected internal override void OnEnable() => Runtime.Physics.Register(this);
    protected internal override void OnDisable() => Runtime.Physics.Unregister(this);
}

/// <summary>An oriented box; <see cref="Size"/> is the full extent in local units.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

/// <summary>A vertical capsule (along the object's local Y axis).</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
}

/// <summary>The ground: the voxel terrain's field.</summary>
public sealed class TerrainCollider : Collider
{
    public ITerrainField? Field { get; set; }
}
