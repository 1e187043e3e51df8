using System.Collections.Concurrent;
using System.Numerics;

namespace DigSite.Terrain;

public sealed partial class VoxelTerrain
{
    private readonly Thread worker;
    // Edits go in without a lock: the game's frame never waits for the worker to let go of the queue.
    private readonly ConcurrentQueue<(EditRequest Edit, Action? Completed)> queue = new();
    // The worker parks here only after a spell without edits; see WorkerLoop.
    private readonly ManualResetEventSlim wake = new(false);
    private readonly object idleGate = new();
    private readonly Lock handoverGate = new();
    private readonly Dictionary<(int, int, int), ChunkMesh> latest = [];
    private List<Group> finished = [];
    private List<Group>? spare = [];
    private readonly Stack<List<ChunkMesh>> spareMeshLists = new();
    // Edits queued and not yet applied and meshed (counted up by the queuer, down by the worker).
    private int unfinished;
    private int parked;
    private volatile bool stopping;

    /// <summary>
    /// How long the worker keeps looking for edits after the last one before it parks. While it looks, a new
    /// edit needs no wake-up call from the queuing thread (on a virtual machine waking a sleeping thread can
    /// cost the caller a tenth of a millisecond); a player digging keeps it looking.
    /// </summary>
    public static readonly TimeSpan LookoutSpell = TimeSpan.FromSeconds(2);

    // The meshes one writer produced together; handed over whole so no frame shows half an edit.
    private readonly record struct Group(List<ChunkMesh> Meshes, List<Action>? Completions);

    /// <summary>
    /// Queues an edit (the same values as <see cref="Modify"/>). The worker applies queued edits strictly in
    /// order; <see cref="TakeFinished"/> hands their meshes over and then runs <paramref name="completed"/>.
    /// </summary>
    public void ModifyAsync(Vector3 position, BrushShape brush, EditAction action, int textureIndex, float opacity, float size,
        float height = 8f, bool upsideDown = false, bool opacityIsTarget = false, Action? completed = null)
    {
        var edit = new EditRequest(position, brush, action, textureIndex, opacity, size, height, upsideDown, opacityIsTarget);
        if (!Validate(edit)) return;
        if (stopping)
        {
            warning("Terrain edit refused: the terrain has been shut down");
            return;
        }
        Interlocked.Increment(ref unfinished);
        queue.Enqueue((edit, completed));
        // Only a parked worker needs the call; the exchange orders the read after the edit went in, and the
        // worker reads the queue again after it says it parks, so no edit is left waiting.
        if (Interlocked.CompareExchange(ref parked, 0, 0) == 1) wake.Set();
    }

    /// <summary>
    /// Hands every finished edit's meshes to the caller (one mesh per chunk, the newest), then runs the
    /// completion callbacks of those edits on the calling thread. Never waits for the worker: while the worker
    /// is handing a group over, this hands over nothing and the next call does, unless <paramref name="wait"/>
    /// (for the caller of <see cref="Modify"/>, who shows its result on the same frame). Returns the number of
    /// meshes added.
    /// </summary>
    public int TakeFinished(List<ChunkMesh> into, bool wait = false)
    {
        ArgumentNullException.ThrowIfNull(into);
        List<Group> groups;
        // The worker holds the gate only for a moment, but on a busy machine it can lose the processor in
        // that moment; the game's frame does not wait out its time slice.
        if (wait) handoverGate.Enter();
        else if (!handoverGate.TryEnter()) return 0;
        try
        {
            if (handedOver is { } old) ReturnLists(old);
            handedOver = null;
            if (finished.Count == 0) return 0;
            groups = finished;
            finished = spare ?? [];
            spare = null;
        }
        finally
        {
            handoverGate.Exit();
        }
        latest.Clear();
        foreach (var g in groups)
        {
            foreach (var m in g.Meshes)
            {
                // A newer mesh of the same chunk wins; the older one was never shown.
                if (latest.Remove(m.Chunk, out var older)) meshArrays.Return(older);
                latest[m.Chunk] = m;
            }
        }
        foreach (var m in latest.Values) into.Add(m);
        var count = latest.Count;
        latest.Clear();
        foreach (var g in groups)
        {
            if (g.Completions is null) continue;
            foreach (var done in g.Completions)
            {
                try { done(); }
                catch (Exception ex) { warning($"Terrain edit completion callback failed: {ex.Message}"); }
            }
        }
        // The emptied lists go back now, or with the next call when the worker has the gate.
        if (handoverGate.TryEnter())
        {
            try { ReturnLists(groups); }
            finally { handoverGate.Exit(); }
        }
        else handedOver = groups;
        return count;
    }

    // Groups handed over whose lists are still to go back (the gate was busy); only the taker touches it.
    private List<Group>? handedOver;

    // Under the hand-over gate: the lists of handed-over groups back for the worker's next groups.
    private void ReturnLists(List<Group> groups)
    {
        foreach (var g in groups)
        {
            g.Meshes.Clear();
            spareMeshLists.Push(g.Meshes);
        }
        groups.Clear();
        spare ??= groups;
    }

    /// <summary>True when every queued edit has been applied and meshed (its meshes may still wait for <see cref="TakeFinished"/>).</summary>
    public bool IsIdle => Volatile.Read(ref unfinished) == 0;

    /// <summary>Blocks until every queued edit has been applied and meshed.</summary>
    public void WaitIdle()
    {
        lock (idleGate)
        {
            // The worker pulses after each batch; the timeout lets a waiter see a worker that has stopped.
            while (Volatile.Read(ref unfinished) > 0 && worker.IsAlive) Monitor.Wait(idleGate, 5);
        }
    }

    private void PublishGroup(List<ChunkMesh> meshes, List<Action>? completions)
    {
        lock (handoverGate)
        {
            if (meshes.Count == 0 && completions is null) spareMeshLists.Push(meshes);
            else finished.Add(new Group(meshes, completions));
        }
    }

    // A list for one group's meshes; lists come back when the group is handed over.
    private List<ChunkMesh> RentMeshList()
    {
        lock (handoverGate) return spareMeshLists.Count > 0 ? spareMeshLists.Pop() : [];
    }

    private void WorkerLoop()
    {
        var batch = new List<(EditRequest Edit, Action? Completed)>();
        var touched = new List<Touched>();
        var lastEdit = System.Diagnostics.Stopwatch.GetTimestamp();
        while (true)
        {
            // Edits that piled up while the last batch was meshed go together: one remesh for all of them.
            while (batch.Count < 64 && queue.TryDequeue(out var item)) batch.Add(item);
            if (batch.Count == 0)
            {
                if (stopping) return;
                if (System.Diagnostics.Stopwatch.GetElapsedTime(lastEdit) < LookoutSpell)
                {
                    Thread.Sleep(1);
                    continue;
                }
                wake.Reset();
                Interlocked.Exchange(ref parked, 1);
                if (queue.IsEmpty && !stopping) wake.Wait();
                Interlocked.Exchange(ref parked, 0);
                continue;
            }
            List<Action>? completions = null;
            foreach (var (_, done) in batch)
            {
                if (done is not null) (completions ??= []).Add(done);
            }
            try
            {
                lock (writeLock)
                {
                    foreach (var (edit, _) in batch) touched.Add(Apply(edit));
                    FinishEdits(touched, completions);
                }
            }
            catch (Exception ex)
            {
                warning($"Terrain edit worker failed: {ex.Message}");
                PublishGroup(RentMeshList(), completions);
            }
            finally
            {
                Interlocked.Add(ref unfinished, -batch.Count);
                batch.Clear();
                touched.Clear();
                lastEdit = System.Diagnostics.Stopwatch.GetTimestamp();
                lock (idleGate) Monitor.PulseAll(idleGate);
            }
        }
    }

    private void StopWorker()
    {
        if (stopping) return;
        // Edits already queued are still applied: the worker empties the queue before it stops.
        stopping = true;
        wake.Set();
        worker.Join();
        wake.Dispose();
    }
}
