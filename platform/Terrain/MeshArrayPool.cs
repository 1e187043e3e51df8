using System.Collections.Concurrent;

namespace DigSite.Terrain;

/// <summary>
/// The arrays of chunk meshes, kept for reuse: every dig replaces a few chunks' meshes with ones of about the
/// same size, so sizes are rounded up to steps and the arrays of a replaced mesh serve the next mesh of its
/// step. Thread-safe: meshes are made on the terrain's threads and given back on the game's. A mesh given
/// back only goes into an inbox; the next rent, on a terrain thread, sorts it in, so the game's frame never
/// touches the pool's shelves (which the terrain's threads have just been writing).
/// </summary>
internal sealed class MeshArrayPool
{
    /// <summary>Vertices are counted in steps of this many.</summary>
    public const int VertexStep = 256;

    /// <summary>Triangle corners are counted in steps of this many (finer: spare triangles are drawn).</summary>
    public const int IndexStep = 3 * 64;

    // Enough of each size for the chunks one batch of edits replaces, not so many that a burst is hoarded.
    private const int KeptPerSize = 24;

    // A mesh may take vertex arrays up to this many steps larger than it needs (meshes grow as a pit
    // deepens); spare vertices cost only memory. Spare triangles are drawn, so index arrays stay closer.
    private const int LargerVertexSteps = 8;
    private const int LargerIndexSteps = 8;
    private const int GrowthSteps = 4;

    private readonly Lock gate = new();
    private readonly Dictionary<int, Stack<float[]>> floats = [];
    private readonly Dictionary<int, Stack<byte[]>> bytes = [];
    private readonly Dictionary<int, Stack<ushort[]>> shorts = [];
    private readonly Stack<ChunkMesh> meshes = new();

    public static int VertexCapacity(int vertices) => (vertices + VertexStep - 1) / VertexStep * VertexStep;

    public static int IndexCapacity(int indices) => (indices + IndexStep - 1) / IndexStep * IndexStep;

    /// <summary>A mesh object and arrays for this many vertices and triangle corners (none for no vertices); their contents are stale.</summary>
    public ChunkMesh Rent((int X, int Y, int Z) chunk, int vertices, int indices)
    {
        var v = VertexCapacity(vertices);
        var i = IndexCapacity(indices);
        lock (gate)
        {
            while (inbox.TryDequeue(out var back)) Keep(back);
            float[] positions = [], normals = [];
            byte[] colors = [];
            ushort[] triangles = [];
            if (vertices > 0)
            {
                // Positions and normals alike: one size for both. New arrays get a step or two to spare, so
                // that the chunk's next, slightly larger mesh still fits them once they come back.
                positions = TakeNear(floats, 3 * v, 3 * VertexStep, LargerVertexSteps) ?? new float[3 * (v + GrowthSteps * VertexStep)];
                normals = Take(floats, positions.Length) ?? new float[positions.Length];
                colors = Take(bytes, positions.Length / 3 * 4) ?? new byte[positions.Length / 3 * 4];
                triangles = TakeNear(shorts, i, IndexStep, LargerIndexSteps) ?? new ushort[i + GrowthSteps * IndexStep];
            }
            if (meshes.TryPop(out var mesh))
            {
                mesh.Chunk = chunk;
                mesh.Positions = positions;
                mesh.Normals = normals;
                mesh.Colors = colors;
                mesh.Indices = triangles;
                mesh.VertexCount = vertices;
                mesh.IndexCount = indices;
                return mesh;
            }
            return new ChunkMesh
            {
                Chunk = chunk, Positions = positions, Normals = normals, Colors = colors, Indices = triangles,
                VertexCount = vertices, IndexCount = indices,
            };
        }
    }

    /// <summary>
    /// Takes back a mesh and its arrays; nothing may read either afterwards. Never waits: the mesh waits in
    /// an inbox that the next rent empties.
    /// </summary>
    public void Return(ChunkMesh mesh) => inbox.Enqueue(mesh);

    private readonly ConcurrentQueue<ChunkMesh> inbox = new();

    // Under the gate.
    private void Keep(ChunkMesh mesh)
    {
        if (mesh.Positions.Length > 0)
        {
            Put(floats, mesh.Positions);
            Put(floats, mesh.Normals);
            Put(bytes, mesh.Colors);
            Put(shorts, mesh.Indices);
        }
        mesh.Positions = mesh.Normals = [];
        mesh.Colors = [];
        mesh.Indices = [];
        if (meshes.Count < 4 * KeptPerSize) meshes.Push(mesh);
    }

    // The smallest kept array of at least this length and at most a few steps longer.
    private static T[]? TakeNear<T>(Dictionary<int, Stack<T[]>> kept, int length, int step, int larger)
    {
        for (var s = 0; s <= larger; s++)
        {
            if (Take(kept, length + s * step) is { } found) return found;
        }
        return null;
    }

    private static T[]? Take<T>(Dictionary<int, Stack<T[]>> kept, int length) =>
        kept.TryGetValue(length, out var stack) && stack.Count > 0 ? stack.Pop() : null;

    private static void Put<T>(Dictionary<int, Stack<T[]>> kept, T[] array)
    {
        if (!kept.TryGetValue(array.Length, out var stack)) kept[array.Length] = stack = new Stack<T[]>(KeptPerSize);
        if (stack.Count < KeptPerSize) stack.Push(array);
    }
}
