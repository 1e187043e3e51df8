using System.Numerics;
using DigSite.Terrain;
using DigSite.World;

namespace DigSite.StoreKill;

/// <summary>One edit as the dig site's tools send it.</summary>
public readonly record struct GroundEdit(Vector3 Position, BrushShape Brush, EditAction Action, int TextureIndex, float Opacity, float Size)
{
    public void ApplyNow(VoxelTerrain terrain) => terrain.Modify(Position, Brush, Action, TextureIndex, Opacity, Size);

    public void Queue(VoxelTerrain terrain) => terrain.ModifyAsync(Position, Brush, Action, TextureIndex, Opacity, Size);
}

/// <summary>
/// An endless, repeatable stream of digging on the dig site: shovel presses, drill runs that bore tunnels
/// under the field, blasts, and now and then paint or smoothing. Edit n (from 1) is the same for every
/// reader of the same seed, so a run can be replayed from its count alone.
/// </summary>
public sealed class GroundEditScript(int seed)
{
    /// <summary>The dig site's brush scale (metres per unit of brush size).</summary>
    public const float BrushScale = 0.5f;

    /// <summary>The dig site's own grid (its <c>GroundSettings</c>): the floor 18 m under the heightmap.</summary>
    public static readonly TerrainSettings GroundSettings = new() { BrushScale = BrushScale, BottomMargin = 18f };

    private readonly Random random = new(seed);
    private readonly Heightmap generated = DigSiteLandscape.CreateDigSite(7);
    private readonly List<GroundEdit> edits = [];

    public static VoxelTerrain NewDigSite() => new(DigSiteLandscape.CreateDigSite(7), GroundSettings);

    /// <summary>Edit number <paramref name="n"/>, counting from 1.</summary>
    public GroundEdit this[long n]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(n, 1);
            while (edits.Count < n) AddStroke();
            return edits[(int)(n - 1)];
        }
    }

    private void AddStroke()
    {
        var center = DigSiteLandscape.FieldCenter;
        var angle = random.NextSingle() * MathF.Tau;
        var reach = MathF.Sqrt(random.NextSingle()) * 26f;
        float x = center.X + MathF.Cos(angle) * reach, z = center.Z + MathF.Sin(angle) * reach;
        var ground = generated.GetWorldHeight(x, z);
        var kind = random.Next(100);
        if (kind < 45)
        {
            // A shovel press: several requests at one aim point, deeper in the field as the run goes on.
            var p = new Vector3(x, ground - random.NextSingle() * 2.5f, z);
            for (var i = 0; i < 6; i++) edits.Add(new GroundEdit(p, BrushShape.Sphere, EditAction.Dig, 0, 0.5f, 1.2f));
        }
        else if (kind < 70)
        {
            // A drill run bored sideways under the field: a tunnel with its roof left standing.
            var heading = random.NextSingle() * MathF.Tau;
            var step = new Vector3(MathF.Cos(heading), -0.15f, MathF.Sin(heading)) * 0.12f;
            var p = new Vector3(x, ground - 1.2f - random.NextSingle() * 2f, z);
            for (var i = 0; i < 40; i++, p += step) edits.Add(new GroundEdit(p, BrushShape.Sphere, EditAction.Dig, 0, 1f, 1.2f));
        }
        else if (kind < 85)
        {
            // A blast: a few small bursts where the stick lies.
            var p = new Vector3(x, ground - random.NextSingle(), z);
            for (var i = 0; i < 3; i++) edits.Add(new GroundEdit(p, BrushShape.Sphere, EditAction.Dig, 0, 0.5f, 2f));
        }
        else if (kind < 95)
        {
            edits.Add(new GroundEdit(new Vector3(x, ground, z), BrushShape.Cube, EditAction.Paint, 1 + random.Next(3), 1f, 1.2f));
        }
        else
        {
            edits.Add(new GroundEdit(new Vector3(x, ground - 0.3f, z), BrushShape.Sphere, EditAction.Smooth, 0, 0.5f, 1.5f));
        }
    }
}
