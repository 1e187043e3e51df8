using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace DigSite.Terrain;

public sealed partial class VoxelTerrain
{
    /// <summary>Meshes every chunk (in parallel) and returns those that have a surface.</summary>
    public IEnumerable<ChunkMesh> BuildAllMeshes()
    {
        var results = new ChunkMesh?[chunks.Length];
        lock (writeLock)
        {
            Parallel.For(0, chunks.Length,
                () => (Buffers: new MeshBuffers(), Gather: new sbyte[GatherVolume]),
                (n, _, local) =>
                {
                    var cx = n % ChunksX;
                    var cz = n / ChunksX % ChunksZ;
                    var cy = n / (ChunksX * ChunksZ);
                    var mesh = MeshChunk(cx, cy, cz, local.Buffers, local.Gather);
                    if (mesh.VertexCount > 0) results[n] = mesh;
                    return local;
                },
                _ => { });
        }
        var list = new List<ChunkMesh>();
        foreach (var m in results)
        {
            if (m is not null) list.Add(m);
        }
        return list;
    }

    /// <summary>The current mesh of one chunk (empty when it has no surface).</summary>
    public ChunkMesh MeshChunk(int cx, int cy, int cz)
    {
        lock (writeLock) return MeshChunk(cx, cy, cz, writerBuffers, writerGather);
    }

    // The mesh of the chunk with this index in the chunk table.
    private ChunkMesh MeshChunkAt(int n, MeshBuffers buffers, sbyte[] gather)
    {
        var cx = n % ChunksX;
        var cz = n / ChunksX % ChunksZ;
        var cy = n / (ChunksX * ChunksZ);
        return MeshChunk(cx, cy, cz, buffers, gather);
    }

    private static int FloorDiv(int a, int b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    private ChunkMesh MeshChunk(int cx, int cy, int cz, MeshBuffers buffers, sbyte[] gather)
    {
        if (NoSurfaceNear(cx, cy, cz)) return EmptyMesh(cx, cy, cz);
        Gather(cx, cy, cz, gather);
        // The mesher reads the chunk and one layer all round (local −1 … 32) out of the wider grid. At the
        // field's low faces there is no neighbour to own the edges into the outside air: mesh them here.
        SurfaceNets.MeshCore<sbyte>(gather.AsSpan(MeshWindowStart), MeshSide, MeshSide, MeshSide, GatherSide, GatherSide * GatherSide,
            cx == 0 ? 0 : 1, cy == 0 ? 0 : 1, cz == 0 ? 0 : 1, buffers);
        var vertices = buffers.VertexCount;
        var indexCount = buffers.IndexCount;
        if (vertices == 0) return EmptyMesh(cx, cy, cz);

        var mesh = meshArrays.Rent((cx, cy, cz), vertices, indexCount);
        var (positions, normals, colors, indices) = (mesh.Positions, mesh.Normals, mesh.Colors, mesh.Indices);
        var origin = FieldOrigin + new Vector3(cx * Size - 1, cy * Size - 1, cz * Size - 1) * voxel;
        ToWorld(buffers.Positions.AsSpan(0, vertices * 3), positions, origin, voxel);
        buffers.Normals.AsSpan(0, vertices * 3).CopyTo(normals);
        FillVertexData(cx, cy, cz, gather, positions.AsSpan(0, vertices * 3), normals.AsSpan(0, vertices * 3),
            MemoryMarshal.Cast<byte, uint>(colors.AsSpan(0, vertices * 4)));
        NarrowIndices(buffers.Indices.AsSpan(0, indexCount), indices);
        // The arrays' spare room repeats the first vertex and holds triangles that draw nothing.
        Repeat(positions.AsSpan(0, 3), positions.AsSpan(vertices * 3));
        Repeat(normals.AsSpan(0, 3), normals.AsSpan(vertices * 3));
        var firstColor = MemoryMarshal.Cast<byte, uint>(colors.AsSpan());
        firstColor[vertices..].Fill(firstColor[0]);
        indices.AsSpan(indexCount).Clear();
        return mesh;
    }

    /// <summary>
    /// Gives a mesh and its arrays back for reuse by later meshes. Call it once nothing reads them any more
    /// (the renderer has its own copy, or the mesh was never shown); neither may be used afterwards.
    /// </summary>
    public void Recycle(ChunkMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        meshArrays.Return(mesh);
    }

    private ChunkMesh EmptyMesh(int cx, int cy, int cz) => meshArrays.Rent((cx, cy, cz), 0, 0);

    // Fills the span with copies of the pattern: the pattern once, then copies of what is filled so far,
    // doubling, so a long stretch takes a few block copies rather than one small copy per vertex.
    private static void Repeat(ReadOnlySpan<float> pattern, Span<float> into)
    {
        if (into.IsEmpty) return;
        var filled = Math.Min(pattern.Length, into.Length);
        pattern[..filled].CopyTo(into);
        while (filled < into.Length)
        {
            var n = Math.Min(filled, into.Length - filled);
            into[..n].CopyTo(into[filled..]);
            filled += n;
        }
    }

    // Grid positions to world metres: origin + p · voxel for each coordinate, as one pass over the xyz triples.
    private static void ToWorld(ReadOnlySpan<float> grid, Span<float> world, Vector3 origin, float voxel)
    {
        var n = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            // Twenty-four floats are eight whole triples, so three vectors of origins repeat along the run.
            var o0 = Vector256.Create(origin.X, origin.Y, origin.Z, origin.X, origin.Y, origin.Z, origin.X, origin.Y);
            var o1 = Vector256.Create(origin.Z, origin.X, origin.Y, origin.Z, origin.X, origin.Y, origin.Z, origin.X);
            var o2 = Vector256.Create(origin.Y, origin.Z, origin.X, origin.Y, origin.Z, origin.X, origin.Y, origin.Z);
            var scale = Vector256.Create(voxel);
            for (; n + 24 <= grid.Length; n += 24)
            {
                (o0 + Vector256.Create(grid.Slice(n, 8)) * scale).CopyTo(world.Slice(n, 8));
                (o1 + Vector256.Create(grid.Slice(n + 8, 8)) * scale).CopyTo(world.Slice(n + 8, 8));
                (o2 + Vector256.Create(grid.Slice(n + 16, 8)) * scale).CopyTo(world.Slice(n + 16, 8));
            }
        }
        for (; n < grid.Length; n++) world[n] = origin[n % 3] + grid[n] * voxel;
    }

    // With this chunk and all its neighbours at one end of the band, no sample it reads changes sign.
    private bool NoSurfaceNear(int cx, int cy, int cz)
    {
        var self = chunks[ChunkIndex(cx, cy, cz)];
        if (self.Samples is not null) return false;
        var sign = self.Uniform < 0;
        for (var dz = -1; dz <= 1; dz++)
        {
            for (var dy = -1; dy <= 1; dy++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    var c = ChunkAt(cx + dx, cy + dy, cz + dz);
                    if (c is null)
                    {
                        if (sign) return false;
                        continue;
                    }
                    if (c.Samples is not null || c.Uniform < 0 != sign) return false;
                }
            }
        }
        return true;
    }

    // Copies what remeshing the chunk reads into the gather grid: the chunk's samples and, around them, two
    // layers of its neighbours' on the low x and z sides, one below, three on the high x and z sides and four
    // above (the mesher reads one layer all round; a vertex's occlusion probes reach further, sideways and up).
    // The grid's rows fall into three bands along y and z (below the chunk, the chunk, above it), so each of
    // the nine chunk triples is looked up once rather than per row.
    private void Gather(int cx, int cy, int cz, sbyte[] dst)
    {
        for (var bz = 0; bz < 3; bz++)
        {
            var (z0, z1) = GatherBand(bz, GatherLowXZ, GatherSide - GatherLowXZ - Size);
            var ncz = cz + bz - 1;
            for (var by = 0; by < 3; by++)
            {
                var (y0, y1) = GatherBand(by, GatherLowY, GatherSide - GatherLowY - Size);
                var ncy = cy + by - 1;
                var left = ChunkAt(cx - 1, ncy, ncz);
                var middle = ChunkAt(cx, ncy, ncz);
                var right = ChunkAt(cx + 1, ncy, ncz);
                sbyte[]? ls = left?.Samples, ms = middle?.Samples, rs = right?.Samples;
                // A uniform neighbour's samples, as many as a row takes of it.
                var lu = (ushort)((byte)(left?.Uniform ?? Air) * 0x0101);
                var ru = (byte)(right?.Uniform ?? Air);
                var mu = Vector256.Create(middle?.Uniform ?? Air);
                ref var to = ref MemoryMarshal.GetArrayDataReference(dst);
                for (var gz = z0; gz < z1; gz++)
                {
                    var sz = (gz - GatherLowXZ) & 31;
                    for (var gy = y0; gy < y1; gy++)
                    {
                        var at = Chunk.Index(0, (gy - GatherLowY) & 31, sz);
                        ref var row = ref Unsafe.As<sbyte, byte>(ref Unsafe.Add(ref to, (gz * GatherSide + gy) * GatherSide));
                        // The low side's last two samples, the chunk's row (32 samples: one vector), the high side's first three.
                        var middle32 = ms is null ? mu : Vector256.LoadUnsafe(ref ms[at]);
                        Unsafe.WriteUnaligned(ref row, ls is null ? lu : Unsafe.ReadUnaligned<ushort>(ref Unsafe.As<sbyte, byte>(ref ls[at + Size - 2])));
                        middle32.StoreUnsafe(ref Unsafe.As<byte, sbyte>(ref Unsafe.Add(ref row, GatherLowXZ)));
                        ref var high = ref Unsafe.Add(ref row, GatherLowXZ + Size);
                        if (rs is null)
                        {
                            Unsafe.WriteUnaligned(ref high, (ushort)(ru * 0x0101));
                            Unsafe.Add(ref high, 2) = ru;
                        }
                        else
                        {
                            ref var from = ref Unsafe.As<sbyte, byte>(ref rs[at]);
                            Unsafe.WriteUnaligned(ref high, Unsafe.ReadUnaligned<ushort>(ref from));
                            Unsafe.Add(ref high, 2) = Unsafe.Add(ref from, 2);
                        }
                    }
                }
            }
        }
    }

    // The grid's rows of band 0 (the neighbour below), 1 (the chunk) or 2 (the neighbour above) along one axis.
    private static (int From, int To) GatherBand(int band, int low, int high) => band switch
    {
        0 => (0, low),
        1 => (low, low + Size),
        _ => (low + Size, low + Size + high),
    };

    private static void NarrowIndices(ReadOnlySpan<int> from, Span<ushort> to)
    {
        var n = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var wide = MemoryMarshal.Cast<int, uint>(from);
            for (; n + 16 <= from.Length; n += 16)
            {
                var lo = Vector256.Create(wide.Slice(n, 8));
                var hi = Vector256.Create(wide.Slice(n + 8, 8));
                Vector256.Narrow(lo, hi).CopyTo(to.Slice(n, 16));
            }
        }
        for (; n < from.Length; n++) to[n] = (ushort)from[n];
    }
}
