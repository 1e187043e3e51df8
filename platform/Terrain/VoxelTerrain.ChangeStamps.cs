using System.Numerics;

namespace DigSite.Terrain;

public sealed partial class VoxelTerrain
{
    // How many times each chunk's samples or paint have changed since the field was built. Written by the
    // writers under the write lock once a change is in place, read by queries without one.
    private int[]? chunkChanges;

    /// <summary>
    /// A count that grows whenever the ground within the box (world metres) changes: the same count for the
    /// same box means the same samples and paint in it, so a query over the box (a ray straight down, a
    /// contact) may be answered from what it gave before. Counts the chunks the box reaches, a lattice point
    /// wider on every side for the trilinear reads; cheap enough to ask every frame.
    /// </summary>
    public long ChangeStamp(Vector3 min, Vector3 max)
    {
        var counts = Volatile.Read(ref chunkChanges);
        if (counts is null) return 0;
        var a = (Vector3.Min(min, max) - FieldOrigin) / voxel;
        var b = (Vector3.Max(min, max) - FieldOrigin) / voxel;
        if (!float.IsFinite(a.X + a.Y + a.Z + b.X + b.Y + b.Z)) return 0;
        int cx0 = ChunkOf(a.X - 1, SamplesX), cx1 = ChunkOf(b.X + 1, SamplesX);
        int cy0 = ChunkOf(a.Y - 1, SamplesY), cy1 = ChunkOf(b.Y + 1, SamplesY);
        int cz0 = ChunkOf(a.Z - 1, SamplesZ), cz1 = ChunkOf(b.Z + 1, SamplesZ);
        long sum = 0;
        for (var cy = cy0; cy <= cy1; cy++)
            for (var cz = cz0; cz <= cz1; cz++)
                for (var cx = cx0; cx <= cx1; cx++)
                    sum += Volatile.Read(ref counts[ChunkIndex(cx, cy, cz)]);
        return sum;
    }

    private static int ChunkOf(float lattice, int samples) => (int)Math.Clamp(MathF.Floor(lattice), 0, samples - 1) >> 5;

    // Under the write lock, after the samples or paint of the box have their new values.
    private void CountChanges(LatticeBox box)
    {
        if (box.IsEmpty) return;
        var counts = chunkChanges;
        if (counts is null)
        {
            counts = new int[chunks.Length];
            Volatile.Write(ref chunkChanges, counts);
        }
        for (var cy = box.J0 >> 5; cy <= box.J1 >> 5; cy++)
            for (var cz = box.K0 >> 5; cz <= box.K1 >> 5; cz++)
                for (var cx = box.I0 >> 5; cx <= box.I1 >> 5; cx++)
                {
                    var n = ChunkIndex(cx, cy, cz);
                    Volatile.Write(ref counts[n], counts[n] + 1);
                }
    }

    private void CountChanges(List<Touched> edits)
    {
        foreach (var t in edits)
        {
            CountChanges(t.Field);
            CountChanges(t.Paint);
        }
    }
}
