using Microsoft.Data.Sqlite;

namespace DigSite.Engine.Store;

/// <summary>Opens the save of a locked folder: recognises damage, moves it aside, restores a backup, takes a new one.</summary>
internal sealed class StoreOpener(StoreFiles files, StoreLock storeLock)
{
    private enum AttemptKind { Ok, Missing, Damaged }

    private readonly record struct Attempt(AttemptKind Kind, SqliteConnection? Connection, PrefTable? Table, string Reason);

    private string DbPath => files.DbPath;

    public StoreOpenResult Open()
    {
        try
        {
            var attempt = TryOpen();
            if (attempt.Kind == AttemptKind.Missing)
            {
                StoreDatabase.CreateFresh(DbPath);
                attempt = TryOpen();
            }
            if (attempt.Kind == AttemptKind.Ok)
            {
                TakeBackup(attempt.Connection!);
                Log.Debug($"Progress store {DbPath} opened with {attempt.Table!.Count} keys.");
                return new StoreOpenResult(Wrap(attempt), StoreOpenStatus.Opened, null);
            }
            return Recover(attempt.Reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException or InvalidOperationException)
        {
            throw new StoreUnusableException(e.Message, e);
        }
    }

    private StoreOpenResult Recover(string reason)
    {
        var movedTo = files.MoveAside();
        var skipped = new List<string>();
        var restored = RestoreNewestGoodBackup(skipped);
        if (restored is null) StoreDatabase.CreateFresh(DbPath);

        var attempt = TryOpen();
        if (attempt.Kind != AttemptKind.Ok)
        {
            // A copy that passed its check failed to open as the save: keep it too, and start afresh.
            skipped.Add($"{Path.GetFileName(restored)} (kept as {Path.GetFileName(files.MoveAside())})");
            restored = null;
            StoreDatabase.CreateFresh(DbPath);
            attempt = TryOpen();
            if (attempt.Kind != AttemptKind.Ok) throw new StoreUnusableException($"a fresh save could not be opened ({attempt.Reason})");
        }

        var outcome = restored is null ? "started a fresh store" : $"restored the backup {Path.GetFileName(restored)}";
        var skippedNote = skipped.Count == 0 ? "" : $"; skipped the damaged backups {string.Join(", ", skipped)}";
        Log.Warning($"Progress store {DbPath} could not be used ({reason}); moved it with its -wal and -shm to {movedTo}; {outcome}{skippedNote}.");

        TakeBackup(attempt.Connection!);
        var message = restored is null
            ? $"Your saved progress was damaged and could not be restored, so a new save was started. The damaged file was kept as {movedTo}."
            : $"Your saved progress was damaged and has been restored from the last good backup. The damaged file was kept as {movedTo}.";
        return new StoreOpenResult(Wrap(attempt), StoreOpenStatus.Recovered, message);
    }

    private SqliteProgressStore Wrap(Attempt attempt) => new(attempt.Connection!, storeLock, attempt.Table!, DbPath);

    private Attempt TryOpen()
    {
        if (!File.Exists(DbPath)) return new Attempt(AttemptKind.Missing, null, null, "");
        // The save is always created complete, so an empty file is a save that lost its contents.
        if (new FileInfo(DbPath).Length == 0) return new Attempt(AttemptKind.Damaged, null, null, "the file is empty");

        SqliteConnection? connection = null;
        try
        {
            connection = StoreDatabase.Open(DbPath, SqliteOpenMode.ReadWrite);
            StoreDatabase.SetCheckpointOnClose(connection, false);
            var problem = StoreDatabase.Check(connection);
            if (problem is not null)
            {
                connection.Dispose();
                return new Attempt(AttemptKind.Damaged, null, null, problem);
            }
            // SQLite quietly opens a file it may not write read-only; every write would then fail.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw new StoreUnusableException($"{DbPath} is read-only");
            StoreDatabase.UseDurableWal(connection);
            var table = new PrefTable();
            StoreDatabase.Load(connection, table, DbPath);
            StoreDatabase.SetCheckpointOnClose(connection, true);
            return new Attempt(AttemptKind.Ok, connection, table, "");
        }
        catch (SqliteException e) when (StoreDatabase.IsDamage(e))
        {
            connection?.Dispose();
            return new Attempt(AttemptKind.Damaged, null, null, e.Message);
        }
        catch
        {
            connection?.Dispose();
            throw;
        }
    }

    /// <summary>Puts the newest backup that passes the checks in place of the save; null when none does.</summary>
    private string? RestoreNewestGoodBackup(List<string> skipped)
    {
        var temp = files.RestoreTempPath;
        foreach (var backup in files.BackupsNewestFirst())
        {
            StoreDatabase.DeleteWithSideFiles(temp);
            File.Copy(backup, temp);
            string? problem;
            try
            {
                using var connection = StoreDatabase.Open(temp, SqliteOpenMode.ReadWrite);
                problem = StoreDatabase.Check(connection);
            }
            catch (SqliteException e) when (StoreDatabase.IsDamage(e))
            {
                problem = e.Message;
            }
            if (problem is null)
            {
                using (var stream = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite)) stream.Flush(flushToDisk: true);
                File.Move(temp, DbPath);
                return backup;
            }
            StoreDatabase.DeleteWithSideFiles(temp);
            skipped.Add(Path.GetFileName(backup));
        }
        return null;
    }

    /// <summary>Snapshots the good save under a temporary name, renames it, and keeps only the newest few.</summary>
    private void TakeBackup(SqliteConnection connection)
    {
        try
        {
            var temp = files.BackupTempPath;
            StoreDatabase.DeleteWithSideFiles(temp);
            using (var command = connection.CreateCommand())
            {
                command.CommandText = "VACUUM INTO $path";
                command.Parameters.AddWithValue("$path", temp);
                command.ExecuteNonQuery();
            }
            File.Move(temp, files.NewBackupPath());
            foreach (var old in files.BackupsNewestFirst().Skip(StoreFiles.BackupsKept)) File.Delete(old);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Progress store {DbPath}: could not take a backup: {e.Message}");
        }
    }
}
