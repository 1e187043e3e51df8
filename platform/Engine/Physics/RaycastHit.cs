/*
 * Holds a hit by value but reads object, tag and transform through the collider, so they throw on
 * a default hit.
 */
using System.Numerics;

namespace DigSite.Engine.Physics;

/// <summary>What a ray cast hit.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public GameObject GameObject => Collider.GameObject;
    public string Tag => Collider.GameObject.Tag;
    public Transform Transform => Collider.GameObject.Transform;
}
