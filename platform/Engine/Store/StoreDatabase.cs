using DigSite.Common;
using DigSite.Common.Files;
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using static DigSite.Common.Files.SafeSqlite;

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

    /// <summary>A connection that a file's contents cannot steer (defensive mode, no triggers, no views).</summary>
    public static SqliteConnection Open(string path, SqliteOpenMode mode) => SafeSqlite.Open(path, mode);

    public static void SetCheckpointOnClose(SqliteConnection connection, bool enabled) => SafeSqlite.SetCheckpointOnClose(connection, enabled);

    /// <summary>Damage means the file's bytes cannot be taken as a save; failures of the disk or the folder are not damage.</summary>
    public static bool IsDamage(SqliteException e) => SafeSqlite.IsDamage(e);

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
    /// Returns what had to be set aside to make room, or null.
    /// </summary>
    public static string? CreateFresh(DatabaseFiles files)
    {
        var temp = files.FreshTemp(".new", out var note);
        using (var connection = Open(temp, SqliteOpenMode.ReadWriteCreate))
        {
            UseDurableWal(connection);
            using var transaction = connection.BeginTransaction();
            Execute(connection, $"PRAGMA application_id = {ApplicationId.ToString(CultureInfo.InvariantCulture)}");
            Execute(connection, $"PRAGMA user_version = {SchemaVersion.ToString(CultureInfo.InvariantCulture)}");
            Execute(connection, CreateTableSql);
            transaction.Commit();
        }
        File.Move(temp, files.DbPath);
        return note;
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
            var row = StoredRow.Read(reader, 0);
            if (checksums && !row.Sound(checksum, reader.GetInt64(4)))
                return $"the row '{Shorten(row.Key)}' does not match its checksum";
            if (TryReadValue(row.Type, row.Storage, row.Value, out var value)) table.Set(row.Key, value);
            else log.Warning($"Progress store {path}: skipped the row '{Shorten(row.Key)}': its type '{Shorten(row.Type)}' does not match its {reader.GetString(3)} value.");
        }
        return null;
    }

    /// <summary>
    /// Every row of a damaged save that still proves itself by its checksum, read from a copy of the save (and
    /// its log) so the file itself stays as it was found. Rows on pages that cannot be read are stepped over.
    /// Empty when nothing can be read, or for a save of the older format, whose rows carry no checksum.
    /// </summary>
    public static List<(string Key, PrefValue Value)> Salvage(string damaged, string scratch)
    {
        var found = new List<(string, PrefValue)>();
        if (OwnedEntry.Classify(damaged) != EntryKind.File) return found;
        try
        {
            OwnedEntry.CopyDurably(damaged, scratch);
            if (OwnedEntry.Classify(damaged + SideFileCheck.Wal) == EntryKind.File) File.Copy(damaged + SideFileCheck.Wal, scratch + SideFileCheck.Wal);
            using var connection = Open(scratch, SqliteOpenMode.ReadWrite);
            SetCheckpointOnClose(connection, false);
            var checksum = new RowChecksum();
            long after = long.MinValue, step = 1;
            while (true)
            {
                var before = after;
                after = ReadRowsAfter(connection, after, checksum, found, out var failed);
                if (!failed) break;
                if (after > before) step = 1;
                // A page that cannot be read: look for the next readable row further on, ever further apart, so
                // that every round either reads on or looks further than the last.
                var resumed = false;
                while (step > 0 && after <= long.MaxValue - step)
                {
                    var from = after + step;
                    step *= 2;
                    if (!Probe(connection, from)) continue;
                    after = from - 1;
                    resumed = true;
                    break;
                }
                if (!resumed) break;
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Whatever was read before the file gave out is kept.
        }
        finally
        {
            foreach (var suffix in DatabaseFiles.SideSuffixes.Prepend(""))
            {
                try { OwnedEntry.DeleteOwnTemp(scratch + suffix); }
                catch (IOException) { }
            }
        }
        return found;
    }

    // Reads rows in rowid order after the given one, keeping the sound ones; returns the last rowid reached.
    private static long ReadRowsAfter(SqliteConnection connection, long after, RowChecksum checksum, List<(string, PrefValue)> found, out bool failed)
    {
        failed = false;
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT rowid, key, type, value, typeof(value), checksum FROM prefs WHERE rowid > $after ORDER BY rowid";
            command.Parameters.AddWithValue("$after", after);
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                after = reader.GetInt64(0);
                if (reader.GetFieldType(5) != typeof(long) || reader.IsDBNull(1) || reader.IsDBNull(2)) continue;
                var row = StoredRow.Read(reader, 1);
                if (row.Sound(checksum, reader.GetInt64(5)) && TryReadValue(row.Type, row.Storage, row.Value, out var value)) found.Add((row.Key, value));
            }
        }
        catch (SqliteException)
        {
            failed = true;
        }
        return after;
    }

    private static bool Probe(SqliteConnection connection, long from)
    {
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT rowid, key, type, value, checksum FROM prefs WHERE rowid >= $from ORDER BY rowid LIMIT 1";
            command.Parameters.AddWithValue("$from", from);
            using var reader = command.ExecuteReader();
            if (reader.Read()) _ = reader.GetValue(3);
            return true;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    /// <summary>One row as stored: its key, type and value bytes exactly as the file holds them.</summary>
    private readonly record struct StoredRow(byte[] KeyBytes, byte[] TypeBytes, StorageClass Storage, byte[] Value)
    {
        public string Key => Encoding.UTF8.GetString(KeyBytes);
        public string Type => Encoding.UTF8.GetString(TypeBytes);

        // Columns from first on: key, type, value, typeof(value).
        public static StoredRow Read(SqliteDataReader reader, int first)
        {
            var storage = ToStorageClass(reader.GetString(first + 3));
            return new StoredRow(reader.GetFieldValue<byte[]>(first), reader.GetFieldValue<byte[]>(first + 1), storage, ValueBytes(reader, first + 2, storage));
        }

        public bool Sound(RowChecksum checksum, long stored) => checksum.Of(KeyBytes, TypeBytes, Storage, Value) == stored;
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

    /// <summary>
    /// A string as it is stored: text, unless it holds a NUL or a lone surrogate, which text in the file cannot
    /// keep exactly (the one ends the text early on its way in, the other turns into U+FFFD). Such a string is
    /// kept as its UTF-16 code units in a blob, so every string comes back as it was written.
    /// </summary>
    public static object ToDbValue(string value) =>
        value.Contains('\0') || !IsValidUtf16(value) ? ToUtf16(value) : value;

    private static bool IsValidUtf16(ReadOnlySpan<char> text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            return false;
        }
        return true;
    }

    private static byte[] ToUtf16(string value)
    {
        var bytes = new byte[value.Length * 2];
        for (var i = 0; i < value.Length; i++) BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), value[i]);
        return bytes;
    }

    private static string FromUtf16(byte[] bytes) =>
        string.Create(bytes.Length / 2, bytes, (chars, b) =>
        {
            for (var i = 0; i < chars.Length; i++) chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(i * 2));
        });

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

    private static StorageClass ToStorageClass(string name) => name switch
    {
        "integer" => StorageClass.Integer,
        "real" => StorageClass.Real,
        "text" => StorageClass.Text,
        "blob" => StorageClass.Blob,
        _ => StorageClass.Other,
    };

    /// <summary>A value's bytes as the checksum covers them: numbers as their 64-bit little-endian bits, text and blobs as stored.</summary>
    private static byte[] ValueBytes(SqliteDataReader reader, int column, StorageClass storage)
    {
        var bytes = new byte[8];
        switch (storage)
        {
            case StorageClass.Integer:
                BinaryPrimitives.WriteInt64LittleEndian(bytes, reader.GetInt64(column));
                return bytes;
            case StorageClass.Real:
                BinaryPrimitives.WriteInt64LittleEndian(bytes, BitConverter.DoubleToInt64Bits(reader.GetDouble(column)));
                return bytes;
            case StorageClass.Text:
            case StorageClass.Blob:
                return reader.GetFieldValue<byte[]>(column);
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
            case PrefTypeNames.String when storage == StorageClass.Blob && bytes.Length % 2 == 0:
                value = PrefValue.OfString(FromUtf16(bytes));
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
