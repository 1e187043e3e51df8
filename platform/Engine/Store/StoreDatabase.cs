using System.Globalization;
using Microsoft.Data.Sqlite;

namespace DigSite.Engine.Store;

/// <summary>The progress file's format: how it is opened, recognised, checked, created and read.</summary>
internal static class StoreDatabase
{
    /// <summary>"DGST": marks the file as a Dig Site save.</summary>
    public const long ApplicationId = 0x44475354;
    public const long SchemaVersion = 1;

    private const string CreateTableSql =
        "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL CHECK (type IN ('int','float','string')), value NOT NULL)";

    // SQLite cannot hold a NaN in a REAL, so a NaN float is kept as text with its exact bits.
    private const string NaNPrefix = "NaN(0x";

    private static readonly (string Name, string Type, bool NotNull, bool PrimaryKey)[] ExpectedColumns =
    [
        ("key", "TEXT", true, true),
        ("type", "TEXT", true, false),
        ("value", "", true, false),
    ];

    public static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            // A pooled connection keeps the file open after Dispose; the file must be movable at once.
            Pooling = false,
        };
        var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>
    /// While a file is only being examined, closing it must not fold its write-ahead log into it
    /// and delete the log: a damaged file is moved aside exactly as it was found.
    /// </summary>
    public static void SetCheckpointOnClose(SqliteConnection connection, bool enabled)
    {
        const int noCheckpointOnClose = 1006; // SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE
        var rc = SQLitePCL.raw.sqlite3_db_config(connection.Handle, noCheckpointOnClose, enabled ? 0 : 1, out _);
        if (rc != 0) throw new InvalidOperationException($"the file cannot be examined safely (SQLite code {rc})");
    }

    /// <summary>Damage means the bytes are not a readable database; other failures are the disk's or the folder's.</summary>
    public static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 11 /* CORRUPT */ or 26 /* NOTADB */;

    /// <summary>Null when the file is a sound Dig Site save; otherwise why it is not.</summary>
    public static string? Check(SqliteConnection connection)
    {
        var appId = Convert.ToInt64(Scalar(connection, "PRAGMA application_id"), CultureInfo.InvariantCulture);
        if (appId != ApplicationId) return $"it is not a Dig Site save (application id 0x{appId:X8})";
        var version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version != SchemaVersion) return $"it has an unknown format version {version}";

        var quick = QuickCheck(connection);
        if (quick != "ok") return $"its quick check failed: {quick}";

        return CheckSchema(connection);
    }

    public static void UseDurableWal(SqliteConnection connection)
    {
        var mode = Convert.ToString(Scalar(connection, "PRAGMA journal_mode=WAL"), CultureInfo.InvariantCulture);
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"the file cannot be switched to write-ahead logging (mode {mode})");
        Execute(connection, "PRAGMA synchronous=FULL");
    }

    /// <summary>
    /// Builds a new, empty save under a temporary name and renames it into place, so the save
    /// either does not exist or is a complete, marked database, whenever the game is stopped.
    /// </summary>
    public static void CreateFresh(string path)
    {
        var temp = path + ".new";
        DeleteWithSideFiles(temp);
        using (var connection = Open(temp, SqliteOpenMode.ReadWriteCreate))
        {
            UseDurableWal(connection);
            using var transaction = connection.BeginTransaction();
            Execute(connection, $"PRAGMA application_id = {ApplicationId.ToString(CultureInfo.InvariantCulture)}");
            Execute(connection, $"PRAGMA user_version = {SchemaVersion.ToString(CultureInfo.InvariantCulture)}");
            Execute(connection, CreateTableSql);
            transaction.Commit();
        }
        File.Move(temp, path);
    }

    /// <summary>Reads every row into the table; a row whose value does not fit its type is skipped with a warning.</summary>
    public static void Load(SqliteConnection connection, PrefTable table, string path)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, type, value, typeof(value) FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var type = reader.GetString(1);
            var storage = reader.GetString(3);
            if (TryReadValue(reader, type, storage, out var value)) table.Set(key, value);
            else Log.Warning($"Progress store {path}: skipped the row '{key}': its type '{type}' does not match its {storage} value.");
        }
    }

    public static object ToDbValue(float value) =>
        float.IsNaN(value)
            ? NaNPrefix + BitConverter.SingleToUInt32Bits(value).ToString("X8", CultureInfo.InvariantCulture) + ")"
            : (double)value;

    public static void DeleteWithSideFiles(string path)
    {
        foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
        {
            if (File.Exists(path + suffix)) File.Delete(path + suffix);
        }
    }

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

    private static bool TryReadValue(SqliteDataReader reader, string type, string storage, out PrefValue value)
    {
        value = default;
        switch (type)
        {
            case PrefTypeNames.Int when storage == "integer":
                var number = reader.GetInt64(2);
                if (number is < int.MinValue or > int.MaxValue) return false;
                value = PrefValue.OfInt((int)number);
                return true;
            case PrefTypeNames.Float when storage == "real":
                value = PrefValue.OfFloat((float)reader.GetDouble(2));
                return true;
            case PrefTypeNames.Float when storage == "text":
                if (!TryParseNaN(reader.GetString(2), out var nan)) return false;
                value = PrefValue.OfFloat(nan);
                return true;
            case PrefTypeNames.String when storage == "text":
                value = PrefValue.OfString(reader.GetString(2));
                return true;
            default:
                return false;
        }
    }

    private static bool TryParseNaN(string text, out float value)
    {
        value = 0f;
        if (!text.StartsWith(NaNPrefix, StringComparison.Ordinal) || !text.EndsWith(')') || text.Length != NaNPrefix.Length + 9) return false;
        if (!uint.TryParse(text.AsSpan(NaNPrefix.Length, 8), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits)) return false;
        value = BitConverter.UInt32BitsToSingle(bits);
        return float.IsNaN(value);
    }

    private static string QuickCheck(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        using var reader = command.ExecuteReader();
        var lines = new List<string>();
        while (reader.Read() && lines.Count < 3) lines.Add(reader.GetString(0));
        return string.Join("; ", lines);
    }

    private static string? CheckSchema(SqliteConnection connection)
    {
        var tables = new List<string>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name FROM sqlite_schema WHERE type = 'table' AND name NOT LIKE 'sqlite\\_%' ESCAPE '\\'";
            using var reader = command.ExecuteReader();
            while (reader.Read()) tables.Add(reader.GetString(0));
        }
        if (tables is not ["prefs"]) return $"it holds the tables [{string.Join(", ", tables)}] instead of prefs";

        var columns = new List<(string Name, string Type, bool NotNull, bool PrimaryKey)>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name, type, \"notnull\", pk FROM pragma_table_info('prefs')";
            using var reader = command.ExecuteReader();
            while (reader.Read()) columns.Add((reader.GetString(0), reader.GetString(1).ToUpperInvariant(), reader.GetInt64(2) != 0, reader.GetInt64(3) != 0));
        }
        return columns.SequenceEqual(ExpectedColumns) ? null : "its prefs table has other columns";
    }
}
