using System.Numerics;

namespace DigSite.Engine.Physics;

/// <summary>
/// A vertical capsule that moves by request, sliding along the ground and walls and stepping up small ledges.
/// It is the player's collider too: trigger zones report it as the other collider, and ray casts can hit it
/// (though never from inside, so the player's own camera sees past it). It does not rotate with its object,
/// it is never a trigger, and it neither pushes nor is blocked by bodies that physics moves.
/// </summary>
public sealed class CharacterController : CapsuleShapedCollider
{
    // Sub-moves shorter than half the radius cannot carry a sphere's centre through any surface before it is pushed back.
    private const float PieceOfRadius = 0.5f;
    private const int MaxPieces = 256;
    private const int SlopeAwareIterations = 3;
    private const int MaxIterations = 8;
    private const float MinPush = 1e-5f;

    private readonly List<Collider> solids = [];
    private bool stepFailedThisMove;

    public CharacterController() => Center = new Vector3(0, 0.9f, 0);

    public float Radius { get; set; } = 0.35f;
    public float Height { get; set; } = 1.8f;
    public float StepOffset { get; set; } = 0.35f;
    /// <summary>Steepest walkable slope in degrees; steeper surfaces act as walls.</summary>
    public float SlopeLimit { get; set; } = 50f;
    /// <summary>How close the ground must be below the capsule for the mover to count as standing on it.</summary>
    public float SkinWidth { get; set; } = 0.02f;
    public bool IsGrounded { get; private set; }
    /// <summary>The displacement of the last move divided by the frame's duration.</summary>
    public Vector3 Velocity { get; private set; }
    /// <summary>The flags the last move returned.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    internal override bool IsSolid => true;

    private float EffectiveRadius => MathF.Max(0.01f, MathF.Abs(Radius));
    private float HalfSegment => MathF.Max(0f, MathF.Abs(Height) * 0.5f - EffectiveRadius);
    private float MinGroundNormalY => MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * (MathF.PI / 180f));

    internal override Capsule WorldCapsule => CapsuleAt(Transform.Position);

    private Capsule CapsuleAt(Vector3 position) => Capsule.Around(position + Center, new Vector3(0, HalfSegment, 0), EffectiveRadius);

    /// <summary>Moves by <paramref name="motion"/> as far as the ground and the static colliders allow. Gravity is the caller's.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!ShapeMath.IsFinite(motion))
        {
            Log.Warning($"CharacterController on '{Name}' was asked to move by {motion}; the move is ignored.");
            return CollisionFlags.None;
        }
        if (!IsAlive) return CollisionFlags.None;

        var start = Transform.Position;
        var radius = EffectiveRadius;
        var from = CapsuleAt(start);
        var to = CapsuleAt(start + motion);
        var sweep = new Aabb(Vector3.Min(from.A, to.A), Vector3.Max(from.B, to.B)).Expanded(radius + MathF.Max(0f, StepOffset) + MathF.Max(0f, SkinWidth) + 0.05f);
        Physics.CollectStatic(sweep, Transform, solids);

        var wasGrounded = IsGrounded;
        var flags = CollisionFlags.None;
        var pos = start;
        stepFailedThisMove = false;
        var pieces = (int)Math.Clamp(MathF.Ceiling(motion.Length() / (radius * PieceOfRadius)), 1, MaxPieces);
        var piece = motion / pieces;
        for (var i = 0; i < pieces; i++)
        {
            var before = pos;
            var f = Resolve(ref pos, piece);
            if ((f & CollisionFlags.Sides) != 0 && (wasGrounded || (flags & CollisionFlags.Below) != 0) && TryStepUp(before, piece, pos, out var stepped, out var stepFlags))
            {
                pos = stepped;
                f = stepFlags;
            }
            flags |= f;
        }

        // Walking down a slope or off a step lower than the step height keeps the feet on the ground instead of hopping.
        if (wasGrounded && (flags & CollisionFlags.Below) == 0 && motion.Y <= 0f && StepOffset > 0f)
        {
            var probe = pos;
            if ((Sweep(ref probe, new Vector3(0, -StepOffset, 0)) & CollisionFlags.Below) != 0)
            {
                pos = probe;
                flags |= CollisionFlags.Below;
            }
        }
        if ((flags & CollisionFlags.Below) == 0 && motion.Y <= 0f && GroundWithinSkin(pos))
            flags |= CollisionFlags.Below;

        solids.Clear();
        if (pos != start) Transform.Position = pos;
        var dt = Time.DeltaTime;
        Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        CollisionFlags = flags;
        return flags;
    }

    // Up by the step height, across, and back down riding over the edge. Taken only when it gets further and the ground
    // just ahead is walkable: a ledge's top is, a steep pit wall is not, however the capsule's round bottom meets either.
    private bool TryStepUp(Vector3 before, Vector3 piece, Vector3 blockedAt, out Vector3 result, out CollisionFlags flags)
    {
        result = blockedAt;
        flags = CollisionFlags.None;
        var across = new Vector3(piece.X, 0, piece.Z);
        var acrossLength = across.Length();
        if (stepFailedThisMove || StepOffset <= 0f || acrossLength < 1e-6f) return false;
        var dir = across / acrossLength;

        var p = before;
        Sweep(ref p, new Vector3(0, StepOffset, 0));
        var climbed = p.Y - before.Y;
        var acrossFlags = Sweep(ref p, across);
        var gain = Vector3.Dot(p - before, dir) - Vector3.Dot(blockedAt - before, dir);
        if (gain < acrossLength * 0.1f) return Failed();
        var downFlags = Sweep(ref p, new Vector3(0, -climbed + MathF.Min(piece.Y, 0f), 0), rideUp: true);
        if (p.Y - before.Y > StepOffset + 1e-3f || !WalkableAhead(p, dir)) return Failed();

        result = p;
        flags = (acrossFlags | downFlags) & ~CollisionFlags.Above;
        return true;

        bool Failed()
        {
            stepFailedThisMove = true;
            return false;
        }
    }

    private bool WalkableAhead(Vector3 pos, Vector3 dir)
    {
        var radius = EffectiveRadius;
        var origin = pos + Center - new Vector3(0, HalfSegment, 0) + dir * (radius * 0.9f);
        var reach = radius + MathF.Max(0f, StepOffset) + MathF.Max(0f, SkinWidth);
        var nearest = float.MaxValue;
        var normal = Vector3.Zero;
        foreach (var solid in solids)
        {
            if (solid.RaycastShape(origin, -Vector3.UnitY, reach, out _, out var n, out var d) && d < nearest)
            {
                nearest = d;
                normal = n;
            }
        }
        return nearest <= reach && normal.Y >= MinGroundNormalY;
    }

    private CollisionFlags Sweep(ref Vector3 pos, Vector3 motion, bool rideUp = false)
    {
        // Riding over an edge needs to meet it near its first touch, where its push still points well up.
        var pieces = (int)Math.Clamp(MathF.Ceiling(motion.Length() / (EffectiveRadius * (rideUp ? 0.1f : PieceOfRadius))), 1, MaxPieces);
        var piece = motion / pieces;
        var flags = CollisionFlags.None;
        for (var i = 0; i < pieces; i++) flags |= Resolve(ref pos, piece, rideUp);
        return flags;
    }

    // Moves by one short piece, then pushes the capsule's spheres out of whatever they entered, deepest first.
    // Riding up (a step's descent), an edge under the capsule lifts it instead of pushing it back.
    private CollisionFlags Resolve(ref Vector3 pos, Vector3 piece, bool rideUp = false)
    {
        pos += piece;
        var flags = CollisionFlags.None;
        var radius = EffectiveRadius;
        var minGroundY = MinGroundNormalY;
        for (var iteration = 0; iteration < MaxIterations; iteration++)
        {
            if (!DeepestContact(pos, radius, out var push)) break;
            var depth = push.Length();
            var n = push / depth;
            if (n.Y >= minGroundY || (rideUp && n.Y >= 0.2f && iteration < SlopeAwareIterations))
            {
                flags |= CollisionFlags.Below;
                // Straight up, not along the normal: standing on a walkable slope must not creep downhill.
                if (iteration < SlopeAwareIterations) pos.Y += depth / n.Y;
                else pos += push;
            }
            else if (n.Y <= -0.5f)
            {
                flags |= CollisionFlags.Above;
                pos += push;
            }
            else
            {
                flags |= CollisionFlags.Sides;
                // A steep surface must not lift the mover, or it could walk up walls; later rounds take the plain push
                // so a crease between two steep faces still lets go.
                var flat = new Vector2(n.X, n.Z);
                var flatLength = flat.Length();
                if (n.Y > 0f && iteration < SlopeAwareIterations && flatLength > 1e-3f)
                    pos += new Vector3(n.X, 0, n.Z) / flatLength * (depth / flatLength);
                else
                    pos += push;
            }
        }
        return flags;
    }

    private bool DeepestContact(Vector3 pos, float radius, out Vector3 deepest)
    {
        deepest = default;
        var best = MinPush;
        var found = false;
        var half = HalfSegment;
        var count = half > 0f ? (int)MathF.Ceiling(2f * half / radius) + 1 : 1;
        var bottom = pos + Center - new Vector3(0, half, 0);
        var spacing = count > 1 ? 2f * half / (count - 1) : 0f;
        for (var k = 0; k < count; k++)
        {
            var c = bottom + new Vector3(0, spacing * k, 0);
            foreach (var solid in solids)
            {
                if (!solid.SphereContact(c, radius, out var push)) continue;
                var len = push.Length();
                if (len > best && ShapeMath.IsFinite(push)) { best = len; deepest = push; found = true; }
            }
        }
        return found;
    }

    private bool GroundWithinSkin(Vector3 pos)
    {
        var radius = EffectiveRadius;
        var bottom = pos + Center - new Vector3(0, HalfSegment, 0);
        var probe = radius + MathF.Max(SkinWidth, 1e-3f);
        var minGroundY = MinGroundNormalY;
        foreach (var solid in solids)
        {
            if (!solid.SphereContact(bottom, probe, out var push)) continue;
            var len = push.Length();
            if (len > 1e-7f && push.Y / len >= minGroundY) return true;
        }
        return false;
    }
}
