using System.Numerics;
using DigSite.Terrain;

namespace DigSite.World;

/// <summary>
/// The gems in the ground, as data: which are there (from the record), where each lies now, which the ground has
/// uncovered, a grid of the field's plan to find those near a point, and the rules for burying a new one and for a
/// gem whose ground is dug away. Reads the ground, changes nothing of it, and knows nothing of scene objects.
/// </summary>
internal sealed class GemBed
{
    private const float CellSize = 2f;
    private const float Spacing = 0.7f;
    private const float SolidMargin = 0.3f;
    private const float UndugRadius = 0.5f;

    private readonly List<FieldGem?> byId = [];
    private readonly List<FieldGem> uncovered = [];
    private readonly List<int>[] cells;
    private readonly int cellsX;
    private readonly float originX;
    private readonly float originZ;
    private readonly List<FieldGem> nearScratch = [];

    public GemBed(VoxelTerrain ground, GemLayout layout, GemRecord record)
    {
        Ground = ground;
        Layout = layout;
        Record = record;
        cellsX = (int)MathF.Ceiling(ground.Heightmap.WorldSize / CellSize) + 1;
        originX = ground.Heightmap.Origin.X;
        originZ = ground.Heightmap.Origin.Z;
        cells = new List<int>[cellsX * cellsX];
        for (var i = 0; i < cells.Length; i++) cells[i] = [];
    }

    public VoxelTerrain Ground { get; }
    public GemLayout Layout { get; }
    public GemRecord Record { get; }

    /// <summary>Gems in the ground now, picked ones not counted.</summary>
    public int Count { get; private set; }

    /// <summary>The gems the ground no longer covers.</summary>
    public IReadOnlyList<FieldGem> Uncovered => uncovered;

    public IEnumerable<FieldGem> Live
    {
        get
        {
            foreach (var g in byId)
                if (g is not null) yield return g;
        }
    }

    public FieldGem? Get(int id) => (uint)id < (uint)byId.Count ? byId[id] : null;

    /// <summary>
    /// Puts every gem of the record where it lies, then buries those still due (found no spot when they were due,
    /// or slots short of their <paramref name="quotas"/>). With <paramref name="outOfSight"/> null (a new field) they
    /// may go anywhere undug; otherwise only where it says. True when the record changed.
    /// </summary>
    public bool Lay(IReadOnlyList<int> quotas, Func<Vector3, bool>? outOfSight)
    {
        var changed = false;
        for (var id = 0; id < Record.Count; id++)
        {
            byId.Add(null);
            if (Record.IsPicked(id)) continue;
            var attempt = Record.AttemptOf(id);
            if (attempt != GemRecord.Unplaced && Layout.Candidate(id, Record.SlotOf(id), attempt) is { } at) Add(id, Record.SlotOf(id), at);
        }
        for (var id = 0; id < Record.Count; id++)
            if (!Record.IsPicked(id) && Record.AttemptOf(id) == GemRecord.Unplaced) changed |= Place(id, outOfSight);
        var live = new int[(int)GemSlot.Cave + 1];
        foreach (var g in Live) live[(int)g.Slot]++;
        for (var slot = 0; slot < quotas.Count && slot < live.Length; slot++)
        {
            if (slot == (int)GemSlot.Cave && Ground.Settings.Caves is null) continue;
            for (var n = live[slot]; n < quotas[slot]; n++)
            {
                var id = Record.Add((GemSlot)slot, GemRecord.Unplaced);
                byId.Add(null);
                Place(id, outOfSight);
                changed = true;
            }
        }
        return changed;
    }

    /// <summary>Takes a gem out for good and buries a new one in its slot where <paramref name="outOfSight"/> says; the new gem, if it found a spot.</summary>
    public FieldGem? Take(FieldGem g, Func<Vector3, bool> outOfSight)
    {
        byId[g.Id] = null;
        Count--;
        Cell(g.At).Remove(g.Id);
        uncovered.Remove(g);
        Record.Pick(g.Id);
        var fresh = Record.Add(g.Slot, GemRecord.Unplaced);
        byId.Add(null);
        return Place(fresh, outOfSight) ? byId[fresh] : null;
    }

    // Tries the gem's candidate spots in order; the first that will do takes it.
    private bool Place(int id, Func<Vector3, bool>? outOfSight)
    {
        var slot = Record.SlotOf(id);
        for (var attempt = 0; attempt < GemRecord.Unplaced; attempt++)
        {
            if (Layout.Candidate(id, slot, attempt) is not { } at || !Fits(at, slot, outOfSight, first: id == 0 && attempt == 0)) continue;
            Record.Place(id, attempt);
            Add(id, slot, at);
            return true;
        }
        return false;
    }

    private void Add(int id, GemSlot slot, Vector3 at)
    {
        var gem = new FieldGem(id, Layout.KindOf(id, Layout.LayerAt(at)), slot, at);
        byId[id] = gem;
        Cell(at).Add(id);
        Count++;
    }

    /// <summary>Whether a spot will take a new gem: solid ground no dig has touched, clear of the other gems, and out of sight when that is asked.</summary>
    /// <remarks>The very first spot lies under the hole the site digs for the guide at every start: solid will do there.</remarks>
    private bool Fits(Vector3 at, GemSlot slot, Func<Vector3, bool>? outOfSight, bool first)
    {
        var g = Ground;
        if (at.X < g.BoundsMin.X + 1 || at.Z < g.BoundsMin.Z + 1 || at.X > g.BoundsMax.X - 1 || at.Z > g.BoundsMax.Z - 1 || at.Y < g.BedrockTop) return false;
        if (slot == GemSlot.Cave)
        {
            // Lying in the cave's floor: the cave's air above its centre, the floor's ground under it.
            if (g.SampleDistance(at) <= -GemLayout.GemRadius || g.SampleDistance(at - new Vector3(0, 0.3f, 0)) >= 0f) return false;
        }
        else if (g.SampleDistance(at) > -SolidMargin) return false;
        if (!first && !g.IsUndug(at, UndugRadius)) return false;
        if (NearestGem(at, Spacing, includeUncovered: true) < Spacing) return false;
        return outOfSight is null || outOfSight(at);
    }

    private List<int> Cell(Vector3 p) => cells[CellIndex(p.X, p.Z)];

    private int CellIndex(float x, float z)
    {
        var cx = Math.Clamp((int)((x - originX) / CellSize), 0, cellsX - 1);
        var cz = Math.Clamp((int)((z - originZ) / CellSize), 0, cellsX - 1);
        return cz * cellsX + cx;
    }

    /// <summary>The gems whose centre lies within <paramref name="radius"/> of a point, in a list the next call reuses.</summary>
    public List<FieldGem> Near(Vector3 p, float radius) => Near(p, p, radius);

    /// <summary>The gems whose centre lies within <paramref name="radius"/> of the upright segment from <paramref name="low"/> to <paramref name="high"/>, in a list the next call reuses.</summary>
    public List<FieldGem> Near(Vector3 low, Vector3 high, float radius)
    {
        nearScratch.Clear();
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

    /// <summary>How far the nearest gem is from a point, metres, looking no further than <paramref name="within"/> (returned when none is that near).</summary>
    public float NearestGem(Vector3 p, float within, bool includeUncovered)
    {
        var best = within;
        foreach (var g in Near(p, within))
            if (includeUncovered || !g.Uncovered) best = MathF.Min(best, Vector3.Distance(g.At, p));
        return best;
    }

    /// <summary>
    /// Brings one gem up to date with the ground around it: uncovered once the ground's surface reaches it; held
    /// where it is while the ground still holds a good part of it; otherwise out of the wall it was in and down onto
    /// the ground below it. True when the ground no longer covers it.
    /// </summary>
    public bool Settle(FieldGem g)
    {
        var ground = Ground;
        var d = ground.SampleDistance(g.At);
        if (!g.Uncovered && d <= -GemLayout.GemRadius) return false;
        if (d > -Held)
        {
            var from = g.At;
            var rest = Rest(g.At);
            if (Vector3.DistanceSquared(rest, from) > 0.0004f)
            {
                g.At = rest;
                if (CellIndex(from.X, from.Z) != CellIndex(rest.X, rest.Z))
                {
                    Cell(from).Remove(g.Id);
                    Cell(rest).Add(g.Id);
                }
            }
        }
        if (!g.Uncovered)
        {
            g.Uncovered = true;
            uncovered.Add(g);
        }
        return true;
    }

    // Deeper than this in the ground, a gem is held there (over a third of it is in the ground); less, and it comes loose.
    private const float Held = 0.06f;

    // Where a loose gem comes to rest: out of the wall along the ground's outward normal until it is clear, then
    // straight down onto the first ground under it, a little sunk into it.
    private Vector3 Rest(Vector3 at)
    {
        var ground = Ground;
        var p = at;
        if (ground.SampleDistance(p) < 0.02f)
        {
            var n = ground.SampleNormal(p);
            for (var i = 0; i < 10 && ground.SampleDistance(p) < 0.02f; i++) p += n * 0.05f;
        }
        if (ground.Raycast(p, -Vector3.UnitY, p.Y - ground.BoundsMin.Y + 1f, out var floor, out _, out _)) return floor + new Vector3(0, GemLayout.RestHeight, 0);
        return new Vector3(p.X, ground.BedrockTop + GemLayout.RestHeight, p.Z);
    }
}
