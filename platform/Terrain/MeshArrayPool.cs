namespace DigSite.Terrain;

/// <summary>
/// The arrays of chunk meshes, kept for reuse: every dig replaces a few chunks' meshes with ones of about the
/// same size, so sizes are rounded up to steps and the arrays of a replaced mesh serve the next mesh of its
/// step. Thread-safe: meshes are made on the terrain's threads and given back on the game's.
/// </summary>
internal sealed class MeshArrayPool
{
    /// <summary>Vertices are counted in steps of this many.</summary>
    public const int VertexStep = 256;

    /// <summary>Triangle corners are counted in steps of this many.</summary>
    public const int IndexStep = 3 * 256;

    // Enough of each size for the chunks one batch of edits replaces, not so many that a burst is hoarded.
    private const int KeptPerSize = 24;

    private readonly Lock gate = new();
    private readonly Dictionary<int, Stack<float[]>> floats = [];
    private readonly Dictionary<int, Stack<byte[]>> bytes = [];
    private readonly Dictionary<int, Stack<ushort[]>> shorts = [];

    public static int VertexCapacity(int vertices) => (vertices + VertexStep - 1) / VertexStep * VertexStep;

    public static int IndexCapacity(int indices) => (indices + IndexStep - 1) / IndexStep * IndexStep;

    /// <summary>Arrays for a mesh of this many vertices and triangle corners; their contents are stale.</summary>
    public (float[] Positions, float[] Normals, byte[] Colors, ushort[] Indices) Rent(int vertices, int indices)
    {
        var v = VertexCapacity(vertices);
        var i = IndexCapacity(indices);
        lock (gate)
        {
            return (Take(floats, 3 * v) ?? new float[3 * v], Take(floats, 3 * v) ?? new float[3 * v],
                Take(bytes, 4 * v) ?? new byte[4 * v], Take(shorts, i) ?? new ushort[i]);
        }
    }

    /// <summary>Takes back a mesh's arrays; nothing may read them afterwards.</summary>
    public void Return(ChunkMesh mesh)
    {
        if (mesh.Positions.Length == 0) return;
        lock (gate)
        {
            Put(floats, mesh.Positions);
            Put(floats, mesh.Normals);
            Put(bytes, mesh.Colors);
            Put(shorts, mesh.Indices);
        }
    }

    private static T[]? Take<T>(Dictionary<int, Stack<T[]>> kept, int length) =>
        kept.TryGetValue(length, out var stack) && stack.Count > 0 ? stack.Pop() : null;

    private static void Put<T>(Dictionary<int, Stack<T[]>> kept, T[] array)
    {
        if (!kept.TryGetValue(array.Length, out var stack)) kept[array.Length] = stack = new Stack<T[]>(KeptPerSize);
        if (stack.Count < KeptPerSize) stack.Push(array);
    }
}
