using System.Collections.Concurrent;
using DigSite.Common;
using Microsoft.Data.Sqlite;

namespace DigSite.Services.Telemetry;

/// <summary>
/// telemetry.db in the data folder, shared by the analytics and the attribution service. Callers only
/// queue records (a few microseconds); one writer thread owns the connection and writes them in order,
/// so a slow disk never holds up a frame.
/// </summary>
public sealed class TelemetryDatabase : IDisposable
{
    public const string FileName = "telemetry.db";

    private const int QueueCapacity = 10_000;
    private const int BatchLimit = 256;
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(5);

    private readonly BlockingCollection<TelemetryWork> queue = new(QueueCapacity);
    private readonly Thread writer;
    // The writer thread logs here: the game that opened the file hears of its failures.
    private readonly Logger log;
    private SqliteConnection connection;
    private volatile bool inMemory;
    private int overflowWarned;
    private int closedWarned;
    private int writeErrorLogged;
    private int disposed;

    private TelemetryDatabase(string dataFolder, Logger log)
    {
        this.log = log;
        FilePath = Path.Combine(dataFolder, FileName);
        connection = TelemetryFile.OpenOrRecover(FilePath, log, out var memory);
        inMemory = memory;
        writer = new Thread(Run) { IsBackground = true, Name = "telemetry writer" };
        writer.Start();
    }

    /// <summary>Opens (or creates, or replaces a damaged) telemetry.db in the folder; never throws for a bad file.</summary>
    public static TelemetryDatabase Open(string dataFolder, Logger log)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        return new TelemetryDatabase(dataFolder, log);
    }

    public string FilePath { get; }

    /// <summary>True when the folder could not be written and records live only until the game ends.</summary>
    public bool IsInMemory => inMemory;

    /// <summary>Waits until everything queued so far is written; false when that took longer than the time-out.</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        var marker = new FlushMarker();
        if (!Enqueue(marker)) return true;
        return marker.Done.Wait(timeout ?? StopWait);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        queue.CompleteAdding();
        if (!writer.Join(StopWait))
        {
            log.Warning("Telemetry: the writer did not finish within 5 seconds; the last records may be missing.");
            return;
        }
        try
        {
            TelemetrySchema.Execute(connection, "PRAGMA wal_checkpoint(TRUNCATE)");
        }
        catch (SqliteException e)
        {
            log.Warning($"Telemetry: closing checkpoint failed: {e.Message}");
        }
        connection.Dispose();
    }

    /// <summary>The start-up check: a real write, made by the writer after everything queued before it.</summary>
    internal Task<TelemetryHealth> CheckAsync()
    {
        var work = new CheckWork();
        if (!Enqueue(work)) work.Result.TrySetResult(TelemetryHealth.Closed);
        return work.Result.Task;
    }

    /// <summary>Queues work for the writer; false when the database is closed or the queue is full.</summary>
    internal bool Enqueue(TelemetryWork work)
    {
        try
        {
            if (queue.TryAdd(work)) return true;
            if (Interlocked.Exchange(ref overflowWarned, 1) == 0)
                log.Warning($"Telemetry: {QueueCapacity} records are waiting to be written; new records are dropped until the writer catches up.");
            return false;
        }
        catch (InvalidOperationException)
        {
            if (Interlocked.Exchange(ref closedWarned, 1) == 0)
                log.Warning("Telemetry: a record arrived after the telemetry database was closed; it was dropped.");
            return false;
        }
    }

    private void Run()
    {
        var batch = new List<TelemetryWork>(BatchLimit);
        foreach (var first in queue.GetConsumingEnumerable())
        {
            batch.Clear();
            batch.Add(first);
            while (batch.Count < BatchLimit && queue.TryTake(out var more)) batch.Add(more);
            try
            {
                WriteBatch(batch);
            }
            catch (Exception e)
            {
                // This thread must never die: an exception escaping it would end the game.
                log.Error($"Telemetry: {batch.Count} records could not be written: {e.Message}");
            }
            foreach (var work in batch)
            {
                if (work is FlushMarker marker) marker.Done.Set();
                else if (work is CheckWork check) check.Result.TrySetResult(SafeCheck());
            }
        }
    }

    private void WriteBatch(List<TelemetryWork> batch)
    {
        if (!batch.Exists(w => w is TelemetryWrite)) return;
        try
        {
            WriteOnce(batch);
            return;
        }
        catch (SqliteException e)
        {
            Recover(e);
        }
        try
        {
            WriteOnce(batch);
        }
        catch (SqliteException e) when (Interlocked.Exchange(ref writeErrorLogged, 1) == 0)
        {
            log.Error($"Telemetry: records could not be written even after reopening the database: {e.Message}; later failures are not logged.");
        }
        catch (SqliteException)
        {
            // Already reported once; telemetry failing must not flood the log.
        }
    }

    private void WriteOnce(List<TelemetryWork> batch)
    {
        using var transaction = connection.BeginTransaction();
        foreach (var work in batch)
        {
            if (work is TelemetryWrite write) write.Write(connection, transaction);
        }
        transaction.Commit();
    }

    private TelemetryHealth SafeCheck()
    {
        try
        {
            return Check();
        }
        catch (Exception e)
        {
            log.Error($"Telemetry: the start-up check failed: {e.Message}");
            return TelemetryHealth.Failed;
        }
    }

    private TelemetryHealth Check()
    {
        if (inMemory) return TelemetryHealth.InMemory;
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                using var command = connection.CreateCommand();
                command.CommandText = "INSERT INTO meta(key, value) VALUES ('last_check_utc', $now) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
                command.Parameters.AddWithValue("$now", TelemetryClock.Now());
                command.ExecuteNonQuery();
                return inMemory ? TelemetryHealth.InMemory : TelemetryHealth.Writable;
            }
            catch (SqliteException e) when (attempt == 0)
            {
                // The check is also the fix: a damaged file is set aside and a fresh one tried.
                Recover(e);
            }
            catch (SqliteException e)
            {
                log.Warning($"Telemetry: the start-up check could not write the telemetry database: {e.Message}");
                return TelemetryFile.IsDamage(e) ? TelemetryHealth.Damaged : TelemetryHealth.Failed;
            }
        }
    }

    private void Recover(SqliteException failure)
    {
        connection.Dispose();
        if (inMemory || !TelemetryFile.IsDamage(failure))
        {
            // Not damage: the disk is full or the folder turned read-only. Keep recording, in memory.
            connection = TelemetryFile.OpenInMemory(Path.GetDirectoryName(FilePath)!, $"{Common.Files.SafeSqlite.Explain(failure)}: {failure.Message}", log, out _);
            inMemory = true;
            return;
        }
        try
        {
            var aside = TelemetryFile.MoveAside(FilePath);
            log.Warning($"Telemetry: {FilePath} turned out to be damaged ({failure.Message}); it was moved to {aside} and a fresh telemetry database was started.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            connection = TelemetryFile.OpenInMemory(Path.GetDirectoryName(FilePath)!, $"the damaged {FilePath} could not be moved aside: {e.Message}", log, out _);
            inMemory = true;
            return;
        }
        connection = TelemetryFile.OpenOrRecover(FilePath, log, out var memory);
        inMemory = memory;
    }
}
