using DigSite.Common;
using Microsoft.Data.Sqlite;

namespace DigSite.Engine.Store;

/// <summary>The progress store kept in <c>progress.db</c>: every write is committed and durable when it returns.</summary>
/// <remarks>
/// Reads are served from the in-memory copy loaded at open. The store is used from the game's
/// main thread only. Open it through <see cref="ProgressStoreFactory.Open(string)"/>, which also
/// takes the folder's lock, recovers a damaged file and keeps the backups.
/// </remarks>
public sealed class SqliteProgressStore : IProgressStore
{
    private const string UpsertSql =
        "INSERT INTO prefs(key, type, value, checksum) VALUES ($key, $type, $value, $checksum) " +
        "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value, checksum = excluded.checksum";

    private readonly SqliteConnection connection;
    private readonly StoreLock storeLock;
    private readonly PrefTable table;
    private readonly SqliteCommand upsert;
    private readonly SqliteParameter keyParameter;
    private readonly SqliteParameter typeParameter;
    private readonly SqliteParameter valueParameter;
    private readonly SqliteParameter checksumParameter;
    private readonly RowChecksum checksum = new();
    private bool disposed;

    private readonly Logger log;

    internal SqliteProgressStore(SqliteConnection connection, StoreLock storeLock, PrefTable table, string path, Logger log)
    {
        this.log = log;
        this.connection = connection;
        this.storeLock = storeLock;
        this.table = table;
        Path = path;
        upsert = connection.CreateCommand();
        upsert.CommandText = UpsertSql;
        keyParameter = upsert.Parameters.Add("$key", SqliteType.Text);
        typeParameter = upsert.Parameters.Add("$type", SqliteType.Text);
        // No declared type: the value keeps its own storage class (integer, real or text).
        valueParameter = upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        checksumParameter = upsert.Parameters.Add("$checksum", SqliteType.Integer);
        keyParameter.Value = "";
        typeParameter.Value = PrefTypeNames.Int;
        valueParameter.Value = 0;
        checksumParameter.Value = 0L;
        upsert.Prepare();
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    public bool IsPersistent => true;

    public int GetInt(string key, int defaultValue = 0) => table.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => table.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => table.GetString(key, defaultValue);
    public bool HasKey(string key) => table.HasKey(key);

    public void SetInt(string key, int value) => Write(key, PrefValue.OfInt(value), value);
    public void SetFloat(string key, float value) => Write(key, PrefValue.OfFloat(value), StoreDatabase.ToDbValue(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, PrefValue.OfString(value), StoreDatabase.ToDbValue(value));
    }

    /// <summary>Checkpoints the write-ahead log into the database file.</summary>
    public void Flush()
    {
        if (disposed) return;
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            using var reader = command.ExecuteReader();
            if (reader.Read() && reader.GetInt64(0) != 0) log.Warning($"Progress store {Path}: the checkpoint could not finish; the writes stay safe in the log.");
        }
        catch (SqliteException e)
        {
            log.Error($"Progress store {Path}: checkpoint failed: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        upsert.Dispose();
        connection.Dispose();
        storeLock.Dispose();
    }

    /// <summary>Rows taken from a damaged save, written over the backup in one transaction.</summary>
    internal void WriteSalvaged(IReadOnlyList<(string Key, PrefValue Value)> rows)
    {
        using var transaction = connection.BeginTransaction();
        upsert.Transaction = transaction;
        try
        {
            foreach (var (key, value) in rows)
            {
                table.Set(key, value);
                Bind(key, value.Type.ToName(), value.Type switch
                {
                    PrefType.Int => value.Int,
                    PrefType.Float => StoreDatabase.ToDbValue(value.Float),
                    _ => StoreDatabase.ToDbValue(value.Text!),
                });
                upsert.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            log.Error($"Progress store {Path}: the values taken from the damaged save could not be written ({e.Message}); they are kept for this session only.");
        }
        finally
        {
            upsert.Transaction = null;
        }
    }

    private void Bind(string key, string type, object dbValue)
    {
        keyParameter.Value = key;
        typeParameter.Value = type;
        valueParameter.Value = dbValue;
        checksumParameter.Value = checksum.OfValue(key, type, dbValue);
    }

    private void Write(string key, PrefValue value, object dbValue)
    {
        PrefKey.Check(key);
        // The in-memory copy takes the value even when the disk refuses it, so the session goes on consistently.
        table.Set(key, value);
        if (disposed)
        {
            log.Error($"Progress store {Path}: '{key}' was written after the store was closed; it is kept for this session only.");
            return;
        }
        Bind(key, value.Type.ToName(), dbValue);
        try
        {
            upsert.ExecuteNonQuery();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            log.Error($"Progress store {Path}: could not save '{key}': {e.Message}; it is kept for this session only.");
        }
    }
}
