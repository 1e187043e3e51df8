using System.Diagnostics;
using DigSite.Common;
using DigSite.Terrain;
using Microsoft.Data.Sqlite;

namespace DigSite.Engine.World;

/// <summary>
/// Keeps the dig site's ground in <c>terrain.db</c> beside the progress store: the chunks an edit changed,
/// copied together between edit groups and written by a worker of its own in one transaction per batch, each
/// stored as its difference from the generated chunk, so that every dig is on disk within a fraction of a
/// second. Opening it puts the kept chunks back over the field the heights record already shaped.
/// </summary>
/// <remarks>
/// The file lives under the progress store's folder lock: open it only while holding a persistent store of
/// that folder. A failing write (a folder that became read-only, a full disk) keeps the game going: what was
/// already kept stays, the newest copy of each unwritten chunk waits (one per chunk, however long it waits),
/// the player is told once, the worker tries again every second and says when writing works again.
/// </remarks>
public sealed class KeptGround : IDisposable
{
    public const string FileName = KeptGroundFile.FileName;

    /// <summary>
    /// How long a batch gathers after the first change, so a press's requests and a drill's steps go together: a
    /// chunk a stroke keeps changing is written once a batch, not once a dig, and a dig is still on disk within a
    /// quarter of a second.
    /// </summary>
    public static readonly TimeSpan BatchWindow = TimeSpan.FromMilliseconds(200);

    /// <summary>How long to wait before trying again after a failed write.</summary>
    public static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);

    private const int TimingsKept = 4096;
    private const int LinesPerKind = 12;
    private const string NoLongerKept = "Your digging is no longer being saved: the save folder cannot be written. The ground saved until now is safe.";
    private const string DiskFull = "Your digging is no longer being saved: the disk is full. The ground saved until now is safe; saving goes on by itself once there is room.";
    private const string KeptAgain = "Your digging is being saved again: every dig up to now is kept.";

    private readonly VoxelTerrain terrain;
    private readonly KeptGroundFile file;
    // Its worker writes here too: the game that opened the file hears of its failures.
    private readonly Logger log;
    private readonly ChunkCodec codec = new();
    private readonly sbyte[] generated = new sbyte[ChunkState.Volume];
    private readonly Dictionary<(int X, int Y, int Z), (byte[] Bytes, long Edits)> unwritten = [];
    private readonly ManualResetEventSlim pending = new(false);
    private readonly ManualResetEventSlim stop = new(false);
    private readonly Thread? worker;
    private readonly Lock statsGate = new();
    private readonly Queue<double> batchTimes = new();
    private long durable;
    private long unwrittenEdits;
    private bool failing;
    private string? notice;
    private bool disposed;

    private KeptGround(VoxelTerrain terrain, KeptGroundFile file, Logger log, string? notice, bool startWorker)
    {
        this.terrain = terrain;
        this.file = file;
        this.log = log;
        this.notice = notice;
        durable = terrain.EditsApplied;
        unwrittenEdits = durable;
        terrain.ChangesPending += OnChangesPending;
        if (!startWorker) return;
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

    /// <summary>Chunks changed but not yet on disk (each counted once, however often it changed).</summary>
    public int UnwrittenChunks
    {
        get { lock (unwritten) return unwritten.Count; }
    }

    /// <summary>Bytes of the file's write-ahead log now.</summary>
    public long WalBytes => file.WalBytes;

    /// <summary>Milliseconds of the recent batches: copy, encode, write and commit.</summary>
    public double[] BatchMilliseconds()
    {
        lock (statsGate) return [.. batchTimes];
    }

    /// <summary>What the player should be told, once (ground that could not be restored, digs no longer kept, saving again); null otherwise.</summary>
    public string? TakeNotice() => Interlocked.Exchange(ref notice, null);

    /// <summary>
    /// Opens or creates <c>terrain.db</c> in <paramref name="folder"/> for a freshly generated
    /// <paramref name="terrain"/>, after the heights record (as of edit <paramref name="recordEdits"/>: 0 for one that
    /// does not say, null when there was none) has shaped it; puts every kept chunk that proves itself in place
    /// where it is not older than the record, and starts keeping every later change. A chunk that fails its checks
    /// keeps the ground the record gave it, is set aside with a line of its own, and the player is told once.
    /// </summary>
    public static Opened Open(string folder, VoxelTerrain terrain, Logger log, long? recordEdits = null) =>
        Open(folder, terrain, log, recordEdits, () => DateTime.UtcNow, startWorker: true);

    internal static Opened Open(string folder, VoxelTerrain terrain, Logger log, long? record, Func<DateTime> utcNow, bool startWorker)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(terrain);
        ArgumentNullException.ThrowIfNull(log);
        var recordEdits = Math.Clamp(record ?? 0, 0, KeptGroundFile.MaxEdits);
        // What the record made of the field comes back from the record at every start: it is not kept twice. Which
        // chunks it changed is noted, for where the kept ground knows the generated ground is still the truth.
        var changes = terrain.TakeChanges();
        var shapedByRecord = changes.Chunks.Select(c => (c.X, c.Y, c.Z)).ToList();
        changes.Release();
        var path = System.IO.Path.Combine(folder, FileName);
        var contents = KeptGroundFile.Open(folder, terrain.GeneratedFrom, terrain.EarlierFingerprints(), record is not null, utcNow, out var problem);
        if (contents is null)
        {
            log.Warning($"Kept ground {path} cannot be used ({problem}); digs of this visit are not kept.");
            return new Opened(null, KeptGroundLoad.NotKept, []);
        }
        var file = contents.File;
        try
        {
            foreach (var note in contents.Notes) log.Warning($"Kept ground {path}: {note}.");
            var restore = Sort(contents, terrain, log, path);
            var load = contents.Outcome switch
            {
                KeptGroundFile.Outcome.Replaced or KeptGroundFile.Outcome.Refused => KeptGroundLoad.FellBack,
                _ when restore.Good.Count > 0 => KeptGroundLoad.Restored,
                _ => KeptGroundLoad.NothingKept,
            };
            var fallback = record is not null ? "your last saved heights" : "the ground as the dig site was first made";
            switch (contents.Outcome)
            {
                case KeptGroundFile.Outcome.Replaced:
                    log.Warning($"Kept ground {path} could not be used ({contents.Problem}); moved it with its side files to {contents.MovedTo}; " +
                                $"{restore.Good.Count} chunks of it proved sound and were kept in a fresh file.");
                    break;
                case KeptGroundFile.Outcome.Refused:
                    log.Warning($"Kept ground {path} could not be used ({contents.Problem}); moved it with its side files to {contents.MovedTo}; the dig site starts from {fallback}.");
                    break;
                case KeptGroundFile.Outcome.Upgraded:
                    log.Warning($"Kept ground {path}: brought {restore.Good.Count} chunks kept by an earlier release forward{(contents.ChunksUp > 0 ? $", {contents.ChunksUp} chunks higher in the deeper grid" : "")}; the file as it was is kept as {contents.MovedTo}.");
                    break;
            }

            // A fresh file is given what proved sound at once; a file in use has what did not set aside, after a copy of it as found.
            var anomaly = restore.Refused.Count > 0 || restore.Lost.Count > 0 || contents.Manifest is null;
            if (contents.Outcome is KeptGroundFile.Outcome.Replaced or KeptGroundFile.Outcome.Upgraded)
                file.Write(restore.Bytes, restore.Edits);
            else if (contents.Outcome == KeptGroundFile.Outcome.Opened && anomaly)
            {
                log.Warning($"Kept ground {path}: kept a copy of the file as it was found, {file.KeepCopyOnce()}, before setting aside what could not be used.");
                // Without a list it can trust, the file no longer vouches that what it does not hold is generated ground.
                file.Repair(restore.Refused, restore.Held, overRecord: contents.Manifest is null);
            }

            var edits = Math.Max(restore.Edits, recordEdits);
            var meshes = new List<ChunkMesh>();
            // A file started over the generated ground that is no older than the record knows every chunk it does not
            // hold is still the generated one: what the record's heights made of those goes back to it.
            var knowsTheRest = !contents.OverRecord && contents.Manifest is not null && restore.Edits >= recordEdits;
            var putBack = new List<ChunkState>(restore.Good);
            if (knowsTheRest) putBack.AddRange(Generated(terrain, shapedByRecord.Where(c => !restore.Held.ContainsKey(c) && !restore.Lost.Contains(c))));
            if (putBack.Count > 0)
            {
                var older = restore.Edits < recordEdits;
                var before = older ? (Heights(terrain), Columns(terrain, restore.Good)) : default;
                meshes.AddRange(terrain.Restore(putBack, edits));
                log.Debug($"Kept ground restored: {restore.Good.Count} chunks as of edit {restore.Edits}.");
                if (older)
                {
                    var (yielded, columns) = YieldToNewerRecord(terrain, before.Item2, before.Item1, log, path);
                    meshes.AddRange(yielded);
                    if (contents.Outcome == KeptGroundFile.Outcome.Opened)
                        log.Warning($"Kept ground {path}: kept a copy of the file as it was found, {file.KeepCopyOnce()}, before bringing it up to the saved heights.");
                    file.Write(Encoded(terrain, columns, recordEdits), recordEdits);
                }
            }
            // Edits that changed no chunk still count, so the stored count never goes back.
            else if (edits > 0) terrain.Restore([], edits);
            // Kept from the last digs (a log cut short, an older copy, a file lost): brought up to the record, and no
            // longer vouching for the generated ground, so every later start shows what this one does.
            if (restore.Edits < recordEdits)
            {
                if (putBack.Count == 0) file.Write([], recordEdits);
                file.MarkOverRecord();
            }
            // Lost chunks keep the record's ground, and the file keeps that from now on, so every later start shows the same.
            if (knowsTheRest && restore.Lost.Count > 0) file.Write(Encoded(terrain, restore.Lost, restore.Edits), restore.Edits);

            string? notice = null;
            var lost = restore.Lost.Count;
            if (contents.Outcome == KeptGroundFile.Outcome.Refused)
                notice = $"The ground you dug was kept for another version of the dig site and could not be put back; the dig site shows {fallback}. The old file was kept as {System.IO.Path.GetFileName(contents.MovedTo)}.";
            else if (lost > 0)
                notice = $"Some of the ground you dug could not be restored: {lost} {(lost == 1 ? "block of it shows" : "blocks of it show")} {fallback} instead. The damaged file was kept.";
            else if (restore.MaybeLost)
                notice = $"The file of your dug ground was damaged. Everything in it that could be read is back; some digging may be missing, and where it is the dig site shows {fallback}.";
            else if (restore.Edits < recordEdits)
            {
                notice = contents.Outcome == KeptGroundFile.Outcome.Created
                    ? "The file of your dug ground was not there: the dig site shows your last saved heights, and digging under the surface may be missing."
                    : "Your dug ground was kept less recently than your saved heights: where they differ the dig site shows the saved heights, and digging under the surface since then may be missing.";
                log.Warning($"Kept ground {path} is as of edit {restore.Edits}, older than the saved heights of edit {recordEdits}: the heights record is the newer word where they differ.");
            }
            var ground = new KeptGround(terrain, file, log, notice, startWorker);
            return new Opened(ground, load, meshes);
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            file.Dispose();
            log.Warning($"Kept ground {path} could not be read ({e.Message}); digs of this visit are not kept.");
            return new Opened(null, KeptGroundLoad.NotKept, []);
        }
    }

    // What a file's rows come to: the chunks to put back, the rows refused with why, the chunks the manifest
    // promised that are not there (lost: they keep the record's ground), and what the file should list now.
    private sealed record Sorted(
        List<ChunkState> Good, List<(KeptGroundFile.Row, string)> Refused, List<(int X, int Y, int Z)> Lost, Dictionary<(int X, int Y, int Z), long> Held,
        List<KeyValuePair<(int X, int Y, int Z), (byte[] Bytes, long Edits)>> Bytes, long Edits, bool MaybeLost);

    private static Sorted Sort(KeptGroundFile.Contents contents, VoxelTerrain terrain, Logger log, string path)
    {
        var rows = contents.Rows;
        var decoded = new (ChunkState? State, long Edits, byte[]? Bytes, string? Problem)[rows.Count];
        var firstFormat = contents.Outcome == KeptGroundFile.Outcome.Upgraded;
        Parallel.For(0, rows.Count, () => (Codec: new ChunkCodec(), Generated: new sbyte[ChunkState.Volume]), (n, _, local) =>
        {
            decoded[n] = Decode(rows[n], terrain, local.Codec, local.Generated, firstFormat, contents.ChunksUp, contents.Edits);
            return local;
        }, _ => { });

        // A damaged file's edit count may be gone: then the newest edit any sound row is as of.
        var fileEdits = contents.Edits >= 0 ? contents.Edits : decoded.Where(d => d.State is not null).Select(d => d.Edits).DefaultIfEmpty(0).Max();
        var manifest = contents.Manifest;
        var best = new Dictionary<(int, int, int), int>();
        var refused = new List<(KeptGroundFile.Row, string)>();
        for (var n = 0; n < rows.Count; n++)
        {
            var d = decoded[n];
            if (d.State is null)
            {
                refused.Add((rows[n], d.Problem!));
                continue;
            }
            var at = (d.State.X, d.State.Y, d.State.Z);
            string? why = null;
            if (d.Edits > fileEdits) why = $"it is as of edit {d.Edits}, after the {fileEdits} the file holds";
            else if (manifest is not null && !manifest.TryGetValue(at, out var listed)) why = "the file's list of its chunks does not hold it";
            else if (manifest is not null && manifest[at] != d.Edits) why = $"it is as of edit {d.Edits}, but the file's list says {manifest[at]}: a copy from another moment";
            if (why is not null) refused.Add((rows[n], why));
            // Rows read from a damaged file may repeat a place: the newest one counts.
            else if (!best.TryGetValue(at, out var other) || decoded[other].Edits < d.Edits) best[at] = n;
        }

        var good = new List<ChunkState>(best.Count);
        var bytes = new List<KeyValuePair<(int, int, int), (byte[], long)>>(best.Count);
        var held = new Dictionary<(int, int, int), long>(best.Count);
        foreach (var (at, n) in best)
        {
            good.Add(decoded[n].State!);
            bytes.Add(new(at, (decoded[n].Bytes!, decoded[n].Edits)));
            held[at] = decoded[n].Edits;
        }
        var lost = manifest is null ? [] : manifest.Keys.Where(k => !held.ContainsKey(k)).Order().ToList();

        var shown = 0;
        foreach (var (r, why) in refused)
        {
            if (shown++ < LinesPerKind) log.Warning($"Kept ground {path}: the chunk ({r.X}, {r.Y}, {r.Z}) was not loaded: {why}; moved it to the set_aside table.");
        }
        if (refused.Count > LinesPerKind) log.Warning($"Kept ground {path}: {refused.Count - LinesPerKind} more chunks were not loaded and were set aside.");
        if (lost.Count > 0)
            log.Warning($"Kept ground {path}: {lost.Count} chunks the file lists are missing or could not be read ({string.Join(", ", lost.Take(LinesPerKind))}{(lost.Count > LinesPerKind ? ", …" : "")}); they keep the ground of the heights record.");
        if (manifest is null && contents.ManifestProblem is { } mp && contents.Outcome != KeptGroundFile.Outcome.Upgraded)
            log.Warning($"Kept ground {path}: its list of chunks cannot be trusted ({mp}); each chunk that proves itself is used, and the list is made again from them.");
        // Rows that failed while the list could not say what should be there may be digs that are gone.
        var maybeLost = manifest is null && contents.Outcome != KeptGroundFile.Outcome.Upgraded;
        return new Sorted(good, refused, lost, held, bytes, fileEdits, maybeLost);
    }

    private static (ChunkState?, long, byte[]?, string?) Decode(KeptGroundFile.Row row, VoxelTerrain terrain, ChunkCodec codec, sbyte[] generated, bool firstFormat, int up, long fileEdits)
    {
        if (row is not { X: long x, Y: long y, Z: long z }) return (null, 0, null, "its coordinates are not whole numbers");
        y += up;
        if (x < 0 || y < 0 || z < 0 || x >= terrain.ChunksX || y >= terrain.ChunksY || z >= terrain.ChunksZ)
            return (null, 0, null, $"it lies outside the dig site's {terrain.ChunksX}x{terrain.ChunksY}x{terrain.ChunksZ} chunks");
        if (row.Data is not byte[] data) return (null, 0, null, "its data is not a blob");
        terrain.GeneratedChunk((int)x, (int)y, (int)z, generated);
        if (firstFormat)
        {
            // The first releases' chunks are whole states: kept as of the file's count, written anew in this form.
            if (!FirstChunkFormat.TryDecode(data, (int)x, (int)y, (int)z, out var old, out var oldProblem)) return (null, 0, null, oldProblem);
            return (old, fileEdits, codec.Encode(old!, fileEdits, generated), null);
        }
        if (!codec.TryDecode(data, (int)x, (int)y, (int)z, generated, out var state, out var edits, out var problem)) return (null, 0, null, problem);
        return (state, edits, data, null);
    }

    private static IEnumerable<ChunkState> Generated(VoxelTerrain terrain, IEnumerable<(int X, int Y, int Z)> at)
    {
        foreach (var (x, y, z) in at)
        {
            var samples = new sbyte[ChunkState.Volume];
            yield return terrain.GeneratedChunk(x, y, z, samples) is { } uniform
                ? new ChunkState(x, y, z, uniform, null, null)
                : new ChunkState(x, y, z, 0, samples, null);
        }
    }

    private static float[,] Heights(VoxelTerrain terrain)
    {
        var r = terrain.Heightmap.Resolution;
        return terrain.Heightmap.GetHeights(0, 0, r, r);
    }

    // Every chunk of the columns the kept chunks stand in, as the record shaped them: what a column goes back to
    // when the record turns out to be newer there.
    private static List<ChunkState> Columns(VoxelTerrain terrain, List<ChunkState> kept)
    {
        var copies = new List<ChunkState>();
        foreach (var (cx, cz) in kept.Select(c => (c.X, c.Z)).Distinct())
            for (var cy = 0; cy < terrain.ChunksY; cy++) copies.Add(terrain.CopyChunk(cx, cy, cz));
        return copies;
    }

    // The kept ground is older than the heights record: where a restored chunk column's surface disagrees with
    // the record, the record is the newer word and the column goes back to the ground it gave.
    private static (IReadOnlyList<ChunkMesh>, List<(int X, int Y, int Z)>) YieldToNewerRecord(VoxelTerrain terrain, List<ChunkState> recordColumns, float[,] record, Logger log, string path)
    {
        var map = terrain.Heightmap;
        var span = ChunkState.Size * terrain.Settings.VoxelSize;
        var back = new List<ChunkState>();
        foreach (var column in recordColumns.GroupBy(c => (c.X, c.Z)))
        {
            var (cx, cz) = column.Key;
            int x0 = Math.Max((int)MathF.Ceiling((terrain.FieldOrigin.X + cx * span - map.Origin.X) / map.Spacing), 0);
            int z0 = Math.Max((int)MathF.Ceiling((terrain.FieldOrigin.Z + cz * span - map.Origin.Z) / map.Spacing), 0);
            int x1 = Math.Min((int)MathF.Floor((terrain.FieldOrigin.X + (cx + 1) * span - map.Origin.X) / map.Spacing), map.Resolution - 1);
            int z1 = Math.Min((int)MathF.Floor((terrain.FieldOrigin.Z + (cz + 1) * span - map.Origin.Z) / map.Spacing), map.Resolution - 1);
            if (x0 > x1 || z0 > z1) continue;
            var now = map.GetHeights(x0, z0, x1 - x0 + 1, z1 - z0 + 1);
            var differs = false;
            for (var r = 0; r <= z1 - z0 && !differs; r++)
                for (var c = 0; c <= x1 - x0; c++)
                    if (MathF.Abs(now[r, c] - record[z0 + r, x0 + c]) * map.HeightRange > 0.02f) { differs = true; break; }
            if (differs) back.AddRange(column);
        }
        if (back.Count == 0) return ([], []);
        log.Warning($"Kept ground {path}: it is older than the saved heights; in {back.Count / terrain.ChunksY} chunk columns they disagreed and the saved heights' ground was used.");
        return (terrain.Restore(back, terrain.EditsApplied), back.Select(c => (c.X, c.Y, c.Z)).ToList());
    }

    private static List<KeyValuePair<(int X, int Y, int Z), (byte[] Bytes, long Edits)>> Encoded(VoxelTerrain terrain, IEnumerable<(int X, int Y, int Z)> at, long edits)
    {
        var codec = new ChunkCodec();
        var generated = new sbyte[ChunkState.Volume];
        var list = new List<KeyValuePair<(int, int, int), (byte[], long)>>();
        foreach (var (x, y, z) in at)
        {
            terrain.GeneratedChunk(x, y, z, generated);
            list.Add(new((x, y, z), (codec.Encode(terrain.CopyChunk(x, y, z), edits, generated), edits)));
        }
        return list;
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

    /// <summary>Runs one batch on the calling thread (for a kept ground opened without its worker: measurements).</summary>
    internal void SaveNow()
    {
        if (worker is not null) throw new InvalidOperationException("the worker saves this kept ground");
        SaveGuarded();
    }

    // A fault of the worker's own must not end the game: it is reported and the ground stops being kept.
    private void SaveGuarded()
    {
        try { SaveBatch(); }
        catch (Exception e)
        {
            log.Error($"Kept ground {file.Path}: the saving worker failed: {e}");
            Volatile.Write(ref notice, "Your digging is no longer being saved because of an error. The ground saved until now is safe.");
            Volatile.Write(ref failing, true);
        }
    }

    private void SaveBatch()
    {
        if (Interlocked.Exchange(ref refuseRequest, -1) is var refuse and >= 0) file.RefuseWrites(refuse == 1);
        if (Interlocked.Exchange(ref foldRequest, 0) == 1) file.Checkpoint();
        var started = Stopwatch.GetTimestamp();
        var changes = terrain.TakeChanges();
        try
        {
            lock (unwritten)
            {
                // The newest copy of a chunk replaces any that waits: one per chunk, however long writing fails.
                foreach (var c in changes.Chunks)
                {
                    terrain.GeneratedChunk(c.X, c.Y, c.Z, generated);
                    unwritten[(c.X, c.Y, c.Z)] = (codec.Encode(c, changes.Edits, generated), changes.Edits);
                }
            }
        }
        finally
        {
            changes.Release();
        }
        unwrittenEdits = changes.Edits;
        KeyValuePair<(int, int, int), (byte[], long)>[] batch;
        lock (unwritten) batch = [.. unwritten];
        if (batch.Length == 0 && unwrittenEdits == DurableEdits && !failing) return;
        long bytes = 0;
        foreach (var (_, (b, _)) in batch) bytes += b.Length;
        try
        {
            // A log left long by a failed attempt is folded back first: on a full disk that is room for this one.
            if (failing) file.Checkpoint();
            file.Write(batch, unwrittenEdits);
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            if (!failing)
            {
                var full = e is SqliteException s && Common.Files.SafeSqlite.IsFull(s);
                log.Warning($"Kept ground {file.Path}: digs could not be written ({e.Message}); what was kept before stays, and digs wait until {(full ? "there is room on the disk" : "the folder can be written")} again.");
                // The notice is there by the time anyone sees the failure.
                Volatile.Write(ref notice, full ? DiskFull : NoLongerKept);
                Volatile.Write(ref failing, true);
            }
            return;
        }
        ChunksWritten += batch.Length;
        BytesWritten += bytes;
        lock (unwritten)
        {
            // A copy made while this batch was written stays for the next one.
            foreach (var (at, (b, _)) in batch)
                if (unwritten.TryGetValue(at, out var now) && ReferenceEquals(now.Bytes, b)) unwritten.Remove(at);
        }
        Interlocked.Exchange(ref durable, unwrittenEdits);
        if (failing)
        {
            log.Warning($"Kept ground {file.Path}: writing works again; every dig up to now is kept.");
            Volatile.Write(ref notice, KeptAgain);
            Volatile.Write(ref failing, false);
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

    /// <summary>Has the worker fold the log back into the file before its next batch (tests: a disk with no room the saver could free).</summary>
    internal void FoldLogForTest()
    {
        Volatile.Write(ref foldRequest, 1);
        pending.Set();
    }

    private int foldRequest;

    /// <summary>Writes what is still unwritten (the caller lets queued edits finish first), stops the worker and closes the file.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        terrain.ChangesPending -= OnChangesPending;
        stop.Set();
        if (worker is not null) worker.Join();
        else SaveGuarded();
        file.Dispose();
        pending.Dispose();
        stop.Dispose();
    }
}
