using System.Numerics;

namespace DigSite.Engine.Physics;

/// <summary>
/// Once a step, finds which movers (the character and the bodies physics moves) are inside which trigger zones
/// and raises enter and exit on both sides. An overlap also ends when either collider goes away (hidden,
/// switched off or destroyed); its exit is raised on the step that notices, to whichever side is still there.
/// </summary>
internal sealed class TriggerTracker(PhysicsWorld world)
{
    private readonly record struct Pair(Collider Trigger, Collider Mover);
    private readonly record struct PairEvent(Pair Pair, bool Enter);

    private readonly List<Collider> zones = [];
    private readonly List<Collider> movers = [];
    private readonly List<PairEvent> events = [];
    private readonly List<Component> receivers = [];
    private HashSet<Pair> previous = [];
    private HashSet<Pair> current = [];

    public void Update()
    {
        zones.Clear();
        movers.Clear();
        foreach (var c in world.ColliderList)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is CharacterController) movers.Add(c);
            else if (c.IsTrigger && c is not TerrainCollider) zones.Add(c);
            else if (c.AttachedRigidbody is { IsKinematic: false } rb && rb.IsActiveAndEnabled) movers.Add(c);
        }

        current.Clear();
        events.Clear();
        foreach (var zone in zones)
        {
            if (!zone.TryGetBounds(out var zoneBounds)) continue;
            foreach (var mover in movers)
            {
                if (mover.GameObject == zone.GameObject) continue;
                var zoneBody = zone.AttachedRigidbody;
                if (zoneBody is not null && zoneBody == mover.AttachedRigidbody) continue;
                if (!mover.TryGetBounds(out var moverBounds) || !zoneBounds.Overlaps(moverBounds)) continue;
                if (mover is CharacterController cc && !CapsuleInside(cc, zone)) continue;
                var pair = new Pair(zone, mover);
                current.Add(pair);
                if (!previous.Contains(pair)) events.Add(new PairEvent(pair, true));
            }
        }
        foreach (var pair in previous)
            if (!current.Contains(pair)) events.Add(new PairEvent(pair, false));
        (previous, current) = (current, previous);
        current.Clear();

        // Leaving first, so walking from one zone straight into the next reads in order.
        foreach (var e in events) if (!e.Enter) Raise(e.Pair, false);
        foreach (var e in events) if (e.Enter) Raise(e.Pair, true);
        events.Clear();
    }

    private static bool CapsuleInside(CharacterController cc, Collider zone)
    {
        var (a, b, r) = cc.WorldCapsule;
        switch (zone)
        {
            case BoxCollider box:
                return box.WorldBox.SegmentDistance(a, b) <= r;
            case SphereCollider sphere:
                sphere.GetWorldSphere(out var c, out var sr);
                return Vector3.Distance(c, ShapeMath.ClosestOnSegment(c, a, b)) <= r + sr;
            case CapsuleCollider capsule:
                var (ca, cb, cr) = capsule.WorldCapsule;
                var reach = r + cr;
                return ShapeMath.SegmentSegmentDistanceSquared(a, b, ca, cb) <= reach * reach;
            default:
                return true;
        }
    }

    private void Raise(Pair pair, bool enter)
    {
        Deliver(pair.Mover, pair.Trigger, enter);
        Deliver(pair.Trigger, pair.Mover, enter);
    }

    // The collider's own object hears it, and the body's object when the body sits higher up the hierarchy.
    private void Deliver(Collider side, Collider other, bool enter)
    {
        receivers.Clear();
        Collect(side.GameObject);
        var rb = side.AttachedRigidbody;
        if (rb is not null && rb.GameObject != side.GameObject) Collect(rb.GameObject);
        foreach (var c in receivers)
        {
            // A switched-off behaviour still hears its zones: a dig controller that turned itself off keeps its panels working.
            if (c is not ITriggerListener listener || !c.IsAlive || !c.GameObject.ActiveInHierarchy) continue;
            if (enter) Scheduler.Guard(c, nameof(ITriggerListener.OnTriggerEnter), () => listener.OnTriggerEnter(other));
            else Scheduler.Guard(c, nameof(ITriggerListener.OnTriggerExit), () => listener.OnTriggerExit(other));
        }
        receivers.Clear();
    }

    private void Collect(GameObject go)
    {
        if (!go.IsAlive || !go.ActiveInHierarchy) return;
        receivers.AddRange(go.Components);
    }
}
