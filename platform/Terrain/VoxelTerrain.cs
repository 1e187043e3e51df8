using System.Numerics;

namespace DigSite.Terrain;

/// <summary>
/// The terrain-editing service: a voxel distance field built from a heightmap, edited by brushes at once or
/// on its own worker thread, meshed per chunk, and read directly by physics queries.
/// </summary>
/// <remarks>
/// The field stores a signed distance to the surface (negative in solid) quantised to 1/32 of a voxel in an
/// sbyte, so it saturates about four voxels from the surface; chunks that lie wholly beyond that band keep
/// one value. Materials are not stored: they follow from the depth below the original surface (the landscape
/// the field was built from, kept as it was however the heights change later: a restored pit's floor is
/// still soil), unless a paint edit left an override. The generated ground is the landscape with the
/// settings' caves carved out of it, above the bedrock. All writers (edits, heightmap regeneration, the initial
/// build) take one lock; readers take none.
/// </remarks>
public sealed partial class VoxelTerrain : IDisposable
{
    internal const sbyte Air = 127;
    internal const sbyte Solid = -127;
    private const int Size = Chunk.Size;
    // The samples one chunk's remesh reads, gathered once into a 37³ grid from local (−2, −1, −2): the
    // mesher's 34³ window from local −1 and the reach of the vertices' occlusion probes around it.
    private const int MeshSide = Size + 2;
    private const int GatherLowXZ = 2;
    private const int GatherLowY = 1;
    private const int GatherSide = Size + 5;
    // The mesher's window starts at local (−1, −1, −1).
    private const int MeshWindowStart = ((GatherLowXZ - 1) * GatherSide + GatherLowY - 1) * GatherSide + GatherLowXZ - 1;
    // Four bytes of slack past the last sample: the probes read samples four bytes at a time.
    private const int GatherVolume = GatherSide * GatherSide * GatherSide + 4;

    private readonly Heightmap heightmap;
    private readonly Action<string> warning;
    private readonly Chunk[] chunks;
    private readonly float[] originalSurface;
    // The heights the field was first generated from: the base every kept chunk is stored against.
    private readonly float[] generatedHeights;
    private readonly CaveField? caves;
    private bool surfaceKept;
    private readonly float voxel;
    private readonly float units;
    private readonly float band;
    private readonly float bedrockTop;
    private readonly Lock writeLock = new();
    private readonly MeshBuffers writerBuffers = new();
    private readonly MeshArrayPool meshArrays = new();
    private readonly MeshCrew crew;
    private readonly sbyte[] writerGather = new sbyte[GatherVolume];

    public VoxelTerrain(Heightmap heightmap, TerrainSettings? settings = null, Action<string>? warning = null)
    {
        ArgumentNullException.ThrowIfNull(heightmap);
        this.heightmap = heightmap;
        Settings = settings ?? new TerrainSettings();
        this.warning = warning ?? (_ => { });
        voxel = Settings.VoxelSize;
        if (!(voxel > 0) || !float.IsFinite(voxel)) throw new ArgumentOutOfRangeException(nameof(settings), "voxel size must be positive");
        units = 32f / voxel;
        band = 127f / units;

        ChunksX = ChunksFor(heightmap.WorldSize);
        ChunksZ = ChunksX;
        ChunksY = ChunksFor(heightmap.HeightRange + Settings.BottomMargin + Settings.TopMargin);
        SamplesX = ChunksX * Size;
        SamplesY = ChunksY * Size;
        SamplesZ = ChunksZ * Size;
        FieldOrigin = heightmap.Origin - new Vector3(0, Settings.BottomMargin, 0);
        bedrockTop = FieldOrigin.Y + Settings.BedrockThickness;

        chunks = new Chunk[ChunksX * ChunksY * ChunksZ];
        for (var i = 0; i < chunks.Length; i++) chunks[i] = new Chunk { Uniform = Air };
        originalSurface = new float[SamplesX * SamplesZ];
        generatedHeights = heightmap.Snapshot();
        caves = Settings.Caves;

        Regenerate(0, SamplesX - 1, 0, SamplesZ - 1, parallel: true);
        surfaceKept = true;
        FingerprintGeneration();
        crew = new MeshCrew(Math.Max(0, Settings.MeshHelpers), MeshChunkAt, GatherVolume);
        heightmap.HeightsChanged += OnHeightsChanged;
        worker = new Thread(WorkerLoop) { IsBackground = true, Name = "Terrain edits" };
        worker.Start();
    }

    public TerrainSettings Settings { get; }

    public Heightmap Heightmap => heightmap;

    public int ChunksX { get; }

    public int ChunksY { get; }

    public int ChunksZ { get; }

    internal int SamplesX { get; }

    internal int SamplesY { get; }

    internal int SamplesZ { get; }

    /// <summary>World position of the field's first lattice point.</summary>
    public Vector3 FieldOrigin { get; }

    /// <summary>Smallest world point an edit may aim at.</summary>
    public Vector3 BoundsMin => FieldOrigin;

    /// <summary>Largest world point an edit may aim at.</summary>
    public Vector3 BoundsMax => FieldOrigin + new Vector3(SamplesX - 1, SamplesY - 1, SamplesZ - 1) * voxel;

    /// <summary>World height of the top of the undiggable floor.</summary>
    public float BedrockTop => bedrockTop;

    public int ChunkCount => chunks.Length;

    /// <summary>Buffered edits queued and not yet applied; 0 when every edit asked for is in the field.</summary>
    public int PendingEdits => Volatile.Read(ref unfinished);

    /// <summary>Chunks the surface passes near, which keep one sample per lattice point.</summary>
    public int MixedChunkCount => chunks.Count(c => c.Samples is not null);

    /// <summary>Lattice points of the whole field.</summary>
    public long VoxelCount => (long)SamplesX * SamplesY * SamplesZ;

    /// <summary>Memory held by the field: samples, paint overrides, the chunk table and the surface the materials follow.</summary>
    public long FieldBytes
    {
        get
        {
            long bytes = (long)chunks.Length * (8 + 40) + (long)originalSurface.Length * sizeof(float);
            foreach (var c in chunks)
            {
                if (c.Samples is not null) bytes += Chunk.Volume;
                if (c.Materials is not null) bytes += Chunk.Volume;
            }
            return bytes;
        }
    }

    private int ChunksFor(float metres) => Math.Max(1, (int)MathF.Ceiling(metres / voxel / Size - 1e-4f));

    private int ChunkIndex(int cx, int cy, int cz) => (cy * ChunksZ + cz) * ChunksX + cx;

    private Chunk? ChunkAt(int cx, int cy, int cz) =>
        (uint)cx < (uint)ChunksX && (uint)cy < (uint)ChunksY && (uint)cz < (uint)ChunksZ ? chunks[ChunkIndex(cx, cy, cz)] : null;

    /// <summary>Quantised sample at a lattice point; everything outside the field is air.</summary>
    internal sbyte SampleAt(int i, int j, int k)
    {
        if ((uint)i >= (uint)SamplesX || (uint)j >= (uint)SamplesY || (uint)k >= (uint)SamplesZ) return Air;
        var c = chunks[ChunkIndex(i >> 5, j >> 5, k >> 5)];
        var s = c.Samples;
        return s is null ? c.Uniform : s[Chunk.Index(i & 31, j & 31, k & 31)];
    }

    // Rounds to the nearest step but never to zero, keeping the side of the surface: which side a point is on
    // must not depend on the step size (or a dig followed by the same fill would leave a skin of air), and a
    // sample exactly on the surface would let the cells around it put their vertices on one point.
    internal sbyte Quantise(float metres)
    {
        var q = Math.Clamp(MathF.Round(metres * units), -127f, 127f);
        if (q == 0) q = metres < 0 ? -1 : 1;
        return (sbyte)q;
    }

    private Vector3 LatticePoint(int i, int j, int k) => FieldOrigin + new Vector3(i, j, k) * voxel;

    private void OnHeightsChanged(int xBase, int yBase, int width, int height)
    {
        // A lattice column follows the heights of the cells around it: widen by one heightmap sample.
        var spacing = heightmap.Spacing;
        var i0 = (int)MathF.Floor((xBase - 1) * spacing / voxel);
        var i1 = (int)MathF.Ceiling((xBase + width) * spacing / voxel);
        var k0 = (int)MathF.Floor((yBase - 1) * spacing / voxel);
        var k1 = (int)MathF.Ceiling((yBase + height) * spacing / voxel);
        i0 = Math.Max(i0, 0);
        k0 = Math.Max(k0, 0);
        i1 = Math.Min(i1, SamplesX - 1);
        k1 = Math.Min(k1, SamplesZ - 1);
        if (i0 > i1 || k0 > k1) return;
        lock (writeLock)
        {
            Regenerate(i0, i1, k0, k1, parallel: (i1 - i0 + 1) * (k1 - k0 + 1) > 64 * 64);
            var box = new LatticeBox(i0, 0, k0, i1, SamplesY - 1, k1);
            CountChanges(box);
            KeepTrack(box);
            remeshSeen.Clear();
            remeshOrder.Clear();
            CollectAround(box, remeshSeen, remeshOrder);
            var meshes = RentMeshList();
            crew.Run(remeshOrder, meshes, writerBuffers, writerGather);
            PublishGroup(meshes, completions: null);
        }
    }

    /// <summary>Re-derives every sample of the lattice columns i0..i1 × k0..k1 from the heightmap.</summary>
    private void Regenerate(int i0, int i1, int k0, int k1, bool parallel)
    {
        var sampler = new HeightSampler(heightmap, heightmap.Snapshot());
        int cx0 = i0 >> 5, cx1 = i1 >> 5, cz0 = k0 >> 5, cz1 = k1 >> 5;
        var columnsX = cx1 - cx0 + 1;
        var count = columnsX * (cz1 - cz0 + 1);
        void Column(int n)
        {
            var cx = cx0 + n % columnsX;
            var cz = cz0 + n / columnsX;
            RegenerateChunkColumn(cx, cz, i0, i1, k0, k1, sampler);
        }
        if (parallel) Parallel.For(0, count, Column);
        else for (var n = 0; n < count; n++) Column(n);
    }

    private void RegenerateChunkColumn(int cx, int cz, int i0, int i1, int k0, int k1, HeightSampler sampler)
    {
        int lx0 = Math.Max(i0 - cx * Size, 0), lx1 = Math.Min(i1 - cx * Size, Size - 1);
        int lz0 = Math.Max(k0 - cz * Size, 0), lz1 = Math.Min(k1 - cz * Size, Size - 1);
        var whole = lx0 == 0 && lz0 == 0 && lx1 == Size - 1 && lz1 == Size - 1;
        Span<float> surface = stackalloc float[Size * Size];
        Span<float> slope = stackalloc float[Size * Size];
        var column = new ColumnGround(cx, cz, lx0, lx1, lz0, lz1);
        SurveyColumn(sampler, ref column, surface, slope);
        if (!surfaceKept)
        {
            for (var lz = lz0; lz <= lz1; lz++)
                for (var lx = lx0; lx <= lx1; lx++)
                    originalSurface[(cz * Size + lz) * SamplesX + cx * Size + lx] = surface[lz * Size + lx];
        }

        for (var cy = 0; cy < ChunksY; cy++)
        {
            var chunk = chunks[ChunkIndex(cx, cy, cz)];
            if (chunk.Materials is not null) ClearMaterials(chunk, lx0, lx1, lz0, lz1);
            if (whole && UniformGround(column, cy) is { } uniform)
            {
                chunk.Uniform = uniform;
                chunk.Samples = null;
                continue;
            }
            var existing = chunk.Samples;
            var samples = existing ?? NewSamples(whole ? (sbyte)0 : chunk.Uniform, filled: !whole);
            FillGround(column, cy, surface, slope, samples);
            if (existing is null) chunk.Samples = samples;
            Compact(chunk);
        }
    }

    /// <summary>
    /// The chunk (cx, cy, cz) exactly as the field's own generation makes it from the landscape it was first
    /// built from, whatever was dug or saved since: every sample into <paramref name="into"/>, and its one value
    /// when it lies wholly in air or in solid ground (null when the surface passes through it). Safe to call from
    /// any thread: it reads only what the build fixed.
    /// </summary>
    public sbyte? GeneratedChunk(int cx, int cy, int cz, Span<sbyte> into)
    {
        if ((uint)cx >= (uint)ChunksX || (uint)cy >= (uint)ChunksY || (uint)cz >= (uint)ChunksZ)
            throw new ArgumentOutOfRangeException(nameof(cx), $"chunk ({cx}, {cy}, {cz}) lies outside the field");
        if (into.Length < Chunk.Volume) throw new ArgumentException("a chunk holds 32³ samples", nameof(into));
        Span<float> surface = stackalloc float[Size * Size];
        Span<float> slope = stackalloc float[Size * Size];
        var column = new ColumnGround(cx, cz, 0, Size - 1, 0, Size - 1);
        SurveyColumn(new HeightSampler(heightmap, generatedHeights), ref column, surface, slope);
        if (UniformGround(column, cy) is { } uniform)
        {
            into[..Chunk.Volume].Fill(uniform);
            return uniform;
        }
        FillGround(column, cy, surface, slope, into);
        var first = into[0];
        return (first == Air || first == Solid) && !into[..Chunk.Volume].ContainsAnyExcept(first) ? first : null;
    }

    // One column of chunks being generated: which lattice columns of it, and the lowest, highest and steepest
    // ground found over them.
    private record struct ColumnGround(int Cx, int Cz, int Lx0, int Lx1, int Lz0, int Lz1)
    {
        public float Lowest = float.MaxValue;
        public float Highest = float.MinValue;
        public float Steepest = 1f;
    }

    // The generated surface over the column: its height and the factor that turns a height difference into a
    // distance along the slope's normal, per lattice column.
    private void SurveyColumn(HeightSampler sampler, ref ColumnGround column, Span<float> surface, Span<float> slope)
    {
        for (var lz = column.Lz0; lz <= column.Lz1; lz++)
        {
            for (var lx = column.Lx0; lx <= column.Lx1; lx++)
            {
                int i = column.Cx * Size + lx, k = column.Cz * Size + lz;
                var (h, inv) = ColumnSurface(sampler, FieldOrigin.X + i * voxel, FieldOrigin.Z + k * voxel);
                surface[lz * Size + lx] = h;
                slope[lz * Size + lx] = inv;
                column.Lowest = MathF.Min(column.Lowest, h);
                column.Highest = MathF.Max(column.Highest, h);
                column.Steepest = MathF.Min(column.Steepest, inv);
            }
        }
    }

    // Wholly beyond the band above the highest column, or below the lowest and clear of every cave, or in the
    // bedrock: one value. Only for a whole column.
    private sbyte? UniformGround(in ColumnGround column, int cy)
    {
        var bottom = FieldOrigin.Y + cy * Size * voxel;
        var top = bottom + (Size - 1) * voxel;
        if ((bottom - column.Highest) * column.Steepest >= band && bottom - bedrockTop >= band) return Air;
        if (top - bedrockTop <= -band) return Solid;
        if ((top - column.Lowest) * column.Steepest <= -band && !CavesReach(column, cy)) return Solid;
        return null;
    }

    // Whether a cave comes within the band of a lattice column of the column's part of chunk cy.
    private bool CavesReach(in ColumnGround column, int cy)
    {
        if (caves is null) return false;
        Span<CaveShape> near = stackalloc CaveShape[caves.Shapes.Count];
        var count = CavesNearChunk(column, cy, near);
        if (count == 0) return false;
        Span<CaveShape> scratch = stackalloc CaveShape[count];
        for (var lz = column.Lz0; lz <= column.Lz1; lz++)
            for (var lx = column.Lx0; lx <= column.Lx1; lx++)
                if (CavesOverColumn(near[..count], FieldOrigin.X + (column.Cx * Size + lx) * voxel, FieldOrigin.Z + (column.Cz * Size + lz) * voxel, scratch) > 0) return true;
        return false;
    }

    // The caves whose box (with the band) reaches the column's part of chunk cy, into `into`; how many.
    private int CavesNearChunk(in ColumnGround column, int cy, Span<CaveShape> into)
    {
        var lo = FieldOrigin + new Vector3((column.Cx * Size + column.Lx0) * voxel, cy * Size * voxel, (column.Cz * Size + column.Lz0) * voxel);
        var hi = FieldOrigin + new Vector3((column.Cx * Size + column.Lx1) * voxel, (cy * Size + Size - 1) * voxel, (column.Cz * Size + column.Lz1) * voxel);
        return GatherCaves(lo, hi, into);
    }

    // The generated distance at every lattice point of the column's part of chunk cy.
    private void FillGround(in ColumnGround column, int cy, ReadOnlySpan<float> surface, ReadOnlySpan<float> slope, Span<sbyte> samples)
    {
        var bottom = FieldOrigin.Y + cy * Size * voxel;
        Span<CaveShape> near = caves is null ? default : stackalloc CaveShape[caves.Shapes.Count];
        var nearCount = caves is null ? 0 : CavesNearChunk(column, cy, near);
        Span<CaveShape> over = stackalloc CaveShape[nearCount];
        for (var lz = column.Lz0; lz <= column.Lz1; lz++)
        {
            for (var lx = column.Lx0; lx <= column.Lx1; lx++)
            {
                var h = surface[lz * Size + lx];
                var inv = slope[lz * Size + lx];
                var row = Chunk.Index(lx, 0, lz);
                float wx = FieldOrigin.X + (column.Cx * Size + lx) * voxel, wz = FieldOrigin.Z + (column.Cz * Size + lz) * voxel;
                var inColumn = nearCount == 0 ? 0 : CavesOverColumn(near[..nearCount], wx, wz, over);
                for (var ly = 0; ly < Size; ly++)
                {
                    var y = bottom + ly * voxel;
                    var cave = inColumn == 0 ? float.MaxValue : CaveDistance(over[..inColumn], wx, y, wz);
                    samples[row + ly * Size] = Quantise(GroundDistance(y, h, inv, cave));
                }
            }
        }
    }

    /// <summary>
    /// Whether the ground within <paramref name="radius"/> of a point is still as the field was generated: no dig,
    /// tunnel or change of heights has touched it (caves are generated, so they count as untouched).
    /// </summary>
    public bool IsUndug(Vector3 center, float radius)
    {
        var lo = (center - new Vector3(radius) - FieldOrigin) / voxel;
        var hi = (center + new Vector3(radius) - FieldOrigin) / voxel;
        if (!float.IsFinite(lo.X + lo.Y + lo.Z + hi.X + hi.Y + hi.Z)) return false;
        int i0 = Math.Max((int)MathF.Ceiling(lo.X), 0), j0 = Math.Max((int)MathF.Ceiling(lo.Y), 0), k0 = Math.Max((int)MathF.Ceiling(lo.Z), 0);
        int i1 = Math.Min((int)MathF.Floor(hi.X), SamplesX - 1), j1 = Math.Min((int)MathF.Floor(hi.Y), SamplesY - 1), k1 = Math.Min((int)MathF.Floor(hi.Z), SamplesZ - 1);
        if (i0 > i1 || j0 > j1 || k0 > k1) return false;
        var sampler = new HeightSampler(heightmap, generatedHeights);
        Span<CaveShape> near = caves is null ? default : stackalloc CaveShape[caves.Shapes.Count];
        var nearCount = caves is null ? 0 : GatherCaves(center - new Vector3(radius), center + new Vector3(radius), near);
        Span<CaveShape> column = stackalloc CaveShape[nearCount];
        for (var k = k0; k <= k1; k++)
        {
            for (var i = i0; i <= i1; i++)
            {
                float wx = FieldOrigin.X + i * voxel, wz = FieldOrigin.Z + k * voxel;
                var (h, inv) = ColumnSurface(sampler, wx, wz);
                var inColumn = CavesOverColumn(near[..nearCount], wx, wz, column);
                for (var j = j0; j <= j1; j++)
                {
                    var y = FieldOrigin.Y + j * voxel;
                    if (SampleAt(i, j, k) != Quantise(GroundDistance(y, h, inv, CaveDistance(column[..inColumn], wx, y, wz)))) return false;
                }
            }
        }
        return true;
    }

    // The surface over one lattice column, and the factor that turns height above it into distance along the
    // slope's normal rather than straight up, so steep hillsides keep an even band.
    private (float Height, float Slope) ColumnSurface(HeightSampler sampler, float wx, float wz)
    {
        var h = sampler.Height(wx, wz);
        var gx = (sampler.Height(wx + voxel, wz) - sampler.Height(wx - voxel, wz)) / (2 * voxel);
        var gz = (sampler.Height(wx, wz + voxel) - sampler.Height(wx, wz - voxel)) / (2 * voxel);
        return (h, 1f / MathF.Sqrt(1 + gx * gx + gz * gz));
    }

    // The generated ground at one point: under the surface, out of the caves, and never out of the bedrock.
    private float GroundDistance(float y, float h, float inv, float cave) =>
        MathF.Min(MathF.Max((y - h) * inv, -cave), y - bedrockTop);

    // The caves that come within the band of a box, into `into`; how many.
    private int GatherCaves(Vector3 min, Vector3 max, Span<CaveShape> into)
    {
        var n = 0;
        if (caves is null) return 0;
        foreach (var s in caves.Shapes)
        {
            var a = s.Min;
            var b = s.Max;
            if (a.X - band <= max.X && b.X + band >= min.X && a.Y - band <= max.Y && b.Y + band >= min.Y && a.Z - band <= max.Z && b.Z + band >= min.Z)
                into[n++] = s;
        }
        return n;
    }

    // Of the caves given, those that come within the band of the lattice column at (wx, wz), into `into`: on the
    // ground plan, the column's point within the passage's radius and the band of the passage's line.
    private int CavesOverColumn(ReadOnlySpan<CaveShape> near, float wx, float wz, Span<CaveShape> into)
    {
        var n = 0;
        foreach (var s in near)
        {
            float ax = s.From.X, az = s.From.Z, dx = s.To.X - ax, dz = s.To.Z - az;
            var run = dx * dx + dz * dz;
            var t = run > 1e-12f ? Math.Clamp(((wx - ax) * dx + (wz - az) * dz) / run, 0f, 1f) : 0f;
            float ox = wx - (ax + dx * t), oz = wz - (az + dz * t);
            var reach = s.Radius + band;
            if (ox * ox + oz * oz <= reach * reach) into[n++] = s;
        }
        return n;
    }

    // Distance to the nearest of the caves given (those over the column); far beyond the band when none is near.
    private float CaveDistance(ReadOnlySpan<CaveShape> column, float wx, float y, float wz)
    {
        var d = float.MaxValue;
        var p = new Vector3(wx, y, wz);
        foreach (var s in column)
        {
            if (y < s.Floor - band || y > s.Max.Y + band) continue;
            d = MathF.Min(d, s.Distance(p));
        }
        return d;
    }

    private static sbyte[] NewSamples(sbyte value, bool filled)
    {
        var samples = GC.AllocateUninitializedArray<sbyte>(Chunk.Volume);
        if (filled) samples.AsSpan().Fill(value);
        return samples;
    }

    private static void ClearMaterials(Chunk chunk, int lx0, int lx1, int lz0, int lz1)
    {
        var m = chunk.Materials!;
        for (var lz = lz0; lz <= lz1; lz++)
            for (var ly = 0; ly < Size; ly++)
                m.AsSpan(Chunk.Index(lx0, ly, lz), lx1 - lx0 + 1).Clear();
        if (!m.AsSpan().ContainsAnyExcept((byte)0)) chunk.Materials = null;
    }

    // A chunk whose samples all sit at the same end of the band goes back to one value.
    private static void Compact(Chunk chunk)
    {
        var s = chunk.Samples;
        if (s is null) return;
        var first = s[0];
        if (first != Air && first != Solid) return;
        if (s.AsSpan().ContainsAnyExcept(first)) return;
        chunk.Uniform = first;
        chunk.Samples = null;
    }

    public void Dispose()
    {
        heightmap.HeightsChanged -= OnHeightsChanged;
        StopWorker();
        crew.Dispose();
    }
}
