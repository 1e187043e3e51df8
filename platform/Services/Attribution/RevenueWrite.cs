/*
 * Inserts one ad-revenue report as a parent row, then one child row per additional parameter, on
 * the telemetry writer's thread. It works inside the batch transaction it is given and never
 * commits, so a failure here undoes the whole batch. The writer may then run the same object again
 * from the start, so it must not keep state between runs.
 */
using DigSite.Services.Telemetry;
using Microsoft.Data.Sqlite;

namespace DigSite.Services.Attribution;

/// <summary>One ad-revenue report and its extra parameters, as rows of telemetry.db's ad_revenue and ad_revenue_params.</summary>
internal sealed class RevenueWrite(string atUtc, AdRevenueReport report) : TelemetryWrite
{
    public override void Write(SqliteConnection connection, SqliteTransaction transaction)
    {
        long id;
        // RETURNING hands back the id SQLite assigned, which the child rows need as their
        // report_id.
        using (var insert = Command(connection, transaction,
            """
            INSERT INTO ad_revenue(at_utc, monetization_network, mediation_network, mediation_network_name, revenue, currency)
            VALUES ($at, $monetization, $mediation, $mediationName, $revenue, $currency) RETURNING id
            """))
        {
            insert.Parameters.AddWithValue("$at", atUtc);
            insert.Parameters.AddWithValue("$monetization", report.MonetizationNetwork);
            // Number and name are both stored: LocalMediation gives 3 and "LocalMediation".
            insert.Parameters.AddWithValue("$mediation", (long)report.MediationNetwork);
            insert.Parameters.AddWithValue("$mediationName", report.MediationNetwork.ToString());
            insert.Parameters.AddWithValue("$revenue", double.IsFinite(report.Revenue) ? report.Revenue : DBNull.Value);
            insert.Parameters.AddWithValue("$currency", report.Currency);
            id = (long)insert.ExecuteScalar()!;
        }
        if (report.AdditionalParameters.Count == 0) return;
        // One command serves every child row; only its parameter values change.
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
            // Positions start at 1 and complete the primary key, so a key that occurs twice in a
            // report keeps both rows.
            pPosition.Value = i + 1;
            pKey.Value = key;
            pValue.Value = value;
            child.ExecuteNonQuery();
        }
    }
}
