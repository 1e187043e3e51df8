namespace DigSite.Terrain.Tests;

/// <summary>Topology checks over a set of triangle soups, welding vertices by position.</summary>
internal static class MeshChecks
{
    /// <summary>
    /// Directed edges that break a closed, consistently wound surface: each one must appear exactly once
    /// and its reverse exactly once. Returns how many edges break that rule.
    /// </summary>
    public static int OpenOrMisorientedEdges(IEnumerable<(float[] Positions, IReadOnlyList<int> Indices)> meshes)
    {
        var (directed, _) = DirectedEdges(meshes, static (_, _, _) => true);
        var bad = 0;
        foreach (var ((a, b), count) in directed)
        {
            if (count != 1 || !directed.TryGetValue((b, a), out var back) || back != 1) bad++;
        }
        return bad;
    }

    /// <summary>
    /// Directed edges between two points inside <paramref name="region"/> that are not matched by as many
    /// reverse edges: a crack or a flipped triangle. Unlike <see cref="OpenOrMisorientedEdges"/> it allows the
    /// pinches surface nets makes where two sheets of ground meet in one cell (an edge shared by four triangles).
    /// </summary>
    public static int UnmatchedEdges(IEnumerable<(float[] Positions, IReadOnlyList<int> Indices)> meshes, Func<float, float, float, bool> region)
    {
        var (directed, inside) = DirectedEdges(meshes, region);
        var bad = 0;
        foreach (var ((a, b), count) in directed)
        {
            if (inside[a] && inside[b] && (!directed.TryGetValue((b, a), out var back) || back != count)) bad++;
        }
        return bad;
    }

    // How often each directed edge between welded vertices occurs, and whether each vertex lies in the region.
    private static (Dictionary<(int, int), int> Directed, List<bool> Inside) DirectedEdges(
        IEnumerable<(float[] Positions, IReadOnlyList<int> Indices)> meshes, Func<float, float, float, bool> region)
    {
        var welder = new Welder();
        var directed = new Dictionary<(int, int), int>();
        var inside = new List<bool>();
        foreach (var (positions, indices) in meshes)
        {
            var local = new int[positions.Length / 3];
            for (var v = 0; v < local.Length; v++)
            {
                float x = positions[v * 3], y = positions[v * 3 + 1], z = positions[v * 3 + 2];
                local[v] = welder.Id(x, y, z);
                if (local[v] == inside.Count) inside.Add(region(x, y, z));
            }
            for (var t = 0; t < indices.Count; t += 3)
            {
                int a = local[indices[t]], b = local[indices[t + 1]], c = local[indices[t + 2]];
                Add(directed, a, b);
                Add(directed, b, c);
                Add(directed, c, a);
            }
        }
        return (directed, inside);
    }

    /// <summary>The meshes proper, without the spare room of their arrays.</summary>
    public static IEnumerable<(float[] Positions, IReadOnlyList<int> Indices)> Soups(IEnumerable<ChunkMesh> meshes) =>
        meshes.Select(m => (m.Positions[..(m.VertexCount * 3)], (IReadOnlyList<int>)m.Indices[..m.IndexCount].Select(i => (int)i).ToArray()));

    private static void Add(Dictionary<(int, int), int> edges, int a, int b)
    {
        edges[(a, b)] = edges.TryGetValue((a, b), out var n) ? n + 1 : 1;
    }

    // Seam vertices computed by two chunks agree to a few float steps of their coordinates (about 1e-5 m on
    // the dig site), while distinct vertices lie millimetres apart at the least: points within a tenth of a
    // millimetre are one vertex. Looked up in the neighbouring millimetre cells too, so two copies that fall
    // either side of a cell boundary still meet.
    private sealed class Welder
    {
        private const float Tolerance = 1e-4f;
        private readonly Dictionary<(long, long, long), List<(float X, float Y, float Z, int Id)>> cells = [];
        private int count;

        public int Id(float x, float y, float z)
        {
            var (cx, cy, cz) = (Cell(x), Cell(y), Cell(z));
            for (var dz = -1; dz <= 1; dz++)
                for (var dy = -1; dy <= 1; dy++)
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        if (!cells.TryGetValue((cx + dx, cy + dy, cz + dz), out var near)) continue;
                        foreach (var p in near)
                            if (MathF.Abs(p.X - x) <= Tolerance && MathF.Abs(p.Y - y) <= Tolerance && MathF.Abs(p.Z - z) <= Tolerance) return p.Id;
                    }
            if (!cells.TryGetValue((cx, cy, cz), out var list)) cells[(cx, cy, cz)] = list = [];
            list.Add((x, y, z, count));
            return count++;
        }

        private static long Cell(float v) => (long)MathF.Floor(v * 1000f);
    }
}
