/*
 * Gives a test its own folder under the system's temp path and deletes it on disposal. Query opens
 * a new connection for each call, so it reads what has been committed to the file, even while the
 * services hold it open.
 */
using Microsoft.Data.Sqlite;

namespace DigSite.Services.Tests.Telemetry;

/// <summary>A fresh data folder per test, and plain SQL reads of its telemetry.db from outside the services.</summary>
internal sealed class TelemetryFolder : IDisposable
{
    public TelemetryFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "dig-site-telemetry-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string DatabasePath => System.IO.Path.Combine(Path, "telemetry.db");

    public List<object?[]> Query(string sql)
    {
        // Read-only mode fails on a missing file instead of creating one.
        using var connection = new SqliteConnection($"Data Source={DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            var row = new object?[reader.FieldCount];
            // SQLite integers arrive as long, so expected values are written as 0L or 3L.
            for (var i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
