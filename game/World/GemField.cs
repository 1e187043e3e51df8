using System.Globalization;
using System.Numerics;
using DigSite.Art.Models;
using DigSite.Engine;
using DigSite.Engine.Physics;
using DigSite.Engine.Rendering;
using DigSite.Engine.World;
using DigSite.Script;
using DigSite.Terrain;

namespace DigSite.World;

/// <summary>
/// The dig site's buried gems. They are kept as data: a gem costs a frame nothing until a dig opens the ground
/// around it, and it becomes a scene object only while it is uncovered and the player is near. The save decides
/// them (a gem seed and a small record of where each went and which were picked), so a picked gem never comes
/// back; each pick buries a new gem of the same slot somewhere undug and out of sight, so the field never runs dry.
/// A gem whose ground is dug away drops to the ground below it.
/// </summary>
public sealed class GemField : Component, IFrameHook
{
    public TerrainEditingService terrain = null!;
    public PlayerDigger digger = null!;
    /// <summary>Where the field's open-ground gems are spread around, and how far.</summary>
    public Vector3 fieldCenter;
    public float fieldRadius = 27f;
    /// <summary>Circles on the ground plan where no gem is buried (under the stalls).</summary>
    public (Vector3 At, float Radius)[] keepClear = [];
    /// <summary>Where the very first gem of a seed lies: under the guide arrow.</summary>
    public Vector3? firstSpot;
    /// <summary>How many gems each slot holds, in the order of <see cref="GemSlot"/>: many near the top, fewer and rarer deeper down.</summary>
    public int[] quotas = [700, 200, 200, 150, 120, 40];
    /// <summary>An uncovered gem gets its scene object within this distance of the player, metres.</summary>
    public float reach = 16f;
    /// <summary>A new gem is buried at least this far from the player's eyes, metres.</summary>
    public float restockDistance = 8f;

    /// <summary>Raised when a picked gem leaves the field for good: its identity (seed and number) and kind.</summary>
    public event Action<string, GemKind>? Taken;

    private const float CellSize = 2f;
    private const float Spacing = 0.7f;
    private const float SolidMargin = 0.3f;
    private const float UndugRadius = 0.5f;
    private const float ModelCenter = 0.12f;
    private const float CheckSeconds = 0.25f;
    private const float SupportReach = 0.4f;

    private VoxelTerrain? ground;
    private GemLayout? layout;
    private GemRecord? record;
    private readonly List<FieldGem?> byId = [];
    private readonly List<FieldGem> uncovered = [];
    private List<int>[] cells = [];
    private int cellsX;
    private float originX;
    private float originZ;
    // Recent changes of the ground: round columns from Low to High (one point for a ball), with their reach.
    private readonly List<(Vector3 Low, Vector3 High, float Radius, double Until)> digs = [];
    private double nextShowCheck;
    private GameObject? holder;
    private readonly List<FieldGem> nearScratch = [];

    /// <summary>The seed the gems now in the ground were buried under.</summary>
    public int Seed => record?.Seed ?? 0;

    /// <summary>True once the field has been laid out over the loaded ground.</summary>
    public bool Ready => record is not null;

    /// <summary>Gems in the field now, picked ones not counted.</summary>
    public int Count { get; private set; }

    protected override void OnEnable()
    {
        if (digger is not null) digger.DigRequested += OnDig;
    }

    protected override void OnDisable()
    {
        if (digger is not null) digger.DigRequested -= OnDig;
    }

    private void OnDig(Vector3 at, float brushSize)
    {
        var scale = ground?.Settings.BrushScale ?? terrain.Voxels?.Settings.BrushScale ?? 0.5f;
        // The brush's reach plus the band its dig reshapes around it; a gem there may lose its cover or its footing.
        // The shovel's column reaches half its height above and below the aimed point.
        var half = digger.brush == BrushShape.PointedColumn ? PlayerDigger.ColumnHeight * scale / 2f : 0f;
        GroundChanged(at - new Vector3(0, half, 0), at + new Vector3(0, half, 0), brushSize * scale + 0.6f);
    }

    /// <summary>
    /// Something has changed the ground within <paramref name="radius"/> of the upright segment from
    /// <paramref name="low"/> to <paramref name="high"/> (the digger's digs say so on their own): the gems there are
    /// looked at again, for a moment, as the change may be applied a frame later.
    /// </summary>
    public void GroundChanged(Vector3 low, Vector3 high, float radius)
    {
        var until = Time.UnscaledTime + 0.6;
        for (var i = 0; i < digs.Count; i++)
        {
            var d = digs[i];
            if (Vector3.DistanceSquared(d.Low, low) < 0.0625f && Vector3.DistanceSquared(d.High, high) < 0.0625f && d.Radius >= radius)
            {
                digs[i] = d with { Until = until };
                return;
            }
        }
        digs.Add((low, high, radius, until));
    }

    /// <summary>As <see cref="GroundChanged(Vector3, Vector3, float)"/> around one point.</summary>
    public void GroundChanged(Vector3 at, float radius) => GroundChanged(at, at, radius);

    // Laid out on the first frame, after every start step has run: the kept ground and the saved heights are
    // back by then, so no gem is put where a kept pit or tunnel has taken the ground.
    protected override void Update()
    {
        if (record is null && !Setup()) return;
        if (Time.UnscaledTime >= nextShowCheck)
        {
            nextShowCheck = Time.UnscaledTime + CheckSeconds;
            ShowNear();
        }
    }

    private bool Setup()
    {
        if (terrain.Voxels is not { } voxels)
        {
            Log.Warning("The gem field needs the dig site's ground; no gems are buried.");
            Enabled = false;
            return false;
        }
        ground = voxels;
        holder = Runtime.Create("Gems");
        // After the terrain's own step, which hands over the new ground's meshes: a gem moves on the frame its ground does.
        Runtime.AddHook(this);
        cellsX = (int)MathF.Ceiling(voxels.Heightmap.WorldSize / CellSize) + 1;
        originX = voxels.Heightmap.Origin.X;
        originZ = voxels.Heightmap.Origin.Z;
        cells = new List<int>[cellsX * cellsX];
        for (var i = 0; i < cells.Length; i++) cells[i] = [];

        var seed = StoredSeed.Read(Prefs, PrefKeys.GemSeed, Log, Runtime.Random);
        var loaded = LoadRecord(ref seed);
        layout = new GemLayout(seed, voxels, fieldCenter, fieldRadius, keepClear, firstSpot);
        record = loaded ?? new GemRecord(seed);
        var changed = loaded is null;
        for (var id = 0; id < record.Count; id++)
        {
            if (record.IsPicked(id)) { byId.Add(null); continue; }
            var attempt = record.AttemptOf(id);
            if (attempt == GemRecord.Unplaced || layout.Candidate(id, record.SlotOf(id), attempt) is not { } at) { byId.Add(null); continue; }
            Add(id, record.SlotOf(id), at);
        }
        // Gems that found no spot when they were due, and slots short of their share (a new save, more slots), are
        // buried now; in a new field they may go anywhere undug, later only out of the player's sight.
        for (var id = 0; id < record.Count; id++)
            if (!record.IsPicked(id) && record.AttemptOf(id) == GemRecord.Unplaced) changed |= Place(id, restock: loaded is not null);
        var live = new int[quotas.Length];
        foreach (var g in byId)
            if (g is not null && (int)g.Slot < live.Length) live[(int)g.Slot]++;
        for (var slot = 0; slot < quotas.Length && slot <= (int)GemSlot.Cave; slot++)
        {
            if (slot == (int)GemSlot.Cave && voxels.Settings.Caves is null) continue;
            for (var n = live[slot]; n < quotas[slot]; n++)
            {
                var id = record.Add((GemSlot)slot, GemRecord.Unplaced);
                byId.Add(null);
                Place(id, restock: loaded is not null);
                changed = true;
            }
        }
        if (changed) Save();
        foreach (var g in byId)
            if (g is not null) Settle(g);
        Log.Debug(string.Create(CultureInfo.InvariantCulture, $"Gem field laid out: {Count} gems under seed {seed}, {uncovered.Count} uncovered."));
        return true;
    }

    // The stored record of this seed; null, with a fresh seed, when it is missing or cannot be used.
    private GemRecord? LoadRecord(ref int seed)
    {
        if (!Prefs.HasKey(PrefKeys.Gems)) return null;
        const string notText = "\u0001";
        var text = Prefs.GetString(PrefKeys.Gems, notText);
        string? problem;
        GemRecord? parsed = null;
        if (text == notText && Prefs.GetString(PrefKeys.Gems, "\u0002") == "\u0002") problem = "it is not text";
        else parsed = GemRecord.Parse(text, seed, out problem);
        if (parsed is not null) return parsed;
        // A new seed gives every gem a new identity, so none picked before can come back under the old numbers.
        seed = StoredSeed.Fresh(Prefs, PrefKeys.GemSeed, Runtime.Random);
        Log.Warning($"The stored gem record could not be used ({problem}); the gems are buried afresh under a new seed.");
        return null;
    }

    private void Save() => Prefs.SetString(PrefKeys.Gems, record!.Format());

    // Tries the gem's candidate spots in order; the first that will do takes it.
    private bool Place(int id, bool restock)
    {
        var slot = record!.SlotOf(id);
        for (var attempt = 0; attempt < GemRecord.Unplaced; attempt++)
        {
            if (layout!.Candidate(id, slot, attempt) is not { } at || !Fits(at, slot, restock, first: id == 0 && attempt == 0)) continue;
            record.Place(id, attempt);
            Add(id, slot, at);
            return true;
        }
        return false;
    }

    private void Add(int id, GemSlot slot, Vector3 at)
    {
        while (byId.Count <= id) byId.Add(null);
        var gem = new FieldGem(id, layout!.KindOf(id, layout.LayerAt(at)), slot, at);
        byId[id] = gem;
        Cell(at).Add(id);
        Count++;
    }

    /// <summary>Whether a spot will take a new gem: solid ground no dig has touched, clear of the other gems, and for a restock out of the player's sight.</summary>
    /// <remarks>The very first spot lies under the hole the site digs for the guide at every start: solid will do there.</remarks>
    private bool Fits(Vector3 at, GemSlot slot, bool restock, bool first)
    {
        var g = ground!;
        if (at.X < g.BoundsMin.X + 1 || at.Z < g.BoundsMin.Z + 1 || at.X > g.BoundsMax.X - 1 || at.Z > g.BoundsMax.Z - 1 || at.Y < g.BedrockTop) return false;
        if (slot == GemSlot.Cave)
        {
            // Lying in the cave's floor: the cave's air above its centre, the floor's ground under it.
            if (g.SampleDistance(at) <= -GemLayout.GemRadius || g.SampleDistance(at - new Vector3(0, 0.3f, 0)) >= 0f) return false;
        }
        else if (g.SampleDistance(at) > -SolidMargin) return false;
        if (!first && !g.IsUndug(at, UndugRadius)) return false;
        if (NearestGem(at, Spacing, includeUncovered: true) < Spacing) return false;
        return !restock || OutOfSight(at);
    }

    private bool OutOfSight(Vector3 at)
    {
        if (Camera.Main(Runtime) is not { } cam) return true;
        var eye = cam.Transform.Position;
        var to = at - eye;
        var distance = to.Length();
        if (distance < restockDistance) return false;
        // Beyond the near ground nothing of a dig shows; nearer, only behind and beside the view.
        return distance > 40f || Vector3.Dot(cam.Transform.Forward, to / distance) < 0.5f;
    }

    private List<int> Cell(Vector3 p) => cells[CellIndex(p.X, p.Z)];

    private int CellIndex(float x, float z)
    {
        var cx = Math.Clamp((int)((x - originX) / CellSize), 0, cellsX - 1);
        var cz = Math.Clamp((int)((z - originZ) / CellSize), 0, cellsX - 1);
        return cz * cellsX + cx;
    }

    // The gems whose centre lies within `radius` of a point, into the scratch list.
    private List<FieldGem> GemsNear(Vector3 p, float radius) => GemsNear(p, p, radius);

    // The gems whose centre lies within `radius` of the upright segment from `low` to `high`, into the scratch list.
    private List<FieldGem> GemsNear(Vector3 low, Vector3 high, float radius)
    {
        nearScratch.Clear();
        if (cells.Length == 0) return nearScratch;
        int x0 = Math.Clamp((int)((low.X - radius - originX) / CellSize), 0, cellsX - 1), x1 = Math.Clamp((int)((low.X + radius - originX) / CellSize), 0, cellsX - 1);
        int z0 = Math.Clamp((int)((low.Z - radius - originZ) / CellSize), 0, cellsX - 1), z1 = Math.Clamp((int)((low.Z + radius - originZ) / CellSize), 0, cellsX - 1);
        var r2 = radius * radius;
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
                foreach (var id in cells[z * cellsX + x])
                {
                    if (byId[id] is not { } g) continue;
                    var closest = low with { Y = Math.Clamp(g.At.Y, low.Y, high.Y) };
                    if (Vector3.DistanceSquared(g.At, closest) <= r2) nearScratch.Add(g);
                }
        return nearScratch;
    }

    /// <summary>
    /// How far the nearest gem in the ground is from a point, metres, looking no further than <paramref name="within"/>
    /// (which it returns when none is that near). What the finding aid senses.
    /// </summary>
    public float NearestGem(Vector3 p, float within, bool includeUncovered = false)
    {
        var best = within;
        foreach (var g in GemsNear(p, within))
            if (includeUncovered || !g.Uncovered) best = MathF.Min(best, Vector3.Distance(g.At, p));
        return best;
    }

    /// <summary>Gems still buried within <paramref name="radius"/> of a point.</summary>
    public int BuriedNear(Vector3 p, float radius)
    {
        var n = 0;
        foreach (var g in GemsNear(p, radius))
            if (!g.Uncovered) n++;
        return n;
    }

    void IFrameHook.AfterPhysics(GameRuntime runtime)
    {
        if (digs.Count > 0 && ground is not null) CheckDigs();
    }

    // Every gem near a recent dig. The worker applies a buffered dig a frame or more after it was asked for, so each
    // is looked at again until its moment has passed and no dig is left waiting to be applied.
    private void CheckDigs()
    {
        var now = Time.UnscaledTime;
        var settled = ground!.PendingEdits == 0;
        for (var i = digs.Count - 1; i >= 0; i--)
        {
            var (low, high, radius, until) = digs[i];
            foreach (var g in GemsNear(low, high, radius)) Settle(g);
            if (now >= until && (settled || digs.Count > MaxDigs)) digs.RemoveAt(i);
        }
    }

    // Past this many a busy worker's oldest changes are let go once their moment is over.
    private const int MaxDigs = 256;

    // Brings one gem up to date with the ground around it: uncovered once the ground's surface reaches it, and
    // dropped to the ground below once nothing holds it up.
    private void Settle(FieldGem g)
    {
        var d = ground!.SampleDistance(g.At);
        if (!g.Uncovered && d <= -GemLayout.GemRadius) return;
        if (!Supported(g.At))
        {
            var from = g.At;
            g.At = RestBelow(g.At);
            if (CellIndex(from.X, from.Z) != CellIndex(g.At.X, g.At.Z))
            {
                Cell(from).Remove(g.Id);
                Cell(g.At).Add(g.Id);
            }
        }
        if (!g.Uncovered)
        {
            g.Uncovered = true;
            uncovered.Add(g);
        }
        if (g.Shown is { } shown) shown.Transform.Position = g.At - new Vector3(0, ModelCenter, 0);
        else if (Near(g)) Show(g);
    }

    /// <summary>Whether ground holds a gem up: its centre is in the ground, or the ground is just under it.</summary>
    private bool Supported(Vector3 at)
    {
        var g = ground!;
        if (g.SampleDistance(at) < 0f) return true;
        return g.Raycast(at, -Vector3.UnitY, SupportReach, out _, out _, out _);
    }

    private Vector3 RestBelow(Vector3 at)
    {
        var g = ground!;
        if (g.Raycast(at, -Vector3.UnitY, at.Y - g.BoundsMin.Y + 1f, out var floor, out _, out _)) return floor + new Vector3(0, GemLayout.RestHeight, 0);
        return new Vector3(at.X, g.BedrockTop + GemLayout.RestHeight, at.Z);
    }

    private bool Near(FieldGem g) => Vector3.DistanceSquared(g.At, digger.Position) <= reach * reach;

    // Scene objects for the uncovered gems near the player; none for the far ones.
    private void ShowNear()
    {
        var far = (reach + 2f) * (reach + 2f);
        foreach (var g in uncovered)
        {
            if (g.Shown is null) { if (Near(g)) Show(g); }
            else if (Vector3.DistanceSquared(g.At, digger.Position) > far) Hide(g);
        }
    }

    private void Show(FieldGem g)
    {
        var go = GemModels.Build(Runtime, g.Kind);
        go.Name = GemCatalog.Of(g.Kind).Title;
        go.Transform.SetParent(holder!.Transform);
        go.Transform.Position = g.At - new Vector3(0, ModelCenter, 0);
        go.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(g.Id * 2.39996f, (g.Id % 7) * 0.08f, 0);
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = 0.2f;
        sphere.Center = new Vector3(0, ModelCenter, 0);
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var script = go.AddComponent<Gems>();
        script.rb = body;
        script.kind = g.Kind;
        script.field = this;
        script.id = g.Id;
        script.depth = ground!.DepthBelowOriginal(g.Buried);
        g.Shown = go;
    }

    private void Hide(FieldGem g)
    {
        if (g.Shown is { } go) Destroy(go);
        g.Shown = null;
    }

    /// <summary>
    /// Takes a picked gem out of the field for good and buries a new one in its slot, undug and out of sight; the
    /// record is written before this returns. False when the gem is not one of the field's.
    /// </summary>
    public bool Take(Gems gem)
    {
        ArgumentNullException.ThrowIfNull(gem);
        if (record is null || (uint)gem.id >= (uint)byId.Count || byId[gem.id] is not { } g || g.Shown != gem.GameObject) return false;
        byId[g.Id] = null;
        Count--;
        Cell(g.At).Remove(g.Id);
        uncovered.Remove(g);
        Hide(g);
        record.Pick(g.Id);
        var fresh = record.Add(g.Slot, GemRecord.Unplaced);
        byId.Add(null);
        Place(fresh, restock: true);
        Save();
        Taken?.Invoke(Identity(g.Id), g.Kind);
        return true;
    }

    /// <summary>A gem's identity across every start of the save: its seed and its number.</summary>
    public string Identity(int id) => string.Create(CultureInfo.InvariantCulture, $"{Seed}:{id}");

    /// <summary>The gems in the field now (identity, kind, where it lies, whether it is uncovered, its scene object): for checks, not for play.</summary>
    public IEnumerable<(string Identity, GemKind Kind, GemSlot Slot, Vector3 At, bool Uncovered, GameObject? Shown)> Gems()
    {
        foreach (var g in byId)
            if (g is not null) yield return (Identity(g.Id), g.Kind, g.Slot, g.At, g.Uncovered, g.Shown);
    }

    protected override void OnDestroy()
    {
        Runtime.RemoveHook(this);
        if (holder is { IsAlive: true }) Destroy(holder);
    }
}
