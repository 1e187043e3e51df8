using DigSite.Engine.Runtime;
using System.Globalization;
using System.Numerics;
using DigSite.Art.Models;
using DigSite.Engine;
using DigSite.Engine.Physics;
using DigSite.Engine.Rendering;
using DigSite.Engine.World;
using DigSite.Script;
using DigSite.Terrain;
using DigSite.Progress;

namespace DigSite.World;

/// <summary>
/// The dig site's buried gems. They are kept as data: a gem costs a frame nothing until a dig opens the ground
/// around it, and it becomes a scene object only while it is uncovered and the player is near. The save decides
/// them (a gem seed and a small record of where each went and which were picked), so a picked gem never comes
/// back; each pick buries a new gem of the same slot somewhere undug and out of sight, so the field never runs dry.
/// A gem whose ground is dug away drops to the ground below it.
/// </summary>
public sealed class GemField : Behaviour, IFrameHook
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
    public int[] quotas = [.. DefaultQuotas];

    /// <summary>The dig site's gems a slot: generous in the soil, where every pit finds some, and fewer deeper down.</summary>
    public static readonly IReadOnlyList<int> DefaultQuotas = [700, 200, 200, 150, 120, 40];
    /// <summary>An uncovered gem gets its scene object within this distance of the player, metres.</summary>
    public float reach = 16f;
    /// <summary>A new gem is buried at least this far from the player's eyes, metres.</summary>
    public float restockDistance = 8f;

    /// <summary>Raised when a picked gem leaves the field for good: its identity (seed and number) and kind.</summary>
    public event Action<string, GemKind>? Taken;

    private const float ModelCenter = 0.12f;
    private const float CheckSeconds = 0.25f;

    private VoxelTerrain? ground;
    private GemBed? bed;
    // Recent changes of the ground: round columns from Low to High (one point for a ball), with their reach.
    private readonly List<(Vector3 Low, Vector3 High, float Radius, double Until)> digs = [];
    private double nextShowCheck;
    private GameObject? holder;
    private bool laidOut;

    private static string Place(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.###}, {p.Y:0.###}, {p.Z:0.###})");

    /// <summary>The seed the gems now in the ground were buried under.</summary>
    public int Seed => bed?.Record.Seed ?? 0;

    /// <summary>True once the field has been laid out over the loaded ground.</summary>
    public bool Ready => bed is not null;

    /// <summary>Gems in the field now, picked ones not counted.</summary>
    public int Count => bed?.Count ?? 0;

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
        if (bed is null && !Setup()) return;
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
        var seed = StoredSeed.Read(Prefs, PrefKeys.GemSeed, Log, Runtime.Random);
        var loaded = LoadRecord(ref seed);
        bed = new GemBed(voxels, new GemLayout(seed, voxels, fieldCenter, fieldRadius, keepClear, firstSpot), loaded ?? new GemRecord(seed));
        // In a new field gems may go anywhere undug; those buried later only out of the player's sight.
        if (bed.Lay(quotas, loaded is null ? null : OutOfSight) || loaded is null) Save();
        foreach (var g in bed.Live) Settle(g);
        laidOut = true;
        Log.Debug(string.Create(CultureInfo.InvariantCulture, $"Gem field laid out: {Count} gems under seed {seed}, {bed.Uncovered.Count} uncovered."));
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

    private void Save() => Prefs.SetString(PrefKeys.Gems, bed!.Record.Format());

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

    /// <summary>
    /// How far the nearest gem in the ground is from a point, metres, looking no further than <paramref name="within"/>
    /// (which it returns when none is that near). What the finding aid senses.
    /// </summary>
    public float NearestGem(Vector3 p, float within, bool includeUncovered = false) => bed?.NearestGem(p, within, includeUncovered) ?? within;

    /// <summary>Gems still buried within <paramref name="radius"/> of a point.</summary>
    public int BuriedNear(Vector3 p, float radius)
    {
        var n = 0;
        if (bed is null) return 0;
        foreach (var g in bed.Near(p, radius))
            if (!g.Uncovered) n++;
        return n;
    }

    void IFrameHook.AfterPhysics(RuntimeCore runtime)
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
            foreach (var g in bed!.Near(low, high, radius)) Settle(g);
            if (now >= until && (settled || digs.Count > MaxDigs)) digs.RemoveAt(i);
        }
    }

    // Past this many a busy worker's oldest changes are let go once their moment is over.
    private const int MaxDigs = 256;

    // A gem the ground has uncovered gets its scene object near the player, and it follows the gem as it drops.
    private void Settle(FieldGem g)
    {
        var (was, wasAt) = (g.Uncovered, g.At);
        if (!bed!.Settle(g)) return;
        if (laidOut && !was) Log.Debug(string.Create(CultureInfo.InvariantCulture, $"Gem {Identity(g.Id)} ({g.Kind}) uncovered at {Place(g.At)}."));
        else if (laidOut && g.At != wasAt) Log.Debug(string.Create(CultureInfo.InvariantCulture, $"Gem {Identity(g.Id)} came to rest at {Place(g.At)}."));
        if (g.Shown is { } shown) shown.Transform.Position = g.At - new Vector3(0, ModelCenter, 0);
        else if (Near(g)) Show(g);
    }

    private bool Near(FieldGem g) => Vector3.DistanceSquared(g.At, digger.Position) <= reach * reach;

    // Scene objects for the uncovered gems near the player; none for the far ones.
    private void ShowNear()
    {
        var far = (reach + 2f) * (reach + 2f);
        foreach (var g in bed!.Uncovered)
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
        script.take = Take;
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
        if (bed?.Get(gem.id) is not { } g || g.Shown != gem.GameObject) return false;
        Hide(g);
        bed.Take(g, OutOfSight);
        Save();
        Taken?.Invoke(Identity(g.Id), g.Kind);
        return true;
    }

    /// <summary>A gem's identity across every start of the save: its seed and its number.</summary>
    public string Identity(int id) => string.Create(CultureInfo.InvariantCulture, $"{Seed}:{id}");

    /// <summary>The gems in the field now (identity, kind, where it lies, whether it is uncovered, its scene object): for checks, not for play.</summary>
    public IEnumerable<(string Identity, GemKind Kind, GemSlot Slot, Vector3 At, bool Uncovered, GameObject? Shown)> Gems()
    {
        if (bed is null) yield break;
        foreach (var g in bed.Live) yield return (Identity(g.Id), g.Kind, g.Slot, g.At, g.Uncovered, g.Shown);
    }

    protected override void OnDestroy()
    {
        Runtime.RemoveHook(this);
        if (holder is { IsAlive: true }) Destroy(holder);
    }
}
