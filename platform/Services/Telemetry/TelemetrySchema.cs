/*
 * Defines the layout of the telemetry database, builds it, and judges whether an opened file has
 * it. Create writes the tables and two header marks; Problem checks a file against those marks and
 * against the schema that Expected reads back from an in-memory database built by Create.
 * TelemetryFile calls Create for fresh and in-memory databases, and Problem before it accepts a
 * file: any answer but null makes it move that file aside.
 */
using System.Globalization;
using DigSite.Common.Files;
using Microsoft.Data.Sqlite;

namespace DigSite.Services.Telemetry;

/// <summary>The tables of telemetry.db, laid out so a person can read them with the sqlite3 shell.</summary>
internal static class TelemetrySchema
{
    /// <summary>'DGTM': marks the file as the game's telemetry, so a stray database is never mixed into it.</summary>
    public const long ApplicationId = 0x4447544D;
    /// <summary>
    /// Problem accepts exactly this number, so after raising it, files with the old number are set
    /// aside, not upgraded.
    /// </summary>
    public const long Version = 1;

    public static readonly string[] Tables = ["events", "event_params", "ad_revenue", "ad_revenue_params", "meta"];

    /// <summary>
    /// SQLite keeps the text of each CREATE statement and Expected carries it into the schema
    /// comparison, so an edit here changes what existing files are measured against.
    /// event_params.value has no declared type, so text, integers and reals are each stored as they
    /// come.
    /// </summary>
    private const string CreateSql = """
        CREATE TABLE IF NOT EXISTS events(
            id INTEGER PRIMARY KEY,
            at_utc TEXT NOT NULL,
            name TEXT NOT NULL,
            collection_enabled INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS event_params(
            event_id INTEGER NOT NULL REFERENCES events(id),
            position INTEGER NOT NULL,
            name TEXT NOT NULL,
            type TEXT NOT NULL CHECK (type IN ('string', 'long', 'double')),
            value,
            PRIMARY KEY (event_id, position));
        CREATE TABLE IF NOT EXISTS ad_revenue(
            id INTEGER PRIMARY KEY,
            at_utc TEXT NOT NULL,
            monetization_network TEXT NOT NULL,
            mediation_network INTEGER NOT NULL,
            mediation_network_name TEXT NOT NULL,
            revenue REAL,
            currency TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS ad_revenue_params(
            report_id INTEGER NOT NULL REFERENCES ad_revenue(id),
            position INTEGER NOT NULL,
            key TEXT NOT NULL,
            value TEXT NOT NULL,
            PRIMARY KEY (report_id, position));
        CREATE TABLE IF NOT EXISTS meta(
            key TEXT PRIMARY KEY NOT NULL,
            value TEXT);
        """;

    // Exactly the schema objects Create makes, read back from a database it made.
    private static readonly Lazy<(string, string, string?)[]> Expected = new(() =>
    {
        // Runs once, at the first Problem call that gets past both marks; the in-memory database
        // vanishes with its connection.
        using var connection = new SqliteConnection("Data Source=:memory:;Pooling=False");
        connection.Open();
        Create(connection);
        var objects = new List<(string, string, string?)>();
        using var command = connection.CreateCommand();
        // The sql column is NULL for the indexes SQLite makes by itself, such as the one behind
        // PRIMARY KEY (event_id, position).
        command.CommandText = "SELECT type, name, sql FROM sqlite_schema";
        using var reader = command.ExecuteReader();
        while (reader.Read()) objects.Add((reader.GetString(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2)));
        return [.. objects];
    });

    /// <summary>
    /// Why the file is not a sound telemetry database of this game; null when it is. Reads only: the marks, the
    /// schema (nothing more and nothing less than the game's own), the pages and the references between rows.
    /// </summary>
    public static string? Problem(SqliteConnection connection)
    {
        // The checks go from the header to the whole file, and the first failure is the one
        // reported. A SqliteException is left to the caller.
        var appId = Convert.ToInt64(Scalar(connection, "PRAGMA application_id"), CultureInfo.InvariantCulture);
        if (appId != ApplicationId) return $"it is not a telemetry database of this game (application id 0x{appId:X8})";
        var version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version != Version) return $"it has the format version {version}, not {Version}";
        if (SafeSqlite.SchemaProblem(connection, Expected.Value) is { } schema) return schema;
        var integrity = SafeSqlite.IntegrityCheck(connection);
        if (integrity != "ok") return $"its integrity check failed: {integrity}";
        using var command = connection.CreateCommand();
        // SQLite's integrity check does not cover foreign keys. Each row returned here is one
        // broken reference, with the child table in column 0 and the parent in column 2; an
        // event_params row with event_id 7 and no such event names event_params and events.
        command.CommandText = "PRAGMA foreign_key_check";
        using var reader = command.ExecuteReader();
        return reader.Read() ? $"a row of {reader.GetString(0)} refers to a {reader.GetString(2)} row that is not there" : null;
    }

    public static void Create(SqliteConnection connection)
    {
        // One transaction covers tables and marks, so a failure before Commit leaves neither.
        using var transaction = connection.BeginTransaction();
        Execute(connection, CreateSql, transaction);
        Execute(connection, $"PRAGMA application_id = {ApplicationId}", transaction);
        Execute(connection, $"PRAGMA user_version = {Version}", transaction);
        transaction.Commit();
    }

    /// <summary>
    /// While a transaction is open on the connection it must be passed in, or Microsoft.Data.Sqlite
    /// refuses to run the command.
    /// </summary>
    public static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    public static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
