using System.Diagnostics;
using DigSite.Common;
using DigSite.Terrain;
using Microsoft.Data.Sqlite;

namespace DigSite.Engine.World;

/// <summary>How the dig site's kept ground came back.</summary>
public enum KeptGroundLoad
{
    /// <summary>Kept chunks replaced the generated ones.</summary>
    Restored,

    /// <summary>There was no kept chunk yet (a new file, or one that holds none): the heights record decides.</summary>
    NothingKept,

    /// <summary>The kept ground could not be used and was moved aside; a fresh file was started and the heights record decides.</summary>
    FellBack,

    /// <summary>There is nowhere to keep the ground this run (no save folder of our own, or its file cannot be opened).</summary>
    NotKept,
}

/// <summary>
/// Keeps the dig site's ground in <c>terrain.db</c> beside the progress store: the chunks an edit changed,
/// copied together between edit groups and written by a worker of its own in one transaction per batch, so
/// that every dig is on disk within a fraction of a second. Opening it puts the kept chunks back.
/// </summary>
/// <remarks>
/// The file lives under the progress store's folder lock: open it only while holding a persistent store of
/// that folder. A failing write (a folder that became read-only, a full disk) keeps the game going: what was
/// already kept stays, the unwritten chunks wait, the player is told once and the worker tries again now and then.
/// </remarks>
public sealed class KeptGround : IDisposable
{
    public const string FileName = KeptGroundFile.FileName;

    /// <summary>How long a batch gathers after the first change, so a press's requests and a drill's steps go together.</summary>
    public static readonly TimeSpan BatchWindow = TimeSpan.FromMilliseconds(50);

    /// <summary>How long to wait before trying again after a failed write.</summary>
    public static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(5);

    private const int TimingsKept = 4096;
    private const string NoLongerKept = "Your digging is no longer being saved: the save folder cannot be written. The ground saved until now is safe.";

    private readonly VoxelTerrain terrain;
    private readonly KeptGroundFile file;
    // Its worker writes here too: the game that opened the file hears of its failures.
    private readonly Logger log;
    private readonly ChunkCodec codec = new();
    private readonly Dictionary<(int X, int Y, int Z), byte[]> unwritten = [];
    private readonly ManualResetEventSlim pending = new(false);
    private readonly ManualResetEventSlim stop = new(false);
    private readonly Thread worker;
    private readonly Lock statsGate = new();
    private readonly Queue<double> batchTimes = new();
    private long durable;
    private long unwrittenEdits;
    private bool failing;
    private string? notice;
    private bool disposed;

    private KeptGround(VoxelTerrain terrain, KeptGroundFile file, Logger log)
    {
        this.terrain = terrain;
        this.file = file;
        this.log = log;
        durable = terrain.EditsApplied;
        unwrittenEdits = durable;
        terrain.ChangesPending += OnChangesPending;
        worker = new Thread(Run) { IsBackground = true, Name = "Kept ground" };
        worker.Start();
    }

    /// <summary>The opened kept ground (null when it is not kept this run), how it came back and the meshes of the restored chunks.</summary>
    public sealed record Opened(KeptGround? Ground, KeptGroundLoad Load, IReadOnlyList<ChunkMesh> Meshes);

    /// <summary>Path of the file.</summary>
    public string Path => file.Path;

    /// <summary>Edits whose every change is on disk (counted as <see cref="VoxelTerrain.EditsApplied"/> counts them).</summary>
    public long DurableEdits => Interlocked.Read(ref durable);

    /// <summary>Raised on the worker after a batch is on disk, with the new <see cref="DurableEdits"/>.</summary>
    public event Action<long>? Durable;

    /// <summary>True from a failed write until a write succeeds again.</summary>
    public bool Failing => Volatile.Read(ref failing);

    /// <summary>Chunk rows written and the bytes of their kept form, since opening.</summary>
    public long ChunksWritten { get; private set; }

    public long BytesWritten { get; private set; }

    /// <summary>Milliseconds of the recent batches: copy, encode, write and commit.</summary>
    public double[] BatchMilliseconds()
    {
        lock (statsGate) return [.. batchTimes];
    }

    /// <summary>What the player should be told, once (digs no longer kept); null otherwise.</summary>
    public string? TakeNotice() => Interlocked.Exchange(ref notice, null);

    /// <summary>
    /// Opens or creates <c>terrain.db</c> in <paramref name="folder"/> for a freshly generated
    /// <paramref name="terrain"/>, puts its chunks in place and starts keeping every later change.
    /// Writes one log line when something was wrong; a chunk that cannot be read is moved aside with
    /// its own line and the rest still load.
    /// </summary>
    public static Opened Open(string folder, VoxelTerrain terrain, Logger log)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(terrain);
        ArgumentNullException.ThrowIfNull(log);
        var file = KeptGroundFile.Open(folder, terrain.GeneratedFrom, out var outcome, out var problem);
        var path = System.IO.Path.Combine(folder, FileName);
        if (file is null)
        {
            log.Warning($"Kept ground {path} cannot be used ({problem}); digs of this visit are not kept.");
            return new Opened(null, KeptGroundLoad.NotKept, []);
        }
        try
        {
            var kept = outcome == KeptGroundFile.Outcome.Opened ? ReadKept(file, terrain, log) : [];
            IReadOnlyList<ChunkMesh> meshes = [];
            var load = KeptGroundLoad.NothingKept;
            if (outcome == KeptGroundFile.Outcome.Replaced)
            {
                load = KeptGroundLoad.FellBack;
                log.Warning($"Kept ground {path} could not be used ({problem}); the dig site starts from its saved heights.");
            }
            else if (kept.Count > 0)
            {
                meshes = terrain.Restore(kept, file.StoredEdits);
                load = KeptGroundLoad.Restored;
                log.Debug($"Kept ground restored: {kept.Count} chunks as of edit {file.StoredEdits}.");
            }
            // Edits that changed no chunk still count, so the stored count never goes back.
            else if (file.StoredEdits > 0) terrain.Restore([], file.StoredEdits);
            return new Opened(new KeptGround(terrain, file, log), load, meshes);
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            file.Dispose();
            log.Warning($"Kept ground {path} could not be read ({e.Message}); digs of this visit are not kept.");
            return new Opened(null, KeptGroundLoad.NotKept, []);
        }
    }

    private static List<ChunkState> ReadKept(KeptGroundFile file, VoxelTerrain terrain, Logger log)
    {
        var rows = file.ReadChunks();
        var states = new ChunkState?[rows.Count];
        var problems = new string?[rows.Count];
        Parallel.For(0, rows.Count, n =>
        {
            var row = rows[n];
            if (row is not { X: long x, Y: long y, Z: long z })
                problems[n] = "its coordinates are not whole numbers";
            else if (x < 0 || y < 0 || z < 0 || x >= terrain.ChunksX || y >= terrain.ChunksY || z >= terrain.ChunksZ)
                problems[n] = $"it lies outside the dig site's {terrain.ChunksX}x{terrain.ChunksY}x{terrain.ChunksZ} chunks";
            else if (row.Data is not byte[] bytes)
                problems[n] = "its data is not a blob";
            else if (!ChunkCodec.TryDecode(bytes, (int)x, (int)y, (int)z, out states[n], out var why))
                problems[n] = why;
        });
        var refused = new List<(KeptGroundFile.Row, string)>();
        var kept = new List<ChunkState>(rows.Count);
        for (var n = 0; n < rows.Count; n++)
        {
            if (problems[n] is { } why)
            {
                var r = rows[n];
                log.Warning($"Kept ground {file.Path}: the chunk ({r.X}, {r.Y}, {r.Z}) was not loaded: {why}; moved it to the set_aside table.");
                refused.Add((r, why));
            }
            else kept.Add(states[n]!);
        }
        file.SetAside(refused);
        return kept;
    }

    private void OnChangesPending() => pending.Set();

    private void Run()
    {
        while (true)
        {
            if (WaitHandle.WaitAny([pending.WaitHandle, stop.WaitHandle], failing ? RetryDelay : Timeout.InfiniteTimeSpan) == 1) break;
            // Let the rest of a press (or the next drill steps) join this batch; a stop cuts the wait short.
            if (stop.Wait(BatchWindow)) break;
            pending.Reset();
            SaveGuarded();
        }
        SaveGuarded();
    }

    // A fault of the worker's own must not end the game: it is reported and the ground stops being kept.
    private void SaveGuarded()
    {
        try { SaveBatch(); }
        catch (Exception e)
        {
            log.Error($"Kept ground {file.Path}: the saving worker failed: {e}");
            Volatile.Write(ref failing, true);
            Volatile.Write(ref notice, "Your digging is no longer being saved because of an error. The ground saved until now is safe.");
        }
    }

    private void SaveBatch()
    {
        if (Interlocked.Exchange(ref refuseRequest, -1) is var refuse and >= 0) file.RefuseWrites(refuse == 1);
        var started = Stopwatch.GetTimestamp();
        var changes = terrain.TakeChanges();
        try
        {
            foreach (var c in changes.Chunks) unwritten[(c.X, c.Y, c.Z)] = codec.Encode(c);
        }
        finally
        {
            changes.Release();
        }
        unwrittenEdits = changes.Edits;
        if (unwritten.Count == 0 && unwrittenEdits == DurableEdits && !failing) return;
        long bytes = 0;
        foreach (var b in unwritten.Values) bytes += b.Length;
        try
        {
            file.Write(unwritten, unwrittenEdits);
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            if (!failing)
            {
                Volatile.Write(ref failing, true);
                log.Warning($"Kept ground {file.Path}: digs could not be written ({e.Message}); what was kept before stays, and digs are not kept until the folder can be written again.");
                Volatile.Write(ref notice, NoLongerKept);
            }
            return;
        }
        ChunksWritten += unwritten.Count;
        BytesWritten += bytes;
        unwritten.Clear();
        Interlocked.Exchange(ref durable, unwrittenEdits);
        if (failing)
        {
            Volatile.Write(ref failing, false);
            log.Warning($"Kept ground {file.Path}: writing works again; every dig up to now is kept.");
        }
        var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        lock (statsGate)
        {
            batchTimes.Enqueue(ms);
            if (batchTimes.Count > TimingsKept) batchTimes.Dequeue();
        }
        try { Durable?.Invoke(unwrittenEdits); }
        catch (Exception e) { log.Error($"Kept ground: a durability listener failed: {e.Message}"); }
    }

    /// <summary>Blocks until every edit applied so far is on disk (true) or the timeout passes (false).</summary>
    public bool WaitDurable(TimeSpan timeout)
    {
        var target = terrain.EditsApplied;
        var sw = Stopwatch.StartNew();
        while (DurableEdits < target)
        {
            if (sw.Elapsed > timeout) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>
    /// Makes the worker's later writes fail as they do once the folder became read-only, or lets them succeed
    /// again (tests). The worker applies it before its next batch, on its own connection.
    /// </summary>
    internal void RefuseWritesForTest(bool refuse)
    {
        Volatile.Write(ref refuseRequest, refuse ? 1 : 0);
        pending.Set();
    }

    private int refuseRequest = -1;

    /// <summary>Writes what is still unwritten (the caller lets queued edits finish first), stops the worker and closes the file.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        terrain.ChangesPending -= OnChangesPending;
        stop.Set();
        worker.Join();
        file.Dispose();
        pending.Dispose();
        stop.Dispose();
    }
}
