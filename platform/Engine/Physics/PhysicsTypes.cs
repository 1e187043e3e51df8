using System.Numerics;

namespace DigSite.Engine.Physics;

/// <summary>A solid field the physics can query: the voxel terrain.</summary>
public interface ITerrainField
{
    /// <summary>Signed distance in metres, negative inside solid ground.</summary>
    float SampleDistance(Vector3 p);
    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point, out Vector3 normal, out float distance);
    /// <summary>The smallest push that moves a sphere out of the ground; false when it does not touch.</summary>
    bool SphereContact(Vector3 center, float radius, out Vector3 pushOut);
}

/// <summary>What a ray cast hit.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public GameObject GameObject => Collider.GameObject;
    public string Tag => Collider.GameObject.Tag;
    public Transform Transform => Collider.GameObject.Transform;
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1, FreezePositionY = 1 << 2, FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4, FreezeRotationY = 1 << 5, FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }
