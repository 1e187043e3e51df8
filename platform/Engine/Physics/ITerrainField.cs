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
