using System.Numerics;
using DigSite.Common;

namespace DigSite.Engine.Physics;

/// <summary>Ray casts, trigger zones, bodies and the character mover's collision queries.</summary>
public sealed class PhysicsWorld
{
    // An endless ray would let the terrain march forever; nothing in a scene is this far away.
    private const float LongestRay = 100_000f;

    private readonly List<Collider> colliders = [];
    private readonly List<Rigidbody> bodies = [];
    private readonly List<Rigidbody> bodySnapshot = [];
    private readonly List<StaticEntry> frameStatics = [];
    private readonly BodySolver solver;
    private readonly TriggerTracker triggers;
    private bool warnedBadRay;
    private readonly Logger log;

    private readonly record struct StaticEntry(Collider Collider, Aabb Bounds, bool Bounded);

    // Made by the runtime that owns it; everything it simulates reaches it through the colliders' and bodies' registration.
    internal PhysicsWorld(Logger gameLog)
    {
        log = gameLog;
        solver = new BodySolver(this);
        triggers = new TriggerTracker(this);
    }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    public IReadOnlyList<Collider> Colliders => colliders;
    /// <summary>The registry itself, for the solver and the trigger pass to walk without boxing an enumerator.</summary>
    internal List<Collider> ColliderList => colliders;
    public IReadOnlyList<Rigidbody> Bodies => bodies;

    internal void Register(Collider c) { if (!colliders.Contains(c)) colliders.Add(c); }
    internal void Unregister(Collider c) => colliders.Remove(c);
    internal void RegisterBody(Rigidbody b) { if (!bodies.Contains(b)) bodies.Add(b); }
    internal void UnregisterBody(Rigidbody b) => bodies.Remove(b);

    /// <summary>The nearest non-trigger collider along the ray within <paramref name="maxDistance"/>; a shape the ray starts inside is not hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        if (!ShapeMath.IsFinite(origin) || !ShapeMath.IsFinite(direction) || direction.LengthSquared() < 1e-12f || float.IsNaN(maxDistance))
        {
            if (!warnedBadRay)
            {
                warnedBadRay = true;
                log.Warning($"Ray cast from {origin} along {direction} (at most {maxDistance}) ignored: it needs a finite origin and a non-zero direction.");
            }
            return false;
        }
        if (maxDistance < 0f) return false;
        var dir = Vector3.Normalize(direction);
        var best = MathF.Min(maxDistance, LongestRay);
        var inv = Aabb.Reciprocal(dir);
        Collider? nearest = null;
        Vector3 bestPoint = default, bestNormal = default;
        foreach (var c in colliders)
        {
            if (!c.IsSolid || !InMask(c, layerMask) || !c.IsActiveAndEnabled) continue;
            if (c.TryGetBounds(out var bounds) && !bounds.IntersectsRay(origin, inv, best)) continue;
            if (!c.RaycastShape(origin, dir, best, out var point, out var normal, out var distance) || distance > best || distance < 0f) continue;
            best = distance;
            nearest = c;
            bestPoint = point;
            bestNormal = normal;
        }
        if (nearest is null) return false;
        hit = new RaycastHit(bestPoint, bestNormal, best, nearest);
        return true;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the colliders a sphere touches; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> into, int layerMask = ~0, bool includeTriggers = false)
    {
        into.Clear();
        if (!ShapeMath.IsFinite(center) || !float.IsFinite(radius) || radius < 0f)
        {
            log.Warning($"Sphere overlap at {center} with radius {radius} ignored: it needs a finite centre and radius.");
            return 0;
        }
        var region = Aabb.Around(center, new Vector3(radius));
        foreach (var c in colliders)
        {
            if ((!includeTriggers && !c.IsSolid) || !InMask(c, layerMask) || !c.IsActiveAndEnabled) continue;
            if (c.TryGetBounds(out var bounds) && !bounds.Overlaps(region)) continue;
            if (c.SphereContact(center, radius, out _)) into.Add(c);
        }
        return into.Count;
    }

    private static bool InMask(Collider c, int layerMask) => (layerMask & (1 << (c.Layer & 31))) != 0;

    internal static bool IsUnder(Transform t, Transform root)
    {
        for (var x = t; x is not null; x = x.Parent)
            if (x == root) return true;
        return false;
    }

    /// <summary>A collider that only the game moves: not a character, not on an awake-able (non-kinematic) body.</summary>
    internal static bool IsStatic(Collider c)
    {
        if (!c.IsSolid || c is CharacterController) return false;
        var rb = c.AttachedRigidbody;
        return rb is null || rb.IsKinematic || !rb.IsActiveAndEnabled;
    }

    /// <summary>Static solids that may touch <paramref name="region"/>, leaving out everything under <paramref name="excludeRoot"/>.</summary>
    internal void CollectStatic(Aabb region, Transform? excludeRoot, List<Collider> into)
    {
        into.Clear();
        foreach (var c in colliders)
        {
            if (!c.IsActiveAndEnabled || !IsStatic(c)) continue;
            if (excludeRoot is not null && IsUnder(c.Transform, excludeRoot)) continue;
            if (c.TryGetBounds(out var bounds) && !bounds.Overlaps(region)) continue;
            into.Add(c);
        }
    }

    /// <summary>As <see cref="CollectStatic"/>, from the list taken at the start of this step.</summary>
    internal void CollectFrameStatic(Aabb region, Transform excludeRoot, List<Collider> into)
    {
        into.Clear();
        foreach (var e in frameStatics)
        {
            if (e.Bounded && !e.Bounds.Overlaps(region)) continue;
            if (IsUnder(e.Collider.Transform, excludeRoot)) continue;
            into.Add(e.Collider);
        }
    }

    internal void Step(float dt)
    {
        if (dt > 0f && float.IsFinite(dt) && bodies.Count > 0)
        {
            frameStatics.Clear();
            foreach (var c in colliders)
            {
                if (!c.IsActiveAndEnabled || !IsStatic(c)) continue;
                var bounded = c.TryGetBounds(out var bounds);
                frameStatics.Add(new StaticEntry(c, bounds, bounded));
            }
            bodySnapshot.Clear();
            bodySnapshot.AddRange(bodies);
            var gravity = ShapeMath.IsFinite(Gravity) ? Gravity : Vector3.Zero;
            foreach (var b in bodySnapshot)
                if (!b.IsKinematic && b.IsActiveAndEnabled) solver.Step(b, dt, gravity);
            bodySnapshot.Clear();
            frameStatics.Clear();
        }
        triggers.Update();
    }
}
