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
        for (var v = 0; v < vertices; v++)
        {
            var p = v * 3;
            float x = ox + src[p] * voxel, y = oy + src[p + 1] * voxel, z = oz + src[p + 2] * voxel;
            positions[p] = x;
            positions[p + 1] = y;
            positions[p + 2] = z;
            WriteMaterial(colors.AsSpan(v * 4, 4), x, y, z);
        }
        var idx = buffers.Indices;
        for (var n = 0; n < indices.Length; n++) indices[n] = (ushort)idx[n];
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
    private void Gather(int cx, int cy, int cz, sbyte[] dst)
    {
        int i0 = cx * Size;
        for (var lz = 0; lz < GatherSide; lz++)
        {
            var k = cz * Size - 1 + lz;
            for (var ly = 0; ly < GatherSide; ly++)
            {
                var j = cy * Size - 1 + ly;
                var row = dst.AsSpan((lz * GatherSide + ly) * GatherSide, GatherSide);
                row[0] = SampleAt(i0 - 1, j, k);
                row[GatherSide - 1] = SampleAt(i0 + Size, j, k);
                var middle = row.Slice(1, Size);
                var c = (uint)j < (uint)SamplesY && (uint)k < (uint)SamplesZ ? chunks[ChunkIndex(cx, j >> 5, k >> 5)] : null;
                if (c is null)
                {
                    middle.Fill(Air);
                    continue;
                }
                var s = c.Samples;
                if (s is null) middle.Fill(c.Uniform);
                else s.AsSpan(Chunk.Index(0, j & 31, k & 31), Size).CopyTo(middle);
            }
        }
    }

    // Weights of grass, dirt, clay and rock at a surface point: a paint override wins, else the layer at
    // that depth below the surface the heightmap last described, blended over a voxel at each boundary.
    private void WriteMaterial(Span<byte> rgba, float x, float y, float z)
    {
        var i = Math.Clamp((int)MathF.Round((x - FieldOrigin.X) / voxel), 0, SamplesX - 1);
        var j = Math.Clamp((int)MathF.Round((y - FieldOrigin.Y) / voxel), 0, SamplesY - 1);
        var k = Math.Clamp((int)MathF.Round((z - FieldOrigin.Z) / voxel), 0, SamplesZ - 1);
        var painted = chunks[ChunkIndex(i >> 5, j >> 5, k >> 5)].Materials?[Chunk.Index(i & 31, j & 31, k & 31)] ?? 0;
        rgba.Clear();
        if (painted != 0)
        {
            rgba[painted - 1] = 255;
            return;
        }
        if (y < bedrockTop)
        {
            rgba[3] = 255;
            return;
        }
        var depth = baseSurface[k * SamplesX + i] - y;
        var s = Settings;
        var blend = voxel;
        var toDirt = Step(depth, s.GrassDepth, blend);
        var toClay = Step(depth, s.GrassDepth + s.DirtDepth, blend);
        var toRock = Step(depth, s.GrassDepth + s.DirtDepth + s.ClayDepth, blend);
        var grass = (int)MathF.Round(255 * (1 - toDirt));
        var dirt = (int)MathF.Round(255 * (toDirt - toClay));
        var clay = (int)MathF.Round(255 * (toClay - toRock));
        rgba[0] = (byte)grass;
        rgba[1] = (byte)dirt;
        rgba[2] = (byte)clay;
        rgba[3] = (byte)Math.Max(0, 255 - grass - dirt - clay);
    }

    private static float Step(float depth, float boundary, float width)
    {
        var t = Math.Clamp((depth - boundary) / width + 0.5f, 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
