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

    /// <summary>
    /// A count that changes whenever the ground within the box (world metres) may have changed, so that a query
    /// over an unchanged box can be answered from its last result; -1 from a field that keeps no such count,
    /// whose queries are made afresh every time.
    /// </summary>
    long ChangeStamp(Vector3 min, Vector3 max) => -1;
}
