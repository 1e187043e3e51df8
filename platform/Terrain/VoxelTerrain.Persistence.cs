using System.Globalization;
using System.IO.Hashing;
using System.Runtime.InteropServices;

namespace DigSite.Terrain;

public sealed partial class VoxelTerrain
{
    // Chunks changed since the last snapshot; guarded by the write lock like the samples themselves.
    private bool[]? changed;
    private readonly List<int> changedOrder = [];
    private long editsApplied;

    /// <summary>
    /// Edits applied to the field, counting those of earlier visits that kept ground brought back: the n-th
    /// edit in the order they were made is the n-th applied.
    /// </summary>
    public long EditsApplied => Interlocked.Read(ref editsApplied);

    /// <summary>
    /// Raised on the writing thread, under the field's write lock, after an edit group or a height change:
    /// there is something for <see cref="TakeChanges"/>. Handlers must only take note.
    /// </summary>
    public event Action? ChangesPending;

    /// <summary>
    /// What the generated field is made from and what it came out as: the lattice, the settings the generation
    /// reads, the landscape's heights, and a hash of every generated chunk, so that any change to the generation
    /// (its settings, its landscape, what it carves) gives another fingerprint. Kept chunks are stored against
    /// the generated ones and only read back over a field with the same fingerprint.
    /// </summary>
    public string GeneratedFrom { get; private set; } = "";

    private void FingerprintGeneration()
    {
        var heights = XxHash3.HashToUInt64(MemoryMarshal.AsBytes(generatedHeights.AsSpan()));
        var ground = new XxHash3();
        Span<byte> uniform = stackalloc byte[1];
        foreach (var c in chunks)
        {
            if (c.Samples is { } samples) ground.Append(MemoryMarshal.AsBytes(samples.AsSpan()));
            else
            {
                uniform[0] = (byte)c.Uniform;
                ground.Append(uniform);
            }
        }
        var map = heightmap;
        GeneratedFrom = string.Create(CultureInfo.InvariantCulture,
            $"ground {GenerationFormat}: {ChunksX}x{ChunksY}x{ChunksZ} chunks of {voxel:R} m cells, {Settings.BottomMargin:R} m under and {Settings.TopMargin:R} m over " +
            $"a landscape of {map.Resolution} samples {map.WorldSize:R} m across, {map.HeightRange:R} m high at ({map.Origin.X:R}, {map.Origin.Y:R}, {map.Origin.Z:R}), " +
            $"bedrock {Settings.BedrockThickness:R} m; heights {heights:x16}, generated {ground.GetCurrentHashAsUInt64():x16}");
    }

    /// <summary>The form of <see cref="GeneratedFrom"/>; the fingerprints of the first releases had none.</summary>
    private const int GenerationFormat = 2;

    /// <summary>
    /// The fingerprints that the first releases gave this same landscape, each with how many chunks higher its
    /// ground lies on this field: their grids had less ground under the heightmap, a whole number of chunks
    /// less, and their generation was the same chunk for chunk. The first is this grid's own margin.
    /// </summary>
    public IReadOnlyList<(string Site, int ChunksUp)> EarlierFingerprints()
    {
        var found = new List<(string, int)>();
        var chunkMetres = Size * voxel;
        for (var up = 0; Settings.BottomMargin - up * chunkMetres >= -1e-4f; up++)
        {
            var margin = Settings.BottomMargin - up * chunkMetres;
            var h = 14695981039346656037UL;
            void Mix(ulong v) => h = (h ^ v) * 1099511628211UL;
            var map = heightmap;
            Mix((ulong)map.Resolution);
            Mix(BitConverter.SingleToUInt32Bits(map.WorldSize));
            Mix(BitConverter.SingleToUInt32Bits(map.HeightRange));
            Mix(BitConverter.SingleToUInt32Bits(map.Origin.X) | (ulong)BitConverter.SingleToUInt32Bits(map.Origin.Y) << 32);
            Mix(BitConverter.SingleToUInt32Bits(map.Origin.Z));
            Mix(BitConverter.SingleToUInt32Bits(voxel) | (ulong)BitConverter.SingleToUInt32Bits(margin) << 32);
            Mix(BitConverter.SingleToUInt32Bits(Settings.TopMargin) | (ulong)BitConverter.SingleToUInt32Bits(Settings.BedrockThickness) << 32);
            foreach (var v in generatedHeights) Mix(BitConverter.SingleToUInt32Bits(v));
            var chunksY = ChunksFor(map.HeightRange + margin + Settings.TopMargin);
            found.Add((string.Create(CultureInfo.InvariantCulture, $"{ChunksX}x{chunksY}x{ChunksZ}:{h:x16}"), up));
        }
        return found;
    }

    /// <summary>A copy of chunk (cx, cy, cz) as it stands now, its arrays its own.</summary>
    public ChunkState CopyChunk(int cx, int cy, int cz)
    {
        if (ChunkAt(cx, cy, cz) is null) throw new ArgumentOutOfRangeException(nameof(cx), $"chunk ({cx}, {cy}, {cz}) lies outside the field");
        lock (writeLock)
        {
            var c = chunks[ChunkIndex(cx, cy, cz)];
            return new ChunkState(cx, cy, cz, c.Samples is null ? c.Uniform : (sbyte)0, c.Samples?.ToArray(), c.Materials?.ToArray());
        }
    }

    /// <summary>
    /// Forgets which chunks changed so far: what the heights record made of the field at the start of a visit
    /// comes back from the record itself, and is not kept chunk by chunk.
    /// </summary>
    public void ForgetChanges()
    {
        lock (writeLock)
        {
            foreach (var n in changedOrder) changed![n] = false;
            changedOrder.Clear();
        }
    }

    // Called by every writer under the write lock once its group's samples are final.
    private void KeepTrack(List<Touched> edits)
    {
        foreach (var t in edits)
        {
            MarkChanged(t.Field);
            MarkChanged(t.Paint);
        }
        Interlocked.Add(ref editsApplied, edits.Count);
        ChangesPending?.Invoke();
    }

    // Called under the write lock after heights regenerated part of the field.
    private void KeepTrack(LatticeBox regenerated)
    {
        MarkChanged(regenerated);
        ChangesPending?.Invoke();
    }

    private void MarkChanged(LatticeBox box)
    {
        if (box.IsEmpty) return;
        changed ??= new bool[chunks.Length];
        for (var cy = box.J0 >> 5; cy <= box.J1 >> 5; cy++)
            for (var cz = box.K0 >> 5; cz <= box.K1 >> 5; cz++)
                for (var cx = box.I0 >> 5; cx <= box.I1 >> 5; cx++)
                {
                    var n = ChunkIndex(cx, cy, cz);
                    if (changed[n]) continue;
                    changed[n] = true;
                    changedOrder.Add(n);
                }
    }

    /// <summary>
    /// Copies every chunk changed since the last call, all as of the same moment between two edit groups,
    /// with the number of edits applied by then. Cheap for the writers: they wait only for the copies.
    /// </summary>
    public GroundChanges TakeChanges()
    {
        lock (writeLock)
        {
            var list = new List<ChunkState>(changedOrder.Count);
            foreach (var n in changedOrder)
            {
                changed![n] = false;
                var c = chunks[n];
                sbyte[]? samples = null;
                byte[]? materials = null;
                if (c.Samples is { } s)
                {
                    samples = GroundChanges.RentSamples();
                    s.AsSpan().CopyTo(samples);
                }
                if (c.Materials is { } m)
                {
                    materials = GroundChanges.RentMaterials();
                    m.AsSpan().CopyTo(materials);
                }
                list.Add(new ChunkState(n % ChunksX, n / (ChunksX * ChunksZ), n / ChunksX % ChunksZ, c.Uniform, samples, materials));
            }
            changedOrder.Clear();
            return new GroundChanges(Interlocked.Read(ref editsApplied), list);
        }
    }

    /// <summary>
    /// Puts kept chunks in place of the generated ones, exactly, and carries on counting edits from
    /// <paramref name="edits"/>. Meant for the start of a visit, before its first edit. The heights of the
    /// columns they stand in follow the restored ground, as an edit's would; the surface the ground layers
    /// are measured from stays the generated one. Returns the new mesh of every chunk that reads a
    /// restored sample (empty meshes included, so a stale surface can be removed).
    /// </summary>
    /// <remarks>The chunks' arrays become the field's own.</remarks>
    public IReadOnlyList<ChunkMesh> Restore(IReadOnlyList<ChunkState> kept, long edits)
    {
        ArgumentNullException.ThrowIfNull(kept);
        ArgumentOutOfRangeException.ThrowIfNegative(edits);
        lock (writeLock)
        {
            var columns = new HashSet<(int, int)>();
            var seen = new HashSet<int>();
            var order = new List<int>();
            foreach (var k in kept)
            {
                if ((uint)k.X >= (uint)ChunksX || (uint)k.Y >= (uint)ChunksY || (uint)k.Z >= (uint)ChunksZ)
                    throw new ArgumentException($"chunk ({k.X}, {k.Y}, {k.Z}) lies outside the field", nameof(kept));
                var chunk = chunks[ChunkIndex(k.X, k.Y, k.Z)];
                chunk.Uniform = k.Samples is null ? k.Uniform : (sbyte)0;
                chunk.Samples = k.Samples;
                chunk.Materials = k.Materials;
                Compact(chunk);
                CountChanges(new LatticeBox(k.X * Size, k.Y * Size, k.Z * Size, k.X * Size, k.Y * Size, k.Z * Size));
                columns.Add((k.X, k.Z));
                CollectAround(new LatticeBox(k.X * Size, k.Y * Size, k.Z * Size, k.X * Size + Size - 1, k.Y * Size + Size - 1, k.Z * Size + Size - 1), seen, order);
            }
            foreach (var (cx, cz) in columns)
                WriteBackHeights(new LatticeBox(cx * Size, 0, cz * Size, cx * Size + Size - 1, SamplesY - 1, cz * Size + Size - 1));
            Interlocked.Exchange(ref editsApplied, edits);

            var meshes = new ChunkMesh[order.Count];
            Parallel.For(0, order.Count,
                () => (Buffers: new MeshBuffers(), Gather: new sbyte[GatherVolume]),
                (at, _, local) =>
                {
                    var n = order[at];
                    meshes[at] = MeshChunk(n % ChunksX, n / (ChunksX * ChunksZ), n / ChunksX % ChunksZ, local.Buffers, local.Gather);
                    return local;
                },
                _ => { });
            return meshes;
        }
    }

    /// <summary>
    /// Null when both fields hold the same value and paint at every lattice point; otherwise where the first
    /// difference is. Compares the values, not how they are stored.
    /// </summary>
    public string? FieldDifference(VoxelTerrain other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.ChunksX != ChunksX || other.ChunksY != ChunksY || other.ChunksZ != ChunksZ)
            return $"the fields have different shapes ({ChunksX}x{ChunksY}x{ChunksZ} and {other.ChunksX}x{other.ChunksY}x{other.ChunksZ})";
        for (var n = 0; n < chunks.Length; n++)
        {
            if (ChunkDifference(other, n % ChunksX, n / (ChunksX * ChunksZ), n / ChunksX % ChunksZ) is { } difference) return difference;
        }
        return null;
    }

    /// <summary>Null when chunk (cx, cy, cz) holds the same values and paint in both fields; otherwise where it first differs.</summary>
    public string? ChunkDifference(VoxelTerrain other, int cx, int cy, int cz)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ChunkAt(cx, cy, cz) is null || other.ChunkAt(cx, cy, cz) is null) return $"chunk ({cx}, {cy}, {cz}) lies outside one of the fields";
        lock (writeLock)
            lock (other.writeLock)
            {
                var (a, b) = (chunks[ChunkIndex(cx, cy, cz)], other.chunks[other.ChunkIndex(cx, cy, cz)]);
                var at = FirstDifferentSample(a, b);
                if (at < 0) at = FirstDifferentMaterial(a, b);
                if (at < 0) return null;
                int lx = at % Size, ly = at / Size % Size, lz = at / (Size * Size);
                return $"chunk ({cx}, {cy}, {cz}) differs at lattice point ({cx * Size + lx}, {cy * Size + ly}, {cz * Size + lz}): " +
                       $"{Value(a, at)} / paint {Paint(a, at)} against {Value(b, at)} / paint {Paint(b, at)}";
            }

        static sbyte Value(Chunk c, int at) => c.Samples is { } s ? s[at] : c.Uniform;
        static byte Paint(Chunk c, int at) => c.Materials?[at] ?? 0;
    }

    private static int FirstDifferentSample(Chunk a, Chunk b)
    {
        var (sa, sb) = (a.Samples, b.Samples);
        if (sa is null && sb is null) return a.Uniform == b.Uniform ? -1 : 0;
        if (sa is not null && sb is not null) return sa.AsSpan().CommonPrefixLength(sb) is var p && p < Chunk.Volume ? p : -1;
        var (mixed, value) = sa is not null ? (sa, b.Uniform) : (sb!, a.Uniform);
        return mixed.AsSpan().IndexOfAnyExcept(value);
    }

    private static int FirstDifferentMaterial(Chunk a, Chunk b)
    {
        var (ma, mb) = (a.Materials, b.Materials);
        if (ma is null && mb is null) return -1;
        if (ma is not null && mb is not null) return ma.AsSpan().CommonPrefixLength(mb) is var p && p < Chunk.Volume ? p : -1;
        return (ma ?? mb)!.AsSpan().IndexOfAnyExcept((byte)0);
    }
}
