using DigSite.Common;
using DigSite.Common.Files;
using Microsoft.Data.Sqlite;

namespace DigSite.Services.Telemetry;

/// <summary>
/// Opens telemetry.db by the rule every file of the game follows: things that are not files where it or its side
/// files go are renamed aside, side files it cannot use are kept aside, a damaged or foreign file is moved aside
/// with its side files exactly as it was found (never deleted, never written into) and a fresh one is made, the
/// connection runs in defensive mode so nothing stored in the file runs, and when the folder cannot take the
/// file telemetry stays in memory with a line that says why.
/// </summary>
internal static class TelemetryFile
{
    public static SqliteConnection OpenOrRecover(string path, Logger log, out bool inMemory)
    {
        var folder = Path.GetDirectoryName(path)!;
        try
        {
            Directory.CreateDirectory(folder);
            var files = new DatabaseFiles(folder, Path.GetFileName(path), () => DateTime.UtcNow);
            var kept = files.SetAsideUnusableSideFiles();
            if (kept is not null)
                log.Warning($"Telemetry: the database could not use {kept.What}; kept them as {string.Join(", ", kept.Suffixes.Select(s => kept.Target + s))}.");
            var kind = OwnedEntry.Classify(path);
            // A file the game had only begun to make holds nothing: it is made again in place.
            if (kind == EntryKind.File && new FileInfo(path).Length == 0) File.Delete(path);
            else if (kind is not (EntryKind.File or EntryKind.Missing))
            {
                log.Warning($"Telemetry: {path} was {OwnedEntry.Describe(kind)}; it was moved to {files.MoveAside(kept)} and a fresh telemetry database was started.");
                kept = null;
            }
            if (OwnedEntry.Classify(path) == EntryKind.Missing) CreateFresh(files, log);

            var problem = TryOpen(path, out var connection);
            if (connection is not null)
            {
                if (kept is not null) files.CopyBesideKept(kept);
                inMemory = false;
                return Ready(connection);
            }
            if (problem.CannotWrite) return OpenInMemory(folder, problem.Reason, log, out inMemory);

            log.Warning($"Telemetry: {path} could not be used ({problem.Reason}); it was moved to {files.MoveAside(kept)} and a fresh telemetry database was started.");
            CreateFresh(files, log);
            problem = TryOpen(path, out connection);
            if (connection is not null)
            {
                inMemory = false;
                return Ready(connection);
            }
            return OpenInMemory(folder, problem.Reason, log, out inMemory);
        }
        catch (SqliteException e)
        {
            return OpenInMemory(folder, SafeSqlite.IsDamage(e) ? e.Message : $"{SafeSqlite.Explain(e)}: {e.Message}", log, out inMemory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return OpenInMemory(folder, e.Message, log, out inMemory);
        }
    }

    /// <summary>Moves the file and its side files aside under one damaged name; returns where it went.</summary>
    public static string MoveAside(string path) =>
        new DatabaseFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path), () => DateTime.UtcNow).MoveAside();

    public static SqliteConnection OpenInMemory(string folder, string reason, Logger log, out bool inMemory)
    {
        log.Warning($"Telemetry: {folder} cannot hold the telemetry database ({reason}); telemetry is kept in memory for this run only.");
        var connection = new SqliteConnection("Data Source=:memory:;Pooling=False");
        connection.Open();
        TelemetrySchema.Create(connection);
        inMemory = true;
        return connection;
    }

    /// <summary>Damage in the file's bytes (or its contents, a broken reference included) rather than a disk or folder that refuses.</summary>
    public static bool IsDamage(SqliteException e) => SafeSqlite.IsDamage(e);

    /// <summary>A fresh database, made whole under a temporary name and renamed into place.</summary>
    private static void CreateFresh(DatabaseFiles files, Logger log)
    {
        var temp = files.FreshTemp(".new", out var note);
        if (note is not null) log.Warning($"Telemetry: {note}.");
        using (var connection = SafeSqlite.Open(temp, SqliteOpenMode.ReadWriteCreate))
        {
            SafeSqlite.Execute(connection, "PRAGMA journal_mode = WAL");
            TelemetrySchema.Create(connection);
        }
        File.Move(temp, files.DbPath);
    }

    // Telemetry can afford to lose the last moments before a power cut, not to wait on a disk flush per event.
    private static SqliteConnection Ready(SqliteConnection connection)
    {
        SafeSqlite.Execute(connection, "PRAGMA journal_mode = WAL");
        SafeSqlite.Execute(connection, "PRAGMA synchronous = NORMAL");
        SafeSqlite.SetCheckpointOnClose(connection, true);
        return connection;
    }

    private readonly record struct Problem(bool CannotWrite, string Reason);

    // Reads only, until the file is known to be ours and sound: a file that is set aside is set aside untouched.
    private static Problem TryOpen(string path, out SqliteConnection? connection)
    {
        connection = null;
        SqliteConnection? candidate = null;
        try
        {
            candidate = SafeSqlite.Open(path, SqliteOpenMode.ReadWrite, busyTimeoutSeconds: 5);
            SafeSqlite.SetCheckpointOnClose(candidate, false);
            var why = TelemetrySchema.Problem(candidate);
            if (why is null && SQLitePCL.raw.sqlite3_db_readonly(candidate.Handle, "main") == 1)
                return Fail(candidate, new Problem(true, $"{path} may only be read"));
            if (why is not null) return Fail(candidate, new Problem(false, why));
            connection = candidate;
            return default;
        }
        catch (SqliteException e)
        {
            return Fail(candidate, new Problem(!SafeSqlite.IsDamage(e), SafeSqlite.IsDamage(e) ? e.Message : $"{SafeSqlite.Explain(e)}: {e.Message}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(candidate, new Problem(true, e.Message));
        }
    }

    private static Problem Fail(SqliteConnection? candidate, Problem problem)
    {
        candidate?.Dispose();
        return problem;
    }
}
