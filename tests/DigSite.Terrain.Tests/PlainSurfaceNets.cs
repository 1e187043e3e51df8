using System.Numerics;

namespace DigSite.Terrain.Tests;

/// <summary>
/// Surface nets written the plain way, one cell at a time, as the yardstick the fast mesher must match bit for
/// bit. Each arithmetic step is spelled out in the order the mesher does it (float rounding depends on it):
/// an edge's crossing is a / (a − b) from its first corner, the four crossings of an axis are summed as
/// (e0 + e1) + (e2 + e3), and the vertex is the mean of the crossing points.
/// </summary>
internal static class PlainSurfaceNets
{
    public sealed record Result(float[] Positions, float[] Normals, int[] Indices);

    /// <summary>Meshes nx·ny·nz samples (x fastest); edges starting below (minX, minY, minZ) make no quads.</summary>
    public static Result Mesh(Func<int, float> sample, int nx, int ny, int nz, int minX = 0, int minY = 0, int minZ = 0)
    {
        int cx = nx - 1, cy = ny - 1, cz = nz - 1;
        var cell = new int[cx * cy * cz];
        var positions = new List<float>();
        var normals = new List<float>();
        var indices = new List<int>();
        var v = new float[8];
        for (var z = 0; z < cz; z++)
        {
            for (var y = 0; y < cy; y++)
            {
                for (var x = 0; x < cx; x++)
                {
                    var m = 0;
                    for (var k = 0; k < 8; k++)
                    {
                        v[k] = sample(((z + (k >> 2)) * ny + y + ((k >> 1) & 1)) * nx + x + (k & 1));
                        if (float.IsNegative(v[k])) m |= 1 << k;
                    }
                    cell[(z * cy + y) * cx + x] = -1;
                    if (m == 0 || m == 255) continue;

                    // Corner k sits at (k & 1, k >> 1 & 1, k >> 2). Each axis' four edges, in the mesher's lane order.
                    var sx = Axis(v, m, [(0, 1), (2, 3), (4, 5), (6, 7)], out var nX);
                    var sy = Axis(v, m, [(0, 2), (1, 3), (4, 6), (5, 7)], out var nY);
                    var sz = Axis(v, m, [(0, 4), (1, 5), (2, 6), (3, 7)], out var nZ);
                    // Crossings on the other axes' edges add their fixed coordinate, 1 on the far side; the mesher adds
                    // them as two whole-number groups after the sum of fractions: (sum + group) + group.
                    sx = sx + (Crossing(m, 1, 3) + Crossing(m, 5, 7)) + (Crossing(m, 1, 5) + Crossing(m, 3, 7));
                    sy = sy + (Crossing(m, 2, 3) + Crossing(m, 6, 7)) + (Crossing(m, 2, 6) + Crossing(m, 3, 7));
                    sz = sz + (Crossing(m, 4, 5) + Crossing(m, 6, 7)) + (Crossing(m, 4, 6) + Crossing(m, 5, 7));
                    var inv = 1f / (nX + nY + nZ);
                    float fx = sx * inv, fy = sy * inv, fz = sz * inv;
                    float ux = 1 - fx, uy = 1 - fy, uz = 1 - fz;
                    var gx = uy * uz * (v[1] - v[0]) + fy * uz * (v[3] - v[2]) + uy * fz * (v[5] - v[4]) + fy * fz * (v[7] - v[6]);
                    var gy = ux * uz * (v[2] - v[0]) + fx * uz * (v[3] - v[1]) + ux * fz * (v[6] - v[4]) + fx * fz * (v[7] - v[5]);
                    var gz = ux * uy * (v[4] - v[0]) + fx * uy * (v[5] - v[1]) + ux * fy * (v[6] - v[2]) + fx * fy * (v[7] - v[3]);
                    var len2 = gx * gx + gy * gy + gz * gz;
                    if (len2 > 1e-20f)
                    {
                        var il = 1f / MathF.Sqrt(len2);
                        gx *= il; gy *= il; gz *= il;
                    }
                    else
                    {
                        gx = 0; gy = 1; gz = 0;
                    }

                    var vi = positions.Count / 3;
                    cell[(z * cy + y) * cx + x] = vi;
                    positions.AddRange([x + fx, y + fy, z + fz]);
                    normals.AddRange([gx, gy, gz]);

                    int At(int ax, int ay, int az) => cell[(az * cy + ay) * cx + ax];
                    var solid = (m & 1) != 0;
                    if (Crosses(m, 0, 1) && y > 0 && z > 0 && x >= minX) Quad(indices, solid, vi, At(x, y - 1, z), At(x, y - 1, z - 1), At(x, y, z - 1));
                    if (Crosses(m, 0, 2) && z > 0 && x > 0 && y >= minY) Quad(indices, solid, vi, At(x, y, z - 1), At(x - 1, y, z - 1), At(x - 1, y, z));
                    if (Crosses(m, 0, 4) && x > 0 && y > 0 && z >= minZ) Quad(indices, solid, vi, At(x - 1, y, z), At(x - 1, y - 1, z), At(x, y - 1, z));
                }
            }
        }
        return new Result([.. positions], [.. normals], [.. indices]);
    }

    private static bool Crosses(int m, int a, int b) => ((m >> a) & 1) != ((m >> b) & 1);

    private static int Crossing(int m, int a, int b) => Crosses(m, a, b) ? 1 : 0;

    // The fraction along one axis summed over its crossing edges: ((e0 + e1) + (e2 + e3)).
    private static float Axis(float[] v, int m, (int A, int B)[] edges, out int count)
    {
        var t = new float[4];
        count = 0;
        for (var e = 0; e < 4; e++)
        {
            var (a, b) = edges[e];
            if (!Crosses(m, a, b)) continue;
            var d = v[a] - v[b];
            t[e] = v[a] / (d == 0 ? 1f : d);
            count++;
        }
        return (t[0] + t[1]) + (t[2] + t[3]);
    }

    // Corners go around the edge so that the quad faces +axis when the edge starts in solid, −axis when not.
    private static void Quad(List<int> indices, bool startsSolid, int c0, int c1, int c2, int c3)
    {
        if (!startsSolid) (c1, c3) = (c3, c1);
        indices.AddRange([c0, c1, c2, c0, c2, c3]);
    }

    /// <summary>Where two meshes first differ, or null when they are identical to the bit.</summary>
    public static string? FirstDifference(Result expected, ReadOnlySpan<float> positions, ReadOnlySpan<float> normals, ReadOnlySpan<int> indices)
    {
        if (expected.Positions.Length != positions.Length) return $"{positions.Length / 3} vertices, expected {expected.Positions.Length / 3}";
        if (expected.Indices.Length != indices.Length) return $"{indices.Length / 3} triangles, expected {expected.Indices.Length / 3}";
        for (var i = 0; i < positions.Length; i++)
        {
            if (BitConverter.SingleToInt32Bits(expected.Positions[i]) != BitConverter.SingleToInt32Bits(positions[i]))
                return $"vertex {i / 3} position {"xyz"[i % 3]} is {positions[i]:R}, expected {expected.Positions[i]:R}";
            if (BitConverter.SingleToInt32Bits(expected.Normals[i]) != BitConverter.SingleToInt32Bits(normals[i]))
                return $"vertex {i / 3} normal {"xyz"[i % 3]} is {normals[i]:R}, expected {expected.Normals[i]:R}";
        }
        for (var i = 0; i < indices.Length; i++)
            if (expected.Indices[i] != indices[i]) return $"index {i} is {indices[i]}, expected {expected.Indices[i]}";
        return null;
    }
}
