namespace DigSite.Bench.Terrain;

/// <summary>
/// The shared benchmark field: rolling terrain with a sphere dug out of it, sampled on an integer grid
/// (isovalue 0, solid below), so mesher figures can be set beside other isosurface tools on the same grid.
/// </summary>
public static class ReferenceField
{
    private static readonly (double A, double F, double P, double Q)[] Waves =
    [
        (0.12, 1.0, 0.3, 1.1),
        (0.06, 2.3, 1.7, 0.4),
        (0.03, 5.1, 2.9, 2.2),
        (0.015, 11.7, 0.8, 3.3),
    ];

    public static float Value(double x, double y, double z, double w)
    {
        var s = 2 * Math.PI / w;
        var h = 0.5 * w;
        foreach (var (a, f, p, q) in Waves) h += a * w * Math.Sin(f * s * x + p) * Math.Cos(f * s * z + q);
        double c = w / 2, dx = x - c, dy = y - c, dz = z - c;
        return (float)Math.Max(y - h, 0.2 * w - Math.Sqrt(dx * dx + dy * dy + dz * dz));
    }

    /// <summary>n³ samples of the world of width w, the first at (ox, oy, oz), x fastest.</summary>
    public static float[] Grid(int n, double w, double ox, double oy, double oz)
    {
        var samples = new float[n * n * n];
        Parallel.For(0, n, z =>
        {
            for (var y = 0; y < n; y++)
                for (var x = 0; x < n; x++)
                    samples[(z * n + y) * n + x] = Value(ox + x, oy + y, oz + z, w);
        });
        return samples;
    }

    /// <summary>The 32³-cell reference chunk of the 256 world, where the ground and the sphere wall both cross it.</summary>
    public static float[] ReferenceChunk32() => Grid(33, 256, 157.58, 111.5, 111.5);

    /// <summary>A chunk of n − 1 cells a side from the 256 world, placed where the reference chunk sits.</summary>
    public static float[] Chunk(int samples)
    {
        const double w = 256;
        var half = samples / 2.0;
        return Grid(samples, w, w / 2 - half + 0.18 * w, w / 2 - half, w / 2 - half);
    }

    /// <summary>The whole world of width n, n³ samples from the origin.</summary>
    public static float[] Volume(int n) => Grid(n, n, 0, 0, 0);

    public static float[] Empty32() => Enumerable.Repeat(1f, 33 * 33 * 33).ToArray();
}
