using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace DigSite.Terrain;

public sealed partial class VoxelTerrain
{
    /// <summary>Number of ground materials a paint edit may choose: 0 grass, 1 dirt, 2 clay, 3 rock.</summary>
    public const int MaterialCount = 4;

    /// <summary>
    /// Edits the terrain at once: when this returns, the field, the heightmap and the touched chunks'
    /// meshes (handed over by the next <see cref="TakeFinished"/>) are up to date.
    /// </summary>
    /// <param name="position">World point the brush is centred on.</param>
    /// <param name="opacity">
    /// 0..1. Normally the share of the way from the current ground to the full brush result that one call
    /// goes, so repeated calls deepen a dig smoothly; with <paramref name="opacityIsTarget"/> the brush itself
    /// shrinks to that share of its size and repeated calls change nothing more.
    /// </param>
    /// <param name="size">Brush radius in brush units (<see cref="TerrainSettings.BrushScale"/> metres each).</param>
    /// <param name="height">Height of the pointed column, in brush units.</param>
    public void Modify(Vector3 position, BrushShape brush, EditAction action, int textureIndex, float opacity, float size,
        float height = 8f, bool upsideDown = false, bool opacityIsTarget = false)
    {
        var edit = new EditRequest(position, brush, action, textureIndex, opacity, size, height, upsideDown, opacityIsTarget);
        if (!Validate(edit)) return;
        lock (writeLock)
        {
            var touched = Apply(edit);
            oneEdit.Clear();
            oneEdit.Add(touched);
            FinishEdits(oneEdit, completions: null);
        }
    }

    private bool Validate(in EditRequest e)
    {
        string? problem = null;
        var p = e.Position;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            problem = $"position {p} is not a finite point";
        else if (p.X < BoundsMin.X || p.Y < BoundsMin.Y || p.Z < BoundsMin.Z || p.X > BoundsMax.X || p.Y > BoundsMax.Y || p.Z > BoundsMax.Z)
            problem = $"position {p} lies outside the terrain ({BoundsMin} to {BoundsMax})";
        else if (!Enum.IsDefined(e.Brush))
            problem = $"unknown brush shape {(int)e.Brush}";
        else if (!Enum.IsDefined(e.Action))
            problem = $"unknown edit action {(int)e.Action}";
        else if (!float.IsFinite(e.Size) || e.Size <= 0)
            problem = $"brush size {e.Size} is not a positive number";
        else if (float.IsNaN(e.Opacity))
            problem = "opacity is not a number";
        else if (!float.IsFinite(e.Height) || e.Height <= 0)
            problem = $"column height {e.Height} is not a positive number";
        else if (e.Action == EditAction.Paint && (uint)e.TextureIndex >= MaterialCount)
            problem = $"texture index {e.TextureIndex} is not a ground material (0..{MaterialCount - 1})";
        if (problem is null) return true;
        warning($"Terrain edit refused: {problem}");
        return false;
    }

    private readonly record struct Touched(LatticeBox Field, LatticeBox Paint);

    private Touched Apply(in EditRequest e)
    {
        var radius = e.Size * Settings.BrushScale;
        var brush = new Brush(e.Position, e.Brush, radius, e.Height * Settings.BrushScale, e.UpsideDown);
        var opacity = Math.Clamp(e.Opacity, 0f, 1f);
        if (opacity == 0f) return new Touched(LatticeBox.Empty, LatticeBox.Empty);
        // Carving or filling moves the surface, and every sample within the band of the new surface with it.
        var margin = e.Action is EditAction.Dig or EditAction.Add ? band : 0f;
        var box = LatticeRange(brush.Min - new Vector3(margin), brush.Max + new Vector3(margin));
        if (box.IsEmpty) return new Touched(LatticeBox.Empty, LatticeBox.Empty);
        return e.Action switch
        {
            EditAction.Paint => new Touched(LatticeBox.Empty, Paint(box, brush, (byte)(e.TextureIndex + 1))),
            EditAction.Smooth => new Touched(Smooth(box, brush, opacity), LatticeBox.Empty),
            _ => new Touched(Carve(box, brush, e.Action == EditAction.Dig, opacity, e.OpacityIsTarget), LatticeBox.Empty),
        };
    }

    private LatticeBox LatticeRange(Vector3 min, Vector3 max)
    {
        var a = (min - FieldOrigin) / voxel;
        var b = (max - FieldOrigin) / voxel;
        return new LatticeBox(
            Math.Max((int)MathF.Ceiling(a.X), 0), Math.Max((int)MathF.Ceiling(a.Y), 0), Math.Max((int)MathF.Ceiling(a.Z), 0),
            Math.Min((int)MathF.Floor(b.X), SamplesX - 1), Math.Min((int)MathF.Floor(b.Y), SamplesY - 1), Math.Min((int)MathF.Floor(b.Z), SamplesZ - 1));
    }

    private LatticeBox Carve(LatticeBox box, Brush brush, bool dig, float opacity, bool opacityIsTarget)
    {
        var shrink = opacityIsTarget ? (1 - opacity) * brush.Radius : 0f;
        var share = opacityIsTarget ? 1f : opacity;
        var sphere = brush.Shape == BrushShape.Sphere;
        var changed = new BoxBuilder();
        for (var cy = box.J0 >> 5; cy <= box.J1 >> 5; cy++)
        {
            for (var cz = box.K0 >> 5; cz <= box.K1 >> 5; cz++)
            {
                for (var cx = box.I0 >> 5; cx <= box.I1 >> 5; cx++)
                {
                    var chunk = chunks[ChunkIndex(cx, cy, cz)];
                    var samples = chunk.Samples;
                    if (samples is null && chunk.Uniform == (dig ? Air : Solid)) continue;
                    var fresh = samples is null;
                    if (samples is null)
                    {
                        samples = spareSamples ?? NewSamples(chunk.Uniform, filled: false);
                        spareSamples = null;
                        samples.AsSpan().Fill(chunk.Uniform);
                    }
                    var any = false;
                    int lx0 = Math.Max(box.I0 - cx * Size, 0), lx1 = Math.Min(box.I1 - cx * Size, Size - 1);
                    int ly0 = Math.Max(box.J0 - cy * Size, 0), ly1 = Math.Min(box.J1 - cy * Size, Size - 1);
                    int lz0 = Math.Max(box.K0 - cz * Size, 0), lz1 = Math.Min(box.K1 - cz * Size, Size - 1);
                    for (var lz = lz0; lz <= lz1; lz++)
                    {
                        for (var ly = ly0; ly <= ly1; ly++)
                        {
                            var row = Chunk.Index(0, ly, lz);
                            int j = cy * Size + ly, k = cz * Size + lz;
                            var y = FieldOrigin.Y + j * voxel;
                            var floor = y - bedrockTop;
                            // Only the stretch of the row within the band of the brush can change.
                            if (!brush.RowReach(y, FieldOrigin.Z + k * voxel, band - shrink, out var xMin, out var xMax)) continue;
                            var rx0 = Math.Max(lx0, (int)MathF.Floor((xMin - FieldOrigin.X) / voxel) - cx * Size);
                            var rx1 = Math.Min(lx1, (int)MathF.Ceiling((xMax - FieldOrigin.X) / voxel) - cx * Size);
                            if (sphere && Vector256.IsHardwareAccelerated)
                            {
                                var at = new RowAt(row, cx * Size, j, k, y, FieldOrigin.Z + k * voxel, floor);
                                rx0 = CarveSphereRow(samples, at, rx0, rx1, brush, shrink, dig, share, ref changed, ref any);
                            }
                            for (var lx = rx0; lx <= rx1; lx++)
                            {
                                var i = cx * Size + lx;
                                var b = brush.Distance(new Vector3(FieldOrigin.X + i * voxel, y, FieldOrigin.Z + k * voxel)) + shrink;
                                if (b >= band) continue;
                                var old = samples[row + lx];
                                var d = old / units;
                                var full = dig ? MathF.Max(d, -b) : MathF.Min(d, b);
                                var q = Quantise(MathF.Min(d + share * (full - d), floor));
                                if (q == old) continue;
                                samples[row + lx] = q;
                                any = true;
                                changed.Add(i, j, k);
                            }
                        }
                    }
                    if (!any)
                    {
                        // A one-value chunk the brush's box reached but did not change stays one value; its
                        // array serves the next one (a dig's box reaches a couple of untouched chunks every time).
                        if (fresh) spareSamples = samples;
                        continue;
                    }
                    if (fresh) chunk.Samples = samples;
                    Compact(chunk);
                }
            }
        }
        return changed.Box;
    }

    // One row of a chunk being carved: where its samples start, its lattice x offset, j, k, and its world y, z
    // and height above the bedrock.
    private readonly record struct RowAt(int Row, int I0, int J, int K, float Y, float Z, float Floor);

    // The sphere's carve of lx0..lx1 of one row, eight lattice points at a time, with the same arithmetic per
    // point as the loop in Carve; returns where the remainder it left to that loop starts (past lx1: none).
    // The last few points go as one group that ends at lx1, its lanes before them (done already, or not in
    // the stretch) left as they are.
    private int CarveSphereRow(sbyte[] samples, RowAt at, int lx0, int lx1, Brush brush, float shrink, bool dig, float share,
        ref BoxBuilder changed, ref bool any)
    {
        var c = brush.Center;
        float dy = at.Y - c.Y, dz = at.Z - c.Z;
        var dyz = Vector256.Create(dy * dy);
        var dzz = Vector256.Create(dz * dz);
        var steps = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
        var lx = lx0;
        for (; lx + 8 <= lx1 + 1; lx += 8)
            CarveSphereGroup(samples, at, lx, Vector256<float>.AllBitsSet, brush, shrink, dig, share, dyz, dzz, ref changed, ref any);
        if (lx > lx1 || lx1 < 7) return lx;
        var start = lx1 - 7;
        var lanes = Vector256.GreaterThanOrEqual(Vector256.Create((float)start) + steps, Vector256.Create((float)lx));
        CarveSphereGroup(samples, at, start, lanes, brush, shrink, dig, share, dyz, dzz, ref changed, ref any);
        return lx1 + 1;
    }

    // Eight lattice points of a row from lx, those in the lanes of `lanes`.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CarveSphereGroup(sbyte[] samples, RowAt at, int lx, Vector256<float> lanes, Brush brush, float shrink, bool dig, float share,
        Vector256<float> dyz, Vector256<float> dzz, ref BoxBuilder changed, ref bool any)
    {
        var c = brush.Center;
        // x of each point as the scalar loop works it out: the origin plus the lattice index times the voxel.
        var i = Vector256.Create((float)(at.I0 + lx)) + Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
        var dx = Vector256.Create(FieldOrigin.X) + i * voxel - Vector256.Create(c.X);
        var b = Vector256.Sqrt(dx * dx + dyz + dzz) - Vector256.Create(brush.Radius) + Vector256.Create(shrink);
        var near = Vector256.LessThan(b, Vector256.Create(band)) & lanes;
        if (near == Vector256<float>.Zero) return;
        ref var row = ref Unsafe.As<sbyte, byte>(ref samples[at.Row + lx]);
        var oldBytes = Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<long>(ref row)).AsSByte();
        var old = Vector256.ConvertToSingle(Vector256.Create(Vector128.WidenLower(Vector128.WidenLower(oldBytes)), Vector128.WidenUpper(Vector128.WidenLower(oldBytes))));
        var d = old / Vector256.Create(units);
        var full = dig ? Vector256.Max(d, -b) : Vector256.Min(d, b);
        var q = Quantise(Vector256.Min(d + Vector256.Create(share) * (full - d), Vector256.Create(at.Floor)));
        var take = near & ~Vector256.Equals(q, old);
        var mask = take.ExtractMostSignificantBits();
        if (mask == 0) return;
        var next = Vector256.ConditionalSelect(take, q, old);
        var ints = Vector256.ConvertToInt32(next);
        var bytes = Vector128.Narrow(Vector128.Narrow(ints.GetLower(), ints.GetUpper()), Vector128<short>.Zero);
        Unsafe.WriteUnaligned(ref row, bytes.AsInt64().ToScalar());
        any = true;
        changed.Add(at.I0 + lx + BitOperations.TrailingZeroCount(mask), at.J, at.K);
        changed.Add(at.I0 + lx + 31 - BitOperations.LeadingZeroCount(mask), at.J, at.K);
    }

    // Quantise for eight values at once, the same rounding and the same step away from zero.
    private Vector256<float> Quantise(Vector256<float> metres)
    {
        var q = Vector256.Round(metres * Vector256.Create(units));
        q = Vector256.Min(Vector256.Max(q, Vector256.Create(-127f)), Vector256.Create(127f));
        var away = Vector256.ConditionalSelect(Vector256.LessThan(metres, Vector256<float>.Zero), Vector256.Create(-1f), Vector256<float>.One);
        return Vector256.ConditionalSelect(Vector256.Equals(q, Vector256<float>.Zero), away, q);
    }

    private LatticeBox Smooth(LatticeBox box, Brush brush, float opacity)
    {
        // Neighbours are read from a copy taken before the edit, so the result does not depend on the order of the sweep.
        int i0 = box.I0 - 1, j0 = box.J0 - 1, k0 = box.K0 - 1;
        int nx = box.I1 - box.I0 + 3, ny = box.J1 - box.J0 + 3, nz = box.K1 - box.K0 + 3;
        var before = new float[nx * ny * nz];
        for (var z = 0; z < nz; z++)
            for (var y = 0; y < ny; y++)
                for (var x = 0; x < nx; x++)
                    before[(z * ny + y) * nx + x] = SampleAt(i0 + x, j0 + y, k0 + z);

        var changed = new BoxBuilder();
        for (var k = box.K0; k <= box.K1; k++)
        {
            for (var j = box.J0; j <= box.J1; j++)
            {
                for (var i = box.I0; i <= box.I1; i++)
                {
                    var p = LatticePoint(i, j, k);
                    var b = brush.Distance(p);
                    if (b >= 0) continue;
                    var weight = opacity * Math.Clamp(-b / brush.Radius * 2f, 0f, 1f);
                    var at = ((k - k0) * ny + (j - j0)) * nx + (i - i0);
                    var d = before[at];
                    var mean = (before[at - 1] + before[at + 1] + before[at - nx] + before[at + nx] + before[at - nx * ny] + before[at + nx * ny]) / 6f;
                    var q = Quantise(MathF.Min((d + weight * (mean - d)) / units, p.Y - bedrockTop));
                    if (q == (sbyte)d) continue;
                    SetSample(i, j, k, q);
                    changed.Add(i, j, k);
                }
            }
        }
        return changed.Box;
    }

    private LatticeBox Paint(LatticeBox box, Brush brush, byte material)
    {
        var changed = new BoxBuilder();
        for (var k = box.K0; k <= box.K1; k++)
        {
            for (var j = box.J0; j <= box.J1; j++)
            {
                for (var i = box.I0; i <= box.I1; i++)
                {
                    if (brush.Distance(LatticePoint(i, j, k)) >= 0) continue;
                    var chunk = chunks[ChunkIndex(i >> 5, j >> 5, k >> 5)];
                    var at = Chunk.Index(i & 31, j & 31, k & 31);
                    if (chunk.Materials?[at] == material) continue;
                    chunk.Materials ??= new byte[Chunk.Volume];
                    chunk.Materials[at] = material;
                    changed.Add(i, j, k);
                }
            }
        }
        return changed.Box;
    }

    private void SetSample(int i, int j, int k, sbyte value)
    {
        var chunk = chunks[ChunkIndex(i >> 5, j >> 5, k >> 5)];
        var samples = chunk.Samples;
        var at = Chunk.Index(i & 31, j & 31, k & 31);
        if (samples is null)
        {
            if (chunk.Uniform == value) return;
            samples = NewSamples(chunk.Uniform, filled: true);
            samples[at] = value;
            chunk.Samples = samples;
            return;
        }
        samples[at] = value;
    }

    // Scratch of the writer (who holds the write lock), kept so that an edit allocates nothing of its own.
    private readonly List<Touched> oneEdit = new(1);
    private sbyte[]? spareSamples;
    private readonly HashSet<int> remeshSeen = [];
    private readonly List<int> remeshOrder = [];
    private readonly List<(int X, int Y, float Value)> heightUpdates = [];

    // Writes the dug surface back to the heightmap and remeshes; the caller holds the write lock.
    private void FinishEdits(List<Touched> edits, List<Action>? completions)
    {
        remeshSeen.Clear();
        remeshOrder.Clear();
        foreach (var t in edits)
        {
            WriteBackHeights(t.Field);
            CollectAround(t.Field, remeshSeen, remeshOrder);
            CollectAround(t.Paint, remeshSeen, remeshOrder);
        }
        foreach (var t in edits) CompactBox(t.Field);
        CountChanges(edits);
        KeepTrack(edits);
        var meshes = RentMeshList();
        crew.Run(remeshOrder, meshes, writerBuffers, writerGather);
        PublishGroup(meshes, completions);
    }

    private void CompactBox(LatticeBox box)
    {
        if (box.IsEmpty) return;
        for (var cy = box.J0 >> 5; cy <= box.J1 >> 5; cy++)
            for (var cz = box.K0 >> 5; cz <= box.K1 >> 5; cz++)
                for (var cx = box.I0 >> 5; cx <= box.I1 >> 5; cx++)
                    Compact(chunks[ChunkIndex(cx, cy, cz)]);
    }

    private void CollectAround(LatticeBox box, HashSet<int> seen, List<int> order)
    {
        if (box.IsEmpty) return;
        int cx0 = Math.Max(FloorDiv(box.I0 - Size - 1, Size) + 1, 0), cx1 = Math.Min(FloorDiv(box.I1 + 1, Size), ChunksX - 1);
        int cy0 = Math.Max(FloorDiv(box.J0 - Size - 1, Size) + 1, 0), cy1 = Math.Min(FloorDiv(box.J1 + 1, Size), ChunksY - 1);
        int cz0 = Math.Max(FloorDiv(box.K0 - Size - 1, Size) + 1, 0), cz1 = Math.Min(FloorDiv(box.K1 + 1, Size), ChunksZ - 1);
        for (var cy = cy0; cy <= cy1; cy++)
            for (var cz = cz0; cz <= cz1; cz++)
                for (var cx = cx0; cx <= cx1; cx++)
                {
                    var n = ChunkIndex(cx, cy, cz);
                    if (seen.Add(n)) order.Add(n);
                }
    }

    private void WriteBackHeights(LatticeBox box)
    {
        if (box.IsEmpty) return;
        var ratio = heightmap.Spacing / voxel;
        int hx0 = Math.Max((int)MathF.Ceiling(box.I0 / ratio - 1e-4f), 0), hx1 = Math.Min((int)MathF.Floor(box.I1 / ratio + 1e-4f), heightmap.Resolution - 1);
        int hz0 = Math.Max((int)MathF.Ceiling(box.K0 / ratio - 1e-4f), 0), hz1 = Math.Min((int)MathF.Floor(box.K1 / ratio + 1e-4f), heightmap.Resolution - 1);
        if (hx0 > hx1 || hz0 > hz1) return;
        var updates = heightUpdates;
        updates.Clear();
        for (var hz = hz0; hz <= hz1; hz++)
        {
            var k = (int)MathF.Round(hz * ratio);
            if (MathF.Abs(hz * ratio - k) > 1e-3f || k >= SamplesZ) continue;
            for (var hx = hx0; hx <= hx1; hx++)
            {
                var i = (int)MathF.Round(hx * ratio);
                if (MathF.Abs(hx * ratio - i) > 1e-3f || i >= SamplesX) continue;
                var y = TopSurface(i, k);
                updates.Add((hx, hz, (y - heightmap.Origin.Y) / heightmap.HeightRange));
            }
        }
        heightmap.WriteBack(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(updates));
    }

    /// <summary>World height of the highest surface crossing of a lattice column.</summary>
    internal float TopSurface(int i, int k)
    {
        float above = Air;
        for (var cy = ChunksY - 1; cy >= 0; cy--)
        {
            var chunk = chunks[ChunkIndex(i >> 5, cy, k >> 5)];
            var samples = chunk.Samples;
            for (var ly = Size - 1; ly >= 0; ly--)
            {
                float v = samples is null ? chunk.Uniform : samples[Chunk.Index(i & 31, ly, k & 31)];
                if (v < 0)
                {
                    var j = cy * Size + ly;
                    if (j == SamplesY - 1) return FieldOrigin.Y + j * voxel;
                    return FieldOrigin.Y + (j + v / (v - above)) * voxel;
                }
                above = v;
                if (samples is null) break;
            }
            if (samples is null) above = chunk.Uniform;
        }
        return FieldOrigin.Y;
    }

    private struct BoxBuilder()
    {
        private int i0 = int.MaxValue, j0 = int.MaxValue, k0 = int.MaxValue, i1 = int.MinValue, j1 = int.MinValue, k1 = int.MinValue;

        public void Add(int i, int j, int k)
        {
            if (i < i0) i0 = i;
            if (i > i1) i1 = i;
            if (j < j0) j0 = j;
            if (j > j1) j1 = j;
            if (k < k0) k0 = k;
            if (k > k1) k1 = k;
        }

        public readonly LatticeBox Box => i1 < i0 ? LatticeBox.Empty : new LatticeBox(i0, j0, k0, i1, j1, k1);
    }
}
