using Microsoft.Data.Sqlite;

namespace DigSite.Common.Files;

/// <summary>
/// Connections to the game's own database files that nothing stored in a file can steer, and how their
/// failures are told apart: damage in the file's bytes, or a disk or folder that refuses.
/// </summary>
public static class SafeSqlite
{
    /// <summary>SQLite's primary result code for a full disk.</summary>
    public const int Full = 13;

    // Failures that come from the disk, the folder or the process rather than from the file's bytes.
    private static readonly int[] EnvironmentCodes =
    [
        3 /* PERM */, 5 /* BUSY */, 6 /* LOCKED */, 7 /* NOMEM */, 8 /* READONLY */, 9 /* INTERRUPT */,
        10 /* IOERR */, Full, 14 /* CANTOPEN */, 15 /* PROTOCOL */, 23 /* AUTH */,
    ];

    /// <summary>
    /// Opens a connection in defensive mode: no trigger fires and no view runs, functions in the schema are not
    /// trusted, and the schema cannot be written by statements. Pooling is off, so the file can be moved the
    /// moment the connection is disposed.
    /// </summary>
    public static SqliteConnection Open(string path, SqliteOpenMode mode, int busyTimeoutSeconds = 30)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = busyTimeoutSeconds,
        };
        var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        try
        {
            Configure(connection, 1003 /* SQLITE_DBCONFIG_ENABLE_TRIGGER */, 0);
            Configure(connection, 1015 /* SQLITE_DBCONFIG_ENABLE_VIEW */, 0);
            Configure(connection, 1017 /* SQLITE_DBCONFIG_TRUSTED_SCHEMA */, 0);
            Configure(connection, 1010 /* SQLITE_DBCONFIG_DEFENSIVE */, 1);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        return connection;
    }

    /// <summary>
    /// While a file is only being examined, closing it must not fold its write-ahead log into it and delete the
    /// log: a damaged file is moved aside exactly as it was found.
    /// </summary>
    public static void SetCheckpointOnClose(SqliteConnection connection, bool enabled) =>
        Configure(connection, 1006 /* SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE */, enabled ? 0 : 1);

    /// <summary>Damage means the file's bytes cannot be taken as ours; failures of the disk or the folder are not damage.</summary>
    public static bool IsDamage(SqliteException e) => Array.IndexOf(EnvironmentCodes, e.SqliteErrorCode & 0xFF) < 0;

    /// <summary>The disk is full.</summary>
    public static bool IsFull(SqliteException e) => (e.SqliteErrorCode & 0xFF) == Full;

    /// <summary>What a failure of the disk or folder means, in words a player can act on.</summary>
    public static string Explain(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        Full => "the disk is full",
        3 or 8 or 14 or 23 => "the folder cannot be written",
        10 => "the disk reported an error",
        5 or 6 => "another program holds the file",
        _ => e.Message,
    };

    public static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    public static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The schema objects of the file that are not among <paramref name="expected"/> (type, name, sql; a null sql
    /// matches the index SQLite makes for a key), and those of <paramref name="expected"/> it lacks.
    /// Reads the schema table only: nothing the file defines runs.
    /// </summary>
    public static string? SchemaProblem(SqliteConnection connection, IReadOnlyList<(string Type, string Name, string? Sql)> expected)
    {
        var objects = new List<(string Type, string Name, string? Sql)>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT type, name, sql FROM sqlite_schema ORDER BY name";
            using var reader = command.ExecuteReader();
            while (reader.Read())
                objects.Add((reader.GetString(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2)));
        }
        var foreign = objects.Where(o => !expected.Contains(o)).Select(o => $"{o.Type} {Shorten(o.Name)}").ToArray();
        if (foreign.Length > 0) return $"it holds schema objects the game never makes: {string.Join(", ", foreign.Take(5))}";
        var missing = expected.Where(e => !objects.Contains(e)).Select(e => $"{e.Type} {e.Name}").ToArray();
        return missing.Length > 0 ? $"it lacks {string.Join(", ", missing)}" : null;
    }

    /// <summary>The first lines of the database's full integrity check, "ok" when it found nothing.</summary>
    public static string IntegrityCheck(SqliteConnection connection, bool quick = false)
    {
        using var command = connection.CreateCommand();
        command.CommandText = quick ? "PRAGMA quick_check(3)" : "PRAGMA integrity_check(3)";
        using var reader = command.ExecuteReader();
        var lines = new List<string>();
        while (reader.Read()) lines.Add(reader.GetString(0));
        return string.Join("; ", lines);
    }

    // A name in a file the game did not write can be of any length; a log line names only its start.
    public static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "…";

    private static void Configure(SqliteConnection connection, int option, int value)
    {
        var rc = SQLitePCL.raw.sqlite3_db_config(connection.Handle, option, value, out _);
        if (rc != 0) throw new InvalidOperationException($"the database connection cannot be set up safely (option {option}, SQLite code {rc})");
    }
}
