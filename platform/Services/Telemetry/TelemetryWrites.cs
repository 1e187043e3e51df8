using Microsoft.Data.Sqlite;

namespace DigSite.Services.Telemetry;

/// <summary>One unit of work for the telemetry writer thread.</summary>
internal abstract class TelemetryWork;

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

/// <summary>Answers once every piece of work queued before it has been written.</summary>
internal sealed class FlushMarker : TelemetryWork
{
    public ManualResetEventSlim Done { get; } = new();
}

/// <summary>The start-up check: a real write proves the database works.</summary>
internal sealed class CheckWork : TelemetryWork
{
    public TaskCompletionSource<TelemetryHealth> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}
