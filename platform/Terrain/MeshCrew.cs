namespace DigSite.Terrain;

/// <summary>
/// Helper threads that mesh the chunks of one edit group beside the thread that made the edit. The caller
/// takes chunks too, so a helper the system is slow to wake only misses work; no chunk waits for one.
/// </summary>
internal sealed class MeshCrew : IDisposable
{
    private readonly Func<int, MeshBuffers, sbyte[], ChunkMesh> mesh;
    private readonly Thread[] helpers;
    private readonly SemaphoreSlim wake = new(0);
    private int[] jobs = new int[16];
    private ChunkMesh?[] results = new ChunkMesh?[16];
    // The job in one word: its generation (above bit 40), its chunk count (bits 20..39) and the next
    // unclaimed index (bits 0..19). A claim is one compare-exchange of the whole word, so a helper that comes
    // late holds an old generation and takes nothing from the next job.
    private long ticket;
    private int remaining;
    private Exception? failure;
    private volatile bool stopping;

    /// <param name="mesh">Meshes one chunk (by index) with the scratch of the calling thread.</param>
    public MeshCrew(int helperCount, Func<int, MeshBuffers, sbyte[], ChunkMesh> mesh, int gatherSize)
    {
        this.mesh = mesh;
        helpers = new Thread[helperCount];
        for (var h = 0; h < helperCount; h++)
        {
            helpers[h] = new Thread(() => HelperLoop(gatherSize)) { IsBackground = true, Name = "Terrain meshing" };
            helpers[h].Start();
        }
    }

    public int HelperCount => helpers.Length;

    /// <summary>Meshes the chunks in order into <paramref name="into"/>, the caller's own scratch for its share.</summary>
    public void Run(IReadOnlyList<int> chunks, List<ChunkMesh> into, MeshBuffers buffers, sbyte[] gather)
    {
        var count = chunks.Count;
        if (helpers.Length == 0 || count < 2)
        {
            for (var n = 0; n < count; n++) into.Add(mesh(chunks[n], buffers, gather));
            return;
        }
        if (jobs.Length < count)
        {
            jobs = new int[Math.Max(count, 2 * jobs.Length)];
            results = new ChunkMesh?[jobs.Length];
        }
        for (var n = 0; n < count; n++) jobs[n] = chunks[n];
        Volatile.Write(ref remaining, count);
        var generation = (Volatile.Read(ref ticket) >> 40) + 1;
        Interlocked.Exchange(ref ticket, generation << 40 | (long)count << 20);
        wake.Release(Math.Min(helpers.Length, count - 1));

        Work(generation, buffers, gather);
        var spin = new SpinWait();
        // Never a millisecond's sleep: the helpers' last chunks are a few tens of microseconds away.
        while (Volatile.Read(ref remaining) > 0) spin.SpinOnce(sleep1Threshold: -1);
        if (Interlocked.Exchange(ref failure, null) is { } failed)
        {
            Array.Clear(results);
            throw new InvalidOperationException("meshing a chunk failed", failed);
        }
        for (var n = 0; n < count; n++)
        {
            into.Add(results[n]!);
            results[n] = null;
        }
    }

    private void Work(long generation, MeshBuffers buffers, sbyte[] gather)
    {
        while (true)
        {
            var claim = Volatile.Read(ref ticket);
            var index = (int)(claim & 0xF_FFFF);
            if (claim >> 40 != generation || index >= (int)((claim >> 20) & 0xF_FFFF)) return;
            if (Interlocked.CompareExchange(ref ticket, claim + 1, claim) != claim) continue;
            try
            {
                results[index] = mesh(jobs[index], buffers, gather);
            }
            catch (Exception ex)
            {
                // Every claimed chunk is counted off, so the job ends; the caller rethrows.
                failure = ex;
            }
            finally
            {
                Interlocked.Decrement(ref remaining);
            }
        }
    }

    private void HelperLoop(int gatherSize)
    {
        var buffers = new MeshBuffers();
        var gather = new sbyte[gatherSize];
        while (true)
        {
            wake.Wait();
            if (stopping) return;
            Work(Volatile.Read(ref ticket) >> 40, buffers, gather);
        }
    }

    public void Dispose()
    {
        if (stopping) return;
        stopping = true;
        if (helpers.Length > 0) wake.Release(helpers.Length);
        foreach (var h in helpers) h.Join();
        wake.Dispose();
    }
}
