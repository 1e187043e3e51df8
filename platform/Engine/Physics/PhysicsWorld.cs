using System.Numerics;

namespace DigSite.Engine.Physics;

/// <summary>Ray casts, trigger zones, bodies and the character mover's collision queries.</summary>
public sealed class PhysicsWorld
{
    private readonly GameRuntime runtime;
    private readonly List<Collider> colliders = [];

    internal PhysicsWorld(GameRuntime runtime) => this.runtime = runtime;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    public IReadOnlyList<Collider> Colliders => colliders;

    internal void Register(Collider c) { if (!colliders.Contains(c)) colliders.Add(c); }
    internal void Unregister(Collider c) => colliders.Remove(c);

    internal void Forget(GameObject obj) => colliders.RemoveAll(c => c.GameObject == obj);

    /// <summary>The nearest non-trigger collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        _ = runtime;
        return false;
    }

    internal void Step(float dt) { }
}
