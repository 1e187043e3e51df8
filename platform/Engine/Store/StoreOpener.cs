using DigSite.Common;
using DigSite.Common.Files;
using Microsoft.Data.Sqlite;

namespace DigSite.Engine.Store;

/// <summary>Opens the save of a locked folder: recognises damage, moves it aside, restores a backup, takes a new one.</summary>
internal sealed class StoreOpener(StoreFiles files, StoreLock storeLock, Logger log)
{
    private enum AttemptKind { Ok, Missing, Damaged }

    private readonly record struct Attempt(AttemptKind Kind, SqliteConnection? Connection, PrefTable? Table, string Reason, long Version = 0)
    {
        public static Attempt Damaged(string reason) => new(AttemptKind.Damaged, null, null, reason);
    }

    private string DbPath => files.DbPath;

    public StoreOpenResult Open()
    {
        try
        {
            // Something that is not a file where the save goes is kept like a damaged save.
            var kind = StoreFiles.Classify(DbPath);
            if (kind is not (EntryKind.File or EntryKind.Missing)) return Recover($"{StoreFiles.DbName} is {StoreFiles.Describe(kind)}");

            var kept = files.SetAsideUnusableSideFiles();
            var attempt = TryOpen(kept);
            if (attempt.Kind == AttemptKind.Missing)
            {
                NoteSetAside(StoreDatabase.CreateFresh(files.Database));
                attempt = TryOpen();
            }
            if (attempt.Kind != AttemptKind.Ok) return Recover(attempt.Reason, kept);

            if (kept is not null)
            {
                var copy = StoreFiles.Classify(kept.Target) == EntryKind.File ? " beside a copy of the save as it was found; the save itself stays in use" : "";
                log.Warning($"Progress store {DbPath}: the database could not use {kept.What}; kept them as {string.Join(", ", kept.Suffixes.Select(s => kept.Target + s))}{copy}.");
            }
            var store = Start(attempt);
            log.Debug($"Progress store {DbPath} opened with {attempt.Table!.Count} keys.");
            return new StoreOpenResult(store, StoreOpenStatus.Opened, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException or InvalidOperationException)
        {
            throw new StoreUnusableException(e.Message, e);
        }
    }

    private StoreOpenResult Recover(string reason, KeptSideFiles? kept = null)
    {
        var movedTo = files.MoveAside(kept);
        // Every row that still proves itself is taken from the damaged save; the backup only fills in the rest.
        var salvaged = StoreDatabase.Salvage(movedTo, files.Database.FreshTemp(".salvage-tmp", out var salvageNote));
        NoteSetAside(salvageNote);
        var skipped = new List<string>();
        var restored = RestoreNewestGoodBackup(skipped);
        if (restored is null) NoteSetAside(StoreDatabase.CreateFresh(files.Database));

        var attempt = TryOpen();
        if (attempt.Kind != AttemptKind.Ok)
        {
            // A copy that passed its check failed to open as the save: keep it too, and start afresh.
            skipped.Add($"{Path.GetFileName(restored)} (kept as {Path.GetFileName(files.MoveAside())})");
            restored = null;
            NoteSetAside(StoreDatabase.CreateFresh(files.Database));
            attempt = TryOpen();
            if (attempt.Kind != AttemptKind.Ok) throw new StoreUnusableException($"a fresh save could not be opened ({attempt.Reason})");
        }

        var outcome = restored is null ? "started a fresh store" : $"restored the backup {Path.GetFileName(restored)}";
        var skippedNote = skipped.Count == 0 ? "" : $"; skipped the damaged backups {string.Join(", ", skipped)}";
        var keptNote = kept is null ? "" : $" (the side files it could not use, {kept.What}, are there too)";
        var salvagedNote = salvaged.Count == 0 ? "; no row of it could be read back" : $"; took its {salvaged.Count} rows that pass their checksums over the {(restored is null ? "fresh store" : "backup")}";
        log.Warning($"Progress store {DbPath} could not be used ({reason}); moved it with its side files to {movedTo}{keptNote}; {outcome}{salvagedNote}{skippedNote}.");

        var store = Start(attempt);
        if (salvaged.Count > 0) store.WriteSalvaged(salvaged);
        var message = (restored is null, salvaged.Count > 0) switch
        {
            (_, true) when restored is null => $"Your saved progress was damaged. Everything in it that could still be read ({salvaged.Count} values) was kept; anything else starts afresh. The damaged save was kept as {movedTo}.",
            (_, true) => $"Your saved progress was damaged. Everything in it that could still be read ({salvaged.Count} values) was kept, and the last good backup filled in the rest. The damaged save was kept as {movedTo}.",
            (true, false) => $"Your saved progress was damaged and could not be restored, so a new save was started. The damaged save was kept as {movedTo}.",
            _ => $"Your saved progress was damaged and has been restored from the last good backup. The damaged save was kept as {movedTo}.",
        };
        return new StoreOpenResult(store, StoreOpenStatus.Recovered, message);
    }

    private void NoteSetAside(string? note)
    {
        if (note is not null) log.Warning($"Progress store {files.Folder}: {note}.");
    }

    /// <summary>
    /// Folds the write-ahead log into the file, so the file alone is never older than the backup taken
    /// now; backs it up; and brings a file of the older format up to date once, after that backup.
    /// </summary>
    private SqliteProgressStore Start(Attempt attempt)
    {
        var connection = attempt.Connection!;
        // Called on the handle: a busy answer is not worth the driver's retries, the log stays safe where it is.
        SQLitePCL.raw.sqlite3_wal_checkpoint_v2(connection.Handle, "main", SQLitePCL.raw.SQLITE_CHECKPOINT_PASSIVE, out _, out _);
        TakeBackup(connection);
        if (attempt.Version == StoreDatabase.OlderSchemaVersion)
        {
            StoreDatabase.Upgrade(connection);
            log.Debug($"Progress store {DbPath}: upgraded the save to carry a checksum on every row; the backup taken just before holds it as it was.");
        }
        return new SqliteProgressStore(connection, storeLock, attempt.Table!, DbPath, log);
    }

    /// <summary>Examines the save; when side files were kept aside, copies the save beside them once it is known to be sound, before anything writes to it.</summary>
    private Attempt TryOpen(KeptSideFiles? kept = null)
    {
        if (StoreFiles.Classify(DbPath) == EntryKind.Missing) return new Attempt(AttemptKind.Missing, null, null, "");
        // The save is always created complete, so an empty file is a save that lost its contents.
        if (new FileInfo(DbPath).Length == 0) return Attempt.Damaged("the file is empty");

        SqliteConnection? connection = null;
        try
        {
            connection = StoreDatabase.Open(DbPath, SqliteOpenMode.ReadWrite);
            StoreDatabase.SetCheckpointOnClose(connection, false);
            var table = new PrefTable();
            var problem = Examine(connection, table, DbPath, out var version);
            if (problem is not null)
            {
                connection.Dispose();
                return Attempt.Damaged(problem);
            }
            // SQLite quietly opens a file it may not write read-only; every write would then fail.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                connection.Dispose();
                if (!CanWrite(DbPath)) throw new StoreUnusableException($"{DbPath} is read-only");
                return Attempt.Damaged("its header marks it as a file that may only be read");
            }
            if (kept is not null) files.CopyBesideKept(kept);
            StoreDatabase.UseDurableWal(connection);
            StoreDatabase.SetCheckpointOnClose(connection, true);
            return new Attempt(AttemptKind.Ok, connection, table, "", version);
        }
        catch (SqliteException e) when (StoreDatabase.IsDamage(e))
        {
            connection?.Dispose();
            return Attempt.Damaged(e.Message);
        }
        catch
        {
            connection?.Dispose();
            throw;
        }
    }

    /// <summary>Checks the file and reads its rows, writing nothing; null when it is a sound save.</summary>
    private string? Examine(SqliteConnection connection, PrefTable table, string path, out long version)
    {
        (var problem, version) = StoreDatabase.Check(connection);
        return problem ?? StoreDatabase.Load(connection, table, path, version, log);
    }

    private static bool CanWrite(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Puts the newest backup that passes the checks, its checksums included, in place of the save; null when none does.</summary>
    private string? RestoreNewestGoodBackup(List<string> skipped)
    {
        var temp = files.Database.FreshTemp(".restore-tmp", out var note);
        NoteSetAside(note);
        foreach (var backup in files.BackupsNewestFirst())
        {
            StoreDatabase.DeleteWithSideFiles(temp);
            string? problem;
            try
            {
                File.Copy(backup, temp);
                using var connection = StoreDatabase.Open(temp, SqliteOpenMode.ReadWrite);
                problem = Examine(connection, new PrefTable(), temp, out _);
            }
            catch (SqliteException e) when (StoreDatabase.IsDamage(e))
            {
                problem = e.Message;
            }
            catch (IOException e)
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
            var temp = files.Database.FreshTemp(".backup-tmp", out var note);
            NoteSetAside(note);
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
            log.Warning($"Progress store {DbPath}: could not take a backup: {e.Message}");
        }
    }
}
