/*
 * Forwards ray and sphere queries to the assigned terrain field, and reports no hit or contact
 * while there is none. Both queries fetch the field through UsableField, which also logs its
 * absence.
 */
using System.Numerics;

namespace DigSite.Engine.Physics;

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
            // Never cleared, so repeated queries log one warning per collider, even if Field is
            // set and later removed.
            warnedMissingField = true;
            Log.Warning($"Terrain collider on '{Name}' has no terrain field; nothing collides with it.");
        }
        return Field;
    }

    internal override bool TryGetBounds(out Aabb bounds)
    {
        bounds = default;
        // False means no box is offered, so TriggerTracker's bounds test passes over the terrain.
        return false;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point, out Vector3 normal, out float distance)
    {
        point = default;
        normal = default;
        distance = 0f;
        var field = UsableField();
        if (field is null || !field.Raycast(origin, direction, maxDistance, out point, out normal, out distance)) return false;
        // Drops a hit the field reports beyond maxDistance; the out values still hold it, so use
        // them only on true.
        return distance <= maxDistance;
    }

    internal override bool SphereContact(Vector3 center, float radius, out Vector3 pushOut)
    {
        pushOut = default;
        var field = UsableField();
        return field is not null && field.SphereContact(center, radius, out pushOut);
    }
}
