using System.Globalization;
using System.Numerics;

namespace DigSite.Terrain;

/// <summary>
/// Caves and pockets carved into the generated ground: a fixed set of hollows, laid out once (from a seed, by the
/// game) before the field is built. The terrain carves them in its own generation, so they are part of the ground
/// that kept chunks are measured against. Chunks that no hollow reaches stay as they would be without caves.
/// </summary>
public sealed class CaveField
{
    private readonly CaveShape[] shapes;

    /// <param name="name">What laid the hollows out (its version and seed): part of <see cref="Identity"/>.</param>
    public CaveField(string name, IEnumerable<CaveShape> shapes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(shapes);
        this.shapes = [.. shapes];
        foreach (var s in this.shapes)
        {
            if (!float.IsFinite(s.From.X + s.From.Y + s.From.Z + s.To.X + s.To.Y + s.To.Z + s.Floor) || !(s.Radius > 0) || !float.IsFinite(s.Radius))
                throw new ArgumentException($"cave hollow {s} is not a finite shape with a positive radius", nameof(shapes));
        }
        Identity = string.Create(CultureInfo.InvariantCulture, $"{name}/{this.shapes.Length}/{Hash(this.shapes):x16}");
    }

    public IReadOnlyList<CaveShape> Shapes => shapes;

    /// <summary>Names these hollows exactly: the name they were laid out under and a hash of every number of every hollow.</summary>
    public string Identity { get; }

    /// <summary>Signed distance to the nearest cave wall, metres, negative inside a hollow; beyond <paramref name="reach"/> of every hollow, <paramref name="reach"/>.</summary>
    public float Distance(Vector3 p, float reach = 2f)
    {
        var d = reach;
        foreach (var s in shapes)
        {
            if (!Near(s, p, d)) continue;
            d = MathF.Min(d, s.Distance(p));
        }
        return d;
    }

    /// <summary>Whether any hollow comes within <paramref name="margin"/> of the box.</summary>
    public bool Reaches(Vector3 min, Vector3 max, float margin)
    {
        foreach (var s in shapes)
            if (Overlaps(s, min, max, margin)) return true;
        return false;
    }

    /// <summary>The hollows that come within <paramref name="margin"/> of the box, into a list the caller keeps (cleared first).</summary>
    internal void Near(Vector3 min, Vector3 max, float margin, List<CaveShape> into)
    {
        into.Clear();
        foreach (var s in shapes)
            if (Overlaps(s, min, max, margin)) into.Add(s);
    }

    private static bool Overlaps(in CaveShape s, Vector3 min, Vector3 max, float margin)
    {
        var a = s.Min - new Vector3(margin);
        var b = s.Max + new Vector3(margin);
        return a.X <= max.X && b.X >= min.X && a.Y <= max.Y && b.Y >= min.Y && a.Z <= max.Z && b.Z >= min.Z;
    }

    // Within `reach` of the hollow's box: only then can it be nearer than `reach`.
    internal static bool Near(in CaveShape s, Vector3 p, float reach)
    {
        var a = s.Min;
        var b = s.Max;
        return p.X >= a.X - reach && p.X <= b.X + reach && p.Y >= a.Y - reach && p.Y <= b.Y + reach && p.Z >= a.Z - reach && p.Z <= b.Z + reach;
    }

    private static ulong Hash(CaveShape[] shapes)
    {
        var h = 14695981039346656037UL;
        void Mix(float v) => h = (h ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL;
        foreach (var s in shapes)
        {
            Mix(s.From.X); Mix(s.From.Y); Mix(s.From.Z);
            Mix(s.To.X); Mix(s.To.Y); Mix(s.To.Z);
            Mix(s.Radius); Mix(s.Floor);
        }
        return h;
    }
}
