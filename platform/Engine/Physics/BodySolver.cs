/*
 * Moves one rigid body per Step call through a frame slice, letting it fall, spin, collide with
 * static colliders and finally go to sleep. Step loads the body's state into shared fields, turns
 * its colliders into spheres, gathers the solids nearby, then repeats small moves, each followed
 * by contact finding, an impulse pass, a position pass and ground damping. The helpers work on
 * those fields instead of parameters, so they mean something only inside a Step, and one solver
 * can handle only one body at a time. Results reach the body and its transform near the end of
 * Step, after which Finish empties the scratch state.
 */
using System.Numerics;

namespace DigSite.Engine.Physics;

/// <summary>
/// Integrates the awake bodies on a fixed sub-step and resolves their contacts with the ground and the static colliders.
/// A body's shapes are approximated by spheres (a box by its eight corners), which is plenty for sticks and stones.
/// </summary>
internal sealed class BodySolver(PhysicsWorld world)
{
    private const float SubStep = 1f / 120f;
    private const int MaxMicroSteps = 16;
    private const int VelocityIterations = 6;
    private const int PositionIterations = 4;
    private const float BounceThreshold = 0.5f;
    private const float PenetrationSlop = 5e-4f;
    private const float RollingDamping = 3f;
    private const float GroundDamping = 3f;
    private const float SleepLinear = 0.08f;
    private const float SleepAngular = 0.2f;
    private const float SleepDelay = 0.5f;
    private const float SupportMargin = 0.02f;

    /// <summary>
    /// Local is the sphere's centre relative to the body's position with the rotation taken out.
    /// Scale is already baked in, because the centre comes from world-space shapes.
    /// </summary>
    private readonly record struct Sample(Vector3 Local, float Radius);

    private struct Contact
    {
        /// <summary>
        /// Runs from the centre of mass, not from the body's position, to the touching point, in
        /// world axes.
        /// </summary>
        public Vector3 Offset;
        public Vector3 Normal;
        public float Depth;
        /// <summary>
        /// Approach speed before any impulse, or 0 when it is at most BounceThreshold, so that a
        /// body at rest is not kept hopping by gravity's small gain per sub-step.
        /// </summary>
        public float Bounce;
        /// <summary>
        /// Running total over the iterations of one solve; it starts at 0 with each new contact
        /// list.
        /// </summary>
        public float NormalImpulse;
        public Vector3 FrictionImpulse;
    }

    private readonly List<Collider> solids = [];
    private readonly List<Sample> samples = [];
    private readonly List<Contact> contacts = [];

    // The body being stepped.
    private Rigidbody body = null!;
    private Vector3 pos;
    private Quaternion rot;
    private Vector3 v;
    private Vector3 w;
    private float invMass;
    private Vector3 invInertia;
    // The shapes' middle in the body's frame: it spins about this, not about its object's pivot.
    private Vector3 centerOfMass;
    private RigidbodyConstraints constraints;

    public void Step(Rigidbody rb, float dt, Vector3 gravity)
    {
        if (rb.Constraints == RigidbodyConstraints.FreezeAll) return;
        body = rb;
        constraints = rb.Constraints;
        pos = rb.Transform.Position;
        rot = rb.Transform.Rotation;
        // Pos and rot must be loaded before this test, since StillResting compares them with the
        // stored resting pose. If the body has lost its rest it wakes and is simulated in this
        // same call.
        if (rb.IsSleeping)
        {
            if (StillResting(rb)) { Finish(); return; }
            rb.WakeUp();
        }
        v = rb.Velocity;
        w = rb.AngularVelocity;
        invMass = 1f / rb.Mass;
        GatherSamples(out var reach, out var minRadius);

        // The solids are collected once for the whole call, so the region must cover all of it:
        // the present velocity's path, what gravity can add, and 0.05 to spare. At speed 10,
        // gravity 9.81 and dt 0.02 the travel is 0.2 + 0.004 + 0.05, about 0.254.
        var travel = v.Length() * dt + gravity.Length() * dt * dt + 0.05f;
        var region = new Aabb(Vector3.Min(pos, pos + v * dt), Vector3.Max(pos, pos + v * dt)).Expanded(reach + travel);
        if (samples.Count > 0) world.CollectFrameStatic(region, rb.Transform, solids);
        else solids.Clear();

        var start = pos;
        var startRot = rot;
        // Subtracting 0.001 keeps float rounding from adding a step: dt of 1/60 gives 2 steps,
        // while 0.02 gives 2.4, rounded up to 3 steps of 0.0067.
        var steps = Math.Max(1, (int)MathF.Ceiling(dt / SubStep - 1e-3f));
        var h = dt / steps;
        var touched = false;
        for (var s = 0; s < steps; s++)
        {
            if (rb.UseGravity) v += gravity * h;
            // Dividing by 1 + drag * h, rather than multiplying by 1 - drag * h, keeps the factor
            // above 0 however large the drag is, so drag cannot reverse the motion.
            v *= 1f / (1f + MathF.Max(0f, rb.Drag) * h);
            w *= 1f / (1f + MathF.Max(0f, rb.AngularDrag) * h);
            v = Rigidbody.Constrain(v, constraints);
            w = Rigidbody.ConstrainRotation(w, constraints);

            // A fast body moves in short hops so it cannot pass through a thin wall between two checks.
            var maxHop = MathF.Max(0.05f, minRadius);
            // At speed 30, h of 1/120 and a smallest radius of 0.05 the body covers 0.25, so it
            // takes 5 hops. At MaxMicroSteps the count stops growing and the hops get longer
            // instead.
            var hops = Math.Clamp((int)MathF.Ceiling(v.Length() * h / maxHop), 1, MaxMicroSteps);
            var hm = h / hops;
            for (var m = 0; m < hops; m++)
            {
                pos += v * hm;
                Rotate(hm);
                if (samples.Count == 0 || !FindContacts()) continue;
                touched = true;
                SolveVelocities(rb.Restitution, rb.Friction, rb.MaxAngularVelocity);
                SolvePositions();
                DampOnGround(hm);
            }
        }

        rb.SetMotion(v, w);
        if (pos != start) rb.Transform.Position = pos;
        if (rot != startRot) rb.Transform.Rotation = rot;

        // Being slow is not enough: a body at the top of its flight is slow too, so a contact
        // during this call is also required. One call that fails the test restarts the SleepDelay
        // count.
        if (touched && v.Length() < SleepLinear && w.Length() < SleepAngular)
        {
            rb.SlowTime += dt;
            if (rb.SlowTime >= SleepDelay) FallAsleep(rb, reach);
        }
        else rb.SlowTime = 0f;
        Finish();
    }

    // A sleeping body keeps its shapes' resting places, so checking that it still lies on something costs a few
    // contact queries and no walk over the scene.
    private void FallAsleep(Rigidbody rb, float reach)
    {
        // Needs the samples and solids of the current step, so it has to run before Finish clears
        // them.
        rb.SleepSupport = CountSupports();
        rb.RestSamples.Clear();
        foreach (var s in samples) rb.RestSamples.Add(new Vector4(pos + Vector3.Transform(s.Local, rot), s.Radius));
        rb.RestReach = reach;
        rb.Sleep();
        // Read back from the transform rather than copied from pos, because StillResting compares
        // for exact equality with what the transform returns.
        rb.RestPosition = rb.Transform.Position;
        rb.RestRotation = rb.Transform.Rotation;
    }

    // Asleep it stays while the game leaves it where it lay and nothing under it has gone (dug away, hidden).
    private bool StillResting(Rigidbody rb)
    {
        // A body that fell asleep with no counted support fails here and wakes on its next step.
        if (rb.SleepSupport <= 0 || pos != rb.RestPosition || rot != rb.RestRotation) return false;
        world.CollectFrameStatic(Aabb.Around(pos, new Vector3(rb.RestReach + SupportMargin)), rb.Transform, solids);
        var count = 0;
        foreach (var sample in rb.RestSamples)
        {
            var center = new Vector3(sample.X, sample.Y, sample.Z);
            foreach (var solid in solids)
            {
                if (!solid.SphereContact(center, sample.W + SupportMargin, out _)) continue;
                count++;
                break;
            }
        }
        // Each sample counts once, however many solids it touches. A box that slept on four
        // corners has a SleepSupport of 4, so digging away the ground under one corner leaves 3
        // and wakes it.
        return count >= rb.SleepSupport;
    }

    private void Finish()
    {
        solids.Clear();
        samples.Clear();
        contacts.Clear();
        body = null!;
    }

    private void Rotate(float h)
    {
        // Below this angle there is nothing worth turning, and the return also avoids dividing by
        // a zero length. The turn is multiplied on the left because w is in world axes; pos is
        // then moved so that the centre of mass stays put.
        var angle = w.Length() * h;
        if (angle < 1e-9f) return;
        var com = pos + Vector3.Transform(centerOfMass, rot);
        rot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / w.Length(), angle) * rot);
        pos = com - Vector3.Transform(centerOfMass, rot);
    }

    // The body's shapes as spheres in its own frame, and a box inertia from their extent.
    private void GatherSamples(out float reach, out float minRadius)
    {
        samples.Clear();
        var inv = Quaternion.Conjugate(rot);
        foreach (var c in world.ColliderList)
        {
            // Keeps only the colliders this body owns: one under a child with its own rigidbody is
            // attached to that one and is left out.
            if (!c.IsSolid || c is CharacterController or TerrainCollider || !PhysicsWorld.IsUnder(c.Transform, body.Transform)
                || !c.IsActiveAndEnabled || c.AttachedRigidbody != body) continue;
            switch (c)
            {
                case SphereCollider sphere:
                    sphere.GetWorldSphere(out var sc, out var sr);
                    Add(sc, sr);
                    break;
                case CapsuleCollider capsule:
                    var (a, b, cr) = capsule.WorldCapsule;
                    // Spheres sit at most about one radius apart until the cap of 16: a segment of
                    // 1 with radius 0.25 gets 5, spaced 0.25. The minimum of 2 keeps the division
                    // by count - 1 valid.
                    var count = Math.Clamp((int)MathF.Ceiling(Vector3.Distance(a, b) / MathF.Max(cr, 1e-3f)) + 1, 2, 16);
                    for (var i = 0; i < count; i++) Add(Vector3.Lerp(a, b, i / (float)(count - 1)), cr);
                    break;
                case BoxCollider box:
                    var obb = box.WorldBox;
                    // Each corner sphere is inset by its own radius so that it touches the box's
                    // faces from within. Half extents of 0.5 give r = 0.1 and centres at 0.4; a
                    // very thin side has its inset held at 0.
                    var r = Math.Clamp(MathF.Min(obb.Half.X, MathF.Min(obb.Half.Y, obb.Half.Z)) * 0.5f, 0.002f, 0.1f);
                    var inset = Vector3.Max(obb.Half - new Vector3(r), Vector3.Zero);
                    for (var i = 0; i < 8; i++)
                    {
                        var corner = new Vector3((i & 1) == 0 ? -inset.X : inset.X, (i & 2) == 0 ? -inset.Y : inset.Y, (i & 4) == 0 ? -inset.Z : inset.Z);
                        Add(obb.Center + obb.ToWorldDirection(corner), r);
                    }
                    break;
            }
        }

        reach = 0f;
        minRadius = float.MaxValue;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var s in samples)
        {
            reach = MathF.Max(reach, s.Local.Length() + s.Radius);
            minRadius = MathF.Min(minRadius, s.Radius);
            min = Vector3.Min(min, s.Local - new Vector3(s.Radius));
            max = Vector3.Max(max, s.Local + new Vector3(s.Radius));
        }
        // Without samples the body meets no contacts, but it still needs finite values for the hop
        // length and inertia, so a unit cube stands in.
        if (samples.Count == 0) { minRadius = 0.5f; min = new Vector3(-0.5f); max = new Vector3(0.5f); }
        centerOfMass = (min + max) * 0.5f;

        var mass = body.Mass;
        Vector3 inertia;
        if (samples.Count == 1)
        {
            // A solid sphere's inertia, 2/5 of mass times radius squared, equal about all axes.
            // Several samples use the solid box formula on their joint extent.
            var s = samples[0];
            inertia = new Vector3(0.4f * mass * s.Radius * s.Radius);
        }
        else
        {
            var d = max - min;
            inertia = mass / 12f * new Vector3(d.Y * d.Y + d.Z * d.Z, d.X * d.X + d.Z * d.Z, d.X * d.X + d.Y * d.Y);
        }
        invInertia = new Vector3(Inv(inertia.X), Inv(inertia.Y), Inv(inertia.Z));

        void Add(Vector3 worldCenter, float radius) => samples.Add(new Sample(Vector3.Transform(worldCenter - pos, inv), radius));
    }

    // Loose ground soaks up rolling and skidding: without this a round stone would roll across the whole site.
    private void DampOnGround(float h)
    {
        var n = Vector3.Zero;
        foreach (var c in contacts) n += c.Normal;
        // Opposing normals, as in a narrow gap, can cancel out; up is used then.
        n = ShapeMath.SafeNormalize(n, Vector3.UnitY);
        var keep = 1f / (1f + GroundDamping * h);
        var tangential = v - n * Vector3.Dot(v, n);
        v -= Rigidbody.Constrain(tangential * (1f - keep), constraints);
        w *= 1f / (1f + RollingDamping * h);
    }

    // A thin stick's tiny inertia would otherwise turn one glancing impact into a spin that keeps it bouncing for seconds.
    private void LimitSpin(float max)
    {
        var spin = w.Length();
        if (spin > max && max >= 0f) w *= max / spin;
    }

    /// <summary>
    /// Returning 0 for a vanishing inertia makes that axis unturnable instead of producing an
    /// infinite spin.
    /// </summary>
    private static float Inv(float x) => x > 1e-9f ? 1f / x : 0f;

    private bool FindContacts()
    {
        contacts.Clear();
        foreach (var s in samples)
        {
            var offset = Vector3.Transform(s.Local, rot);
            var center = pos + offset;
            foreach (var solid in solids)
            {
                if (!solid.SphereContact(center, s.Radius, out var push)) continue;
                var depth = push.Length();
                // Too shallow a push gives no dependable normal, and a non-finite one would spread
                // into v and pos.
                if (depth < 1e-7f || !float.IsFinite(depth)) continue;
                var n = push / depth;
                var r = offset - n * s.Radius - Vector3.Transform(centerOfMass, rot);
                var vn = Vector3.Dot(v + Vector3.Cross(w, r), n);
                contacts.Add(new Contact { Offset = r, Normal = n, Depth = depth, Bounce = vn < -BounceThreshold ? -vn : 0f });
            }
        }
        return contacts.Count > 0;
    }

    private int CountSupports()
    {
        var count = 0;
        foreach (var s in samples)
        {
            var center = pos + Vector3.Transform(s.Local, rot);
            foreach (var solid in solids)
            {
                if (!solid.SphereContact(center, s.Radius + SupportMargin, out _)) continue;
                count++;
                break;
            }
        }
        return count;
    }

    /// <summary>
    /// The inverse inertia is diagonal only in the body's frame, so the torque is turned into that
    /// frame, scaled, and turned back.
    /// </summary>
    private Vector3 InvInertiaWorld(Vector3 torque)
    {
        var local = Vector3.Transform(torque, Quaternion.Conjugate(rot)) * invInertia;
        return Rigidbody.ConstrainRotation(Vector3.Transform(local, rot), constraints);
    }

    /// <summary>
    /// Speed gained at the contact point along n per unit of impulse along n. A free body of mass 2
    /// struck in line with its centre gives 0.5; frozen axes lower it, and the solver skips a
    /// contact where it is near 0.
    /// </summary>
    private float ResponseAlong(Vector3 n, Vector3 r) =>
        invMass * Vector3.Dot(n, Rigidbody.Constrain(n, constraints)) + Vector3.Dot(n, Vector3.Cross(InvInertiaWorld(Vector3.Cross(r, n)), r));

    private void ApplyImpulse(Vector3 impulse, Vector3 r)
    {
        v += Rigidbody.Constrain(impulse, constraints) * invMass;
        w += InvInertiaWorld(Vector3.Cross(r, impulse));
    }

    // Sequential impulses: each contact in turn stops the approach (with a little bounce) and resists sliding.
    private void SolveVelocities(float restitution, float friction, float maxSpin)
    {
        var e = Math.Clamp(restitution, 0f, 1f);
        var mu = MathF.Max(0f, friction);
        // The span gives references into the list's own storage, so the running impulses are kept
        // between iterations. The list must not change size while it is in use.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(contacts);
        for (var iteration = 0; iteration < VelocityIterations; iteration++)
        {
            for (var i = 0; i < span.Length; i++)
            {
                ref var c = ref span[i];
                var n = c.Normal;
                var k = ResponseAlong(n, c.Offset);
                if (k < 1e-9f) continue;
                var vn = Vector3.Dot(v + Vector3.Cross(w, c.Offset), n);
                var target = e * c.Bounce;
                // The total is clamped, not the single change, so a later iteration may take back
                // part of an earlier push but a contact never pulls. With vn = -2, e = 0.25 and k
                // = 0.5 the target is 0.5 and the total becomes 5.
                var total = MathF.Max(c.NormalImpulse + (target - vn) / k, 0f);
                var dj = total - c.NormalImpulse;
                c.NormalImpulse = total;
                ApplyImpulse(n * dj, c.Offset);

                var vp = v + Vector3.Cross(w, c.Offset);
                var vt = vp - n * Vector3.Dot(vp, n);
                var speed = vt.Length();
                if (speed < 1e-7f) continue;
                var t = vt / speed;
                var kt = ResponseAlong(t, c.Offset);
                if (kt < 1e-9f) continue;
                var accumulated = c.FrictionImpulse - t * (speed / kt);
                // Friction is bounded by the normal impulse gathered so far: with mu = 0.5 and a
                // total of 5 it can reach 2.5. Past that the contact slides.
                var limit = mu * c.NormalImpulse;
                if (accumulated.Length() > limit) accumulated = ShapeMath.SafeNormalize(accumulated, Vector3.Zero) * limit;
                var applied = accumulated - c.FrictionImpulse;
                c.FrictionImpulse = accumulated;
                ApplyImpulse(applied, c.Offset);
                // Capped here, the friction that spin cannot take goes into slowing the body down.
                LimitSpin(maxSpin);
            }
        }
    }

    // Pushes the body out along the deepest remaining contact a few times; rotation is left to the impulses.
    private void SolvePositions()
    {
        var correction = Vector3.Zero;
        for (var iteration = 0; iteration < PositionIterations; iteration++)
        {
            var worst = PenetrationSlop;
            var normal = Vector3.Zero;
            foreach (var c in contacts)
            {
                // Depths are not measured again; what the correction has already gained along this
                // normal is subtracted, so contacts sharing a floor are not added up.
                var remaining = c.Depth - Vector3.Dot(c.Normal, correction);
                if (remaining > worst) { worst = remaining; normal = c.Normal; }
            }
            if (normal == Vector3.Zero) break;
            // Half the slop is left as overlap so that the contact is found again on the next hop.
            // A depth of 0.01 is corrected by 0.00975, leaving 0.00025, which is below the slop
            // and ends the loop.
            correction += normal * (worst - PenetrationSlop * 0.5f);
        }
        pos += Rigidbody.Constrain(correction, constraints);
    }
}
