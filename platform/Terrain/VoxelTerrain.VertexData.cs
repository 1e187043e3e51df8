using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace DigSite.Terrain;

public sealed partial class VoxelTerrain
{
    // How far the occlusion probes reach, in voxels: inside the band the field stores (just under four voxels).
    private const float ProbeReach = 3.2f;
    private const float Diagonal = 0.70710678f;

    /// <summary>
    /// Fills the per-vertex data the terrain shader reads, one packed <see cref="GroundVertex"/> word per
    /// vertex, for the mesh of chunk (cx, cy, cz). <paramref name="gather"/> is the chunk's gather grid (see
    /// <see cref="Gather"/>); positions are world metres, normals unit length.
    /// </summary>
    /// <remarks>
    /// The shader works the layers out from the depth below the original surface, so all the CPU adds per
    /// vertex is that depth (one lookup), a paint override where one is near, and an occlusion term from five
    /// probes of the distance field: straight up and four ways tilted half up. Where the ground around rises
    /// above a probe, the probe finds the surface nearer than open ground would put it; the shortfall is how
    /// shut in the vertex is, which is what darkens the inside of a pit. Eight vertices at a time go through
    /// vector lanes, each lane doing exactly the arithmetic of <see cref="GroundWord"/>.
    /// </remarks>
    private void FillVertexData(int cx, int cy, int cz, ReadOnlySpan<sbyte> gather, ReadOnlySpan<float> positions,
        ReadOnlySpan<float> normals, Span<uint> data)
    {
        var painted = AnyPaintAround(cx, cy, cz);
        var frame = new WordFrame(FieldOrigin + new Vector3(cx * Size - 1, cy * Size - 1, cz * Size - 1) * voxel, 1f / voxel);
        var v = 0;
        if (!painted && Avx2.IsSupported) v = GroundWords(frame, gather, positions, normals, data);
        for (; v < data.Length; v++)
        {
            var p = v * 3;
            data[v] = GroundWord(frame, gather, painted, positions[p], positions[p + 1], positions[p + 2], normals[p], normals[p + 1], normals[p + 2]);
        }
    }

    // Where a chunk's gather grid lies: the world point of its mesher window's first sample (local −1), and
    // lattice steps per metre.
    private readonly record struct WordFrame(Vector3 Origin, float Inv);

    /// <summary>
    /// For the benchmark: fills one chunk mesh's words again from a fresh gather, its positions and normals
    /// just written to <paramref name="positions"/> and <paramref name="normals"/> as a remesh leaves them;
    /// returns the ticks the fill alone took.
    /// </summary>
    internal long TimeVertexData(ChunkMesh mesh, float[] positions, float[] normals, uint[] data)
    {
        var (cx, cy, cz) = mesh.Chunk;
        var floats = mesh.VertexCount * 3;
        lock (writeLock)
        {
            Gather(cx, cy, cz, writerGather);
            mesh.Positions.AsSpan(0, floats).CopyTo(positions);
            mesh.Normals.AsSpan(0, floats).CopyTo(normals);
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            FillVertexData(cx, cy, cz, writerGather, positions.AsSpan(0, floats), normals.AsSpan(0, floats), data.AsSpan(0, mesh.VertexCount));
            return System.Diagnostics.Stopwatch.GetTimestamp() - start;
        }
    }

    /// <summary>How far a point lies below the original, generated surface (negative above it), metres.</summary>
    public float DepthBelowOriginal(Vector3 p) => OriginalSurfaceAt(p.X, p.Z, 1f / voxel) - p.Y;

    // Between the lattice's columns, not at the nearest one: on a slope the nearest column's height is off by
    // up to half a voxel times the slope, which an untouched hillside would show as cut ground.
    private float OriginalSurfaceAt(float x, float z, float inv)
    {
        var fx = Math.Clamp((x - FieldOrigin.X) * inv, 0f, SamplesX - 1);
        var fz = Math.Clamp((z - FieldOrigin.Z) * inv, 0f, SamplesZ - 1);
        int i = Math.Min((int)fx, SamplesX - 2), k = Math.Min((int)fz, SamplesZ - 2);
        float tx = fx - i, tz = fz - k;
        var row = k * SamplesX + i;
        var near = originalSurface[row] + (originalSurface[row + 1] - originalSurface[row]) * tx;
        var far = originalSurface[row + SamplesX] + (originalSurface[row + SamplesX + 1] - originalSurface[row + SamplesX]) * tx;
        return near + (far - near) * tz;
    }

    /// <summary>The ground layer the terrain shows at a point: what a dig there throws up.</summary>
    public GroundLayer LayerAt(Vector3 p) =>
        p.Y < bedrockTop + BedrockShowsAbove ? GroundLayer.Bedrock : GroundVertex.Layer(DepthBelowOriginal(p), Settings);

    /// <summary>The floor's look reaches this far above its top, so the last spadeful before it already shows it, metres.</summary>
    public const float BedrockShowsAbove = 0.5f;

    // One vertex's word.
    private uint GroundWord(in WordFrame f, ReadOnlySpan<sbyte> gather, bool painted, float x, float y, float z, float nx, float ny, float nz)
    {
        var i = Math.Clamp((int)((x - FieldOrigin.X) * f.Inv + 0.5f), 0, SamplesX - 1);
        var k = Math.Clamp((int)((z - FieldOrigin.Z) * f.Inv + 0.5f), 0, SamplesZ - 1);
        var depth = OriginalSurfaceAt(x, z, f.Inv) - y;
        var paint = painted ? PaintAt(i, y, k) : 0;
        // Every vertex lies in a cell of the mesher's window, 0 … 33 steps from its first sample along each
        // axis. Held to that (which changes nothing for a vertex there), no probe lands outside the gather.
        var gx = Math.Clamp((x - f.Origin.X) * f.Inv, 0f, MeshSide - 1);
        var gy = Math.Clamp((y - f.Origin.Y) * f.Inv, 0f, MeshSide - 1);
        var gz = Math.Clamp((z - f.Origin.Z) * f.Inv, 0f, MeshSide - 1);
        // Straight up and four ways tilted half up. On open ground a probe finds the surface at its reach
        // times how far it points away from the ground (its dot with the normal); probes that point along
        // or into the ground say nothing.
        var shut = Shortfall(gather, gx, gy, gz, 0, ProbeReach, 0, ny);
        shut += Shortfall(gather, gx, gy, gz, TiltedReach, TiltedReach, 0, (nx + ny) * Diagonal);
        shut += Shortfall(gather, gx, gy, gz, -TiltedReach, TiltedReach, 0, (ny - nx) * Diagonal);
        shut += Shortfall(gather, gx, gy, gz, 0, TiltedReach, TiltedReach, (nz + ny) * Diagonal);
        shut += Shortfall(gather, gx, gy, gz, 0, TiltedReach, -TiltedReach, (ny - nz) * Diagonal);
        return GroundVertex.Pack(depth, Math.Clamp(shut * 0.25f, 0f, 1f), paint);
    }

    // A tilted probe's reach along each of its two axes.
    private const float TiltedReach = Diagonal * ProbeReach;

    // How much nearer than on open ground the surface lies at the end of one probe (its reach along each
    // axis), as a share of that distance: 0 open, 1 the probe ends in solid ground.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Shortfall(ReadOnlySpan<sbyte> gather, float gx, float gy, float gz, float rx, float ry, float rz, float facing)
    {
        if (facing < 0.25f) return 0f;
        // The nearest lattice point to the probe's end (rounded halves up, towards zero below it), in the
        // mesher window's steps, and where the gather grid holds it.
        var ix = (int)(gx + rx + 0.5f);
        var iy = (int)(gy + ry + 0.5f);
        var iz = (int)(gz + rz + 0.5f);
        var at = ((iz + GatherLowXZ - 1) * GatherSide + iy + GatherLowY - 1) * GatherSide + ix + GatherLowXZ - 1;
        var open = ProbeReach * facing;
        // Half a voxel of slack: the probe ends on the nearest lattice point, not on its exact end.
        var t = (open - gather[at] * (1f / 32f) - 0.5f) / open;
        return t <= 0f ? 0f : t >= 1f ? 1f : t;
    }

    // GroundWord for eight vertices at a time, as long as eight are left; returns how many it did.
    private unsafe int GroundWords(in WordFrame f, ReadOnlySpan<sbyte> gather, ReadOnlySpan<float> positions, ReadOnlySpan<float> normals, Span<uint> data)
    {
        var count = data.Length & ~7;
        if (count == 0) return 0;
        var inv = Vector256.Create(f.Inv);
        var half = Vector256.Create(0.5f);
        var fieldX = Vector256.Create(FieldOrigin.X);
        var fieldZ = Vector256.Create(FieldOrigin.Z);
        var lastI = Vector256.Create(SamplesX - 2);
        var lastK = Vector256.Create(SamplesZ - 2);
        var lastX = Vector256.Create(SamplesX - 1f);
        var lastZ = Vector256.Create(SamplesZ - 1f);
        var rowX = Vector256.Create(SamplesX);
        var ox = Vector256.Create(f.Origin.X);
        var oy = Vector256.Create(f.Origin.Y);
        var oz = Vector256.Create(f.Origin.Z);
        var diagonal = Vector256.Create(Diagonal);
        fixed (float* pos = positions, nor = normals, surface = originalSurface)
        fixed (sbyte* grid = gather)
        fixed (uint* to = data)
        {
            var samples = (int*)grid;
            for (var v = 0; v < count; v += 8)
            {
                float* p = pos + 3 * v, n = nor + 3 * v;
                var (x, y, z) = Triples(p);
                var (nx, ny, nz) = Triples(n);

                // OriginalSurfaceAt, lane by lane: the four columns around the vertex, blended.
                var fx = Avx.Min(Avx.Max((x - fieldX) * inv, Vector256<float>.Zero), lastX);
                var fz = Avx.Min(Avx.Max((z - fieldZ) * inv, Vector256<float>.Zero), lastZ);
                var i = Vector256.Min(Avx.ConvertToVector256Int32WithTruncation(fx), lastI);
                var k = Vector256.Min(Avx.ConvertToVector256Int32WithTruncation(fz), lastK);
                var tx = fx - Avx.ConvertToVector256Single(i);
                var tz = fz - Avx.ConvertToVector256Single(k);
                var row = Avx2.MultiplyLow(k, rowX) + i;
                var a = Avx2.GatherVector256(surface, row, 4);
                var b = Avx2.GatherVector256(surface, row + Vector256<int>.One, 4);
                var c = Avx2.GatherVector256(surface, row + rowX, 4);
                var e = Avx2.GatherVector256(surface, row + rowX + Vector256<int>.One, 4);
                var near = a + (b - a) * tx;
                var far = c + (e - c) * tx;
                var depth = near + (far - near) * tz - y;

                var zero = Vector256<float>.Zero;
                var last = Vector256.Create(MeshSide - 1f);
                var gx = Avx.Min(Avx.Max((x - ox) * inv, zero), last);
                var gy = Avx.Min(Avx.Max((y - oy) * inv, zero), last);
                var gz = Avx.Min(Avx.Max((z - oz) * inv, zero), last);
                // The five probes' lattice points share their coordinates: x and z straight on or a tilted reach
                // either way, y a full or a tilted reach up. Where the gather holds each: z and y as offsets.
                var tilted = Vector256.Create(TiltedReach);
                var x0 = Truncate(gx + half);
                var xUp = Truncate(gx + tilted + half);
                var xDown = Truncate(gx - tilted + half);
                var z0 = ZOffset(Truncate(gz + half));
                var zUp = ZOffset(Truncate(gz + tilted + half));
                var zDown = ZOffset(Truncate(gz - tilted + half));
                var yFull = YOffset(Truncate(gy + Vector256.Create(ProbeReach) + half));
                var yTilted = YOffset(Truncate(gy + tilted + half));
                var shut = Shortfalls(samples, z0 + yFull + x0, ny);
                shut += Shortfalls(samples, z0 + yTilted + xUp, (nx + ny) * diagonal);
                shut += Shortfalls(samples, z0 + yTilted + xDown, (ny - nx) * diagonal);
                shut += Shortfalls(samples, zUp + yTilted + x0, (nz + ny) * diagonal);
                shut += Shortfalls(samples, zDown + yTilted + x0, (ny - nz) * diagonal);
                var occlusion = Avx.Min(Avx.Max(shut * Vector256.Create(0.25f), Vector256<float>.Zero), Vector256<float>.One);

                // GroundVertex.Pack, clamped before the conversion rather than after (the same for every finite value).
                var fine = (depth + Vector256.Create(GroundVertex.DepthOffset)) * Vector256.Create(1f / GroundVertex.DepthStep);
                var deep = Vector256.Create((GroundVertex.FineDepth + GroundVertex.DepthOffset) / GroundVertex.DepthStep)
                    + (depth - Vector256.Create(GroundVertex.FineDepth)) * Vector256.Create(1f / GroundVertex.DeepStep);
                var d = Avx.Min(fine, deep) + half;
                var o = occlusion * Vector256.Create(255f) + half;
                var top = Vector256.Create(255f);
                var dByte = Avx.ConvertToVector256Int32WithTruncation(Avx.Min(Avx.Max(d, Vector256<float>.Zero), top));
                var oByte = Avx.ConvertToVector256Int32WithTruncation(Avx.Min(Avx.Max(o, Vector256<float>.Zero), top));
                var word = dByte | Vector256.ShiftLeft(oByte, 8) | Vector256.Create(unchecked((int)0xFF000000));
                word.AsUInt32().Store(to + v);
            }
        }
        return count;
    }

    // Eight xyz triples (24 floats from p) as vectors of x, y and z: each vector's lanes come from the three
    // loads by one permute each and two blends.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe (Vector256<float> X, Vector256<float> Y, Vector256<float> Z) Triples(float* p)
    {
        var a = Avx.LoadVector256(p);
        var b = Avx.LoadVector256(p + 8);
        var c = Avx.LoadVector256(p + 16);
        var x = Avx.Blend(Avx.Blend(Avx2.PermuteVar8x32(a, Vector256.Create(0, 3, 6, 0, 0, 0, 0, 0)),
            Avx2.PermuteVar8x32(b, Vector256.Create(0, 0, 0, 1, 4, 7, 0, 0)), 0b0011_1000),
            Avx2.PermuteVar8x32(c, Vector256.Create(0, 0, 0, 0, 0, 0, 2, 5)), 0b1100_0000);
        var y = Avx.Blend(Avx.Blend(Avx2.PermuteVar8x32(a, Vector256.Create(1, 4, 7, 0, 0, 0, 0, 0)),
            Avx2.PermuteVar8x32(b, Vector256.Create(0, 0, 0, 2, 5, 0, 0, 0)), 0b0001_1000),
            Avx2.PermuteVar8x32(c, Vector256.Create(0, 0, 0, 0, 0, 0, 3, 6)), 0b1110_0000);
        var z = Avx.Blend(Avx.Blend(Avx2.PermuteVar8x32(a, Vector256.Create(2, 5, 0, 0, 0, 0, 0, 0)),
            Avx2.PermuteVar8x32(b, Vector256.Create(0, 0, 0, 3, 6, 0, 0, 0)), 0b0001_1100),
            Avx2.PermuteVar8x32(c, Vector256.Create(0, 0, 0, 0, 0, 1, 4, 7)), 0b1110_0000);
        return (x, y, z);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<int> Truncate(Vector256<float> v) => Avx.ConvertToVector256Int32WithTruncation(v);

    // The gather offsets of a lattice point's z and y (in the mesher window's steps); its x, plus both, is its place.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<int> ZOffset(Vector256<int> iz) =>
        Avx2.MultiplyLow(iz, Vector256.Create(GatherSide * GatherSide)) + Vector256.Create(((GatherLowXZ - 1) * GatherSide + GatherLowY - 1) * GatherSide + GatherLowXZ - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<int> YOffset(Vector256<int> iy) => Avx2.MultiplyLow(iy, Vector256.Create(GatherSide));

    // Shortfall for eight vertices, their probes' samples at these places of the gather: the same arithmetic in each lane.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe Vector256<float> Shortfalls(int* samples, Vector256<int> at, Vector256<float> facing)
    {
        // Four bytes at each lattice point, of which the lowest is the sample.
        var sample = Vector256.ShiftRightArithmetic(Vector256.ShiftLeft(Avx2.GatherVector256(samples, at, 1), 24), 24);
        var open = Vector256.Create(ProbeReach) * facing;
        var t = (open - Vector256.ConvertToSingle(sample) * Vector256.Create(1f / 32f) - Vector256.Create(0.5f)) / open;
        t = Avx.Min(Avx.Max(t, Vector256<float>.Zero), Vector256<float>.One);
        return Vector256.AndNot(t, Vector256.LessThan(facing, Vector256.Create(0.25f)));
    }

    private int PaintAt(int i, float y, int k)
    {
        var j = Math.Clamp((int)MathF.Round((y - FieldOrigin.Y) / voxel), 0, SamplesY - 1);
        var m = chunks[ChunkIndex(i >> 5, j >> 5, k >> 5)].Materials;
        return m is null ? 0 : m[Chunk.Index(i & 31, j & 31, k & 31)];
    }

    // Paint overrides are rare: a chunk with none in reach of its vertices skips looking them up.
    private bool AnyPaintAround(int cx, int cy, int cz)
    {
        for (var dz = -1; dz <= 1; dz++)
            for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                    if (ChunkAt(cx + dx, cy + dy, cz + dz)?.Materials is not null) return true;
        return false;
    }
}
