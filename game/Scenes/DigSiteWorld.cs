using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Art.Models;
using DigSite.Engine;
using DigSite.Engine.Physics;
using DigSite.Engine.Rendering;
using DigSite.Engine.World;
using DigSite.Terrain;
using DigSite.World;
using DigSite.Progress;
using DigSite.Digging;

namespace DigSite.Scenes;

/// <summary>The dig site's 3D world: the landscape, the stalls with their zones, the buried gems and the dressing.</summary>
public static class DigSiteWorld
{
    public static readonly Vector3 FieldCenter = DigSiteLandscape.FieldCenter;
    // The stalls stand in a row at the near edge of the field, a short walk either side of where the player starts.
    public static readonly Vector3 MarketSpot = FieldCenter + new Vector3(-10, 0, 16);
    public static readonly Vector3 EnergySpot = FieldCenter + new Vector3(10, 0, 16);
    public static readonly Vector3 ShovelSpot = FieldCenter + new Vector3(0, 0, 24);
    public static readonly Vector3 SpawnSpot = FieldCenter + new Vector3(0, 0, 16);
    /// <summary>The guide arrow's spot, a couple of steps ahead of the start: the first spadeful is taken there when the site opens.</summary>
    public static readonly Vector3 StarterHole = SpawnSpot + new Vector3(0, 0, -2.2f);
    /// <summary>The first gem lies under the arrow, so a new player who digs where it points finds one in a press or two.</summary>
    public static readonly Vector3 StarterGem = StarterHole + new Vector3(0, -0.85f, 0);

    /// <summary>
    /// How the shovel digs here: a spadeful is a pointed column 1.3 brush units (0.65 m) in radius, asked for at full
    /// strength; the carving budget lets a press's first request take 0.42 of it whatever the frame rate, and is
    /// whole again 0.28 s later, just as a held dig digs again.
    /// </summary>
    public static readonly DigTuning Tuning = new() { SpadeSize = 1.3f, SpadeOpacity = 1f, SpadefulBudget = 0.42f, HeldDigSeconds = 0.28f, BrushScale = 0.5f };

    /// <summary>How far from the field's centre gems are buried in the open ground, metres: the flat field, short of its rim.</summary>
    public const float GemFieldRadius = 27f;

    /// <summary>Metres of brush radius per unit of brush size: the blast's size 2 opens a crater 2 m across.</summary>
    public static float BrushScale => Tuning.BrushScale;

    /// <param name="OriginalHeights">The landscape's heights as made, before any saved dig is put back.</param>
    public sealed record Built(TerrainEditingService Terrain, Heightmap Heightmap, float[] OriginalHeights, CarvingBudget Carving, GameObject Market, GameObject Energy, GameObject ShovelStand, GemField? Gems);

    /// <summary>
    /// The ground the dig site's field is cut from: the floor lies 29 m under the field. Its margin under the
    /// heightmap is a whole number of chunks (8 m) more than the first sites' 2 m, so ground kept with the
    /// shallower grid lines up chunk for chunk.
    /// </summary>
    public static readonly TerrainSettings GroundSettings = new() { BrushScale = BrushScale, BottomMargin = 18f };

    /// <summary>The dig site's ground with the caves of a cave seed carved into it, laid out over the landscape as made.</summary>
    public static TerrainSettings GroundWithCaves(Heightmap landscape, int caveSeed) => GroundSettings with
    {
        Caves = DigSiteCaves.Lay(caveSeed, FieldCenter, landscape.GetWorldHeight,
            landscape.Origin.Y - GroundSettings.BottomMargin + GroundSettings.BedrockThickness),
    };

    /// <param name="buryGems">False where the site is only scenery (the main menu's backdrop): no gems, nothing of them stored.</param>
    public static Built Build(GameRuntime rt, int seed = 7, bool buryGems = true)
    {
        var terrainObject = rt.Create("Terrain");
        terrainObject.Tag = "Floor";
        var service = terrainObject.AddComponent<TerrainEditingService>();
        var heightmap = DigSiteLandscape.CreateDigSite(seed, rt.Log.Warning);
        var original = new float[heightmap.Resolution * heightmap.Resolution];
        heightmap.CopyHeights(original);
        service.Build(heightmap, GroundWithCaves(heightmap, StoredSeed.Read(rt.Store, PrefKeys.CaveSeed, rt.Log, rt.Random)));
        var carving = new CarvingBudget(Tuning);

        float Ground(Vector3 p) => heightmap.GetWorldHeight(p.X, p.Z);
        Vector3 OnGround(Vector3 p) => new(p.X, Ground(p), p.Z);

        var market = Place(rt, Props.BuildMarketStall(rt), OnGround(MarketSpot), -90);
        Zone(rt, market, "Market", new Vector3(6, 3, 6));
        var energy = Place(rt, Props.BuildEnergyStation(rt), OnGround(EnergySpot), 90);
        Zone(rt, energy, "Boast", new Vector3(5, 3, 5));
        var stand = Place(rt, Props.BuildShovelStand(rt), OnGround(ShovelSpot), 180);
        Zone(rt, stand, "ShovelShop", new Vector3(5, 3, 5));
        foreach (var prop in new[] { market, energy, stand }) Solid(prop);

        var gems = buryGems ? BuryGems(rt, service, heightmap) : null;
        Dress(rt, heightmap, seed);
        Walls(rt);
        return new Built(service, heightmap, original, carving, market, energy, stand, gems);
    }

    private static GameObject Place(GameRuntime rt, GameObject obj, Vector3 at, float yawDegrees)
    {
        obj.Transform.Position = at;
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        return obj;
    }

    private static void Zone(GameRuntime rt, GameObject owner, string tag, Vector3 size)
    {
        var zone = rt.Create(tag + "Zone", owner.Transform);
        zone.Tag = tag;
        zone.Transform.LocalPosition = new Vector3(0, size.Y / 2, 0);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
    }

    /// <summary>
    /// A solid box around everything the prop draws, so neither the player nor the camera, which sits inside the
    /// player's capsule, can pass into it.
    /// </summary>
    private static void Solid(GameObject owner)
    {
        var (min, max) = DrawnBounds(owner);
        var body = owner.Runtime.Create("Body", owner.Transform);
        body.Transform.LocalPosition = (min + max) / 2;
        body.AddComponent<BoxCollider>().Size = max - min;
    }

    /// <summary>The box, in the prop's own space, that holds every mesh under it.</summary>
    internal static (Vector3 Min, Vector3 Max) DrawnBounds(GameObject owner)
    {
        var renderers = new List<MeshRenderer>();
        owner.GetComponentsInChildren(renderers, includeInactive: true);
        Matrix4x4.Invert(owner.Transform.LocalToWorld, out var toOwner);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var r in renderers)
        {
            if (r.Mesh is null) continue;
            var (a, b) = r.Mesh.Bounds();
            var m = r.Transform.LocalToWorld * toOwner;
            for (var i = 0; i < 8; i++)
            {
                var corner = Vector3.Transform(new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z), m);
                min = Vector3.Min(min, corner);
                max = Vector3.Max(max, corner);
            }
        }
        return min.X <= max.X ? (min, max) : (Vector3.Zero, Vector3.One);
    }

    /// <summary>The gems of the field: buried across it from just under the grass down to the bedrock, and in the caves.</summary>
    private static GemField BuryGems(GameRuntime rt, TerrainEditingService terrain, Heightmap heightmap)
    {
        var field = rt.Create("GemField").AddComponent<GemField>();
        field.terrain = terrain;
        field.fieldCenter = FieldCenter;
        field.fieldRadius = GemFieldRadius;
        field.keepClear = [.. GemKeepClear];
        field.firstSpot = FirstGemSpot(heightmap);
        return field;
    }

    /// <summary>Where no gem is buried: under the stalls, and where the player first stands.</summary>
    public static readonly IReadOnlyList<(Vector3 At, float Radius)> GemKeepClear = [(MarketSpot, 5f), (EnergySpot, 5f), (ShovelSpot, 4f), (SpawnSpot, 3f)];

    /// <summary>The first gem's spot on this landscape: under the guide arrow's hole.</summary>
    public static Vector3 FirstGemSpot(Heightmap heightmap) => StarterGem with { Y = heightmap.GetWorldHeight(StarterGem.X, StarterGem.Z) + StarterGem.Y - SpawnSpot.Y };

    private static void Dress(GameRuntime rt, Heightmap heightmap, int seed)
    {
        var random = new Random(seed * 17 + 3);
        var dressing = rt.Create("Dressing");
        var center2 = new Vector2(FieldCenter.X, FieldCenter.Z);
        // Trees and rocks on the slopes around the field; grass tufts on the field's edge.
        for (var i = 0; i < 90; i++)
        {
            var a = random.NextSingle() * MathF.Tau;
            var r = 36f + random.NextSingle() * 24f;
            var p2 = center2 + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            if (p2.X < 4 || p2.Y < 4 || p2.X > DigSiteLandscape.WorldSize - 4 || p2.Y > DigSiteLandscape.WorldSize - 4) continue;
            var obj = random.NextSingle() < 0.78f ? Nature.BuildTree(rt, (TreeKind)random.Next(3)) : Nature.BuildRock(rt, random.Next(4));
            obj.Transform.SetParent(dressing.Transform);
            obj.Transform.Position = new Vector3(p2.X, heightmap.GetWorldHeight(p2.X, p2.Y) - 0.1f, p2.Y);
            obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.Tau);
            var s = 0.8f + random.NextSingle() * 0.6f;
            obj.Transform.LocalScale = new Vector3(s);
        }
        for (var i = 0; i < 40; i++)
        {
            var a = random.NextSingle() * MathF.Tau;
            var r = 26f + random.NextSingle() * 8f;
            var p2 = center2 + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            var tuft = Nature.BuildGrassTuft(rt);
            tuft.Tag = "Grass";
            tuft.Transform.SetParent(dressing.Transform);
            tuft.Transform.Position = new Vector3(p2.X, heightmap.GetWorldHeight(p2.X, p2.Y), p2.Y);
            var box = tuft.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.6f, 0.35f, 0.6f);
            box.Center = new Vector3(0, 0.17f, 0);
        }
        for (var i = 0; i < 6; i++)
        {
            var crate = Props.BuildCrate(rt);
            crate.Transform.SetParent(dressing.Transform);
            var p = MarketSpot + new Vector3(-2.5f + i % 3 * 0.9f, 0, 2.6f + i / 3 * 0.9f);
            crate.Transform.Position = new Vector3(p.X, heightmap.GetWorldHeight(p.X, p.Z), p.Z);
        }
        // The scenery stands still: a few merged meshes draw it in a few calls.
        StaticBatch.Combine(dressing, "DressingBatch", tileSize: 24f);
    }

    /// <summary>Invisible walls at the world's edge: the hills already keep walkers in; the walls stop jetpacks.</summary>
    private static void Walls(GameRuntime rt)
    {
        var w = DigSiteLandscape.WorldSize;
        var walls = rt.Create("Walls");
        void Wall(Vector3 center, Vector3 size)
        {
            var go = rt.Create("Wall", walls.Transform);
            go.Transform.Position = center;
            go.AddComponent<BoxCollider>().Size = size;
        }
        Wall(new Vector3(w / 2, 40, -0.5f), new Vector3(w + 2, 100, 1));
        Wall(new Vector3(w / 2, 40, w + 0.5f), new Vector3(w + 2, 100, 1));
        Wall(new Vector3(-0.5f, 40, w / 2), new Vector3(1, 100, w + 2));
        Wall(new Vector3(w + 0.5f, 40, w / 2), new Vector3(1, 100, w + 2));
    }
}
