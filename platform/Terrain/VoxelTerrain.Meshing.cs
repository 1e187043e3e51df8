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
                () => (Buffers: new MeshBuffers(), Gather: new sbyte[GatherSide * GatherSide * GatherSide]),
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

    // Meshes of every chunk whose mesh reads a sample of the box: a chunk reads one sample beyond each side.
    private List<ChunkMesh> RemeshAround(LatticeBox box)
    {
        var list = new List<ChunkMesh>();
        if (box.IsEmpty) return list;
        int cx0 = Math.Max(FloorDiv(box.I0 - Size - 1, Size) + 1, 0), cx1 = Math.Min(FloorDiv(box.I1 + 1, Size), ChunksX - 1);
        int cy0 = Math.Max(FloorDiv(box.J0 - Size - 1, Size) + 1, 0), cy1 = Math.Min(FloorDiv(box.J1 + 1, Size), ChunksY - 1);
        int cz0 = Math.Max(FloorDiv(box.K0 - Size - 1, Size) + 1, 0), cz1 = Math.Min(FloorDiv(box.K1 + 1, Size), ChunksZ - 1);
        for (var cy = cy0; cy <= cy1; cy++)
            for (var cz = cz0; cz <= cz1; cz++)
                for (var cx = cx0; cx <= cx1; cx++)
                    list.Add(MeshChunk(cx, cy, cz, writerBuffers, writerGather));
        return list;
    }

    private static int FloorDiv(int a, int b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    private ChunkMesh MeshChunk(int cx, int cy, int cz, MeshBuffers buffers, sbyte[] gather)
    {
        if (NoSurfaceNear(cx, cy, cz)) return EmptyMesh(cx, cy, cz);
        Gather(cx, cy, cz, gather);
        // At the field's low faces there is no neighbour to own the edges into the outside air: mesh them here.
        SurfaceNets.MeshCore<sbyte>(gather, GatherSide, GatherSide, GatherSide, cx == 0 ? 0 : 1, cy == 0 ? 0 : 1, cz == 0 ? 0 : 1, buffers);
        var vertices = buffers.VertexCount;
        if (vertices == 0) return EmptyMesh(cx, cy, cz);

        var positions = new float[vertices * 3];
        var normals = new float[vertices * 3];
        var colors = new byte[vertices * 4];
        var indices = new ushort[buffers.IndexCount];
        buffers.Normals.AsSpan(0, vertices * 3).CopyTo(normals);
        float ox = FieldOrigin.X + (cx * Size - 1) * voxel;
        float oy = FieldOrigin.Y + (cy * Size - 1) * voxel;
        float oz = FieldOrigin.Z + (cz * Size - 1) * voxel;
        var src = buffers.Positions;
        for (var p = 0; p < vertices * 3; p += 3)
        {
            positions[p] = ox + src[p] * voxel;
            positions[p + 1] = oy + src[p + 1] * voxel;
            positions[p + 2] = oz + src[p + 2] * voxel;
        }
        FillVertexData(cx, cy, cz, gather, positions, normals, MemoryMarshal.Cast<byte, uint>(colors.AsSpan()));
        NarrowIndices(buffers.Indices.AsSpan(0, indices.Length), indices);
        return new ChunkMesh { Chunk = (cx, cy, cz), Positions = positions, Normals = normals, Colors = colors, Indices = indices };
    }

    private static ChunkMesh EmptyMesh(int cx, int cy, int cz) =>
        new() { Chunk = (cx, cy, cz), Positions = [], Normals = [], Colors = [], Indices = [] };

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

    // Copies the chunk's samples and one layer of its neighbours' into a 34³ grid starting at local −1.
    // The grid's rows fall into three bands along y and z (the layer below, the chunk, the layer above),
    // so each of the nine chunk triples is looked up once rather than per row.
    private void Gather(int cx, int cy, int cz, sbyte[] dst)
    {
        for (var bz = 0; bz < 3; bz++)
        {
            int lz0 = bz == 0 ? 0 : bz == 1 ? 1 : GatherSide - 1, lz1 = bz == 0 ? 0 : bz == 1 ? Size : GatherSide - 1;
            var ncz = cz + bz - 1;
            for (var by = 0; by < 3; by++)
            {
                int ly0 = by == 0 ? 0 : by == 1 ? 1 : GatherSide - 1, ly1 = by == 0 ? 0 : by == 1 ? Size : GatherSide - 1;
                var ncy = cy + by - 1;
                var left = ChunkAt(cx - 1, ncy, ncz);
                var middle = ChunkAt(cx, ncy, ncz);
                var right = ChunkAt(cx + 1, ncy, ncz);
                sbyte[]? ls = left?.Samples, ms = middle?.Samples, rs = right?.Samples;
                sbyte lu = left?.Uniform ?? Air, mu = middle?.Uniform ?? Air, ru = right?.Uniform ?? Air;
                for (var lz = lz0; lz <= lz1; lz++)
                {
                    var sz = (lz - 1) & 31;
                    for (var ly = ly0; ly <= ly1; ly++)
                    {
                        var at = Chunk.Index(0, (ly - 1) & 31, sz);
                        var row = dst.AsSpan((lz * GatherSide + ly) * GatherSide, GatherSide);
                        row[0] = ls is null ? lu : ls[at + Size - 1];
                        row[GatherSide - 1] = rs is null ? ru : rs[at];
                        if (ms is null) row.Slice(1, Size).Fill(mu);
                        else ms.AsSpan(at, Size).CopyTo(row.Slice(1, Size));
                    }
                }
            }
        }
    }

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
