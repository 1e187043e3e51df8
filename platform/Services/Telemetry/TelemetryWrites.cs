using DigSite.Services.Analytics;
using DigSite.Services.Attribution;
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

internal sealed class EventWrite(string atUtc, string name, bool collectionEnabled, AnalyticsParameter[] parameters) : TelemetryWrite
{
    public override void Write(SqliteConnection connection, SqliteTransaction transaction)
    {
        long id;
        using (var insert = Command(connection, transaction,
            "INSERT INTO events(at_utc, name, collection_enabled) VALUES ($at, $name, $enabled) RETURNING id"))
        {
            insert.Parameters.AddWithValue("$at", atUtc);
            insert.Parameters.AddWithValue("$name", name);
            insert.Parameters.AddWithValue("$enabled", collectionEnabled ? 1 : 0);
            id = (long)insert.ExecuteScalar()!;
        }
        if (parameters.Length == 0) return;
        using var child = Command(connection, transaction,
            "INSERT INTO event_params(event_id, position, name, type, value) VALUES ($id, $position, $name, $type, $value)");
        var pId = child.Parameters.Add("$id", SqliteType.Integer);
        var pPosition = child.Parameters.Add("$position", SqliteType.Integer);
        var pName = child.Parameters.Add("$name", SqliteType.Text);
        var pType = child.Parameters.Add("$type", SqliteType.Text);
        var pValue = child.Parameters.AddWithValue("$value", DBNull.Value);
        for (var i = 0; i < parameters.Length; i++)
        {
            var parameter = parameters[i];
            pId.Value = id;
            pPosition.Value = i + 1;
            pName.Value = parameter.Name ?? "";
            pType.Value = parameter.Type switch
            {
                AnalyticsValueType.Long => "long",
                AnalyticsValueType.Double => "double",
                _ => "string",
            };
            pValue.Value = parameter.Value is double d && !double.IsFinite(d) ? DBNull.Value : parameter.Value ?? DBNull.Value;
            child.ExecuteNonQuery();
        }
    }
}

internal sealed class RevenueWrite(string atUtc, AdRevenueReport report) : TelemetryWrite
{
    public override void Write(SqliteConnection connection, SqliteTransaction transaction)
    {
        long id;
        using (var insert = Command(connection, transaction,
            """
            INSERT INTO ad_revenue(at_utc, monetization_network, mediation_network, mediation_network_name, revenue, currency)
            VALUES ($at, $monetization, $mediation, $mediationName, $revenue, $currency) RETURNING id
            """))
        {
            insert.Parameters.AddWithValue("$at", atUtc);
            insert.Parameters.AddWithValue("$monetization", report.MonetizationNetwork);
            insert.Parameters.AddWithValue("$mediation", (long)report.MediationNetwork);
            insert.Parameters.AddWithValue("$mediationName", report.MediationNetwork.ToString());
            insert.Parameters.AddWithValue("$revenue", double.IsFinite(report.Revenue) ? report.Revenue : DBNull.Value);
            insert.Parameters.AddWithValue("$currency", report.Currency);
            id = (long)insert.ExecuteScalar()!;
        }
        if (report.AdditionalParameters.Count == 0) return;
        using var child = Command(connection, transaction,
            "INSERT INTO ad_revenue_params(report_id, position, key, value) VALUES ($id, $position, $key, $value)");
        var pId = child.Parameters.Add("$id", SqliteType.Integer);
        var pPosition = child.Parameters.Add("$position", SqliteType.Integer);
        var pKey = child.Parameters.Add("$key", SqliteType.Text);
        var pValue = child.Parameters.Add("$value", SqliteType.Text);
        for (var i = 0; i < report.AdditionalParameters.Count; i++)
        {
            var (key, value) = report.AdditionalParameters[i];
            pId.Value = id;
            pPosition.Value = i + 1;
            pKey.Value = key;
            pValue.Value = value;
            child.ExecuteNonQuery();
        }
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
    public TaskCompletionSource<DependencyStatus> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}
