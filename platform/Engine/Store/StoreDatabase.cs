using DigSite.Common;
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace DigSite.Engine.Store;

/// <summary>The progress file's format: how it is opened, recognised, checked, created, upgraded and read.</summary>
internal static class StoreDatabase
{
    /// <summary>"DGST": marks the file as a Dig Site save.</summary>
    public const long ApplicationId = 0x44475354;

    /// <summary>Rows carry a checksum of their key, type and value.</summary>
    public const long SchemaVersion = 2;

    /// <summary>The first format, without checksums: opened and upgraded in place once.</summary>
    public const long OlderSchemaVersion = 1;

    private const string CreateTableSql =
        "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL CHECK (type IN ('int','float','string')), value NOT NULL, checksum INTEGER NOT NULL)";

    private const string OlderCreateTableSql =
        "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL CHECK (type IN ('int','float','string')), value NOT NULL)";

    // The only schema objects a save may hold: the table and the index its primary key makes.
    private const string KeyIndexName = "sqlite_autoindex_prefs_1";

    // SQLite cannot hold a NaN in a REAL, so a NaN float is kept as text with its exact bits.
    private const string NaNPrefix = "NaN(0x";

    // Failures that come from the disk, the folder or the process rather than from the file's bytes.
    private static readonly int[] EnvironmentCodes =
    [
        3 /* PERM */, 5 /* BUSY */, 6 /* LOCKED */, 7 /* NOMEM */, 8 /* READONLY */, 9 /* INTERRUPT */,
        10 /* IOERR */, 13 /* FULL */, 14 /* CANTOPEN */, 15 /* PROTOCOL */, 23 /* AUTH */,
    ];

    /// <summary>
    /// Opens a connection that a file's contents cannot steer: no trigger fires and no view runs,
    /// functions in the schema are not trusted, and the schema cannot be written by statements.
    /// </summary>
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
        try
        {
            Configure(connection, 1003 /* SQLITE_DBCONFIG_ENABLE_TRIGGER */, 0);
            Configure(connection, 1015 /* SQLITE_DBCONFIG_ENABLE_VIEW */, 0);
            Configure(connection, 1017 /* SQLITE_DBCONFIG_TRUSTED_SCHEMA */, 0);
            Configure(connection, 1010 /* SQLITE_DBCONFIG_DEFENSIVE */, 1);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        return connection;
    }

    /// <summary>
    /// While a file is only being examined, closing it must not fold its write-ahead log into it
    /// and delete the log: a damaged file is moved aside exactly as it was found.
    /// </summary>
    public static void SetCheckpointOnClose(SqliteConnection connection, bool enabled) =>
        Configure(connection, 1006 /* SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE */, enabled ? 0 : 1);

    /// <summary>Damage means the file's bytes cannot be taken as a save; failures of the disk or the folder are not damage.</summary>
    public static bool IsDamage(SqliteException e) => Array.IndexOf(EnvironmentCodes, e.SqliteErrorCode & 0xFF) < 0;

    /// <summary>
    /// Whether the file is a sound Dig Site save, in the current format or the older one. Nothing the
    /// file defines is used before its schema has been found to be exactly the store's own.
    /// </summary>
    public static (string? Problem, long Version) Check(SqliteConnection connection)
    {
        var appId = Convert.ToInt64(Scalar(connection, "PRAGMA application_id"), CultureInfo.InvariantCulture);
        if (appId != ApplicationId) return ($"it is not a Dig Site save (application id 0x{appId:X8})", 0);
        var version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version is not (SchemaVersion or OlderSchemaVersion)) return ($"it has an unknown format version {version}", version);
        var encoding = Convert.ToString(Scalar(connection, "PRAGMA encoding"), CultureInfo.InvariantCulture);
        if (encoding != "UTF-8") return ($"its text is kept as {encoding}, not UTF-8", version);

        var schema = CheckSchema(connection, version == SchemaVersion ? CreateTableSql : OlderCreateTableSql);
        if (schema is not null) return (schema, version);

        var integrity = IntegrityCheck(connection);
        return (integrity == "ok" ? null : $"its integrity check failed: {integrity}", version);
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

    /// <summary>
    /// Reads every row into the table. A row whose checksum does not match is damage: the reason is
    /// returned and the table must not be used. A sound row whose value does not fit its type (rows of
    /// the older format can be so) is skipped with a warning and stays in the file.
    /// </summary>
    public static string? Load(SqliteConnection connection, PrefTable table, string path, long version, Logger log)
    {
        var checksums = version == SchemaVersion;
        var checksum = new RowChecksum();
        using var command = connection.CreateCommand();
        command.CommandText = checksums
            ? "SELECT key, type, value, typeof(value), checksum FROM prefs"
            : "SELECT key, type, value, typeof(value) FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var keyBytes = reader.GetFieldValue<byte[]>(0);
            var typeBytes = reader.GetFieldValue<byte[]>(1);
            var storage = ToStorageClass(reader.GetString(3));
            var valueBytes = ValueBytes(reader, storage);
            var key = Encoding.UTF8.GetString(keyBytes);
            if (checksums && checksum.Of(keyBytes, typeBytes, storage, valueBytes) != reader.GetInt64(4))
                return $"the row '{Shorten(key)}' does not match its checksum";
            var type = Encoding.UTF8.GetString(typeBytes);
            if (TryReadValue(type, storage, valueBytes, out var value)) table.Set(key, value);
            else log.Warning($"Progress store {path}: skipped the row '{Shorten(key)}': its type '{Shorten(type)}' does not match its {reader.GetString(3)} value.");
        }
        return null;
    }

    /// <summary>
    /// Brings a file of the older format to the current one inside one transaction: the same rows,
    /// each with its checksum, in a table made exactly as a new save makes it.
    /// </summary>
    public static void Upgrade(SqliteConnection connection)
    {
        var checksum = new RowChecksum();
        using var transaction = connection.BeginTransaction();
        Execute(connection, "ALTER TABLE prefs RENAME TO prefs_older");
        Execute(connection, CreateTableSql);
        using (var insert = connection.CreateCommand())
        using (var select = connection.CreateCommand())
        {
            insert.CommandText = "INSERT INTO prefs(key, type, value, checksum) VALUES ($key, $type, $value, $checksum)";
            var key = insert.Parameters.Add("$key", SqliteType.Text);
            var type = insert.Parameters.Add("$type", SqliteType.Text);
            var value = insert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
            var sum = insert.Parameters.Add("$checksum", SqliteType.Integer);
            select.CommandText = "SELECT key, type, value, typeof(value) FROM prefs_older";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                // Each part is written back as the text or number it reads as, and summed as it will then be stored.
                var keyText = reader.GetString(0);
                var typeText = reader.GetString(1);
                var stored = reader.GetValue(2);
                key.Value = keyText;
                type.Value = typeText;
                value.Value = stored;
                sum.Value = checksum.OfValue(keyText, typeText, stored);
                insert.ExecuteNonQuery();
            }
        }
        Execute(connection, "DROP TABLE prefs_older");
        Execute(connection, $"PRAGMA user_version = {SchemaVersion.ToString(CultureInfo.InvariantCulture)}");
        transaction.Commit();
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

    private static void Configure(SqliteConnection connection, int option, int value)
    {
        var rc = SQLitePCL.raw.sqlite3_db_config(connection.Handle, option, value, out _);
        if (rc != 0) throw new InvalidOperationException($"the database connection cannot be set up safely (option {option}, SQLite code {rc})");
    }

    private static StorageClass ToStorageClass(string name) => name switch
    {
        "integer" => StorageClass.Integer,
        "real" => StorageClass.Real,
        "text" => StorageClass.Text,
        "blob" => StorageClass.Blob,
        _ => StorageClass.Other,
    };

    /// <summary>A value's bytes as the checksum covers them: numbers as their 64-bit little-endian bits, text and blobs as stored.</summary>
    private static byte[] ValueBytes(SqliteDataReader reader, StorageClass storage)
    {
        var bytes = new byte[8];
        switch (storage)
        {
            case StorageClass.Integer:
                BinaryPrimitives.WriteInt64LittleEndian(bytes, reader.GetInt64(2));
                return bytes;
            case StorageClass.Real:
                BinaryPrimitives.WriteInt64LittleEndian(bytes, BitConverter.DoubleToInt64Bits(reader.GetDouble(2)));
                return bytes;
            case StorageClass.Text:
            case StorageClass.Blob:
                return reader.GetFieldValue<byte[]>(2);
            default:
                return [];
        }
    }

    private static bool TryReadValue(string type, StorageClass storage, byte[] bytes, out PrefValue value)
    {
        value = default;
        switch (type)
        {
            case PrefTypeNames.Int when storage == StorageClass.Integer:
                var number = BinaryPrimitives.ReadInt64LittleEndian(bytes);
                if (number is < int.MinValue or > int.MaxValue) return false;
                value = PrefValue.OfInt((int)number);
                return true;
            case PrefTypeNames.Float when storage == StorageClass.Real:
                value = PrefValue.OfFloat((float)BitConverter.Int64BitsToDouble(BinaryPrimitives.ReadInt64LittleEndian(bytes)));
                return true;
            case PrefTypeNames.Float when storage == StorageClass.Text:
                if (!TryParseNaN(Encoding.UTF8.GetString(bytes), out var nan)) return false;
                value = PrefValue.OfFloat(nan);
                return true;
            case PrefTypeNames.String when storage == StorageClass.Text:
                value = PrefValue.OfString(Encoding.UTF8.GetString(bytes));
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

    // A key in a file the store did not write can be of any length; a log line names only its start.
    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "…";

    private static string IntegrityCheck(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check(3)";
        using var reader = command.ExecuteReader();
        var lines = new List<string>();
        while (reader.Read()) lines.Add(reader.GetString(0));
        return string.Join("; ", lines);
    }

    private static string? CheckSchema(SqliteConnection connection, string tableSql)
    {
        var objects = new List<(string Type, string Name, string Table, string? Sql)>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT type, name, tbl_name, sql FROM sqlite_schema ORDER BY name";
            using var reader = command.ExecuteReader();
            while (reader.Read())
                objects.Add((reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3)));
        }
        (string, string, string, string?)[] expected = [("table", "prefs", "prefs", tableSql), ("index", KeyIndexName, "prefs", null)];
        if (objects.Count == expected.Length && expected.All(objects.Contains)) return null;
        var foreign = objects.Where(o => !expected.Contains(o)).Select(o => $"{o.Type} {Shorten(o.Name)}").ToArray();
        return foreign.Length > 0
            ? $"it holds schema objects the store never makes: {string.Join(", ", foreign.Take(5))}"
            : "it lacks the store's own table";
    }
}
