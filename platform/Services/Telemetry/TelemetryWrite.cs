using Microsoft.Data.Sqlite;

namespace DigSite.Services.Telemetry;

/// <summary>A row (with its child rows) to insert; it runs inside the writer's batch transaction.</summary>
internal abstract class TelemetryWrite : TelemetryWork
{
    public abstract void Write(SqliteConnection connection, SqliteTransaction transaction);

    protected static SqliteCommand Command(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }
}
