using System.Numerics;
using DigSite.Art.Models;
using DigSite.Terrain;

namespace DigSite.World;

/// <summary>
/// The candidate spots of the buried gems: for a gem seed, a gem's number, its slot and a candidate number, one spot
/// in the ground and one kind, always the same. Open-ground slots spread their gems evenly over the field and through
/// their layer's depth; cave slots put them in the floors of the caves. Whether a spot will do (solid, undug, out of
/// sight) is for the field to say when it buries the gem.
/// </summary>
internal sealed class GemLayout
{
    /// <summary>A gem's half-size: within this of its centre the ground's surface shows it.</summary>
    public const float GemRadius = 0.16f;

    /// <summary>How high above the ground a loose gem's centre rests (it sits a little into the ground).</summary>
    public const float RestHeight = 0.1f;

    private readonly int seed;
    private readonly VoxelTerrain ground;
    private readonly Vector3 center;
    private readonly float radius;
    private readonly (Vector2 At, float Radius)[] keepClear;
    private readonly Vector3? firstSpot;

    /// <param name="radius">How far from the field's centre open-ground gems lie, metres.</param>
    /// <param name="keepClear">Circles (on the ground plan) where no gem is buried: under the stalls.</param>
    /// <param name="firstSpot">Where the very first gem of a seed lies, if it can: the guide arrow's hole.</param>
    public GemLayout(int seed, VoxelTerrain ground, Vector3 center, float radius, IEnumerable<(Vector3 At, float Radius)> keepClear, Vector3? firstSpot)
    {
        this.seed = seed;
        this.ground = ground;
        this.center = center;
        this.radius = radius;
        this.keepClear = [.. keepClear.Select(k => (new Vector2(k.At.X, k.At.Z), k.Radius))];
        this.firstSpot = firstSpot;
    }

    public VoxelTerrain Ground => ground;

    /// <summary>The depths below the original surface that a slot's open-ground gems lie between, metres.</summary>
    public (float Top, float Bottom) DepthsOf(GemSlot slot, float surfaceY)
    {
        var tops = ground.Settings.LayerTops;
        var i = (int)slot;
        var top = i == 0 ? 0.45f : tops[i] + 0.2f;
        var deepest = surfaceY - (ground.BedrockTop + VoxelTerrain.BedrockShowsAbove + 0.3f);
        var bottom = i + 1 < tops.Count ? tops[i + 1] - 0.2f : deepest;
        return (top, MathF.Min(bottom, deepest));
    }

    /// <summary>Candidate <paramref name="attempt"/> of gem <paramref name="id"/> in its slot; null when it falls where no gem may lie.</summary>
    public Vector3? Candidate(int id, GemSlot slot, int attempt)
    {
        if (id == 0 && attempt == 0 && slot == GemSlot.Soil && firstSpot is { } first) return first;
        var h = new Hash(seed, id, attempt);
        if (slot == GemSlot.Cave) return CaveCandidate(ref h);
        var a = h.Unit() * MathF.Tau;
        var r = MathF.Sqrt(h.Unit()) * radius;
        var x = center.X + MathF.Cos(a) * r;
        var z = center.Z + MathF.Sin(a) * r;
        foreach (var (at, clear) in keepClear)
            if (Vector2.DistanceSquared(at, new Vector2(x, z)) < clear * clear) return null;
        var surface = SurfaceAt(x, z);
        var (top, bottom) = DepthsOf(slot, surface);
        if (!(bottom > top)) return null;
        return new Vector3(x, surface - (top + h.Unit() * (bottom - top)), z);
    }

    // On the level floor of one of the caves, sunk a little into it, well inside the passage.
    private Vector3? CaveCandidate(ref Hash h)
    {
        if (ground.Settings.Caves is not { Shapes.Count: > 0 } caves) return null;
        var s = caves.Shapes[(int)(h.Unit() * caves.Shapes.Count) % caves.Shapes.Count];
        var along = s.From + (s.To - s.From) * (0.1f + 0.8f * h.Unit());
        var rise = s.Floor - along.Y;
        var halfWidth = MathF.Sqrt(MathF.Max(0f, s.Radius * s.Radius - rise * rise));
        var run = new Vector2(s.To.X - s.From.X, s.To.Z - s.From.Z);
        var side = run.LengthSquared() > 1e-6f ? Vector2.Normalize(new Vector2(-run.Y, run.X)) : Angle(h.Unit() * MathF.Tau);
        var offset = side * (h.Unit() * 2f - 1f) * halfWidth * 0.7f;
        return new Vector3(along.X + offset.X, s.Floor + RestHeight - 0.05f, along.Z + offset.Y);
    }

    private static Vector2 Angle(float a) => new(MathF.Cos(a), MathF.Sin(a));

    /// <summary>The original ground's height at (x, z).</summary>
    public float SurfaceAt(float x, float z) => ground.DepthBelowOriginal(new Vector3(x, 0, z));

    /// <summary>The layer a gem at this spot was buried in.</summary>
    public GroundLayer LayerAt(Vector3 p)
    {
        var layer = GroundVertex.Layer(ground.DepthBelowOriginal(p), ground.Settings);
        return layer is GroundLayer.Turf ? GroundLayer.Soil : layer;
    }

    /// <summary>The kind of gem number <paramref name="id"/>: one of its layer's kinds, by their weights.</summary>
    public GemKind KindOf(int id, GroundLayer layer)
    {
        var kinds = GemCatalog.InLayer(layer).ToList();
        if (kinds.Count == 0) kinds = [.. GemCatalog.InLayer(GroundLayer.Crystal)];
        var total = kinds.Sum(k => k.Weight);
        var h = new Hash(seed, id, 97);
        var pick = (int)(h.Unit() * total);
        foreach (var k in kinds)
        {
            if (pick < k.Weight) return k.Kind;
            pick -= k.Weight;
        }
        return kinds[^1].Kind;
    }

    // A stream of numbers made from a seed, a gem and a candidate (SplitMix64).
    private struct Hash(int seed, int id, int attempt)
    {
        private ulong state = (ulong)(uint)seed << 32 ^ (ulong)(uint)id * 0x9E3779B97F4A7C15UL ^ (ulong)(uint)attempt * 0xC2B2AE3D27D4EB4FUL;

        public float Unit()
        {
            var z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return (z >> 40) / (float)(1 << 24);
        }
    }
}
