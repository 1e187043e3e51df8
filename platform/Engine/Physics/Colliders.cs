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

    /// <summary>Whether ray casts and movers treat this shape as solid.</summary>
    internal virtual bool IsSolid => !IsTrigger;

    /// <summary>World bounds; false for a shape without bounds (the terrain), which every query must visit.</summary>
    internal abstract bool TryGetBounds(out Aabb bounds);

    /// <summary>First entry of a unit-direction ray; a ray that starts inside a shape does not hit it.</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point, out Vector3 normal, out float distance);

    /// <summary>The smallest push that moves a sphere out of the shape; false when they do not touch.</summary>
    internal abstract bool SphereContact(Vector3 center, float radius, out Vector3 pushOut);
}

/// <summary>An oriented box; <see cref="Size"/> is the full extent in local units.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal Obb WorldBox => Obb.FromMatrix(Transform.LocalToWorld, Center, Size);

    internal override bool TryGetBounds(out Aabb bounds)
    {
        bounds = WorldBox.Bounds;
        return true;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point, out Vector3 normal, out float distance)
    {
        var hit = WorldBox.Raycast(origin, direction, maxDistance, out distance, out normal);
        point = origin + direction * distance;
        return hit;
    }

    internal override bool SphereContact(Vector3 center, float radius, out Vector3 pushOut) => WorldBox.SphereContact(center, radius, out pushOut);
}

/// <summary>A sphere; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal void GetWorldSphere(out Vector3 center, out float radius)
    {
        var m = Transform.LocalToWorld;
        center = Vector3.Transform(Center, m);
        var s = ShapeMath.LossyScale(m);
        radius = MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    internal override bool TryGetBounds(out Aabb bounds)
    {
        GetWorldSphere(out var c, out var r);
        bounds = Aabb.Around(c, new Vector3(r));
        return true;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point, out Vector3 normal, out float distance)
    {
        GetWorldSphere(out var c, out var r);
        point = default;
        normal = default;
        if (!ShapeMath.RaySphere(origin, direction, c, r, out distance) || distance > maxDistance) return false;
        point = origin + direction * distance;
        normal = ShapeMath.SafeNormalize(point - c, -direction);
        return true;
    }

    internal override bool SphereContact(Vector3 center, float radius, out Vector3 pushOut)
    {
        GetWorldSphere(out var c, out var r);
        return ShapeMath.SphereSphereContact(center, radius, c, r, out pushOut);
    }
}

/// <summary>A capsule along the object's local Y axis; <see cref="Height"/> is its full length, end caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;

    internal void GetWorldCapsule(out Vector3 a, out Vector3 b, out float radius)
    {
        var m = Transform.LocalToWorld;
        var s = ShapeMath.LossyScale(m);
        radius = MathF.Abs(Radius) * MathF.Max(s.X, s.Z);
        var center = Vector3.Transform(Center, m);
        var axis = ShapeMath.SafeNormalize(new Vector3(m.M21, m.M22, m.M23), Vector3.UnitY);
        var half = MathF.Max(0f, MathF.Abs(Height) * s.Y * 0.5f - radius);
        a = center - axis * half;
        b = center + axis * half;
    }

    internal override bool TryGetBounds(out Aabb bounds)
    {
        GetWorldCapsule(out var a, out var b, out var r);
        bounds = CapsuleQueries.Bounds(a, b, r);
        return true;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point, out Vector3 normal, out float distance)
    {
        GetWorldCapsule(out var a, out var b, out var r);
        return CapsuleQueries.Raycast(a, b, r, origin, direction, maxDistance, out point, out normal, out distance);
    }

    internal override bool SphereContact(Vector3 center, float radius, out Vector3 pushOut)
    {
        GetWorldCapsule(out var a, out var b, out var r);
        return ShapeMath.SphereCapsuleContact(center, radius, a, b, r, out pushOut);
    }
}

/// <summary>The queries every capsule answers the same way: the collider's and the character mover's.</summary>
internal static class CapsuleQueries
{
    public static Aabb Bounds(Vector3 a, Vector3 b, float r) => new Aabb(Vector3.Min(a, b), Vector3.Max(a, b)).Expanded(r);

    public static bool Raycast(Vector3 a, Vector3 b, float r, Vector3 origin, Vector3 direction, float maxDistance,
        out Vector3 point, out Vector3 normal, out float distance)
    {
        point = default;
        if (!ShapeMath.RayCapsule(origin, direction, a, b, r, out distance, out normal) || distance > maxDistance) return false;
        point = origin + direction * distance;
        return true;
    }
}

/// <summary>The ground: the voxel terrain's field, queried in world coordinates (the terrain object is not moved).</summary>
public sealed class TerrainCollider : Collider
{
    private bool warnedMissingField;

    public ITerrainField? Field { get; set; }

    /// <summary>The terrain is never a trigger zone.</summary>
    internal override bool IsSolid => true;

    private ITerrainField? UsableField()
    {
        if (Field is null && !warnedMissingField)
        {
            warnedMissingField = true;
            Log.Warning($"Terrain collider on '{Name}' has no terrain field; nothing collides with it.");
        }
        return Field;
    }

    internal override bool TryGetBounds(out Aabb bounds)
    {
        bounds = default;
        return false;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point, out Vector3 normal, out float distance)
    {
        point = default;
        normal = default;
        distance = 0f;
        var field = UsableField();
        if (field is null || !field.Raycast(origin, direction, maxDistance, out point, out normal, out distance)) return false;
        return distance <= maxDistance;
    }

    internal override bool SphereContact(Vector3 center, float radius, out Vector3 pushOut)
    {
        pushOut = default;
        var field = UsableField();
        return field is not null && field.SphereContact(center, radius, out pushOut);
    }
}
