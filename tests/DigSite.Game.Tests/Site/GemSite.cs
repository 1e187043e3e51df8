using System.Numerics;
using DigSite.Art.Models;
using DigSite.Terrain;
using DigSite.World;

namespace DigSite.Game.Tests.Site;

/// <summary>The dig site's gem field as the tests reach it: finding a gem to work on, opening the ground around it, looking at it.</summary>
internal static class GemSite
{
    public static GemField Field(this DigSiteFixture f) => f.Host.Runtime.FindObjectOfType<GemField>()!;

    public static VoxelTerrain Ground(this DigSiteFixture f) => f.Terrain.Voxels!;

    public record struct Gem(string Identity, GemKind Kind, GemSlot Slot, Vector3 At);

    public static List<Gem> Buried(this DigSiteFixture f) =>
        [.. f.Field().Gems().Where(g => !g.Uncovered).Select(g => new Gem(g.Identity, g.Kind, g.Slot, g.At))];

    /// <summary>The shallow buried gem nearest a point, at least <paramref name="away"/> metres from it across the ground.</summary>
    public static Gem NearestShallow(this DigSiteFixture f, Vector3 from, float away = 2f, float deepest = 1.6f) =>
        f.Buried().Where(g => g.Slot == GemSlot.Soil && f.Ground().DepthBelowOriginal(g.At) < deepest && Flat(g.At - from) >= away)
            .MinBy(g => Flat(g.At - from));

    public static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>Digs a sphere out of the ground at once and tells the field, as the digger's own digs do.</summary>
    public static void Dig(this DigSiteFixture f, Vector3 at, float radius)
    {
        f.Terrain.Modify(at, BrushShape.Sphere, EditAction.Dig, 0, 1f, radius / f.Ground().Settings.BrushScale);
        f.Field().GroundChanged(at, radius + 0.6f);
        f.Host.Frames(2);
    }

    /// <summary>Opens the ground over a buried gem, stands the player beside the hole and looks at the gem.</summary>
    public static void OpenAndLookAt(this DigSiteFixture f, Gem gem)
    {
        // A shaft from the surface down to it, as spadefuls would leave it.
        var surface = f.Terrain.Heightmap!.GetWorldHeight(gem.At.X, gem.At.Z);
        for (var y = surface; y > gem.At.Y + 1f; y -= 0.4f) f.Dig(gem.At with { Y = y }, 0.9f);
        f.Dig(gem.At + new Vector3(0, 0.45f, 0), 0.55f);
        var side = gem.At + new Vector3(1.3f, 0, 0);
        f.Digger.Transform.Position = side with { Y = f.Terrain.Heightmap!.GetWorldHeight(side.X, side.Z) + 0.05f };
        f.Host.Frames(20);
        f.LookAt(At(f, gem.Identity));
    }

    /// <summary>Where a gem of the field lies now.</summary>
    public static Vector3 At(this DigSiteFixture f, string identity) => f.Field().Gems().First(g => g.Identity == identity).At;

    public static bool InField(this DigSiteFixture f, string identity) => f.Field().Gems().Any(g => g.Identity == identity);

    /// <summary>Whether the ground holds a point up: solid ground within <paramref name="below"/> metres under it.</summary>
    public static bool GroundUnder(this DigSiteFixture f, Vector3 at, float below = 0.45f)
    {
        for (var d = 0f; d <= below; d += 0.05f)
            if (f.Ground().SampleDistance(at - new Vector3(0, d, 0)) < 0f) return true;
        return false;
    }
}
