/*
 * Inserts one events row, then one event_params row per parameter, linked by the id the first
 * insert returns. Both use the caller's connection and transaction, and nothing here commits, so
 * keeping or dropping the rows is up to the caller.
 */
using DigSite.Services.Telemetry;
using Microsoft.Data.Sqlite;

namespace DigSite.Services.Analytics;

/// <summary>One analytics event and its parameters, as rows of telemetry.db's events and event_params.</summary>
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
            // SQLite integers arrive as boxed longs, so the cast must be to long.
            id = (long)insert.ExecuteScalar()!;
        }
        if (parameters.Length == 0) return;
        using var child = Command(connection, transaction,
            "INSERT INTO event_params(event_id, position, name, type, value) VALUES ($id, $position, $name, $type, $value)");
        // One command serves all the rows; the loop replaces only the parameter values.
        var pId = child.Parameters.Add("$id", SqliteType.Integer);
        var pPosition = child.Parameters.Add("$position", SqliteType.Integer);
        var pName = child.Parameters.Add("$name", SqliteType.Text);
        var pType = child.Parameters.Add("$type", SqliteType.Text);
        var pValue = child.Parameters.AddWithValue("$value", DBNull.Value);
        for (var i = 0; i < parameters.Length; i++)
        {
            var parameter = parameters[i];
            pId.Value = id;
            // Stored positions start at 1, so the first parameter, index 0, gets 1.
            pPosition.Value = i + 1;
            pName.Value = parameter.Name ?? "";
            pType.Value = parameter.Type switch
            {
                AnalyticsValueType.Long => "long",
                AnalyticsValueType.Double => "double",
                _ => "string",
            };
            // NaN and the infinities are stored as NULL, as is a null value; the type column still
            // says "double" for them.
            pValue.Value = parameter.Value is double d && !double.IsFinite(d) ? DBNull.Value : parameter.Value ?? DBNull.Value;
            child.ExecuteNonQuery();
        }
    }
}
