using Microsoft.Data.Sqlite;

namespace DigSite.Services.Telemetry;

/// <summary>The tables of telemetry.db, laid out so a person can read them with the sqlite3 shell.</summary>
internal static class TelemetrySchema
{
    /// <summary>'DGTM': marks the file as the game's telemetry, so a stray database is never mixed into it.</summary>
    public const long ApplicationId = 0x4447544D;
    public const long Version = 1;

    public static readonly string[] Tables = ["events", "event_params", "ad_revenue", "ad_revenue_params", "meta"];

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

    public static void Create(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        Execute(connection, CreateSql, transaction);
        Execute(connection, $"PRAGMA application_id = {ApplicationId}", transaction);
        Execute(connection, $"PRAGMA user_version = {Version}", transaction);
        transaction.Commit();
    }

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
