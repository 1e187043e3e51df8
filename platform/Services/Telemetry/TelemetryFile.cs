using DigSite.Common;
using Microsoft.Data.Sqlite;

namespace DigSite.Services.Telemetry;

/// <summary>
/// Opens telemetry.db, moving a damaged or foreign file aside (never deleting it) and falling back to an
/// in-memory database when the folder cannot be written.
/// </summary>
internal static class TelemetryFile
{
    public static SqliteConnection OpenOrRecover(string path, Logger log, out bool inMemory)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return OpenInMemory(Path.GetDirectoryName(path)!, e.Message, log, out inMemory);
        }

        var problem = TryOpen(path, out var connection);
        if (connection != null)
        {
            inMemory = false;
            return connection;
        }
        if (problem.Kind == ProblemKind.CannotWrite)
            return OpenInMemory(Path.GetDirectoryName(path)!, problem.Reason, log, out inMemory);

        string aside;
        try
        {
            aside = MoveAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return OpenInMemory(Path.GetDirectoryName(path)!, $"{path} is unusable ({problem.Reason}) and could not be moved aside: {e.Message}", log, out inMemory);
        }
        log.Warning($"Telemetry: {path} could not be used ({problem.Reason}); it was moved to {aside} and a fresh telemetry database was started.");

        problem = TryOpen(path, out connection);
        if (connection != null)
        {
            inMemory = false;
            return connection;
        }
        return OpenInMemory(Path.GetDirectoryName(path)!, problem.Reason, log, out inMemory);
    }

    /// <summary>Renames the file and its journal files to one time-stamped name beside them.</summary>
    public static string MoveAside(string path)
    {
        var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd'T'HHmmss.fff'Z'}";
        File.Move(path, aside);
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        }
        return aside;
    }

    public static SqliteConnection OpenInMemory(string folder, string reason, Logger log, out bool inMemory)
    {
        log.Warning($"Telemetry: the data folder {folder} cannot be written ({reason}); telemetry is kept in memory for this run only.");
        var connection = new SqliteConnection("Data Source=:memory:;Pooling=False");
        connection.Open();
        TelemetrySchema.Create(connection);
        inMemory = true;
        return connection;
    }

    public static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    private const int SqlitePermission = 3;
    private const int SqliteReadOnly = 8;
    private const int SqliteCorrupt = 11;
    private const int SqliteCantOpen = 14;
    private const int SqliteNotADatabase = 26;

    private static Problem TryOpen(string path, out SqliteConnection? connection)
    {
        connection = null;
        var candidate = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());
        try
        {
            candidate.Open();
            // A damaged file opens fine; the first statement is the one that finds out. Only reads come
            // before the file is known to be ours, so a file that is set aside is set aside untouched.
            var check = TelemetrySchema.Scalar(candidate, "PRAGMA quick_check") as string;
            if (check != "ok") return Fail(candidate, ProblemKind.Damaged, $"integrity check: {check}");
            var applicationId = Convert.ToInt64(TelemetrySchema.Scalar(candidate, "PRAGMA application_id"));
            if (applicationId != TelemetrySchema.ApplicationId && (applicationId != 0 || HasForeignTables(candidate)))
                return Fail(candidate, ProblemKind.Damaged, "it is not a telemetry database of this game");
            TelemetrySchema.Execute(candidate, "PRAGMA journal_mode = WAL");
            // Telemetry can afford to lose the last moments before a power cut, not to wait on a disk flush per event.
            TelemetrySchema.Execute(candidate, "PRAGMA synchronous = NORMAL");
            TelemetrySchema.Create(candidate);
            connection = candidate;
            return default;
        }
        catch (SqliteException e)
        {
            var code = e.SqliteErrorCode & 0xFF;
            var kind = code is SqlitePermission or SqliteReadOnly or SqliteCantOpen ? ProblemKind.CannotWrite : ProblemKind.Damaged;
            return Fail(candidate, kind, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(candidate, ProblemKind.CannotWrite, e.Message);
        }
    }

    private static bool HasForeignTables(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (!TelemetrySchema.Tables.Contains(reader.GetString(0))) return true;
        }
        return false;
    }

    private static Problem Fail(SqliteConnection candidate, ProblemKind kind, string reason)
    {
        candidate.Dispose();
        return new Problem(kind, reason);
    }

    private enum ProblemKind { None, Damaged, CannotWrite }

    private readonly record struct Problem(ProblemKind Kind, string Reason);
}
