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
        var ids = new Dictionary<(long, long, long), int>();
        var directed = new Dictionary<(int, int), int>();
        foreach (var (positions, indices) in meshes)
        {
            var local = new int[positions.Length / 3];
            for (var v = 0; v < local.Length; v++)
            {
                var key = (Key(positions[v * 3]), Key(positions[v * 3 + 1]), Key(positions[v * 3 + 2]));
                if (!ids.TryGetValue(key, out var id)) ids[key] = id = ids.Count;
                local[v] = id;
            }
            for (var t = 0; t < indices.Count; t += 3)
            {
                int a = local[indices[t]], b = local[indices[t + 1]], c = local[indices[t + 2]];
                Add(directed, a, b);
                Add(directed, b, c);
                Add(directed, c, a);
            }
        }
        var bad = 0;
        foreach (var ((a, b), count) in directed)
        {
            if (count != 1 || !directed.TryGetValue((b, a), out var back) || back != 1) bad++;
        }
        return bad;
    }

    public static IEnumerable<(float[] Positions, IReadOnlyList<int> Indices)> Soups(IEnumerable<ChunkMesh> meshes) =>
        meshes.Select(m => (m.Positions, (IReadOnlyList<int>)m.Indices.Select(i => (int)i).ToArray()));

    private static void Add(Dictionary<(int, int), int> edges, int a, int b)
    {
        edges[(a, b)] = edges.TryGetValue((a, b), out var n) ? n + 1 : 1;
    }

    // A tenth of a millimetre: seam vertices computed by two chunks agree far closer than that.
    private static long Key(float v) => (long)MathF.Round(v * 10000f);
}
